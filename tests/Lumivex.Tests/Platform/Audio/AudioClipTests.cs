/*
 * Exercises audio clips made from callbacks, from PCM arrays and as generated tones, both by
 * reading their data back and by playing them through an offline mixer. RampDecoder supplies
 * samples whose values name their own frames and logs the reads and seeks it receives, so a test
 * can compare what came out with what was asked of the decoder. Each test builds its own clip,
 * mixer and source, and Render drives the mixing on the calling thread. A filled clip reads its
 * callback inside Create, while a streamed one must wait until it plays.
 */
using Lumivex.Platform.Audio;
using static Lumivex.Tests.Platform.Audio.MixerTestKit;

namespace Lumivex.Tests.Platform.Audio;

public class AudioClipTests
{
    /// <summary>A decoder stand-in over a ramp: frame k holds (k + 1) / 65536 on every channel.</summary>
    private sealed class RampDecoder(int frames, int channels)
    {
        /// <summary>
        /// Next frame to hand out. Read advances it by the frames delivered, and Seek sets it
        /// outright, so sequential reads continue where the last one stopped.
        /// </summary>
        public long Cursor;
        public readonly List<int> Seeks = [];
        /// <summary>
        /// Buffer lengths in floats, not frames: a stereo read of 100 frames is logged as 200.
        /// </summary>
        public readonly List<int> ReadSizes = [];
        public int ThreadOfLastRead;

        public void Read(float[] data)
        {
            ReadSizes.Add(data.Length);
            ThreadOfLastRead = Environment.CurrentManagedThreadId;
            // Delivers whole frames up to the end of the ramp. With 5000 mono frames, Cursor at
            // 4900 and a 256-float buffer, count is 100 and the other 156 floats keep their old
            // contents.
            var count = Math.Min(data.Length / channels, frames - Cursor);
            for (var f = 0; f < count; f++)
                for (var c = 0; c < channels; c++)
                    data[f * channels + c] = (Cursor + f + 1) / 65536f;
            // After a seek beyond the end, count is negative. The loop then writes nothing, and
            // the clamp to zero keeps Cursor from moving backwards.
            Cursor += Math.Max(0, count);
        }

        public void Seek(int position)
        {
            Seeks.Add(position);
            Cursor = position;
        }
    }

    [Fact]
    public void A_clip_from_callbacks_that_is_not_streamed_is_filled_completely_when_made()
    {
        var decoder = new RampDecoder(441000, 2);
        var clip = AudioClip.Create("decoded", 441000, 2, 44100, false, decoder.Read, decoder.Seek);

        Assert.Equal(441000, clip.Samples);
        Assert.Equal(2, clip.Channels);
        Assert.Equal(44100, clip.Frequency);
        Assert.Equal(10f, clip.Length, 5);
        // 441000 frames times 2 channels. The sum leaves the read size open but requires that
        // Create asked for exactly one clip's worth of samples, with no overlap or surplus.
        Assert.Equal(882000, decoder.ReadSizes.Sum());
        var tail = new float[4];
        // The offset counts frames, so 440998 leaves two stereo frames, which just fill the four
        // floats. Indexes 0 and 2 are their left samples.
        Assert.True(clip.GetData(tail, 440998));
        Assert.Equal(440998, FrameOfRamp(tail[0]));
        Assert.Equal(440999, FrameOfRamp(tail[2])); // the last frame

    }

    [Fact]
    public void A_streamed_clip_plays_through_its_callbacks_and_seeks_when_the_source_jumps()
    {
        var decoder = new RampDecoder(20000, 1);
        var clip = AudioClip.Create("stream", 20000, 1, Rate, true, decoder.Read, decoder.Seek);
        Assert.Empty(decoder.ReadSizes); // nothing read before it plays

        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = clip };
        source.Play();
        // The clip has the mixer's own rate, so output frame k must be clip frame k, across all
        // twelve blocks of 500.
        var first = Render(mixer, 6000, 500);
        for (var k = 0; k < 6000; k++)
            Assert.Equal(k, FrameOfRamp(Left(first, k)));
        Assert.Equal([0], decoder.Seeks); // sequential reads need no further seek

