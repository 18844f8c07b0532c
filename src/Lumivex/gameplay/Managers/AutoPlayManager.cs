using Lumivex.Platform.Input;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Plays the level by itself: every due note is hit at its time and graded Perfect. Key A toggles it;
/// the first switch-on makes the rest of the play a cheat play, which stores nothing.
/// </summary>
public class AutoPlayManager : SceneSingleton<AutoPlayManager>
{
    public static bool IsEnabled { get; set; }

    protected override void Start()
    {
        if (Instance == this && LevelManager.HasPlayContext)
            IsEnabled = LevelManager.CurrentPlayContext.Mode.EnableAutoPlay;
    }

    protected override void Update()
    {
        if (Instance != this || !LevelManager.HasPlayContext)
            return;
        if (Engine?.Input.GetKeyDown(Key.A) == true)
            Toggle();
        if (IsEnabled)
            HitDueNotes(LevelManager.Instance?.JudgementLineControlsWithNotes, LevelManager.CurrentTime);
    }

    /// <summary>Flips auto play; switching it on marks the play as a cheat play for good.</summary>
    public static void Toggle()
    {
        if (!IsEnabled)
            LevelManager.CurrentPlayContext.Mode.EnableAutoPlay = true;
        IsEnabled = !IsEnabled;
    }

    public static void HitDueNotes(Controls.JudgementLineControl[]? lines, float now)
    {
        if (lines == null)
            return;
        foreach (var line in lines)
        {
            var notes = line.NoteControls;
            for (var i = 0; i < notes.Length; i++)
            {
                var note = notes[i];
                if (!note.IsHit && !note.IsJudged && note.HitTime <= now)
                    note.HitNote();
            }
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            IsEnabled = false;
    }
}
