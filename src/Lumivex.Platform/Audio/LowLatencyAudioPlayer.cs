using Lumivex.Platform.Diagnostics;

namespace Lumivex.Platform.Audio;

/// <summary>Options of one low-latency play.</summary>
/// <param name="Volume">0..1, multiplied by the player's volume.</param>
/// <param name="Pan">-1 (left) .. 1 (right).</param>
/// <param name="StartOffset">Seconds into the sound at which the play begins.</param>
/// <param name="Loop">Repeats until stopped.</param>
public readonly record struct LowLatencyPlayOptions(float Volume = 1f, float Pan = 0f, float StartOffset = 0f, bool Loop = false);

/// <summary>What the game uses of the low-latency player (tests give a fake).</summary>
public interface ILowLatencyAudioPlayer
{
    /// <summary>The volume of every voice, 0..1.</summary>
    float Volume { get; set; }

    /// <summary>Loads a clip's sound; the handle to play it by, or -1 for a clip that holds nothing.</summary>
    int Load(AudioClip clip);

    void Unload(int handle);

    bool IsLoaded(int handle);

    /// <summary>Plays a loaded sound; the play's id, or -1 when nothing is loaded under it.</summary>
    int Play(int handle, LowLatencyPlayOptions options);
}

/// <summary>
/// Many short sounds at once with the least delay: sounds are loaded once (decoded and resampled to the mixer's
/// rate up front), a fixed pool of voices plays them, the oldest play is taken over when all are busy, and a play
/// asked for on the frame thread is heard from the very next mixed block.
/// </summary>
public sealed class LowLatencyAudioPlayer : ILowLatencyAudioPlayer
{
    public const int DefaultVoiceCount = 32;

    private readonly AudioMixer _mixer;
    private readonly Lock _soundsLock = new();
    private readonly CommandQueue<Request> _requests = new(128);
    private volatile LoadedSound?[] _sounds = [];
    private volatile float _volume = 1f;
    private int _nextPlayId;

    // audio thread
    private Voice[] _voices;
    private long _order;
    private int _activeVoices;

    internal LowLatencyAudioPlayer(AudioMixer mixer, int voiceCount = DefaultVoiceCount)
    {
        _mixer = mixer;
        _voices = new Voice[voiceCount];
    }

    /// <summary>Voices in the pool: plays heard at once at most.</summary>
    public int VoiceCount => _voices.Length;

    /// <summary>Voices sounding after the latest mixed block.</summary>
    public int ActiveVoiceCount => Volatile.Read(ref _activeVoices);

