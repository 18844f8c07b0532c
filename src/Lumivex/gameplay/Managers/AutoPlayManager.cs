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

    private readonly AutoPlayCursor _cursor = new();

    /// <summary>Hits every note of the lines that is due at <paramref name="now"/>; only the notes that came due cost anything.</summary>
    public void HitDueNotes(Controls.JudgementLineControl[]? lines, float now) => _cursor.HitDueNotes(lines, now);

    protected override void OnDestroy()
    {
        if (Instance == this)
            IsEnabled = false;
    }
}

/// <summary>
/// Each line's notes in time order and how many of them have come due. A note is looked at once, when
/// its time comes: it is hit then, or it is already hit, judged or fake, and none of those ever goes back,
/// so a note behind the cursor has nothing left for the auto player, even after the clock goes back.
/// </summary>
public sealed class AutoPlayCursor
{
    private Controls.JudgementLineControl[]? _lines;
    private Controls.NoteControl[][] _notes = [];
    private float[][] _times = [];
    private int[][] _order = [];
    private int[] _next = [];

    public void HitDueNotes(Controls.JudgementLineControl[]? lines, float now)
    {
        if (lines == null)
            return;
        if (!ReferenceEquals(lines, _lines))
            Reset(lines);
        for (var l = 0; l < lines.Length; l++)
        {
            var notes = lines[l].NoteControls;
            if (!ReferenceEquals(notes, _notes[l]))
                Index(l, notes);
            var times = _times[l];
            var order = _order[l];
            var next = _next[l];
            while (next < times.Length && times[next] <= now)
            {
                var note = notes[order[next++]];
                if (!note.IsHit && !note.IsJudged && note.HitTime <= now)
                    note.HitNote();
            }
            _next[l] = next;
        }
    }

    private void Reset(Controls.JudgementLineControl[] lines)
    {
        _lines = lines;
        _notes = new Controls.NoteControl[lines.Length][];
        _times = new float[lines.Length][];
        _order = new int[lines.Length][];
        _next = new int[lines.Length];
    }

    // by hit time, chart order among equal times; a note without a time never comes due
    private void Index(int line, Controls.NoteControl[] notes)
    {
        var times = new float[notes.Length];
        var order = new int[notes.Length];
        for (var i = 0; i < notes.Length; i++)
        {
            var t = notes[i].HitTime;
            times[i] = float.IsNaN(t) ? float.PositiveInfinity : t;
            order[i] = i;
        }
        var keys = (float[])times.Clone();
        Array.Sort(order, (a, b) =>
        {
            var c = keys[a].CompareTo(keys[b]);
            return c != 0 ? c : a.CompareTo(b);
        });
        for (var i = 0; i < order.Length; i++)
            times[i] = keys[order[i]];
        _notes[line] = notes;
        _times[line] = times;
        _order[line] = order;
        _next[line] = 0;
    }
}
