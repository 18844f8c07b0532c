/*
 * Turns a score into stereo samples and writes them out as WAV or, through oggenc, as Ogg Vorbis.
 * Render creates one instance per score, and Play sends each note to a voice that adds its samples
 * to shared left and right buffers and, for most voices, to a second pair that feeds the effects.
 * Mixdown runs once after the last note, because it folds the effects into the main buffers and
 * then limits and scales the whole. RenderOne uses the same voices but skips that stage. The noise
 * generator is also shared, so the order of the notes affects the exact samples.
 */
using System.Diagnostics;

namespace Lumivex.ContentTools.Music;

/// <summary>
/// A small additive/subtractive synthesiser: renders a score into stereo samples, with a delay and a
/// plain reverb on the melodic parts, then a soft limiter. Deterministic (seeded noise).
/// </summary>
public sealed class Synth
{
    public const int SampleRate = 44_100;

    private readonly float[] _left;
    private readonly float[] _right;
    /// <summary>
    /// The send pair holds the part of each voice meant for echo and reverb; Effects rewrites it in
    /// place and mixes it into the main pair.
    /// </summary>
    private readonly float[] _sendLeft;
    private readonly float[] _sendRight;
    /// <summary>
    /// Starts from the same value in each instance, which makes renders repeatable. It must not be
    /// zero, since the shifts and xors in Noise would then return zero for ever.
    /// </summary>
    private uint _noise = 0x9E3779B9;

    private Synth(int frames)
    {
        _left = new float[frames];
        _right = new float[frames];
        _sendLeft = new float[frames];
        _sendRight = new float[frames];
    }

    /// <summary>Renders the score; returns interleaved stereo samples in -1..1.</summary>
    public static float[] Render(Score score)
    {
        var synth = new Synth((int)(score.LengthSeconds * SampleRate));
        foreach (var note in score.Notes)
        {
            var start = score.TimeOf(note.Beat);
            // The length is the difference of two converted times, not beats times one tempo, so a
            // note held across a tempo change still ends on its beat.
            var length = score.TimeOf(note.Beat + note.Length) - start;
            synth.Play(note, start, length, score.Song.Seed);
        }
        return synth.Mixdown(score.Song.Style == ChartStyle.Calibration ? 0.15f : 0.3f);
    }

    /// <summary>Renders one short sound (a hit sound) with the same voices; mono.</summary>
    public static float[] RenderOne(Instrument instrument, int pitch, double seconds, float velocity)
    {
        // The extra 0.05 s leaves room for a short release; whatever a voice writes beyond the
        // buffer is dropped.
        var synth = new Synth((int)((seconds + 0.05) * SampleRate));
        synth.Play(new ScoreNote(0, seconds, instrument, pitch, velocity), 0, seconds, 7);
        var mono = new float[synth._left.Length];
        // A centred voice sits at about 0.707 in both channels, so it keeps that share of its
        // level in the mono average.
        for (var i = 0; i < mono.Length; i++)
            mono[i] = (synth._left[i] + synth._right[i]) * 0.5f;
        return mono;
    }

