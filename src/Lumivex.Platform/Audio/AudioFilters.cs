namespace Lumivex.Platform.Audio;

/// <summary>
/// A stereo filter on a source or a bus. Parameters are set from any thread and picked up at the next mixed block;
/// the filter's memory belongs to the audio thread. One filter instance serves one source or bus.
/// </summary>
public abstract class AudioFilter
{
    private volatile bool _enabled = true;
    private bool _wasEnabled;

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    internal void Process(Span<float> stereo, int frames, int sampleRate)
    {
        var enabled = _enabled;
        if (!enabled)
        {
            _wasEnabled = false;
            return;
        }
        if (!_wasEnabled)
        {
            // switching on starts from silence rather than from what the filter last heard
            ResetState();
            _wasEnabled = true;
        }
        ProcessEnabled(stereo, frames, sampleRate);
    }

    protected abstract void ResetState();

    protected abstract void ProcessEnabled(Span<float> stereo, int frames, int sampleRate);
}

/// <summary>A second-order section (direct form I) with cookbook low-pass/high-pass coefficients.</summary>
public abstract class BiquadFilter : AudioFilter
{
    private volatile float _cutoff;
    private volatile float _resonance = 1f;

    private float _appliedCutoff = float.NaN, _appliedResonance = float.NaN;
    private int _appliedRate;
    private float _b0, _b1, _b2, _a1, _a2;
    private float _x1L, _x2L, _y1L, _y2L, _x1R, _x2R, _y1R, _y2R;

    protected BiquadFilter(float cutoffFrequency)
    {
        _cutoff = cutoffFrequency;
    }

    /// <summary>Corner frequency in Hz (10 Hz up to just below half the mixer rate).</summary>
    public float CutoffFrequency
    {
        get => _cutoff;
        set => _cutoff = float.IsFinite(value) ? value : _cutoff;
    }

    /// <summary>The Q of the section: 0.707 is flat, higher rings at the corner.</summary>
    public float Resonance
    {
        get => _resonance;
        set => _resonance = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 10f) : _resonance;
    }

    protected abstract bool IsHighPass { get; }

    protected override void ResetState()
    {
        _x1L = _x2L = _y1L = _y2L = _x1R = _x2R = _y1R = _y2R = 0f;
    }

    protected override void ProcessEnabled(Span<float> stereo, int frames, int sampleRate)
    {
        var cutoff = _cutoff;
        var q = _resonance;
        if (cutoff != _appliedCutoff || q != _appliedResonance || sampleRate != _appliedRate)
            UpdateCoefficients(cutoff, q, sampleRate);

        float b0 = _b0, b1 = _b1, b2 = _b2, a1 = _a1, a2 = _a2;
        float x1L = _x1L, x2L = _x2L, y1L = _y1L, y2L = _y2L, x1R = _x1R, x2R = _x2R, y1R = _y1R, y2R = _y2R;
        for (var i = 0; i < frames; i++)
        {
            var xl = stereo[2 * i];
            var yl = b0 * xl + b1 * x1L + b2 * x2L - a1 * y1L - a2 * y2L;
            x2L = x1L; x1L = xl; y2L = y1L; y1L = yl;
            stereo[2 * i] = yl;

            var xr = stereo[2 * i + 1];
            var yr = b0 * xr + b1 * x1R + b2 * x2R - a1 * y1R - a2 * y2R;
            x2R = x1R; x1R = xr; y2R = y1R; y1R = yr;
            stereo[2 * i + 1] = yr;
        }
        // keep denormals out of the feedback path once the input falls silent
        _x1L = x1L; _x2L = x2L; _y1L = Flush(y1L); _y2L = Flush(y2L);
        _x1R = x1R; _x2R = x2R; _y1R = Flush(y1R); _y2R = Flush(y2R);
    }

    private static float Flush(float v) => Math.Abs(v) < 1e-20f ? 0f : v;

    private void UpdateCoefficients(float cutoff, float q, int sampleRate)
    {
        _appliedCutoff = cutoff;
        _appliedResonance = q;
        _appliedRate = sampleRate;
        var f = Math.Clamp(cutoff, 10f, sampleRate * 0.49f);
        var w0 = 2.0 * Math.PI * f / sampleRate;
        var cos = Math.Cos(w0);
        var alpha = Math.Sin(w0) / (2.0 * q);
        var a0 = 1.0 + alpha;
        double b0, b1, b2;
        if (IsHighPass)
        {
            b0 = (1.0 + cos) / 2.0;
            b1 = -(1.0 + cos);
            b2 = b0;
        }
        else
        {
            b0 = (1.0 - cos) / 2.0;
            b1 = 1.0 - cos;
            b2 = b0;
        }
        _b0 = (float)(b0 / a0);
        _b1 = (float)(b1 / a0);
        _b2 = (float)(b2 / a0);
        _a1 = (float)(-2.0 * cos / a0);
        _a2 = (float)((1.0 - alpha) / a0);
    }
}

/// <summary>Lets frequencies below the cutoff through; 5000 Hz by default.</summary>
public sealed class AudioLowPassFilter : BiquadFilter
{
    public AudioLowPassFilter(float cutoffFrequency = 5000f) : base(cutoffFrequency)
    {
    }

    protected override bool IsHighPass => false;
}

/// <summary>Lets frequencies above the cutoff through; 5000 Hz by default.</summary>
public sealed class AudioHighPassFilter : BiquadFilter
{
    public AudioHighPassFilter(float cutoffFrequency = 5000f) : base(cutoffFrequency)
    {
    }

    protected override bool IsHighPass => true;
}
