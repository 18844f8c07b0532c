namespace Lumivex.Gameplay.Controls;

/// <summary>
/// The notes of one line that can change in a frame, kept in chart order. A note leaves the window when
/// an update of it could change nothing (<see cref="IsDormant"/>): it has no instance, is registered (or
/// never can be), is not waiting for its grade, and is either farther than the drawing limit before its
/// time or past its time and judged or fake. Far notes come back as the line's distance reaches them or
/// their time comes (two sorted cursors), hit notes through <see cref="Wake"/>; a clock moved back
/// builds the window again.
/// </summary>
internal sealed class NoteWindow
{
    private NoteControl[]? _built;
    // per note, by chart index: the distance from which its height can be within the drawing limit
    private float[] _reachOf = [];
    // per note, by chart index, so a rebuild reads packed arrays: hit time, end of the miss delay, fake
    private float[] _hitOf = [];
    private float[] _expiryOf = [];
    private bool[] _fakeOf = [];
    // the flags a note had when it left the window: they cannot change until it is updated or hit again
    private bool[] _registeredWhenLeft = [];
    private bool[] _judgedWhenLeft = [];
    private bool[] _queued = [];
    private int[] _byReach = [];
    private float[] _reach = [];
    private int[] _byTime = [];
    private float[] _time = [];
    private int _reachCursor;
    private int _timeCursor;
    private float _lastNow = float.NegativeInfinity;
    private List<int> _live = new(64);
    private List<int> _next = new(64);
    private readonly List<int> _woken = new(16);

    /// <summary>Notes in the window after the last update.</summary>
    public int Count => _live.Count;

    /// <summary>Updates the notes that can change; returns how many were updated.</summary>
    public int Update(NoteControl[] notes, float now, float distance)
    {
        if (!ReferenceEquals(_built, notes) || now < _lastNow)
            Rebuild(notes, now, distance);
        else
            Advance(now, distance);
        _lastNow = now;
        MergeWoken();

        var live = _live;
        var kept = 0;
        var count = live.Count;
        for (var i = 0; i < count; i++)
        {
            var index = live[i];
            var note = notes[index];
            note.OnUpdate();
            if (IsDormant(index, note, now, distance))
            {
                _queued[index] = false;
                _registeredWhenLeft[index] = note.IsRegistered;
                _judgedWhenLeft[index] = note.IsJudged;
                continue;
            }
            live[kept++] = index;
        }
        live.RemoveRange(kept, count - kept);
        return count;
    }

    public void Wake(NoteControl[] notes, NoteControl note)
    {
        if (!ReferenceEquals(_built, notes))
            return; // not built yet: every note is updated at the first frame
        var index = note.WindowIndex;
        if ((uint)index >= (uint)notes.Length || !ReferenceEquals(notes[index], note) || _queued[index])
            return;
        _queued[index] = true;
        _woken.Add(index);
    }

    /// <summary>
    /// An update of the note now could change nothing, and nothing changes that until it is woken: the
    /// note's own rules (registration, <see cref="NoteControl.NoteTimeOutOfRange"/>, the drawing limit)
    /// over the times kept for it.
    /// </summary>
    private bool IsDormant(int index, NoteControl note, float now, float distance)
    {
        if (note.NoteInstance != null || (note.IsHit && !note.IsJudged))
            return false;
        var fake = _fakeOf[index];
        var hit = _hitOf[index];
        if (!note.IsRegistered && !fake && now - hit < 3f)
            return false;
        if (now > _expiryOf[index] && (note.IsJudged || fake))
            return true;
        return now < hit && _reachOf[index] > distance;
    }

    // the same rules for a note out of the window, from the flags it left with (no note object read)
    private bool StaysDormant(int index, float now, float distance)
    {
        var fake = _fakeOf[index];
        var hit = _hitOf[index];
        if (!_registeredWhenLeft[index] && !fake && now - hit < 3f)
            return false;
        if (now > _expiryOf[index] && (_judgedWhenLeft[index] || fake))
            return true;
        return now < hit && _reachOf[index] > distance;
    }