    private float Noise()
    {
        // One xorshift step; the result is scaled from the full uint range to -1..1.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return _noise / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>
    /// Equal temperament from note 69 at 440 Hz: 81 gives 880 Hz and 60 about 261.6 Hz.
    /// </summary>
    private static double Frequency(int midi) => 440.0 * Math.Pow(2, (midi - 69) / 12.0);

    private void Play(ScoreNote note, double start, double length, int seed)
    {
        var first = (int)(start * SampleRate);
        // Drums, Arp and Bell ring for a fixed time whatever the note's length; only Bass, Pad and
        // Lead use it.
        switch (note.Instrument)
        {
            case Instrument.Kick: Kick(first, note.Velocity); break;
            case Instrument.Snare: Snare(first, note.Velocity); break;
            // Hats on a whole beat sit at pan 0.15 and the others at 0.25. A decay of 55 over 0.06
            // s leaves under 4 percent of the level at the cut-off, so the end does not click.
            case Instrument.Hat: NoiseHit(first, note.Velocity * 0.35f, 55, 0.06, 0.15f + 0.1f * (note.Beat % 1 == 0 ? 0 : 1)); break;
            case Instrument.OpenHat: NoiseHit(first, note.Velocity * 0.3f, 9, 0.35, 0.2f); break;
            case Instrument.Crash: NoiseHit(first, note.Velocity * 0.35f, 2.2, 2.0, 0f, wide: true); break;
            case Instrument.Bass: Bass(first, length, Frequency(note.Pitch), note.Velocity); break;
            case Instrument.Pad: Pad(first, length, Frequency(note.Pitch), note.Velocity, note.Pitch); break;
            case Instrument.Lead: Lead(first, length, Frequency(note.Pitch), note.Velocity); break;
            case Instrument.Arp: Fm(first, Frequency(note.Pitch), note.Velocity * 0.5f, 2.0, 1.8, 7.0, 0.5, note.Pitch); break;
            // A ratio of 3.5 puts the partials at 2.5 and 4.5 times the pitch, outside its
            // harmonic series, which sounds metallic; Arp's ratio of 2 stays harmonic.
            case Instrument.Bell: Fm(first, Frequency(note.Pitch), note.Velocity * 0.5f, 3.5, 2.5, 1.6, 2.5, note.Pitch); break;
        }
    }

    private void Add(int index, float value, float pan, float send)
    {
        // As a uint a negative index becomes huge, so one comparison rejects both ends. Voices
        // rely on this to run past the end of the buffer.
        if ((uint)index >= (uint)_left.Length)
            return;
        // constant-power pan, -1 left .. 1 right
        var angle = (pan + 1) * MathF.PI / 4;
        // At pan 0 both gains are about 0.707, whose squares add up to 1; at pan -1 the left gain
        // is 1 and the right 0.
        var l = value * MathF.Cos(angle);
        var r = value * MathF.Sin(angle);
        _left[index] += l;
        _right[index] += r;
        _sendLeft[index] += l * send;
        _sendRight[index] += r * send;
    }

    private void Kick(int first, float velocity)
    {
        var frames = (int)(0.45 * SampleRate);
        double phase = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var f = 48 + 110 * Math.Exp(-t * 28);
            // The pitch falls from 158 Hz towards 48 Hz, so phase is summed step by step;
            // multiplying the current frequency by the time would bend the sweep.
            phase += 2 * Math.PI * f / SampleRate;
            // The 2 ms ramp starts the drum from silence, and the click below fades out over about
            // the same time.
            var amp = Math.Exp(-t * 7) * (t < 0.002 ? t / 0.002 : 1);
            var click = i < 90 ? Noise() * 0.3f * (1 - i / 90f) : 0;
            Add(first + i, (float)(Math.Sin(phase) * amp) * velocity * 0.9f + click * velocity, 0, 0);
        }
    }

