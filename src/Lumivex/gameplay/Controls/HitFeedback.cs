using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// Where judged notes send their hit sound and hit effect: the scene's hit-sound and hit-effect
/// managers, unless a replacement is set (tests listen here).
/// </summary>
public static class HitFeedback
{
    /// <summary>Replaces the hit sound of a note type (0 tap, 1 drag, 2 hold, 3 flick).</summary>
    public static Action<int>? PlaySound { get; set; }

    /// <summary>Replaces the hit effect of a grade at a point of a line view's space.</summary>
    public static Action<HitAccuracy, JudgementLineView, float, float>? ShowEffect { get; set; }

    internal static void Sound(NoteType type)
    {
        if (PlaySound != null)
            PlaySound((int)type);
        else
            HitSoundManager.Instance?.Play((int)type);
    }

    internal static void Effect(HitAccuracy accuracy, JudgementLineView? line, float x, float y)
    {
        if (line == null)
            return;
        if (ShowEffect != null)
            ShowEffect(accuracy, line, x, y);
        else
            HitEffectManager.Instance?.Show(accuracy, line.Node, x, y);
    }
}