    /// <summary>The volume of every voice, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
    }

    /// <summary>
    /// Resizes the pool; plays still sounding are cut. Call while nothing plays (the mixer is not driven, or at
    /// set-up).
    /// </summary>
    public void SetVoiceCount(int voiceCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(voiceCount);
        _requests.Enqueue(new Request { Kind = RequestKind.Resize, PlayId = voiceCount });
    }

    /// <summary>Loads a clip's sound; the handle to play it by, or -1 for a clip that holds nothing.</summary>
    public int Load(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var sound = LoadedSound.From(clip, _mixer.SampleRate);
        if (sound is null)
        {
            EngineDebug.LogWarning($"Hit sound not loaded: {clip.Name} holds no samples.");
            return -1;
        }
        lock (_soundsLock)
        {
            var sounds = _sounds;
            for (var i = 0; i < sounds.Length; i++)
            {
                if (sounds[i] is null)
                {
                    var copy = (LoadedSound?[])sounds.Clone();
                    copy[i] = sound;
                    _sounds = copy;
                    return i;
                }
            }
            _sounds = [.. sounds, sound];
            return sounds.Length;
        }
    }

    /// <summary>Forgets a loaded sound; its plays still sounding finish.</summary>
    public void Unload(int handle)
    {
        lock (_soundsLock)
        {
            var sounds = _sounds;
            if (handle < 0 || handle >= sounds.Length || sounds[handle] is null)
                return;
            var copy = (LoadedSound?[])sounds.Clone();
            copy[handle] = null;
            _sounds = copy;
        }
    }

    public bool IsLoaded(int handle)
    {
        var sounds = _sounds;
        return handle >= 0 && handle < sounds.Length && sounds[handle] is not null;
    }

    /// <summary>Plays a loaded sound; the play's id (for <see cref="Stop"/>), or -1 when nothing is loaded under it.</summary>
    public int Play(int handle, float volume = 1f) => Play(handle, new LowLatencyPlayOptions(volume));

    /// <inheritdoc cref="Play(int, float)"/>
    public int Play(int handle, LowLatencyPlayOptions options)
    {
        var sounds = _sounds;
        if (handle < 0 || handle >= sounds.Length || sounds[handle] is not { } sound)
            return -1;
        var id = Interlocked.Increment(ref _nextPlayId) & int.MaxValue;
        var volume = float.IsFinite(options.Volume) ? Math.Clamp(options.Volume, 0f, 1f) : 1f;
        var pan = float.IsFinite(options.Pan) ? Math.Clamp(options.Pan, -1f, 1f) : 0f;
        var offset = float.IsFinite(options.StartOffset) ? Math.Max(0f, options.StartOffset) : 0f;
        _requests.Enqueue(new Request
        {
            Kind = RequestKind.Play,
            Sound = sound,
            Left = volume * (pan > 0f ? 1f - pan : 1f),
            Right = volume * (pan < 0f ? 1f + pan : 1f),
            StartFrame = (long)(offset * sound.SampleRate),
            Loop = options.Loop,
            PlayId = id,
        });
        return id;
    }

    /// <summary>Stops one play (a looping one, typically); nothing when it already ended or was taken over.</summary>
    public void Stop(int playId) => _requests.Enqueue(new Request { Kind = RequestKind.Stop, PlayId = playId });

    public void StopAll() => _requests.Enqueue(new Request { Kind = RequestKind.StopAll });

    internal void OnSampleRateChanged()
    {
        lock (_soundsLock)
        {
            var sounds = (LoadedSound?[])_sounds.Clone();
            for (var i = 0; i < sounds.Length; i++)
                if (sounds[i] is { } s)
                    sounds[i] = LoadedSound.From(s.Clip, _mixer.SampleRate);
            _sounds = sounds;
        }
        Array.Clear(_voices);
    }

    internal void ApplyRequests()
    {
        while (_requests.TryDequeue(out var r))
        {
            switch (r.Kind)
            {
                case RequestKind.Play:
                    Start(r);
                    break;
                case RequestKind.Stop:
                    for (var i = 0; i < _voices.Length; i++)
                        if (_voices[i].Sound is not null && _voices[i].PlayId == r.PlayId)
                            _voices[i] = default;
                    break;
                case RequestKind.StopAll:
                    Array.Clear(_voices);
                    break;
                case RequestKind.Resize:
                    _voices = new Voice[r.PlayId]; // asked for at set-up only
                    break;
            }
        }
    }

    private void Start(in Request r)
    {
        if (r.StartFrame >= r.Sound!.Frames && !r.Loop)
            return;
        // a free voice, else the one playing longest
        var chosen = 0;
        var oldest = long.MaxValue;
        for (var i = 0; i < _voices.Length; i++)
        {
            if (_voices[i].Sound is null)
            {
                chosen = i;
                break;
            }
            if (_voices[i].Order < oldest)
            {
                oldest = _voices[i].Order;
                chosen = i;
            }
        }
        _voices[chosen] = new Voice
        {
            Sound = r.Sound,
            Position = r.StartFrame % r.Sound.Frames,
            Left = r.Left,
            Right = r.Right,
            Loop = r.Loop,
            Order = ++_order,
            PlayId = r.PlayId,
        };
    }

    internal void Render(float[] target, int n)
    {
        var master = _volume;
        var active = 0;
        for (var v = 0; v < _voices.Length; v++)
        {
            ref var voice = ref _voices[v];
            var sound = voice.Sound;
            if (sound is null)
                continue;
            var data = sound.Stereo;
            var frames = sound.Frames;
            var left = voice.Left * master;
            var right = voice.Right * master;
            var pos = voice.Position;
            var k = 0;
            while (k < n)
            {
                var run = (int)Math.Min(n - k, frames - pos);
                var src = (int)(pos * 2);
                for (var j = 0; j < run; j++)
                {
                    target[2 * (k + j)] += data[src + 2 * j] * left;
                    target[2 * (k + j) + 1] += data[src + 2 * j + 1] * right;
                }
                k += run;
                pos += run;
                if (pos >= frames)
                {
                    if (!voice.Loop)
                        break;
                    pos = 0;
                }
            }
            if (pos >= frames && !voice.Loop)
            {
                voice = default;
                continue;
            }
            voice.Position = pos;
            active++;
        }
        Volatile.Write(ref _activeVoices, active);
    }

    /// <summary>Which sound each voice plays (null for a free voice); for tests.</summary>
    internal AudioClip?[] VoiceClips()
    {
        var result = new AudioClip?[_voices.Length];
        for (var i = 0; i < _voices.Length; i++)
            result[i] = _voices[i].Sound?.Clip;
        return result;
    }

    private enum RequestKind
    {
        Play,
        Stop,
        StopAll,
        Resize,
    }

    private struct Request
    {
        public RequestKind Kind;
        public LoadedSound? Sound;
        public float Left, Right;
        public long StartFrame;
        public bool Loop;
        public int PlayId;
    }

    private struct Voice
    {
        public LoadedSound? Sound;
        public long Position;
        public float Left, Right;
        public bool Loop;
        public long Order;
        public int PlayId;
    }

    /// <summary>A sound ready to copy: interleaved stereo at the mixer's rate.</summary>
    private sealed class LoadedSound
    {
        private LoadedSound(AudioClip clip, float[] stereo, int sampleRate)
        {
            Clip = clip;
            Stereo = stereo;
            Frames = stereo.Length / 2;
            SampleRate = sampleRate;
        }

        public AudioClip Clip { get; }
        public float[] Stereo { get; }
        public long Frames { get; }
        public int SampleRate { get; }

        public static LoadedSound? From(AudioClip clip, int sampleRate)
        {
            if (clip.Samples == 0 || clip.Channels == 0 || clip.IsDestroyed)
                return null;
            var source = ReadAll(clip);
            var channels = clip.Channels;
            var inFrames = clip.Samples;
            var ratio = (double)clip.Frequency / sampleRate;
            var outFrames = (long)Math.Ceiling(inFrames / ratio);
            var stereo = new float[outFrames * 2];
            for (long k = 0; k < outFrames; k++)
            {
                var x = k * ratio;
                var i = (long)x;
                var t = (float)(x - i);
                var j = Math.Min(i + 1, inFrames - 1);
                var l0 = source[i * channels];
                var l1 = source[j * channels];
                var r0 = channels > 1 ? source[i * channels + 1] : l0;
                var r1 = channels > 1 ? source[j * channels + 1] : l1;
                stereo[2 * k] = l0 + (l1 - l0) * t;
                stereo[2 * k + 1] = r0 + (r1 - r0) * t;
            }
            return new LoadedSound(clip, stereo, sampleRate);
        }

        private static float[] ReadAll(AudioClip clip)
        {
            var data = clip.IsStreamed ? clip.ReadAllStreamed() : clip.Data;
            if (data.Length < (long)clip.Samples * clip.Channels)
                throw new InvalidOperationException($"The clip {clip.Name} was destroyed while it loaded.");
            return data;
        }
    }
}
