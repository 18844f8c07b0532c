using Lumivex.Data;
using Lumivex.Gameplay.Models;
using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Plays the hit sound of a note type: through the low-latency player when there is one, else through a
/// rotation of ordinary sources per sound. The maps and the volume are shared by every scene; each game scene's
/// manager rebuilds the maps when it wakes.
/// </summary>
public class HitSoundManager : SceneSingleton<HitSoundManager>
{
    /// <summary>Packaged hit sounds, one per note type (a hold sounds as a tap).</summary>
    public static readonly string[] ClipPaths = ["Sounds/Hit/tap", "Sounds/Hit/drag", "Sounds/Hit/tap", "Sounds/Hit/flick"];

    private static Dictionary<int, int> _lowLatencyAudios = new();
    private static Dictionary<int, AudioSource[]> _engineAudios = new();
    private static Dictionary<int, int> _audioIndexes = new();
    private static LowLatencyPlayOptions _lowLatencyAudioOptions;
    private static float _hitSoundVolume = 1f;

#pragma warning disable IDE1006 // scene data, named as the scene fills them
    /// <summary>One clip per note type, indexed by <see cref="NoteType"/> (scene data).</summary>
    public AudioClip?[] hitSounds = [];

    /// <summary>Ordinary sources per hit sound (scene data): how often a sound may overlap itself.</summary>
    public int[] hitSoundsLength = [4, 4, 4, 4];
#pragma warning restore IDE1006

    /// <summary>The device's low-latency player; null sends hit sounds through ordinary sources.</summary>
    public static ILowLatencyAudioPlayer? LowLatencyPlayer { get; set; } = AudioSystem.HitSounds;

    /// <summary>The mixer the ordinary sources play through.</summary>
    public AudioMixer Mixer { get; set; } = AudioSystem.Mixer;

    private GamePlayContext? _playContext;

    /// <summary>The play whose notes sound here; unset: the level manager's.</summary>
    public GamePlayContext? PlayContext
    {
        get => _playContext ?? (LevelManager.HasPlayContext ? LevelManager.CurrentPlayContext : null);
        set => _playContext = value;
    }

    internal static float HitSoundVolume => _hitSoundVolume;

    internal static LowLatencyPlayOptions LowLatencyOptions => _lowLatencyAudioOptions;

    /// <summary>The source that played last for a sound on the ordinary path; -1 when it has none.</summary>
    internal static int LastSourceIndex(int soundIndex) => _audioIndexes.TryGetValue(soundIndex, out var i) ? i : -1;

    internal static AudioSource[] EngineSources(int soundIndex) => _engineAudios.TryGetValue(soundIndex, out var s) ? s : [];

    protected override void OnCreated()
    {
        if (Instance != this)
            return;
        if (LowLatencyPlayer is { } player)
            InitLowLatencyAudio(player);
        else
            InitEngineAudio();
    }

    private void InitLowLatencyAudio(ILowLatencyAudioPlayer player)
    {
        _audioIndexes = new Dictionary<int, int>();
        _lowLatencyAudioOptions = new LowLatencyPlayOptions(Volume: 0f, Pan: 0f, StartOffset: 0f, Loop: false);
        LoadIntoPlayer(player);
    }

    private void LoadIntoPlayer(ILowLatencyAudioPlayer player)
    {
        // the sounds loaded before (an earlier scene's) would stay in the player for good
        foreach (var handle in _lowLatencyAudios.Values)
            player.Unload(handle);
        _lowLatencyAudios = new Dictionary<int, int>();
        for (var k = 0; k < hitSounds.Length; k++)
        {
            if (hitSounds[k] is not { } clip)
                continue;
            var handle = player.Load(clip);
            if (handle >= 0)
                _lowLatencyAudios[k] = handle;
        }
    }

    /// <summary>
    /// Takes clips that were loaded after the manager woke (the packaged ones, say); the volume set by
    /// <see cref="Init"/> stays.
    /// </summary>
    public void SetClips(AudioClip?[] clips)
    {
        ArgumentNullException.ThrowIfNull(clips);
        hitSounds = clips;
        if (Instance != this)
            return;
        if (LowLatencyPlayer is { } player)
            LoadIntoPlayer(player);
        else
            InitEngineAudio();
    }

    private void InitEngineAudio()
    {
        foreach (var sources in _engineAudios.Values)
            foreach (var source in sources)
                source.Stop();
        _engineAudios = new Dictionary<int, AudioSource[]>();
        _audioIndexes = new Dictionary<int, int>();
        for (var k = 0; k < hitSounds.Length; k++)
        {
            _audioIndexes[k] = 0;
            var count = k < hitSoundsLength.Length ? Math.Max(0, hitSoundsLength[k]) : 0;
            var sources = new AudioSource[count];
            for (var i = 0; i < count; i++)
                sources[i] = new AudioSource(Mixer) { Loop = false, Clip = hitSounds[k] };
            _engineAudios[k] = sources;
        }
    }

