/*
 * Pins the exact results and log text of the general helpers in CoreUtils: float comparison, enum
 * conversion, enumeration, object dumps, guarded calls and task faults. Tests that look at logging
 * swap the static EngineDebug.LogHandler for a recorder through Capture, run the helper, compare
 * what was recorded and put the old handler back in a finally block. Tests of formatted text run
 * under de-DE, where a culture-dependent number would show a decimal comma.
 */
using Lumivex.Tests.TestSupport;
using Lumivex.Platform.Diagnostics;
using Lumivex.Tests.Core.Framework;
using CoreUtils = Lumivex.Core.Utils.Utils;

namespace Lumivex.Tests.Core.Helpers;

/// <summary>
/// The log handler is shared by the whole process. xUnit does not run classes of one collection in
/// parallel, so a class that swaps the handler needs this attribute too.
/// </summary>
[Collection("EngineLog")]
public class CoreUtilsTests
{
    private enum Shade
    {
        /// <summary>
        /// A negative value and a gap make sure that the declared number is returned and not the
        /// member's position.
        /// </summary>
        Dark = -2,
        Light = 7,
    }

    private sealed class Tuning
    {
        public float Offset { get; set; } = 12.5f;
        public string? Name { get; set; }
        public int Count { get; set; } = 3;
        /// <summary>
        /// An indexer is also a property to reflection but cannot be read without an argument; the
        /// expected dump of this class has no line for it.
        /// </summary>
        public int this[int i] => i;
    }

    private sealed class Silent
    {
        public override string? ToString() => null;
    }

    /// <summary>
    /// Installs the recorder at once and hands the former handler back; the caller must restore it
    /// in a finally block.
    /// </summary>
    private static RecordingLogHandler Capture(out ILogHandler previous)
    {
        previous = EngineDebug.LogHandler;
        var capture = new RecordingLogHandler();
        EngineDebug.LogHandler = capture;
        return capture;
    }

    /// <summary>
    /// The distance must be strictly below epsilon, so equal values with epsilon 0 give false. It
    /// is also absolute: 1 - 1.2 is negative, yet 0.2 is not below 0.1.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0f, false)]
    [InlineData(1f, 1.05f, 0.1f, true)]
    [InlineData(1f, 1.2f, 0.1f, false)]
    [InlineData(-1f, 1f, 2.5f, true)]
    public void FloatEqualsIsStrictlyBelowEpsilon(float a, float b, float epsilon, bool expected)
    {
        Assert.Equal(expected, CoreUtils.FloatEquals(a, b, epsilon));
    }

    [Fact]
    public void EnumValues()
    {
        Assert.Equal(-2, CoreUtils.ToInt32(Shade.Dark));
        Assert.Equal(7, CoreUtils.ToInt32(Shade.Light));
    }

    [Fact]
    public void ForEachEnumeratesEvenWithoutAnAction()
    {
        var seen = new List<int>();
        var enumerated = 0;
        IEnumerable<int> Sequence()
        {
            foreach (var i in new[] { 1, 2, 3 })
            {
                enumerated++;
                yield return i;
            }
        }

        CoreUtils.ForEachEnumerable(Sequence(), seen.Add);
        // A null action still walks the sequence, so its side effects happen: three items in each
        // of two passes make the 6 below.
        CoreUtils.ForEachEnumerable(Sequence(), null);

        Assert.Equal([1, 2, 3], seen);
        Assert.Equal(6, enumerated);
    }

    [Fact]
    public void LogStringsUseTheInvariantCulture()
    {
        using var culture = new CultureScope("de-DE");
        Assert.Equal("Tuning:\n- Offset: 12.5\n- Name: null\n- Count: 3\n", CoreUtils.GetObjectLogString(new Tuning()));
        // The separator follows the heading as well as each item, so the text ends with one.
        Assert.Equal("IEnumerable:,- [0]: 1.5,- [1]: x,", CoreUtils.GetEnumerableLogString(new object[] { 1.5, "x" }, ","));
        // With no heading given, the element type's name and a line break are used; the custom
        // separator applies only after the items.
        Assert.Equal("Double:\n0.5;2;", CoreUtils.EnumerableToString(new[] { 0.5, 2.0 }, null, null, ";"));
        Assert.Equal("T|<a>|<b>|", CoreUtils.EnumerableToString(new[] { "a", "b" }, s => $"<{s}>", "T|", "|"));
        // Silent has no properties to list, and its null ToString must not break the dump, which
        // leaves just the type name, a colon and the separator.
        Assert.Equal("Silent:;", CoreUtils.GetObjectLogString(new Silent(), ";"));
    }

