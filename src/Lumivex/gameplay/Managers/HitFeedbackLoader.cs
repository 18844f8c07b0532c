using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Loads the packaged hit-effect art and hit sounds once the game scene has started (the managers wake with
/// placeholders) and hands them to the scene's managers.
/// </summary>
public sealed class HitFeedbackLoader : Component
{
    /// <summary>Done once both are handed over (or failed); for tests and the start sequence.</summary>
    public Task? Loading { get; private set; }

    protected override void Start() => Loading = LoadAsync();

    private static async Task LoadAsync()
    {
        try
        {
            var (frames, particle) = await HitEffectArt.LoadAsync();
            HitEffectManager.Instance?.SetArt(frames, particle);
            var clips = await HitSoundManager.LoadClipsAsync();
            HitSoundManager.Instance?.SetClips(clips);
        }
        catch (Exception e)
        {
            EngineDebug.LogException(e);
        }
    }
}
