using System.Globalization;
using System.Numerics;
using Lumivex.Core.Models.Schemas;
using Lumivex.Core.Parameters;
using Lumivex.Gameplay.Controls;
using Lumivex.Gameplay.Models;
using Lumivex.Global.Configuration;
using Lumivex.Platform.Diagnostics;
using Lumivex.Platform.Input;
using Lumivex.Platform.Rendering;
using Lumivex.Utilities;

namespace Lumivex.Gameplay.Managers;

/// <summary>
/// Turns the frame's touches into hits: up to 20 fingers, for each the nearest note it can take on
/// every line in each of three slots (tap or hold, drag, flick), and the holding state of holds under way.
/// </summary>
public class JudgementManager : SceneSingleton<JudgementManager>
{
    public const int FingerSlotCount = 20;

    /// <summary>Largest judgement window a preference may ask for, milliseconds.</summary>
    public const int MaxJudgementRange = 500;

    public const int FallbackPerfectRange = 80;
    public const int FallbackGoodRange = 160;

    public const string WindowsRefusedFormat =
        "judgement windows {0}/{1} ms of the play preference are not usable (1 <= perfect <= good <= 500); using 80/160 ms";

    /// <summary>A tap or hold and a flick this close in time are both taken by one finger.</summary>
    public const float SameTimeInterval = 0.001f;

    // margin of the time index's prefilter; the exact window test follows it
    private const float IndexMargin = 0.002f;

    public static float NormalNoteJudgementSize;
    public static float DragNoteJudgementSize;
    public static float HoldNoteJudgementSize;

    public FingerControl[] FingerControls = [];
    public int UsableFingerCount;
    public float PerfectRange = FallbackPerfectRange * 0.001f;
    public float GoodRange = FallbackGoodRange * 0.001f;
    public float BadRange = SchemasParameters.BadRangeFactor * FallbackGoodRange * 0.001f;

    /// <summary>False: every finger scans each line's whole candidate list, as the index must reproduce.</summary>
    public bool UseTimeIndex = true;

    private JudgementLineControl[]? _lines;
    private float _time;
    private PlayClock? _touchClock;
    private float _frameNow;
    private float _timeScale = 1f;
    private float _scaleXFactor = 1f;
    private readonly NoteControl?[] _collectedNotes = new NoteControl?[3];
    private readonly float[] _collectedTimes = new float[3];
    private LineIndex[] _indexes = [];
    private Matrix4x4[] _lineInverse = [];

    static JudgementManager()
    {
        var tuning = TuningOrDefault();
        NormalNoteJudgementSize = tuning.NormalNoteJudgementSize;
        DragNoteJudgementSize = tuning.DragNoteJudgementSize;
        HoldNoteJudgementSize = tuning.HoldNoteJudgementSize;
        FingerControl.MinFlickSpeed = tuning.MinFlickSpeed;
        HoldControl.ReleaseIntervalTime = tuning.HoldMidReleaseIntervalTime;
    }

    internal static Lumivex.Global.Configuration.Data.GameplayConfiguration TuningOrDefault()
    {
        try
        {
            // the cache loads itself from the registry on first use: never let it do so from one without
            // the configuration manager, which would break it for the rest of the run
            var resolver = GameApplication.DependencyResolverOrNull;
            if (resolver != null && !resolver.ContainsImplementation(typeof(Lumivex.Global.Configuration.Manager.IConfigurationManager)))
                return new();
            return GlobalConfigurationCache.Gameplay ?? new();
        }
        catch (Exception e)
        {
            EngineDebug.LogWarning("gameplay tuning not readable, using the defaults: " + e.Message);
            return new();
        }
    }

    /// <summary>The windows of the running play, seconds: the live manager's, else the context's preference.</summary>
    public static (float Perfect, float Good, float Bad) CurrentWindows
    {
        get
        {
            if (Instance is { } m)
                return (m.PerfectRange, m.GoodRange, m.BadRange);
            var preference = LevelManager.HasPlayContext ? LevelManager.CurrentPlayContext.Preference : null;
            return WindowsFor(preference, out _);
        }
    }