    [Fact]
    public void SafeInvokeLogsInsteadOfThrowing()
    {
        var capture = Capture(out var previous);
        try
        {
            // Null delegates are skipped without a log entry, which is why only "boom" and "bad"
            // are expected at the end.
            CoreUtils.SafeInvoke(null);
            CoreUtils.SafeInvoke<int>(null, 1);
            CoreUtils.SafeInvoke(() => throw new InvalidOperationException("boom"));
            var got = 0;
            CoreUtils.SafeInvoke(v => got = v, 5);
            CoreUtils.SafeInvoke<int>(_ => throw new FormatException("bad"), 1);

            Assert.Equal(5, got);
            Assert.Equal(["boom", "bad"], capture.Exceptions.Select(e => e.Message));
        }
        finally
        {
            EngineDebug.LogHandler = previous;
        }
    }

    [Fact]
    public void DumpsGoToTheEngineLog()
    {
        var capture = Capture(out var previous);
        try
        {
            using var culture = new CultureScope("de-DE");
            CoreUtils.DumpToEngineLogger(1.5);
            CoreUtils.DumpToEngineLogger(null, "[H]");
            // With a format and arguments, the dumped object does not appear in the text: only 2.5
            // and "x" do.
            CoreUtils.DumpToEngineLogger(new object(), "{0}-{1}", 2.5, "x");
            CoreUtils.DumpToEngineLogger("abc", s => s.Length, null);

            Assert.Equal(["[Dump]: 1.5", "[H]: ", "[Dump]: 2.5-x", "[Dump]: 3"], capture.Lines.Select(l => l.Text));
        }
        finally
        {
            EngineDebug.LogHandler = previous;
        }
    }

    [Fact]
    public async Task CatchCallsTheHandlerOnlyOnFaults()
    {
        // The option keeps the rest of this test from running inside the handler's SetResult call.
        var faulted = new TaskCompletionSource<AggregateException>(TaskCreationOptions.RunContinuationsAsynchronously);
        var failing = Task.FromException(new InvalidDataException("x"));
        Assert.Same(failing, CoreUtils.Catch(failing, faulted.SetResult));
        // If the handler is never called, the wait ends in a TimeoutException instead of hanging
        // the run.
        var error = await faulted.Task.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.IsType<InvalidDataException>(error.InnerException);

        var calls = 0;
        var ok = Task.FromResult(4);
        Assert.Same(ok, CoreUtils.Catch(ok, _ => calls++));
        await Task.Yield();
        Assert.Equal(0, calls);
    }

    [Fact]
    public void ConvertToJsonIsForDevelopmentBuilds()
    {
        var error = Assert.Throws<InvalidOperationException>(() => CoreUtils.ConvertToJson(new object()));
        Assert.Equal("This method should only be called in dev mode.", error.Message);
        Assert.Throws<InvalidOperationException>(() => CoreUtils.ConvertToJson(1, new Newtonsoft.Json.JsonSerializerSettings()));
    }
}

public sealed class SceneTreeLogTests
{
    [Fact]
    public void Each_node_is_a_line_indented_by_its_depth_with_its_own_active_flag()
    {
        var root = new Lumivex.Platform.Scenes.Node("Root");
        var a = new Lumivex.Platform.Scenes.Node("A", root);
        // The new nodes are not kept in variables; naming the parent in the constructor is enough
        // for the walk from the root to find them.
        new Lumivex.Platform.Scenes.Node("A1", a);
        new Lumivex.Platform.Scenes.Node("B", root).SetActive(false);
        Assert.Equal("Root - active_True\n--A - active_True\n----A1 - active_True\n--B - active_False\n",
            Lumivex.Core.Utils.Utils.LogSceneObjectTree(root, 0));
        // The second argument is the starting depth, at two dashes per level: 2 gives four dashes
        // for A and six for its child.
        Assert.Equal("----A - active_True\n------A1 - active_True\n", Lumivex.Core.Utils.Utils.LogSceneObjectTree(a, 2));
    }
}
