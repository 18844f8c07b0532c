using Lumivex.Data;
using Lumivex.Platform.Audio;

namespace Lumivex.Gameplay;

/// <summary>Volume of the low-latency hit-sound output.</summary>
public static class HitSoundManager
{
    /// <summary>Takes the hit-sound volume of the device settings; called at start-up and when a play starts.</summary>
    public static void Init()
    {
        AudioSystem.HitSounds.Volume = GlobalSettings.CurrentSettings.HitSoundVolume;
    }
}
