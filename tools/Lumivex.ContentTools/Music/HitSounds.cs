/*
 * Builds three short mono sounds and writes them as WAV files below the assets folder. Tap and
 * Drag take theirs from the synth's instruments, while Flick computes its own, sample by sample,
 * from filtered noise and a rising tone. All three go through Shape last, so the generators need
 * not care about their final level or a clean ending.
 */
namespace Lumivex.ContentTools.Music;

/// <summary>Short hit sounds: a woody click for taps, a light tick for drags, a rising swish for flicks.</summary>
public static class HitSounds
{
    public static void WriteAll(string assets)
    {
        var dir = Directory.CreateDirectory(Path.Combine(assets, "Sounds", "Hit")).FullName;
        Synth.WriteWav(Path.Combine(dir, "tap.wav"), Shape(Tap(), 0.12), 1);
        Synth.WriteWav(Path.Combine(dir, "drag.wav"), Shape(Drag(), 0.08), 1);
        Synth.WriteWav(Path.Combine(dir, "flick.wav"), Shape(Flick(), 0.2), 1);
        Console.WriteLine("hit sounds written");
    }

    private static float[] Tap()
    {
        var pluck = Synth.RenderOne(Instrument.Arp, 84, 0.12, 1f);
        var body = Synth.RenderOne(Instrument.Snare, 0, 0.12, 0.6f);
        return Mix(pluck, body, 0.5f);
    }

    private static float[] Drag() => Synth.RenderOne(Instrument.Arp, 96, 0.08, 0.8f);

    private static float[] Flick()
    {
        var frames = (int)(0.2 * Synth.SampleRate);
        var output = new float[frames];
        // A fixed start value makes the noise the same on every run. It must not be zero, since
        // the xor and shift steps would then give zero forever.
        uint noise = 12345;
        double low = 0, band = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)Synth.SampleRate;
            noise ^= noise << 13;
            noise ^= noise >> 17;
            noise ^= noise << 5;
            var n = noise / (double)uint.MaxValue * 2 - 1;
            // a band pass sweeping upwards gives the swish
            var f = 2 * Math.Sin(Math.PI * (900 + 7000 * t / 0.2) / Synth.SampleRate);
            // Filter state carries over between samples and the update order matters: low uses the
            // previous band, high the new low. The 0.35 is damping, and a smaller value makes the
            // sweep ring more. Its centre moves from 900 to 7900 Hz.
            low += f * band;
            var high = n - low - 0.35 * band;
            band += f * high;
            // The half sine starts and ends the sound at silence, and the decay pulls its loudest
            // point ahead of the middle.
            var env = Math.Sin(Math.PI * Math.Min(1, t / 0.2)) * Math.Exp(-t * 6);
            output[i] = (float)(band * env * 0.9 + Math.Sin(2 * Math.PI * (1200 + 2400 * t / 0.2) * t) * env * 0.15);
        }
        return output;
    }

    private static float[] Mix(float[] a, float[] b, float bGain)
    {
        // The shorter sound counts as silence past its end. The sum may exceed 1, which Shape
        // corrects afterwards.
        var output = new float[Math.Max(a.Length, b.Length)];
        for (var i = 0; i < output.Length; i++)
            output[i] = (i < a.Length ? a[i] : 0) + (i < b.Length ? b[i] * bGain : 0);
        return output;
    }

    // Cut to length with a short fade, and bring the peak to a fixed level so the three sit together.
    private static float[] Shape(float[] samples, double seconds)
    {
        var frames = Math.Min(samples.Length, (int)(seconds * Synth.SampleRate));
        var output = samples[..frames];
        // The last 220 samples, or all of a shorter sound, ramp down to exactly zero, which avoids
        // a click at the cut.
        var fade = Math.Min(frames, 220);
        for (var i = 0; i < fade; i++)
            output[frames - 1 - i] *= i / (float)fade;
        // Measured after the fade, so the level matches what is written. The small floor below
        // prevents a division by zero on silence.
        var peak = output.Max(MathF.Abs);
        for (var i = 0; i < frames; i++)
            output[i] *= 0.8f / Math.Max(peak, 1e-6f);
        return output;
    }
}