    /// <summary>
    /// The windows a preference asks for, in seconds (bad = 1.125 × good). A preference that came from
    /// storage or the network with 1 ≤ perfect ≤ good ≤ 500 ms not holding gets 80/160 ms and a reason.
    /// </summary>
    public static (float Perfect, float Good, float Bad) WindowsFor(PlayerPreferenceModel? preference, out string? refused)
    {
        refused = null;
        var perfect = preference?.PerfectJudgementRange ?? FallbackPerfectRange;
        var good = preference?.GoodJudgementRange ?? FallbackGoodRange;
        if (perfect < 1 || perfect > good || good > MaxJudgementRange)
        {
            refused = string.Format(CultureInfo.InvariantCulture, WindowsRefusedFormat, perfect, good);
            perfect = FallbackPerfectRange;
            good = FallbackGoodRange;
        }
        return (perfect / 1000f, good / 1000f, SchemasParameters.BadRangeFactor * good / 1000f);
    }

    protected override void OnCreated()
    {
        if (Instance != this)
            return;
        var preference = LevelManager.HasPlayContext ? LevelManager.CurrentPlayContext.Preference : null;
        (PerfectRange, GoodRange, BadRange) = WindowsFor(preference, out var refused);
        if (refused != null)
            EngineDebug.LogWarning(refused);
        var rate = Engine?.Device.TargetFrameRate ?? 60;
        FingerControls = new FingerControl[FingerSlotCount];
        for (var i = 0; i < FingerControls.Length; i++)
            FingerControls[i] = new FingerControl(rate);
    }

    protected override void Update()
    {
        if (Instance != this)
            return;
        var engine = Engine;
        if (engine == null)
            return;
        var playing = StateManager.IsPlaying && LevelManager.HasPlayContext && !LevelManager.CurrentPlayContext.Mode.IsCheatMode;
        var camera = LevelManager.GameCamera?.Camera;
        var time = engine.Time;
        var clock = ProgressManager.Instance?.Clock;
        if (clock is { HostClock: not null })
        {
            RunFrame(LevelManager.Instance?.JudgementLineControlsWithNotes, clock, playing,
                engine.Input.Touches, time.FrameTimestampNs, time.UnscaledDeltaTime, camera);
            return;
        }
        RunFrame(LevelManager.Instance?.JudgementLineControlsWithNotes, ProgressManager.NowTime, playing,
            engine.Input.Touches, time.FrameTimestampNs, time.UnscaledDeltaTime, clock?.TimeScale ?? 1f, camera);
    }

    /// <summary>
    /// One frame of judgement without a clock to ask: the clock read <paramref name="now"/> at the frame's
    /// start, and a touch's time is that less the event's age within the frame, at the clock's speed.
    /// </summary>
    public void RunFrame(JudgementLineControl[]? lines, float now, bool playing, IReadOnlyList<Touch> touches,
        ulong frameTimestampNs, float frameDelta, float timeScale, Camera? camera)
    {
        _touchClock = null;
        _frameNow = now;
        _timeScale = timeScale;
        RunFrame(lines, playing, touches, frameTimestampNs, frameDelta, camera);
    }

    /// <summary>
    /// One frame of judgement: each touch is placed on the play clock at its own event timestamp, so its
    /// judged offset does not depend on where the frame falls.
    /// </summary>
    public void RunFrame(JudgementLineControl[]? lines, PlayClock clock, bool playing, IReadOnlyList<Touch> touches,
        ulong frameTimestampNs, float frameDelta, Camera? camera)
    {
        _touchClock = clock;
        _frameNow = clock.ValueAtHostTime(frameTimestampNs);
        _timeScale = clock.TimeScale;
        RunFrame(lines, playing, touches, frameTimestampNs, frameDelta, camera);
    }