    /// <summary>
    /// The line distance above which the note is surely more than the drawing limit away; −∞ for notes
    /// whose height does not grow with the distance ahead (speed 0 or below), which are never left out.
    /// </summary>
    internal static float ReachOf(NoteControl note)
    {
        var speed = note.CurrentData.LocalSpeed;
        var start = note.StartDistance;
        if (!(speed > 0f) || !float.IsFinite(start))
            return float.NegativeInfinity;
        var limit = NoteControl.RenderHeightLimit / speed;
        if (!float.IsFinite(limit))
            return float.NegativeInfinity;
        // a margin over float rounding: leaving a note in costs an update, leaving it out wrongly a frame
        return start - limit - 1e-3f * (1f + MathF.Abs(start) + limit);
    }

    private void Rebuild(NoteControl[] notes, float now, float distance)
    {
        var first = _lastNow == float.NegativeInfinity;
        if (!ReferenceEquals(_built, notes))
        {
            first = true;
            _built = notes;
            var n = notes.Length;
            _reachOf = new float[n];
            _hitOf = new float[n];
            _expiryOf = new float[n];
            _fakeOf = new bool[n];
            _registeredWhenLeft = new bool[n];
            _judgedWhenLeft = new bool[n];
            _queued = new bool[n];
            _byReach = new int[n];
            _reach = new float[n];
            _byTime = new int[n];
            _time = new float[n];
            for (var i = 0; i < n; i++)
            {
                var note = notes[i];
                note.WindowIndex = i;
                _reachOf[i] = _reach[i] = ReachOf(note);
                _hitOf[i] = note.HitTime;
                _expiryOf[i] = note.HitTime + note.HoldTime + NoteControl.MissDelay; // as the note sums it
                _fakeOf[i] = note.CurrentData.IsFake;
                _byReach[i] = _byTime[i] = i;
                var t = notes[i].HitTime;
                _time[i] = float.IsNaN(t) ? float.NegativeInfinity : t;
            }
            Array.Sort(_reach, _byReach);
            Array.Sort(_time, _byTime);
        }
        _reachCursor = CountAtOrBelow(_reach, distance);
        _timeCursor = CountAtOrBelow(_time, now);
        _live.Clear();
        _woken.Clear();
        for (var i = 0; i < notes.Length; i++)
        {
            // the first frame updates every note (all register); later, notes in the window or woken stay,
            // and the others come back when their rules let them change at the new time
            var take = first || _queued[i] || !StaysDormant(i, now, distance);
            _queued[i] = take;
            if (take)
                _live.Add(i);
        }
    }

    private void Advance(float now, float distance)
    {
        while (_timeCursor < _time.Length && _time[_timeCursor] <= now)
            Enqueue(_byTime[_timeCursor++]);
        while (_reachCursor < _reach.Length && _reach[_reachCursor] <= distance)
            Enqueue(_byReach[_reachCursor++]);
        // the distance may go back (negative speeds): notes behind the cursor only get farther
        while (_reachCursor > 0 && _reach[_reachCursor - 1] > distance)
            _reachCursor--;
    }

    private void Enqueue(int index)
    {
        if (_queued[index])
            return;
        _queued[index] = true;
        _woken.Add(index);
    }

    // woken notes join the window in chart order, so notes borrow instances in the same order as ever
    private void MergeWoken()
    {
        if (_woken.Count == 0)
            return;
        _woken.Sort();
        var next = _next;
        next.Clear();
        int a = 0, b = 0;
        while (a < _live.Count && b < _woken.Count)
            next.Add(_live[a] < _woken[b] ? _live[a++] : _woken[b++]);
        while (a < _live.Count)
            next.Add(_live[a++]);
        while (b < _woken.Count)
            next.Add(_woken[b++]);
        _woken.Clear();
        (_live, _next) = (next, _live);
    }

    private static int CountAtOrBelow(float[] sorted, float value)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (sorted[mid] <= value)
                lo = mid + 1;
            else
                hi = mid;
        }
        return lo;
    }
}
