namespace Lumivex.Platform.Audio;

internal enum VoiceState
{
    Stopped = 0,
    Playing = 1,
    Paused = 2,
}

internal enum VoiceCommandKind
{
    SetClip,
    Play,
    Pause,
    UnPause,
    Stop,
    Seek,
    SetScheduledEnd,
}

internal struct VoiceCommand
{
    public VoiceCommandKind Kind;
    public SourceVoice Voice;
    public AudioClip? Clip;
    public long Frames;
    public double DspTime;
    public bool Immediate;
    public int Seq;
}

/// <summary>
/// The audio thread's side of a source. Fields under "audio thread" are touched only while mixing; the settings
/// are written by game threads and read once per block; the published fields carry the state back.
/// </summary>
internal sealed class SourceVoice
{
    private const double FracScale = 4294967296.0; // 2^32

    // settings, any thread
    public volatile float Volume = 1f;
    public volatile float Pitch = 1f;
    public volatile float Pan;
    public volatile bool Loop;
    public volatile AudioFilter[] Filters = [];
    public volatile AudioBus? Bus;

    // audio thread
    public AudioClip? Clip;
    public VoiceState State;
    public long Position;
    public ulong Fraction; // of a frame, in 1/2^32
    public long StartFrame = long.MinValue;
    public long EndFrame = long.MaxValue;
    public float AppliedLeft, AppliedRight;
    public bool FreshStart;
    public int ListIndex = -1;
    public bool FaultLogged;

    // published after each command and each block
    public long PublishedPosition;
    public int PublishedState;
    public int PublishedSeq;

    public void Publish()
    {
        Volatile.Write(ref PublishedPosition, Position);
        Volatile.Write(ref PublishedState, (int)State);
    }

    public void StopAndRewind()
    {
        State = VoiceState.Stopped;
        Position = 0;
        Fraction = 0;
        StartFrame = long.MinValue;
        EndFrame = long.MaxValue;
    }

    /// <summary>The per-output-frame step through the clip, in 1/2^32 frames.</summary>
    public static ulong StepFor(AudioClip clip, int outputRate, float pitch)
    {
        var p = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 8f) : 1f;
        return (ulong)Math.Round((double)clip.Frequency / outputRate * p * FracScale);
    }

    /// <summary>
    /// Renders output frames [<paramref name="from"/>, <paramref name="to"/>) of the block into
    /// <paramref name="scratch"/> (interleaved stereo, unscaled); frames after an end are left silent.
    /// </summary>
    public void Render(Span<float> scratch, int from, int to, int outputRate)
    {
        var clip = Clip!;
        var length = (long)clip.Samples;
        if (length == 0 || clip.Channels == 0)
        {
            StopAndRewind();
            return;
        }
        var step = StepFor(clip, outputRate, Pitch);
        var loop = Loop;
        var channels = clip.Channels;
        var data = clip.Data;
        var streamed = clip.IsStreamed;
        var pos = Position;
        var frac = Fraction;

        if (pos >= length)
        {
            if (loop)
                pos %= length;
            else
            {
                StopAndRewind();
                return;
            }
        }

        for (var k = from; k < to; k++)
        {
            var next = pos + 1;
            if (next >= length)
                next = loop ? 0 : pos;
            float l0, r0, l1, r1;
            if (streamed)
            {
                ReadStream(clip, pos, channels, out l0, out r0);
                ReadStream(clip, next, channels, out l1, out r1);
            }
            else
            {
                var i0 = pos * channels;
                var i1 = next * channels;
                l0 = data[i0];
                l1 = data[i1];
                if (channels > 1)
                {
                    r0 = data[i0 + 1];
                    r1 = data[i1 + 1];
                }
                else
                {
                    r0 = l0;
                    r1 = l1;
                }
            }
            var t = (float)(frac * (1.0 / FracScale));
            scratch[2 * k] = l0 + (l1 - l0) * t;
            scratch[2 * k + 1] = r0 + (r1 - r0) * t;

            frac += step;
            pos += (long)(frac >> 32);
            frac &= 0xFFFFFFFFUL;
            if (pos >= length)
            {
                if (loop)
                    pos %= length;
                else
                {
                    StopAndRewind();
                    return;
                }
            }
        }
        Position = pos;
        Fraction = frac;
    }

    /// <summary>Moves through <paramref name="frames"/> output frames without producing sound.</summary>
    public void Advance(int frames, int outputRate)
    {
        var clip = Clip!;
        var length = (long)clip.Samples;
        if (length == 0)
        {
            StopAndRewind();
            return;
        }
        // a step is below 2^41 and a block below 2^11 frames, so the product fits
        var total = StepFor(clip, outputRate, Pitch) * (ulong)frames + Fraction;
        var whole = (long)(total >> 32);
        Fraction = total & 0xFFFFFFFFUL;
        Position += whole;
        if (Position >= length)
        {
            if (Loop)
                Position %= length;
            else
                StopAndRewind();
        }
    }

    private static void ReadStream(AudioClip clip, long frame, int channels, out float left, out float right)
    {
        var window = clip.FetchStreamFrame(frame, out var index);
        left = window[index];
        right = channels > 1 ? window[index + 1] : left;
    }
}
