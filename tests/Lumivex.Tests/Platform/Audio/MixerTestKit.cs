/*
 * Lets the audio tests run a mixer by hand and examine the samples it produces. Render pulls the
 * requested frames block by block into one interleaved stereo array, and the measuring helpers
 * take that array and find where it sounds, for how long and how loudly. The clip builders make
 * signals that are easy to recognise, with FrameOfRamp as the inverse of Ramp.
 */
using Lumivex.Platform.Audio;

namespace Lumivex.Tests.Platform.Audio;

/// <summary>Offline mixing helpers: no device, the test renders the frames itself.</summary>
internal static class MixerTestKit
{
    public const int Rate = 48000;

    /// <summary>Renders <paramref name="frames"/> frames in blocks of <paramref name="block"/>; interleaved stereo.</summary>
    public static float[] Render(AudioMixer mixer, int frames, int block = 256)
    {
        var output = new float[frames * 2];
        for (var done = 0; done < frames; done += block)
        {
            // The last block is cut to what is left: 250 frames in blocks of 64 become 64, 64, 64
            // and 58. The block size must be positive for the loop to advance.
            var n = Math.Min(block, frames - done);
            mixer.Render(output.AsSpan(done * 2, n * 2));
        }
        return output;
    }

    public static float Left(float[] stereo, int frame) => stereo[2 * frame];

    /// <summary>
    /// Compares with exact zero, so even the smallest ramp value counts as sound. Returns -1 when
    /// both channels stay silent throughout.
    /// </summary>
    public static int FirstSounding(float[] stereo)
    {
        for (var i = 0; i < stereo.Length / 2; i++)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f)
                return i;
        return -1;
    }

    /// <summary>
    /// Counts sounding frames wherever they lie, so gaps are left out and a signal's own zero
    /// crossings are not counted.
    /// </summary>
    public static int SoundingFrames(float[] stereo)
    {
        var count = 0;
        for (var i = 0; i < stereo.Length / 2; i++)
            if (stereo[2 * i] != 0f || stereo[2 * i + 1] != 0f)
                count++;
        return count;
    }

    public static AudioClip Constant(float value, int frames, int frequency = Rate, int channels = 1) =>
        AudioClip.FromPcm("constant", Enumerable.Repeat(value, frames * channels).ToArray(), channels, frequency);

    /// <summary>Mono clip whose frame k holds (k + 1) / 65536, so a value names its frame.</summary>
    public static AudioClip Ramp(int frames, int frequency = Rate) =>
        AudioClip.FromPcm("ramp", Enumerable.Range(0, frames).Select(k => (k + 1) / 65536f).ToArray(), 1, frequency);

    /// <summary>
    /// Undoes the ramp formula: 3/65536 gives frame 2, and silence gives -1. Rounding absorbs small
    /// mixing errors that a plain cast would turn into the previous frame.
    /// </summary>
    public static int FrameOfRamp(float value) => (int)Math.Round(value * 65536f) - 1;

    public static AudioClip Sine(double hz, double seconds, int frequency = Rate)
    {
        var frames = (int)(seconds * frequency);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
            data[i] = (float)Math.Sin(2 * Math.PI * hz * i / frequency);
        return AudioClip.FromPcm("sine", data, 1, frequency);
    }

    /// <summary>
    /// Measures the left channel only, over fromFrame up to but not including toFrame, so the range
    /// must hold at least one frame. A full-scale sine gives about 0.707.
    /// </summary>
    public static double Rms(float[] stereo, int fromFrame, int toFrame)
    {
        double sum = 0;
        for (var i = fromFrame; i < toFrame; i++)
            sum += stereo[2 * i] * (double)stereo[2 * i];
        return Math.Sqrt(sum / (toFrame - fromFrame));
    }
}