        // The source moves while the decoder still stands near the frames already read, so only a
        // seek can make frame 15000 the next one heard. Contains leaves room for other seeks in
        // the log.
        source.TimeSamples = 15000;
        var jumped = Render(mixer, 10);
        Assert.Equal(15000, FrameOfRamp(Left(jumped, 0)));
        Assert.Contains(15000, decoder.Seeks);
    }

    [Fact]
    public void A_streamed_clip_loops_back_through_a_seek()
    {
        var decoder = new RampDecoder(5000, 1);
        var clip = AudioClip.Create("stream", 5000, 1, Rate, true, decoder.Read, decoder.Seek);
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = clip, Loop = true };
        source.Play();
        // 12000 frames over a 5000-frame clip wrap at output frames 5000 and 10000. Output frame
        // 11999 is therefore clip frame 1999 of the third pass.
        var output = Render(mixer, 12000, 1000);
        Assert.Equal(4999, FrameOfRamp(Left(output, 4999)));
        Assert.Equal(0, FrameOfRamp(Left(output, 5000)));
        Assert.Equal(1999, FrameOfRamp(Left(output, 11999)));
    }

    [Fact]
    public void A_faulting_reader_stops_its_source_and_not_the_mixer()
    {
        // Being streamed, the clip is created without trouble, and the reader first throws once
        // the source plays. No seek callback is given here.
        var clip = AudioClip.Create("broken", 1000, 1, Rate, true, _ => throw new IOException("bad data"));
        var mixer = new AudioMixer(Rate);
        var source = new AudioSource(mixer) { Clip = clip };
        var other = new AudioSource(mixer) { Clip = Constant(0.5f, 1000) };
        source.Play();
        other.Play();
        // Render itself must not throw. The second source is still heard at its exact level, which
        // shows that the broken one adds nothing and does not cut the block short.
        var output = Render(mixer, 100);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.5f, Left(output, 50), 6);
        Assert.Equal(100, mixer.FramesProduced);
    }

    [Fact]
    public void Pcm_data_round_trips_and_bad_shapes_are_refused()
    {
        var clip = AudioClip.FromPcm("pcm", [0.1f, 0.2f, 0.3f, 0.4f], 2, 22050);
        Assert.Equal(2, clip.Samples);
        var back = new float[4];
        Assert.True(clip.GetData(back, 0));
        Assert.Equal([0.1f, 0.2f, 0.3f, 0.4f], back);
        // The offset is in frames here too: frame 1 of a stereo clip starts at float 2, so 0.3 and
        // 0.4 are replaced and the first frame stays.
        Assert.True(clip.SetData([0.9f, 0.8f], 1));
        Assert.True(clip.GetData(back, 0));
        Assert.Equal([0.1f, 0.2f, 0.9f, 0.8f], back);

        // Three samples do not divide into two channels. Assert.Throws matches the exact exception
        // type, so a bad shape and a rate of 0 must raise different exceptions.
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm("odd", [0.1f, 0.2f, 0.3f], 2, Rate));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("rate", 10, 1, 0, false));
        // A streamed clip without a reader has no source of samples, so it is refused at creation.
        Assert.Throws<ArgumentException>(() => AudioClip.Create("stream", 10, 1, Rate, true));

        // Zero frames with zero channels still make a valid clip, of length 0, and a reader that
        // throws must not disturb its creation.
        var empty = AudioClip.Create("no channels", 0, 0, 44100, false, _ => throw new InvalidOperationException());
        Assert.Equal(0, empty.Samples);
        Assert.Equal(0f, empty.Length);
    }
}

/// <summary>
/// Checks that a generated tone can be looped without a click and plays at the amplitude asked for.
/// </summary>
public class ToneTests
{
    [Theory]
    [InlineData(440.0, 1.0)]
    [InlineData(261.63, 0.5)]
    [InlineData(1000.0, 0.01)]
    public void A_tone_loops_without_a_jump_and_shows_on_the_level_meter(double hz, double seconds)
    {
        var tone = AudioClip.CreateTone("tone", hz, seconds, amplitude: 0.25f);
        var data = new float[tone.Samples];
        Assert.True(tone.GetData(data, 0));
        // The length may move away from the request, within a tenth plus 10 ms. For 0.01 s that
        // allows 0.009 to 0.021 s.
        Assert.InRange(tone.Length, seconds * 0.9, seconds * 1.1 + 0.01);
        // the step from the last frame back to the first is no bigger than any step inside the tone
        var maxStep = 0.0;
        for (var i = 1; i < data.Length; i++)
            maxStep = Math.Max(maxStep, Math.Abs(data[i] - data[i - 1]));
        // Looping puts frame 0 right after the last frame, so that step is held to the same limit
        // as neighbouring frames; the 1e-6 absorbs rounding.
        Assert.True(Math.Abs(data[0] - data[^1]) <= maxStep + 1e-6);

        var mixer = new AudioMixer(MixerTestKit.Rate);
        var source = new AudioSource(mixer) { Clip = tone, Loop = true };
        source.Play();
        // 4800 frames are 0.1 s, so the shortest tone crosses its loop seam several times before
        // the peak is read. The peak may not exceed the amplitude of 0.25.
        MixerTestKit.Render(mixer, 4800, 1024);
        Assert.InRange(mixer.OutputPeak, 0.2f, 0.25f);
        Assert.True(source.IsPlaying);
    }
}
