/*
 * Checks that a line logged between StartEarly and the creation of the real listener still ends up
 * in that listener, and that the handler installed beforehand receives it just once. The test
 * replaces the process-wide EngineDebug.LogHandler, so it restores the old one in a finally block
 * and belongs to the EngineLog collection, whose tests xUnit runs one after another.
 */
using Lumivex.ErrorReporting;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.core.ErrorReporting;

[Collection("EngineLog")]
public class EarlyLogLinesTests
{
    [Fact]
    public void The_export_listener_keeps_the_lines_logged_before_it_started_and_passes_each_line_on_once()
    {
        var below = new RecordingLogHandler();
        var previous = EngineDebug.LogHandler;
        EngineDebug.LogHandler = below;
        try
        {
            LogListener.StartEarly();
            EngineDebug.LogWarning("[Storage] logged at the very start");
            var listener = new LogListener();
            listener.Init();
            EngineDebug.Log("logged later");

            Assert.Same(listener, EngineDebug.LogHandler);
            var lines = listener.GetLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            Assert.EndsWith("[W] [Storage] logged at the very start", lines[0]);
            Assert.EndsWith("[L] logged later", lines[1]);
            Assert.Equal(["[Storage] logged at the very start", "logged later"], below.Lines.Select(l => l.Text).ToArray());

            // a listener that is not the early one is wrapped, not taken over
            var second = new LogListener();
            // Init puts second in front of listener, so a new line reaches both, while the early
            // lines stay with listener alone.
            second.Init();
            EngineDebug.Log("third");
            Assert.Contains("third", listener.GetLog());
            Assert.DoesNotContain("logged at the very start", second.GetLog());
        }
        finally
        {
            EngineDebug.LogHandler = previous;
        }
    }
}
