/*
 * Covers the logging classes: how EngineLog and ExLog turn their arguments into text, how ExLog
 * picks its target, and how LogListener formats, masks, limits and forwards lines. LogListener
 * gets its clock through the constructor, so the tests can compare whole lines including the time.
 * Both test classes are in the EngineLog collection because some tests replace the global
 * EngineDebug.LogHandler, which must be put back before another such test runs.
 */
using Lumivex.Core.Framework;
using Lumivex.ErrorReporting;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.TestSupport;

namespace Lumivex.Tests.Core.Framework;

[Collection("EngineLog")]
public class LoggingTests
{
    [Fact]
    public void EngineLogJoinsWithOneBlankAndNullAsEmpty()
    {
        var capture = new RecordingLogHandler();
        var previous = EngineDebug.LogHandler;
        EngineDebug.LogHandler = capture;
        try
        {
            var log = new EngineLog();
            // The null becomes an empty string but keeps its separators, so "a", null and 3 give
            // "a", two blanks and "3".
            log.Log("a", null, 3);
            log.Warn("w");
            log.Error("e", 2);
            // other tests may log at the same time: look for our lines rather than positions
            Assert.Contains((LogType.Log, "a  3"), capture.Lines);
            Assert.Contains((LogType.Warning, "w"), capture.Lines);
            Assert.Contains((LogType.Error, "e 2"), capture.Lines);
        }
        finally
        {
            EngineDebug.LogHandler = previous;
        }
    }

    [Fact]
    public void ExLogConcatenatesWithNothingBetween()
    {
        var log = new ExLog { UsingConfig = new ExLog.Config { Target = ExLog.LogTarget.CollectionInMemory } };
        log.SetupTag("RequestClient");
        // MemoryLog is reached through the static Factory and may already hold entries, so the
        // count taken here serves as the index of the next one.
        var before = ExLog.Factory.MemoryLog.FormatContent.Count;
        log.Log("IsTokenRefreshingRequired: ", true, ", try: ", 2);
        var entry = ExLog.Factory.MemoryLog.FormatContent[before];
        // The finished text is passed as an argument to a fixed "{0}" format, so braces inside a
        // message are not read as placeholders.
        Assert.Equal("{0}", entry.Format);
        Assert.Equal("IsTokenRefreshingRequired: True, try: 2", entry.Args.Single());
    }

    [Fact]
    public void ExLogExcludedDisabledAndUnknownTarget()
    {
        var config = new ExLog.Config { Target = ExLog.LogTarget.CollectionInMemory, ExcludedTags = { "quiet" } };
        // LogHandler is worked out from the config on each read. That is why the same log can go
        // from excluded to disabled to a bad target just by changing config.
        var log = new ExLog("quiet") { UsingConfig = config };
        Assert.Null(log.LogHandler);
        log.Log("never"); // no target: nothing happens

        config.ExcludedTags.Clear();
        config.DisableAll = true;
        Assert.Null(log.LogHandler);

        config.DisableAll = false;
        // A value outside the enum is accepted when set and fails only once something is logged.
        config.Target = (ExLog.LogTarget)7;
        Assert.Throws<ArgumentOutOfRangeException>(() => log.Log("x"));
    }

    [Fact]
    public void DisplayableExceptionShowsItsMessage()
    {
        var error = new DisplayableException("Lumivex.EmptyField");
        Assert.Equal("Lumivex.EmptyField", ((IDisplayableException)error).DisplayMessage);
        Assert.Equal("Lumivex.EmptyField", error.Message);
    }

    /// <summary>
    /// Each case carries its secret in a different notation: a header, JSON fields and a
    /// form-encoded body. The form case also holds the name refresh_token as the value of
    /// grant_type, ahead of the real token.
    /// </summary>
    [Theory]
    [InlineData("Authorization: Bearer abc.def-123", "abc.def-123")]
    [InlineData("{\"username\":\"u\",\"password\":\"hunter2\"}", "hunter2")]
    [InlineData("grant_type=refresh_token&refresh_token=r0tat3d&x=1", "r0tat3d")]
    [InlineData("{\"access_token\":\"tok-9\"}", "tok-9")]
    public void SecretsAreMaskedInTheBuffer(string line, string secret)
    {
        var listener = new LogListener(() => new DateTime(2026, 1, 2, 13, 5, 0));
        listener.LogFormat(LogType.Log, null, "{0}", line);
        var text = listener.GetLog();
        Assert.DoesNotContain(secret, text);
        Assert.StartsWith("[13:05] [L] ", text);
    }
}

