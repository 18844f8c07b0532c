using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// Where judged notes send their hit sound and hit effect; the scene's hit-feedback services fill these
/// in (empty: silent and without effects, as in most tests).
/// </summary>
public static class HitFeedback
{
    /// <summary>Plays the hit sound of a note type (0 tap, 1 drag, 2 hold, 3 flick).</summary>
    public static Action<int>? PlaySound { get; set; }

    /// <summary>Shows a hit effect of a grade at a point on a line's view.</summary>
    public static Action<HitAccuracy, JudgementLineView, float, float>? ShowEffect { get; set; }

    internal static void Sound(NoteType type) => PlaySound?.Invoke((int)type);

    internal static void Effect(HitAccuracy accuracy, JudgementLineView? line, float x, float y)
    {
        if (line != null)
            ShowEffect?.Invoke(accuracy, line, x, y);
    }
}
