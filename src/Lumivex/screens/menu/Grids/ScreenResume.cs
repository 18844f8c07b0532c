using Lumivex.Core.Framework;
using Lumivex.Framework.Navigation;

namespace Lumivex.GameUI.Browse;

/// <summary>
/// The browsing screens' resume across a play: a memento kept in memory under "resume" in the
/// screen's own navigation entry, taken back when the screen starts again.
/// </summary>
public static class ScreenResume
{
    public const string FramePropertyKey = "resume";
    public const string MismatchWarning = "frame not match, state resume not supported";
    public const int DelayMilliseconds = 200;

    /// <summary>
    /// On a navigation towards the game scene, stores the memento in the entry left when it is the
    /// screen's own; a second memento in the same entry is a programming error.
    /// </summary>
    public static void TrySave(ILog log, NavigationFrame? lastFrame, NavigationFrame? currentFrame, string sceneName, Func<object> createMemento)
    {
        if (currentFrame?.SceneName != NavigationSceneNames.GameScene)
            return;
        if (lastFrame == null || lastFrame.SceneName != sceneName)
        {
            log.Warn(MismatchWarning);
            return;
        }
        if (lastFrame.FrameStorage.ContainsKey(FramePropertyKey))
            throw new InvalidOperationException();
        lastFrame.FrameStorage[FramePropertyKey] = createMemento();
    }

    /// <summary>Takes the memento out of the current entry when it is the screen's own and holds one of this kind.</summary>
    public static bool TryTake<T>(INavigator navigator, string sceneName, out T memento) where T : struct
    {
        memento = default;
        var frame = navigator.CurrentFrame;
        if (frame == null || frame.SceneName != sceneName
            || !frame.FrameStorage.TryGetValue(FramePropertyKey, out var stored) || stored is not T found)
            return false;
        frame.FrameStorage.Remove(FramePropertyKey);
        memento = found;
        return true;
    }
}