    private void Snare(int first, float velocity)
    {
        var frames = (int)(0.25 * SampleRate);
        float previous = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var n = Noise();
            var high = n - previous; // a one-zero high pass keeps the noise bright
            previous = n;
            var body = Math.Sin(2 * Math.PI * 185 * t) * Math.Exp(-t * 30);
            var value = (float)(high * 0.45 * Math.Exp(-t * 17) + body * 0.5);
            Add(first + i, value * velocity * 0.7f, 0.05f, 0.15f);
        }
    }

    private void NoiseHit(int first, float velocity, double decay, double seconds, float pan, bool wide = false)
    {
        var frames = (int)(seconds * SampleRate);
        float previous = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var n = Noise();
            var high = n - previous;
            previous = n;
            var value = (float)(high * Math.Exp(-t * decay)) * velocity;
            if (wide)
            {
                Add(first + i, value, -0.6f, 0.3f);
                // The right side draws a second noise value in each frame, which makes the two
                // sides differ. It also moves the shared generator on twice as fast, so changing
                // this alters the noise of later notes.
                Add(first + i, (Noise() - n * 0.5f) * (float)Math.Exp(-t * decay) * velocity * 0.5f, 0.6f, 0.3f);
            }
            else
            {
                Add(first + i, value, pan, 0.05f);
            }
        }
    }

    // Band-limited saw by the polyBLEP correction.
    private static double Saw(double phase, double increment)
    {
        // Phase runs from 0 to 1 and increment is cycles per sample. The correction touches one
        // sample on each side of the wrap: at phase 0 the raw value -1 becomes 0, and just below 1
        // the raw value 1 also becomes 0, so the jump is rounded off.
        var value = 2 * phase - 1;
        if (phase < increment)
        {
            var t = phase / increment;
            value -= t + t - t * t - 1;
        }
        else if (phase > 1 - increment)
        {
            var t = (phase - 1) / increment;
            value -= t * t + t + t + 1;
        }
        return value;
    }

    private void Bass(int first, double length, double frequency, float velocity)
    {
        // The 0.08 s after the note's end holds the release, which falls to under 1 percent in
        // that time.
        var frames = (int)((length + 0.08) * SampleRate);
        double phase = 0, sub = 0;
        var inc = frequency / SampleRate;
        double low = 0, band = 0;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            phase += inc;
            if (phase >= 1) phase -= 1;
            sub += inc;
            if (sub >= 1) sub -= 1;
            var cutoff = 180 + 900 * Math.Exp(-t * 14);
            // a state-variable low pass with a little resonance
            var f = 2 * Math.Sin(Math.PI * cutoff / SampleRate);
            var input = Saw(phase, inc) * 0.6 + Math.Sin(2 * Math.PI * sub) * 0.6;
            // The order is part of the filter: low uses the previous band, high uses the new low,
            // and band is updated last. low and band carry over between samples.
            low += f * band;
            var high = input - low - 0.5 * band;
            band += f * high;
            var env = Math.Min(1, t / 0.004) * (t < length ? 1 : Math.Exp(-(t - length) * 60));
            Add(first + i, (float)(low * env) * velocity * 0.55f, 0, 0);
        }
    }

    private void Pad(int first, double length, double frequency, float velocity, int pitch)
    {
        const double attack = 0.35, release = 0.7;
        var frames = (int)((length + release) * SampleRate);
        double[] detune = [0.996, 1.0, 1.004];
        var phases = new double[3];
        // Start phases come from the pitch, so chord notes do not start aligned and a render still
        // repeats exactly. Pitch 60 gives 0.2, 0.49 and 0.78.
        for (var k = 0; k < 3; k++)
            phases[k] = (pitch * 0.37 + k * 0.29) % 1.0;
        double lowL = 0, lowR = 0;
        // One-pole low pass at 1,400 Hz; each sample moves the output about 18 percent of the way
        // to the input.
        var coefficient = 1 - Math.Exp(-2 * Math.PI * 1400 / SampleRate);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            double left = 0, right = 0;
            for (var k = 0; k < 3; k++)
            {
                var inc = frequency * detune[k] / SampleRate;
                phases[k] += inc;
                if (phases[k] >= 1) phases[k] -= 1;
                var s = Saw(phases[k], inc);
                // The flat voice leans left and the sharp one right, while the middle one is equal
                // in both; this gives the pad its width without Add's panning.
                left += s * (k == 2 ? 0.3 : 1);
                right += s * (k == 0 ? 0.3 : 1);
            }
            lowL += coefficient * (left - lowL);
            lowR += coefficient * (right - lowR);
            // Attack and release are multiplied, so a note shorter than the 0.35 s attack fades
            // from the level it had reached.
            var env = Math.Min(1, t / attack) * (t < length ? 1 : Math.Max(0, 1 - (t - length) / release));
            var value = (float)(env * 0.12) * velocity;
            var index = first + i;
            // Writes to the buffers directly because left and right are already separate signals,
            // so Add's bounds check is repeated here.
            if ((uint)index < (uint)_left.Length)
            {
                _left[index] += (float)lowL * value;
                _right[index] += (float)lowR * value;
                _sendLeft[index] += (float)lowL * value * 0.4f;
                _sendRight[index] += (float)lowR * value * 0.4f;
            }
        }
    }

    private void Lead(int first, double length, double frequency, float velocity)
    {
        const double release = 0.12;
        var frames = (int)((length + release) * SampleRate);
        double phase = 0, phase2 = 0.5;
        double low = 0;
        var coefficient = 1 - Math.Exp(-2 * Math.PI * 3200 / SampleRate);
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            // Vibrato waits 0.18 s, so short notes stay plain. It changes the phase step and not
            // the phase, which keeps the wave continuous.
            var vibrato = t > 0.18 ? 1 + 0.004 * Math.Sin(2 * Math.PI * 5.5 * t) : 1;
            var inc = frequency * vibrato / SampleRate;
            phase += inc;
            if (phase >= 1) phase -= 1;
            phase2 += inc * 1.003;
            if (phase2 >= 1) phase2 -= 1;
            // a pulse from two saws, slightly detuned for width
            var s = Saw(phase, inc) - Saw((phase + 0.3) % 1, inc) * 0.8 + Saw(phase2, inc) * 0.4;
            low += coefficient * (s - low);
            // A held note settles from full level towards 0.75, and the release runs from 0.75 to
            // zero in 0.12 s.
            var env = Math.Min(1, t / 0.01) * (t < length ? 0.75 + 0.25 * Math.Exp(-t * 8) : Math.Max(0, 1 - (t - length) / release) * 0.75);
            Add(first + i, (float)(low * env * 0.16) * velocity, 0.15f, 0.35f);
        }
    }

    // Two-operator FM: bright attack that mellows as the index decays (plucks and bells).
    private void Fm(int first, double frequency, float velocity, double ratio, double index, double decay, double seconds, int pitch)
    {
        var frames = (int)(seconds * SampleRate);
        // Spreads notes from -0.6 to 0.6 by pitch, so a repeated pitch keeps its place: 60 gives
        // 0.2.
        var pan = ((pitch % 7) - 3) / 5f;
        for (var i = 0; i < frames; i++)
        {
            var t = i / (double)SampleRate;
            var env = Math.Exp(-t * decay) * Math.Min(1, t / 0.002);
            // The modulation fades 1.5 times as fast as the volume, so the tail comes close to a
            // pure sine.
            var mod = Math.Sin(2 * Math.PI * frequency * ratio * t) * index * Math.Exp(-t * decay * 1.5);
            var value = Math.Sin(2 * Math.PI * frequency * t + mod) * env;
            Add(first + i, (float)value * velocity * 0.5f, pan, 0.5f);
        }
    }

    private float[] Mixdown(float wet)
    {
        // Must come first, since it adds the echo and reverb to the buffers read below.
        Effects(wet);
        var frames = _left.Length;
        var output = new float[frames * 2];
        // The small floor keeps the gain finite when the score is silent.
        float peak = 1e-6f;
        for (var i = 0; i < frames; i++)
        {
            output[2 * i] = MathF.Tanh(_left[i] * 1.2f);
            output[2 * i + 1] = MathF.Tanh(_right[i] * 1.2f);
            peak = MathF.Max(peak, MathF.Max(MathF.Abs(output[2 * i]), MathF.Abs(output[2 * i + 1])));
        }
        // Scales the loudest sample to 0.89, up or down. A peak sum of 1.0 becomes 0.834 after
        // tanh and gets a gain of about 1.07.
        var gain = 0.89f / peak;
        for (var i = 0; i < output.Length; i++)
            output[i] *= gain;
        return output;
    }

    // A dotted-eighth-ish stereo echo and a small Schroeder reverb on the send bus.
    private void Effects(float wet)
    {
        var frames = _left.Length;
        // A fixed 14,112 frames, which is a dotted eighth only near 141 beats per minute; it does
        // not follow the song's tempo.
        var delay = (int)(0.32 * SampleRate);
        for (var i = delay; i < frames; i++)
        {
            // Each side takes the other's earlier output, repeats included, so echoes cross over
            // and drop to 0.35 each time. The loop must run forwards for this feedback.
            _sendLeft[i] += _sendRight[i - delay] * 0.35f;
            _sendRight[i] += _sendLeft[i - delay] * 0.35f;
        }
        int[] combs = [1557, 1617, 1491, 1422];
        int[] allpasses = [225, 556];
        // The right channel's delay lines are 23 samples longer, so the two tails differ and the
        // reverb sounds wide.
        foreach (var (send, target, spread) in new[] { (_sendLeft, _left, 0), (_sendRight, _right, 23) })
        {
            var sum = new float[frames];
            foreach (var length in combs)
            {
                var buffer = new float[length + spread];
                var index = 0;
                for (var i = 0; i < frames; i++)
                {
                    var y = buffer[index];
                    // Each pass through the comb keeps 80 percent; at 1,557 samples the tail needs
                    // about 1.1 s to fall by 60 dB.
                    buffer[index] = send[i] + y * 0.8f;
                    sum[i] += y;
                    index = (index + 1) % buffer.Length;
                }
            }
            foreach (var length in allpasses)
            {
                var buffer = new float[length + spread];
                var index = 0;
                for (var i = 0; i < frames; i++)
                {
                    var b = buffer[index];
                    var y = -sum[i] + b;
                    // Reads the old sum, so it must run before sum is overwritten with the output
                    // that feeds the next all-pass.
                    buffer[index] = sum[i] + b * 0.5f;
                    sum[i] = y;
                    index = (index + 1) % buffer.Length;
                }
            }
            for (var i = 0; i < frames; i++)
                target[i] += (send[i] * 0.4f + sum[i] * 0.25f) * wet;
        }
    }

    public static void WriteWav(string path, float[] samples, int channels)
    {
        using var stream = File.Create(path);
        using var writer = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        // The u8 literals are written as bare bytes; writing a string would put a length prefix in
        // front and break the header.
        writer.Write("RIFF"u8);
        // This size leaves out the first 8 bytes of the 44-byte header, hence 36 plus the data.
        writer.Write(36 + dataBytes);
        writer.Write("WAVEfmt "u8);
        writer.Write(16);
        writer.Write((short)1);
        writer.Write((short)channels);
        writer.Write(SampleRate);
        writer.Write(SampleRate * channels * 2);
        writer.Write((short)(channels * 2));
        writer.Write((short)16);
        writer.Write("data"u8);
        writer.Write(dataBytes);
        foreach (var s in samples)
            writer.Write((short)Math.Round(Math.Clamp(s, -1f, 1f) * 32767));
    }

    /// <summary>Encodes a WAV file as Ogg Vorbis with oggenc (vorbis-tools).</summary>
    public static void EncodeOgg(string wavPath, string oggPath, int quality)
    {
        // a fixed stream serial (oggenc picks a random one) keeps a regenerated file identical
        uint serial = 2166136261;
        // Hashes the name of the output's folder, so Builtin/Glasswing/music.ogg gets its serial
        // from Glasswing and the location of the repository does not matter.
        foreach (var ch in Path.GetFileName(Path.GetDirectoryName(oggPath)) ?? "")
            serial = (serial ^ ch) * 16777619;
        var start = new ProcessStartInfo("oggenc", ["-Q", "-q", quality.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-s", (serial & 0x7FFFFFFF).ToString(System.Globalization.CultureInfo.InvariantCulture), "-o", oggPath, wavPath])
        {
            RedirectStandardError = true,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("oggenc could not start (install vorbis-tools)");
        // Errors are read to the end before waiting; in the other order a full pipe could block
        // oggenc and this process together.
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException("oggenc failed: " + errors);
    }
}
