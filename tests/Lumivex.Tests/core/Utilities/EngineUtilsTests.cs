/*
 * Exercises small engine helpers: stripping user tags from text, null and empty checks, cancelable
 * tasks, vertex indexes and offsets for the sides of a shape, and MPEG audio decoding. The tests
 * share no fields, so each one builds its own input and can run alone. Two are tables of inputs
 * and results. The cancellation test holds a task open to look at it halfway, and the decoder test
 * reads a generated silent stream both from memory and from a file.
 */
using Lumivex.Tests.TestSupport;
using System.Numerics;
using System.Runtime.CompilerServices;
using Lumivex.Utilities;
using EngineUtils = Lumivex.Utilities.Utils;

namespace Lumivex.Tests.Core.Helpers;

public class EngineUtilsTests
{
    /// <summary>
    /// A tag is replaced by its name even when the :QVRT ending is missing or a stray bracket
    /// precedes it. An id that is not a number, as in the x case, leaves the whole text untouched.
    /// </summary>
    [Theory]
    [InlineData("[QVUser:42:Alice:QVRT]", "Alice")]
    [InlineData("chart by [QVUser:42:Alice:QVRT] & [QVUser:7:Bob:QVRT]!", "chart by Alice & Bob!")]
    [InlineData("[QVUser:42:Alice]", "Alice")]
    [InlineData("[QVUser:42:Alice]]:QVRT]", "Alice")]
    [InlineData("[QVUser:1:张三:QVRT] x [QVUser:1:张三:QVRT]", "张三 x 张三")]
    [InlineData("plain charter", "plain charter")]
    [InlineData("[QVUser:x:Alice:QVRT]", "[QVUser:x:Alice:QVRT]")]
    [InlineData("", "")]
    public void EraseNexmoraUserKeepsTheDisplayName(string raw, string expected)
    {
        Assert.Equal(expected, EngineUtils.EraseNexmoraUser(raw));
    }

    [Fact]
    public void NullTests()
    {
        Assert.True(EngineUtils.IsNull<string?>(null));
        Assert.False(EngineUtils.IsNull("x"));
        // Zero is the default of int but still a value, so a check that compared with default(T)
        // would fail here.
        Assert.False(EngineUtils.IsNull(0));
        Assert.True(EngineUtils.IsNotNull(0));
        Assert.True(EngineUtils.IsNull<int?>(null));
        Assert.True(EngineUtils.IsNullOrEmpty<int>(null));
        Assert.True(EngineUtils.IsNullOrEmpty(Array.Empty<int>()));
        Assert.False(EngineUtils.IsNullOrEmpty(new List<int> { 1 }));
    }

    [Fact]
    public async Task CancelableTaskIsFalseOnceCancellationWasAsked()
    {
        // Keeps the task unfinished until SetResult, so the state between asking for cancellation
        // and the real end can be observed.
        var release = new TaskCompletionSource();
        var sawToken = CancellationToken.None;
        var running = CancelableTask.RunTaskRaw(async token =>
        {
            // Must have run by the time the token is checked below, since CancellationToken.None
            // never reports cancellation.
            sawToken = token;
            await release.Task;
        });

        Assert.True(running);
        Assert.False(running.IsCancellationRequested);
        var awaited = running.CancelAndWait();
        Assert.True(sawToken.IsCancellationRequested);
        Assert.False(running); // the task still runs
        Assert.False(awaited.IsCompleted);
        Assert.Same(running.task, (Task)running);

        release.SetResult();
        await awaited;
        Assert.False((CancelableTask?)null);
        // A task that has already finished converts to false too, although nobody cancelled it.
        Assert.False(CancelableTask.RunTaskRaw(_ => Task.CompletedTask));
    }

    /// <summary>
    /// The second vertex is the first plus one, wrapping at four: Right gives 2 and 3, Bottom gives
    /// 3 and then 0.
    /// </summary>
    [Theory]
    [InlineData(SideEnum.Left, 0, 1, true)]
    [InlineData(SideEnum.Top, 1, 2, false)]
    [InlineData(SideEnum.Right, 2, 3, true)]
    [InlineData(SideEnum.Bottom, 3, 0, false)]
    public void ShapedSides(SideEnum side, int first, int second, bool slantsUp)
    {
        Assert.Equal(first, ShapedUIUtils.GetFirstVertexIndex(side));
        Assert.Equal(second, ShapedUIUtils.GetSecondVertexIndex(side));
        Assert.Equal(slantsUp ? new Vector3(0, 1, 0) : new Vector3(1, 0, 0), ShapedUIUtils.GetOffsetVector(side));
    }

    [Fact]
    public void UnknownSideFails()
    {
        // This exception is what a switch expression throws when no arm matches, so adding a
        // default arm to the helpers would break the test.
        Assert.Throws<SwitchExpressionException>(() => ShapedUIUtils.GetOffsetVector((SideEnum)4));
        Assert.Throws<SwitchExpressionException>(() => ShapedUIUtils.GetFirstVertexIndex((SideEnum)(-1)));
        Assert.Throws<SwitchExpressionException>(() => ShapedUIUtils.GetSecondVertexIndex((SideEnum)9));
    }

    /// <summary>Silent MPEG-1 Layer III frames (128 kbit/s, 44.1 kHz, mono): a header and zeroed side data.</summary>
    private static byte[] SilentMp3(int frames)
    {
        // The division gives 417.96, cut to whole bytes, so each header starts exactly 417 bytes
        // after the one before.
        const int frameLength = 417; // 144 * 128000 / 44100
        var data = new byte[frames * frameLength];
        for (var f = 0; f < frames; f++)
        {
            var o = f * frameLength;
            data[o] = 0xFF;
            data[o + 1] = 0xFB;
            data[o + 2] = 0x90;
            data[o + 3] = 0xC4;
        }
        return data;
    }

    [Fact]
    public void MpegDecoderGivesFloatSamples()
    {
        using var temp = new TempFolder();
        var bytes = SilentMp3(40);
        File.WriteAllBytes(temp["s.mp3"], bytes);

        using var fromBytes = new MpegAudioDecoder(bytes);
        using var fromFile = new MpegAudioDecoder(temp["s.mp3"]);

        foreach (var decoder in new[] { fromBytes, fromFile })
        {
            Assert.Equal(1, decoder.Channels);
            Assert.Equal(44100, decoder.SampleRate);
            // A frame holds 1152 samples, so 40 frames give at most 46080; the lower bound lets
            // the decoder drop up to two frames.
            Assert.InRange(decoder.Samples, 38 * 1152, 40 * 1152);
        }
        // Filled with 9 so that the zeros found afterwards must have been written by the decoder.
        var buffer = Enumerable.Repeat(9f, 1000).ToArray();
        Assert.Equal(1000, fromBytes.ReadSamples(buffer));
        Assert.All(buffer, v => Assert.Equal(0f, v));

        // the whole stream decodes to Samples values per channel
        var all = new float[fromFile.Samples * fromFile.Channels + 5000];
        // The 5000 spare slots show that reading stopped at the end of the stream and not at the
        // end of the buffer. The file decoder is used because nothing has been read from it yet.
        Assert.Equal(fromFile.Samples * fromFile.Channels, fromFile.ReadSamples(all));

        // seeking lands on the frame that holds the sample, so at most one frame is left
        fromBytes.Seek(fromBytes.Samples - 100);
        var tail = Enumerable.Repeat(9f, 5000).ToArray();
        var read = fromBytes.ReadSamples(tail);
        Assert.InRange(read, 100, 1152);
        Assert.All(tail, v => Assert.Equal(0f, v)); // what lies past the end is silence
    }
}