    /// <summary>Takes the hit-sound volume of the device settings; called at start-up and when the game scene wakes.</summary>
    public static void Init()
    {
        _hitSoundVolume = GlobalSettings.CurrentSettings.HitSoundVolume;
        if (LowLatencyPlayer is { } player)
        {
            player.Volume = _hitSoundVolume;
            _lowLatencyAudioOptions = _lowLatencyAudioOptions with { Volume = _hitSoundVolume };
        }
    }

    /// <summary>The calibration screen's hit-sound volume; 0 still sounds faintly on the low-latency path.</summary>
    public static void GameDebugHitSoundInit(float value)
    {
        var v = value == 0f ? 0.01f : value;
        if (LowLatencyPlayer is { } player)
        {
            player.Volume = v;
            _lowLatencyAudioOptions = _lowLatencyAudioOptions with { Volume = v };
        }
        else
        {
            _hitSoundVolume = value;
        }
    }

    /// <summary>Plays the hit sound of a note type (<see cref="NoteType"/> as a number).</summary>
    public void Play(int soundIndex)
    {
        if (_hitSoundVolume <= 0.01f && PlayContext?.Mode.IsParameterDebugMode != true)
            return;
        if (LowLatencyPlayer is { } player)
            PlayByLowLatencyAudio(player, soundIndex);
        else
            PlayByEngineAudio(soundIndex);
    }

    private static void PlayByLowLatencyAudio(ILowLatencyAudioPlayer player, int soundIndex)
    {
        if (!_lowLatencyAudios.TryGetValue(soundIndex, out var handle))
            return;
        // our player multiplies a play's volume by its own; what is heard must be the options' volume
        var master = player.Volume;
        var gain = master <= 0f ? 0f : Math.Min(1f, _lowLatencyAudioOptions.Volume / master);
        player.Play(handle, _lowLatencyAudioOptions with { Volume = gain });
    }

    private void PlayByEngineAudio(int soundIndex)
    {
        if (!_engineAudios.TryGetValue(soundIndex, out var sources) || sources.Length == 0)
            return;
        var i = _audioIndexes.GetValueOrDefault(soundIndex) + 1;
        if (i >= sources.Length)
            i = 0;
        _audioIndexes[soundIndex] = i;
        var source = sources[i];
        source.Volume = _hitSoundVolume;
        source.Stop(); // a source still sounding starts over
        source.PlayScheduled(source.Mixer.DspTime);
    }

    /// <summary>
    /// The hit sounds in <see cref="NoteType"/> order: the packaged ones, else a short synthesised click each,
    /// so a play never goes without them.
    /// </summary>
    public static async Task<AudioClip[]> LoadClipsAsync()
    {
        var clips = new AudioClip[ClipPaths.Length];
        for (var k = 0; k < clips.Length; k++)
        {
            AudioClip? clip = null;
            try
            {
                clip = await PackagedAssets.LoadAudioClipAsync(ClipPaths[k]);
            }
            catch (Exception e)
            {
                EngineDebug.LogWarning($"Hit sound {ClipPaths[k]} did not load ({e.Message}); a synthesised click stands in.");
            }
            clips[k] = clip ?? CreateClick((NoteType)k);
        }
        return clips;
    }

    /// <summary>A short decaying click, pitched by note type.</summary>
    internal static AudioClip CreateClick(NoteType type)
    {
        var (hz, seconds, amplitude) = type switch
        {
            NoteType.Drag => (2400.0, 0.03, 0.35f),
            NoteType.Flick => (1300.0, 0.07, 0.5f),
            _ => (1800.0, 0.045, 0.5f),
        };
        const int rate = AudioConfiguration.DefaultSampleRate;
        var frames = (int)(rate * seconds);
        var data = new float[frames];
        for (var i = 0; i < frames; i++)
        {
            var t = (double)i / rate;
            // a flick's pitch falls, so it reads as a swish rather than a tick
            var f = type == NoteType.Flick ? hz * (1.0 - 0.5 * t / seconds) : hz;
            data[i] = amplitude * (float)(Math.Sin(2 * Math.PI * f * t) * Math.Exp(-t / (seconds / 5)));
        }
        return AudioClip.FromPcm("hit-" + type.ToString().ToLowerInvariant(), data, 1, rate);
    }
}