[Collection("EngineLog")]
public class LogListenerTests
{
    /// <summary>
    /// The 56 seconds never show up in the expected lines, since the time is cut to hours and
    /// minutes.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 3, 4, 12, 34, 56);

    [Theory]
    [InlineData(LogType.Error, "E")]
    [InlineData(LogType.Assert, "A")]
    [InlineData(LogType.Warning, "W")]
    [InlineData(LogType.Log, "L")]
    [InlineData(LogType.Exception, "X")]
    [InlineData((LogType)42, "U")]
    public void LineFormatAndLetters(LogType type, string letter)
    {
        var listener = new LogListener(() => Noon);
        listener.LogFormat(type, null, "value {0}", 5);
        Assert.Equal($"[12:34] [{letter}] value 5\n", listener.GetLog());
    }

    [Fact]
    public void BadFormatLogsTheRawFormat()
    {
        var listener = new LogListener(() => Noon);
        // The format asks for argument 1, but only argument 0 exists. Such a mistake in a log call
        // must not throw; the format string is kept as it stands.
        listener.LogFormat(LogType.Log, null, "broken {1}", "only one");
        Assert.Equal("[12:34] [L] broken {1}\n", listener.GetLog());
    }

    [Fact]
    public void ExceptionLine()
    {
        var listener = new LogListener(() => Noon);
        var error = new InvalidOperationException("bad");
        listener.LogException(error, "ctx");
        Assert.Equal($"[12:34] [X] Exception: {error} \nContext: ctx\n", listener.GetLog());
    }

    [Fact]
    public void BufferEmptiesOnlyOnceItIsPastTheLimit()
    {
        var listener = new LogListener(() => Noon);
        // fill to exactly the limit: the next line is still appended
        listener.Append(new string('x', LogListener.MaxBufferLength - 1));
        Assert.Equal(LogListener.MaxBufferLength, listener.Length);
        // The length is checked before appending and being at the limit is still allowed, so four
        // letters and a newline take it 5 past.
        listener.Append("over");
        Assert.Equal(LogListener.MaxBufferLength + 5, listener.Length);
        // Now the buffer is past the limit, so it is emptied first and only this line remains.
        listener.Append("next");
        Assert.Equal("next\n", listener.GetLog());
    }

    [Fact]
    public void AppendsFromSeveralThreadsKeepEveryLine()
    {
        var listener = new LogListener(() => Noon);
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 500; i++)
                listener.LogFormat(LogType.Log, null, "{0}-{1}", t, i);
        });
        // Eight workers with 500 lines each give 4000, and every worker and index pair is unique.
        // A lost line would lower the count, and two mixed lines would fail the pattern.
        var lines = listener.GetLog().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4000, lines.Length);
        Assert.Equal(4000, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Matches(@"^\[12:34\] \[L\] \d-\d+$", l));
    }

    [Fact]
    public void InitWrapsTheEngineHandlerAndForwards()
    {
        var capture = new RecordingLogHandler();
        // Held from the replacement until the restore, so that code taking the same lock never
        // sees the capturing handler or saves it as the previous one.
        lock (EngineLogLock.Gate)
        {
            var previous = EngineDebug.LogHandler;
            EngineDebug.LogHandler = capture;
            try
            {
                var listener = new LogListener(() => Noon);
                listener.Init();
                Assert.Same(listener, EngineDebug.LogHandler);
                new EngineLog().Log("hello", "world");
                Assert.Contains("[12:34] [L] hello world\n", listener.GetLog());
                Assert.Contains(capture.Lines, l => l.Text == "hello world");
            }
            finally
            {
                EngineDebug.LogHandler = previous;
            }
        }
    }
}

/// <summary>
/// The lock is only an agreement: it protects the global handler just from code that also takes
/// Gate.
/// </summary>
internal static class EngineLogLock
{
    public static readonly object Gate = new();
}