    private void RunFrame(JudgementLineControl[]? lines, bool playing, IReadOnlyList<Touch> touches,
        ulong frameTimestampNs, float frameDelta, Camera? camera)
    {
        _scaleXFactor = LevelManager.ScreenWidthDeltaClamped > 0f ? LevelManager.ScreenWidthDeltaClamped : 1f;
        if (_lines == null && lines is { Length: > 0 })
            UseLines(lines);
        _time = _frameNow;
        if (!playing || _lines == null)
        {
            FreeLiftedSlots(touches);
            return;
        }
        ResetHolding();
        // the candidate window reaches back to the oldest touch of the frame
        var earliest = _time;
        for (var i = 0; i < touches.Count; i++)
            earliest = MathF.Min(earliest, TouchTimeOf(touches[i], frameTimestampNs, frameDelta));
        PrepareLines(MathF.Max(frameDelta * _timeScale, _time - earliest));
        UsableFingerCount = touches.Count;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var finger = FindSlot(touch);
            if (finger == null)
                continue; // more fingers than slots: never judged
            var delta = frameDelta;
            if (touch.Phase != TouchPhase.Began && finger.LastTimestampNs != 0 && touch.TimestampNs > finger.LastTimestampNs)
            {
                var sinceLast = (touch.TimestampNs - finger.LastTimestampNs) / 1e9f;
                if (sinceLast <= 0.5f)
                    delta = MathF.Max(sinceLast, 0.001f);
            }
            finger.LastTimestampNs = touch.TimestampNs;
            finger.TouchTime = TouchTimeOf(touch, frameTimestampNs, frameDelta);
            finger.UpdateFinger(touch, delta, camera);
            JudgeFinger(finger);
        }
    }

    // the play clock at the touch's own timestamp
    private float TouchTimeOf(Touch touch, ulong frameTimestampNs, float frameDelta)
    {
        if (_touchClock != null)
            return _touchClock.ValueAtHostTime(touch.TimestampNs);
        var age = frameTimestampNs >= touch.TimestampNs ? (frameTimestampNs - touch.TimestampNs) / 1e9f : 0f;
        return _frameNow - Math.Clamp(age, 0f, frameDelta) * _timeScale;
    }

    // a finger lifted while nothing is judged (the pause) would otherwise keep its slot for the rest of the play
    private void FreeLiftedSlots(IReadOnlyList<Touch> touches)
    {
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            if (touch.Phase is not (TouchPhase.Ended or TouchPhase.Canceled))
                continue;
            var slot = FindSlot(touch);
            if (slot != null)
            {
                slot.CanBeReplaced = true;
                slot.NowTouchPhase = touch.Phase;
            }
        }
    }

    /// <summary>Takes the lines that own notes (once) and builds their time indexes.</summary>
    public void UseLines(JudgementLineControl[] lines)
    {
        _lines = lines;
        _indexes = new LineIndex[lines.Length];
        _lineInverse = new Matrix4x4[lines.Length];
        for (var i = 0; i < lines.Length; i++)
            _indexes[i] = new LineIndex(lines[i].NoteControls);
    }

    /// <summary>Creates the finger slots without a scene (benchmarks, tests).</summary>
    public void CreateSlotsForTests(int frameRate = 60)
    {
        FingerControls = new FingerControl[FingerSlotCount];
        for (var i = 0; i < FingerControls.Length; i++)
            FingerControls[i] = new FingerControl(frameRate);
    }

    private FingerControl? FindSlot(Touch touch)
    {
        var slots = FingerControls;
        if (touch.Phase == TouchPhase.Began)
        {
            for (var i = slots.Length - 1; i >= 0; i--)
                if (slots[i].CanBeReplaced)
                    return slots[i];
            return null;
        }
        for (var i = slots.Length - 1; i >= 0; i--)
            if (slots[i].FingerId == touch.FingerId && !slots[i].CanBeReplaced)
                return slots[i];
        return null;
    }

    // a hold counts as held only in frames in which a finger keeps it
    private void ResetHolding()
    {
        var lines = _lines!;
        for (var l = 0; l < lines.Length; l++)
        {
            var holds = lines[l].JudgingHoldControls;
            for (var i = 0; i < holds.Count; i++)
                if (!holds[i].IsJudged)
                    holds[i].SetHolding(false);
        }
    }

    private void PrepareLines(float maxAge)
    {
        var lines = _lines!;
        var from = _time - maxAge - GoodRange - IndexMargin;
        var to = _time + BadRange + IndexMargin;
        for (var l = 0; l < lines.Length; l++)
        {
            var node = lines[l].JudgementLineView?.Node;
            _lineInverse[l] = node == null ? Matrix4x4.Identity : node.WorldToLocalMatrix;
            if (UseTimeIndex)
                _indexes[l].Window(from, to);
        }
    }

    public static float GetDeltaTime(NoteControl note, float time) => note.HitTime - time;

    public static float GetNoteJudgeDistanceX(NoteControl note, float x) => MathF.Abs(note.CurrentData.PositionXOffset - x);

    public bool IsInTime(NoteControl note, float time)
    {
        var delta = GetDeltaTime(note, time);
        return -GoodRange <= delta && delta <= BadRange;
    }

    public static bool IsInJudge(NoteControl note, float x) => GetNoteJudgeDistanceX(note, x) <= NormalNoteJudgementSize;

    public static bool IsInDragJudge(NoteControl note, float x) => GetNoteJudgeDistanceX(note, x) <= DragNoteJudgementSize;

    public static bool IsInHoldRange(NoteControl note, float x) => GetNoteJudgeDistanceX(note, x) <= HoldNoteJudgementSize;

    private void JudgeFinger(FingerControl finger)
    {
        var time = finger.TouchTime;
        for (var s = 0; s < 3; s++)
        {
            _collectedNotes[s] = null;
            _collectedTimes[s] = float.PositiveInfinity;
        }
        var lines = _lines!;
        var world = finger.WorldPosition;
        var released = finger.NowTouchPhase is TouchPhase.Ended or TouchPhase.Canceled;
        for (var l = 0; l < lines.Length; l++)
        {
            var line = lines[l];
            var x = Vector3.Transform(new Vector3(world, 0f), _lineInverse[l]).X / _scaleXFactor;
            if (!released)
            {
                var holds = line.JudgingHoldControls;
                for (var i = 0; i < holds.Count; i++)
                    if (IsInHoldRange(holds[i], x))
                        holds[i].SetHolding(true);
            }
            if (UseTimeIndex)
                CollectIndexed(_indexes[l], x, time);
            else
                CollectPlain(line, x, time);
        }

        if (_collectedNotes[1] is { } drag)
            FingerJudge(finger, drag);
        var tap = _collectedNotes[0];
        var flick = _collectedNotes[2];
        if (tap != null && flick != null)
        {
            if (MathF.Abs(tap.HitTime - flick.HitTime) < SameTimeInterval)
            {
                FingerJudge(finger, tap);
                FingerJudge(finger, flick);
            }
            else
            {
                FingerJudge(finger, tap.HitTime < flick.HitTime ? tap : flick);
            }
        }
        else if (tap != null)
        {
            FingerJudge(finger, tap);
        }
        else if (flick != null)
        {
            FingerJudge(finger, flick);
        }
    }

    /// <summary>The three slots one finger would fill this frame (for the index's equivalence test).</summary>
    public (NoteControl? TapOrHold, NoteControl? Drag, NoteControl? Flick) Collect(Vector2 world, float time)
    {
        for (var s = 0; s < 3; s++)
        {
            _collectedNotes[s] = null;
            _collectedTimes[s] = float.PositiveInfinity;
        }
        var lines = _lines!;
        for (var l = 0; l < lines.Length; l++)
        {
            var x = Vector3.Transform(new Vector3(world, 0f), _lineInverse[l]).X / _scaleXFactor;
            if (UseTimeIndex)
                CollectIndexed(_indexes[l], x, time);
            else
                CollectPlain(lines[l], x, time);
        }
        return (_collectedNotes[0], _collectedNotes[1], _collectedNotes[2]);
    }

    /// <summary>Sets the frame's clock and line placements as <see cref="RunFrame"/> does, without touches.</summary>
    public void PrepareFrame(float now, float maxAge = 0f)
    {
        _time = now;
        _scaleXFactor = LevelManager.ScreenWidthDeltaClamped > 0f ? LevelManager.ScreenWidthDeltaClamped : 1f;
        PrepareLines(maxAge);
    }

    private static int SlotOf(NoteControl note) => note.CurrentData.NoteType switch
    {
        NoteType.Tap or NoteType.Hold => 0,
        NoteType.Drag => 1,
        NoteType.Flick => 2,
        _ => throw new ArgumentOutOfRangeException(nameof(note), note.CurrentData.NoteType, "note type outside 0..3"),
    };

    private float SizeOf(int slot) => slot == 1 ? DragNoteJudgementSize : NormalNoteJudgementSize;

    // every candidate, last to first: the earliest hit time wins, and of equal times the one offered last
    private void CollectPlain(JudgementLineControl line, float x, float time)
    {
        var candidates = line.NearestNoteControls;
        for (var i = candidates.Count - 1; i >= 0; i--)
        {
            var note = candidates[i];
            var slot = SlotOf(note);
            if (_collectedTimes[slot] >= note.HitTime
                && GetNoteJudgeDistanceX(note, x) <= SizeOf(slot)
                && IsInTime(note, time)
                && !note.IsHit && !note.IsJudged)
            {
                _collectedNotes[slot] = note;
                _collectedTimes[slot] = note.HitTime;
            }
        }
    }

    // the same choice from the line's notes near now, in time order: per slot the first qualifying note,
    // of equal times the one registered first (the front of the candidate list)
    private void CollectIndexed(LineIndex index, float x, float time)
    {
        var notes = index.Notes;
        var best0 = (NoteControl?)null;
        var best1 = (NoteControl?)null;
        var best2 = (NoteControl?)null;
        var found = 0;
        for (var i = index.From; i < index.To; i++)
        {
            var note = notes[i];
            if (found == 7 && note.HitTime > MathF.Max(best0!.HitTime, MathF.Max(best1!.HitTime, best2!.HitTime)))
                break;
            if (!note.IsRegistered || note.IsHit || note.IsJudged || !IsInTime(note, time))
                continue;
            var slot = SlotOf(note);
            var bit = 1 << slot;
            ref var best = ref slot == 0 ? ref best0 : ref slot == 1 ? ref best1 : ref best2;
            if ((found & bit) != 0)
            {
                // a later time closes the slot; an equal time may have registered earlier
                if (note.HitTime > best!.HitTime)
                {
                    continue;
                }
                if (note.RegisterOrder < best.RegisterOrder && GetNoteJudgeDistanceX(note, x) <= SizeOf(slot))
                    best = note;
                continue;
            }
            if (GetNoteJudgeDistanceX(note, x) > SizeOf(slot))
                continue;
            best = note;
            found |= bit;
        }
        Offer(0, best0);
        Offer(1, best1);
        Offer(2, best2);
    }

    private void Offer(int slot, NoteControl? note)
    {
        if (note == null || _collectedTimes[slot] < note.HitTime)
            return;
        _collectedNotes[slot] = note;
        _collectedTimes[slot] = note.HitTime;
    }

    private static void FingerJudge(FingerControl finger, NoteControl note)
    {
        switch (note.CurrentData.NoteType)
        {
            case NoteType.Flick:
                if (!finger.IsFlicked)
                    return;
                finger.UseFlick();
                break;
            case NoteType.Drag:
                break;
            default:
                if (finger.NowTouchPhase != TouchPhase.Began)
                    return;
                break;
        }
        note.HitNote(finger.TouchTime);
    }

    /// <summary>A line's notes ordered by hit time (chart order among equal times), and this frame's window of them.</summary>
    internal sealed class LineIndex
    {
        public readonly NoteControl[] Notes;
        private readonly float[] _times;
        public int From;
        public int To;

        public LineIndex(NoteControl[] notes)
        {
            Notes = notes.Where(n => !float.IsNaN(n.HitTime)).Select((n, i) => (n, i))
                .OrderBy(p => p.n.HitTime).ThenBy(p => p.i).Select(p => p.n).ToArray();
            _times = Array.ConvertAll(Notes, n => n.HitTime);
        }

        public void Window(float from, float to)
        {
            From = FirstAfter(from, inclusive: true);
            To = Math.Max(From, FirstAfter(to, inclusive: false));
        }

        // the first index whose time is at least (inclusive) or above the value
        private int FirstAfter(float value, bool inclusive)
        {
            int lo = 0, hi = _times.Length;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (inclusive ? _times[mid] < value : _times[mid] <= value)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            return lo;
        }
    }
}
