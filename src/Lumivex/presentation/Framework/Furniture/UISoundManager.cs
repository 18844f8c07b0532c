using Lumivex.Platform.Audio;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;
using Lumivex.ResourceManagement.Loaders;
using Lumivex.Utilities;

namespace Lumivex.Framework;

/// <summary>Plays the short interface sounds packaged under "Sounds/", loading each clip once by key.</summary>
public class UISoundManager : SceneSingleton<UISoundManager>
{
    public const string SoundFolder = "Sounds/";
    public const string InactiveMessage = "UISoundManager : Isn't Active";
    public const string FoundMessage = "UISoundManager : Found Sound ";
    public const string NotFoundMessage = "UISoundManager : Not Found Sound ";

    /// <summary>The source whose mixer, bus and volume the sounds go through.</summary>
    public AudioSource? soundSource;

    /// <summary>Loads a packaged clip by resource path; null when there is none. Tests replace it.</summary>
    public Func<string, Task<AudioClip?>> clipLoader = PackagedAssets.LoadAudioClipAsync;

    // one voice per sound still sounding, so that sounds overlap
    private readonly List<AudioSource> _voices = new();

    public Dictionary<string, AudioClip> SoundDict { get; } = new(StringComparer.Ordinal);

    /// <summary>Voices still held for sounds that may be playing.</summary>
    public int VoiceCount => _voices.Count;

    public static async void Play(string soundKey, float soundVolume)
    {
        try
        {
            await PlayAsync(soundKey, soundVolume);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }

    /// <summary>Each key at full volume; bound to buttons in templates.</summary>
    public static void Play(string[] soundKeys)
    {
        foreach (var key in soundKeys)
            Play(key, 1f);
    }

    /// <summary>The awaitable form of <see cref="Play(string, float)"/>.</summary>
    public static async Task PlayAsync(string soundKey, float soundVolume)
    {
        var manager = Instance;
        if (manager == null)
        {
            EngineDebug.LogError(InactiveMessage);
            return;
        }
        var clip = await manager.LoadSound(soundKey);
        if (clip != null && EngineObject.Exists(manager))
            manager.PlayOnce(clip, soundVolume);
    }

    public async Task<AudioClip?> LoadSound(string soundKey)
    {
        if (SoundDict.TryGetValue(soundKey, out var cached))
            return cached;
        AudioClip? clip;
        try
        {
            clip = await clipLoader(SoundFolder + soundKey);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
            clip = null;
        }
        // a miss is not remembered, so the next play looks again
        if (EngineObject.Exists(this) && clip != null)
            SoundDict.TryAdd(soundKey, clip);
        if (clip != null)
            EngineDebug.Log(FoundMessage + soundKey);
        else
            EngineDebug.LogError(NotFoundMessage + soundKey);
        return clip;
    }

    private void PlayOnce(AudioClip clip, float volume)
    {
        var source = soundSource;
        if (source == null)
            return;
        var voice = new AudioSource(source.Mixer)
        {
            OutputBus = source.OutputBus,
            Pitch = source.Pitch,
            PanStereo = source.PanStereo,
            Clip = clip,
            Volume = source.Volume * (float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f),
        };
        voice.Play();
        _voices.Add(voice);
    }

    protected override void Update()
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            if (_voices[i].IsPlaying)
                continue;
            _voices[i].Dispose();
            _voices.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        foreach (var voice in _voices)
            voice.Dispose();
        _voices.Clear();
    }
}
