using Lumivex.Platform.Tweens;

namespace Lumivex.Screens.Shell.Splash;

/// <summary>One stage of the splash: its animator plays the clip's state, and the clip's length sets how long it lasts.</summary>
public sealed class SplashAnimationStage
{
    public string stageName = string.Empty;
    public AnimationPlayer? animator;
    public AnimationClip? clip;
}
