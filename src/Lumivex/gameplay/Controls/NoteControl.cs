using System.Numerics;
using Lumivex.Gameplay.Managers;
using Lumivex.Gameplay.Models;
using Lumivex.Gameplay.Views;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Gameplay.Controls;

/// <summary>
/// One note of a play: measures its distance from its line, borrows a drawn instance from the note
/// pool while it is to be seen, places and fades it, and is graded once hit or missed.
/// </summary>
public abstract class NoteControl
{
    public const float RenderHeightLimit = 150f;

    /// <summary>How long after its time an untouched note is missed.</summary>
    public const float MissDelay = 0.2f;

    public readonly float[] ControlNoteValues = new float[4];
    public NoteData CurrentData;
    protected Node? _cachedInstanceTransform;
    public NoteView? NoteInstance;
    public HoldNoteView? NoteInstanceHold;
    public float StartDistance;
    public float EndDistance;
    public JudgementLineControl JudgementLineControl;
    public bool IsRegistered;
    public bool IsHit;
    public bool IsJudged;
    public Color TargetColor = Color.White;
    public bool ForceHidden;

    /// <summary>The note's place in its line's notes, kept by the line's window of notes to update.</summary>
    internal int WindowIndex = -1;

    /// <summary>When the note joined its line's candidates, counted over the play: the list's order.</summary>
    public long RegisterOrder;

    /// <summary>The play-clock time of the hit (the touch's own time for a finger's hit).</summary>
    protected float _hitTime = float.NaN;

    private static long _registrations;

    protected NoteControl(NoteData data, JudgementLineControl line)
    {
        CurrentData = data;
        JudgementLineControl = line;
        StartDistance = line.GetDistance(data.HitTime);
        EndDistance = line.GetDistance(data.HitTime + data.HoldTime);
    }

    public float HitTime => CurrentData.HitTime;
    public float HoldTime => CurrentData.HoldTime;

    protected static float Now => ProgressManager.NowTime;

    public void OnUpdate()
    {
        var height = CalculateNoteHeight();
        var endHeight = CalculateNoteEndHeight();
        if (NeedReturnNoteInstance(height, endHeight))
            ReturnNoteInstance();
        else if (NoteInstance == null)
            GetNoteInstance();
        if (NoteInstance != null)
        {
            JudgementLineControl.GetControlNoteValueByRef(height, ControlNoteValues);
            UpdateNoteMovement(height);
            UpdateNoteRender();
        }
        UpdateNoteRegister();
        UpdateNoteJudge();
        UpdateNoteMiss();
    }

    public virtual float CalculateNoteHeight() => (StartDistance - JudgementLineControl.NowDistance) * CurrentData.LocalSpeed;

    public virtual float CalculateNoteEndHeight() => (EndDistance - JudgementLineControl.NowDistance) * CurrentData.LocalSpeed;

    public virtual bool NeedReturnNoteInstance(float height, float endHeight) =>
        NoteHeightOutOfRange(height) || NoteHeightHiddenOfRange(height, endHeight) || NoteTimeOutOfRange() || ForceHidden;

    public bool NoteHeightOutOfRange(float height) =>
        height > RenderHeightLimit || Now < HitTime - CurrentData.VisibleTime || !JudgementLineControl.ConstantData.IsVisible;

    public virtual bool NoteHeightHiddenOfRange(float height, float endHeight)
    {
        if (height < 0 && Now < HitTime)
            return JudgementLineControl.ConstantData.IsCover;
        return IsJudged;
    }

    public bool NoteTimeOutOfRange() => Now > HitTime + HoldTime + MissDelay && (IsJudged || CurrentData.IsFake);

    public void GetNoteInstance()
    {
        var pool = NotePoolManager.Instance;
        var parent = JudgementLineControl.JudgementLineView?.NoteTransform;
        if (pool == null || parent == null)
            return;
        var instance = pool.PrepareNote(CurrentData.NoteType);
        if (instance.BaseTexture is { } renderer)
            renderer.Sprite = CurrentData.IsHighLighted ? instance.HighLightTex : instance.NormalTex;
        _cachedInstanceTransform = instance.Node;
        instance.Node.SetParent(parent, worldPositionStays: false);
        NoteInstance = instance;
        if (instance is HoldNoteView hold)
        {
            NoteInstanceHold = hold;
            if (hold.BodyTexture is { } body)
                body.Sprite = CurrentData.IsHighLighted ? hold.BodyHighLightTex : hold.BodyNormalTex;
        }
    }

    public void ReturnNoteInstance()
    {
        if (NoteInstance == null)
            return;
        NotePoolManager.Instance?.ReturnNote(CurrentData.NoteType, NoteInstance);
        NoteInstance = null;
        NoteInstanceHold = null;
        _cachedInstanceTransform = null;
    }

    /// <summary>Gives a borrowed instance back; true when there was one.</summary>
    public bool ForceReturnNoteInstance()
    {
        if (NoteInstance == null)
            return false;
        ReturnNoteInstance();
        return true;
    }

    public void UpdateNoteMovement(float height)
    {
        var node = _cachedInstanceTransform;
        if (node == null)
            return;
        var data = CurrentData;
        var direction = (float)(int)data.NoteDirection;
        var k = LevelManager.ScreenWidthDeltaClamped;
        node.LocalPosition = new Vector3(ControlNoteValues[1] * data.PositionXOffset * k, (height + data.PositionYOffset) * direction, 0);
        node.LocalRotation = data.NoteDirection == NoteDirection.Above
            ? Quaternion.Identity
            : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        if (ControlNoteValues[2] != 1f)
        {
            var world = node.Position;
            node.Position = new Vector3(world.X, world.Y * ControlNoteValues[2], world.Z);
        }
        var scale = LevelManager.NoteScale;
        node.LocalScale = new Vector3(ControlNoteValues[3] * scale * data.LocalScale, this is HoldControl ? 1f : scale, 1f);
    }

    public virtual void UpdateNoteRender()
    {
        float alpha;
        if (IsJudged)
        {
            alpha = 0f;
        }
        else
        {
            var end = HitTime + HoldTime;
            var now = Now;
            if (now <= end)
                alpha = CurrentData.LocalAlpha;
            else if (CurrentData.IsFake)
                alpha = 0f;
            else
                alpha = CurrentData.LocalAlpha * (Math.Clamp(0.2f - (now - end), 0f, 1f) / 0.2f);
            alpha = Math.Clamp(alpha, 0f, 1f);
        }
        TargetColor = new Color(1f, 1f, 1f, Math.Clamp(ControlNoteValues[0] * alpha, 0f, 1f));
        if (NoteInstance?.BaseTexture is { } renderer)
            renderer.Color = TargetColor;
    }

    /// <summary>A note still ahead becomes a touch candidate of its line.</summary>
    public void UpdateNoteRegister()
    {
        if (IsRegistered || CurrentData.IsFake || Now - HitTime >= 3f)
            return;
        IsRegistered = true;
        RegisterOrder = Interlocked.Increment(ref _registrations);
        JudgementLineControl.NearestNoteControls.Add(this);
    }

    /// <summary>Hits the note now (the auto player, the miss rule).</summary>
    public void HitNote() => HitNote(Now);

    /// <summary>Hits the note at a play-clock time; a tap and a hold head are graded at that time.</summary>
    public virtual void HitNote(float hitTime)
    {
        if (CurrentData.IsFake || IsHit)
            return;
        JudgementLineControl.NearestNoteControls.Remove(this);
        IsHit = true;
        _hitTime = hitTime;
        JudgementLineControl.WakeNote(this);
    }

    public virtual void JudgeNote(HitAccuracy acc, float hitOffset)
    {
        if (CurrentData.IsFake || IsJudged)
            return;
        if (acc is HitAccuracy.Perfect or HitAccuracy.Good)
        {
            HitFeedback.Sound(CurrentData.NoteType);
            ShowHitEffect(acc, CurrentData.PositionYOffset * (float)(int)CurrentData.NoteDirection);
        }
        ScoreManager.Instance?.AddScoreRecord(acc, hitOffset);
        IsJudged = true;
    }

    /// <summary>A hit effect at the note's place along its line.</summary>
    protected void ShowHitEffect(HitAccuracy acc, float y) =>
        HitFeedback.Effect(acc, JudgementLineControl.JudgementLineView, CurrentData.PositionXOffset * LevelManager.ScreenWidthDeltaClamped, y);

    /// <summary>An untouched tap, drag or flick is missed once its time has passed by <see cref="MissDelay"/>.</summary>
    public virtual void UpdateNoteMiss()
    {
        if (CurrentData.IsFake || IsHit || IsJudged || Now < HitTime + HoldTime + MissDelay)
            return;
        HitNote();
        _missPending = true;
    }

    private bool _missPending;

    /// <summary>The miss rule marked the note hit; its next judgement step enters the Miss.</summary>
    protected bool TakeMiss()
    {
        if (!_missPending)
            return false;
        _missPending = false;
        JudgeNote(HitAccuracy.Miss, 0f);
        return true;
    }

    public abstract void UpdateNoteJudge();

    public abstract HitAccuracy GetHitAccuracy(double hitTime, out float hitOffset);

    /// <summary>
    /// The offset of a hit (positive = late) and its size; false with auto play, which grades every
    /// note <c>Perfect</c> with offset 0.
    /// </summary>
    protected bool Measure(double hitTime, out float hitOffset, out float error)
    {
        hitOffset = 0f;
        error = 0f;
        if (AutoPlay)
            return false;
        hitOffset = (float)(hitTime - HitTime);
        error = MathF.Abs(hitOffset);
        return true;
    }

    /// <summary>The play's windows in seconds: perfect, good and bad.</summary>
    protected static (float Perfect, float Good, float Bad) Windows() => JudgementManager.CurrentWindows;

    protected static bool AutoPlay => AutoPlayManager.IsEnabled;

    /// <summary>Creates the control of a chart note by its type; unknown types play as taps.</summary>
    public static NoteControl Create(NoteData data, JudgementLineControl line) => data.NoteType switch
    {
        NoteType.Drag => new DragControl(data, line),
        NoteType.Hold => new HoldControl(data, line),
        NoteType.Flick => new FlickControl(data, line),
        _ => new TapControl(data, line),
    };
}

public class TapControl(NoteData data, JudgementLineControl line) : NoteControl(data, line)
{
    public override void UpdateNoteJudge()
    {
        if (TakeMiss() || !IsHit || IsJudged)
            return;
        var acc = GetHitAccuracy(float.IsNaN(_hitTime) ? Now : _hitTime, out var offset);
        JudgeNote(acc, offset);
    }

    public override HitAccuracy GetHitAccuracy(double hitTime, out float hitOffset)
    {
        if (!Measure(hitTime, out hitOffset, out var e))
            return HitAccuracy.Perfect;
        var (perfect, good, bad) = Windows();
        return e <= perfect ? HitAccuracy.Perfect : e <= good ? HitAccuracy.Good : e <= bad ? HitAccuracy.Bad : HitAccuracy.Miss;
    }
}

/// <summary>A drag or flick scores at its own time, however early it was taken.</summary>
public abstract class SlideNoteControl(NoteData data, JudgementLineControl line) : NoteControl(data, line)
{
    public override void UpdateNoteJudge()
    {
        if (TakeMiss() || !IsHit || IsJudged || Now < HitTime + HoldTime)
            return;
        var acc = GetHitAccuracy(Now, out var offset);
        JudgeNote(acc, offset);
    }

    public override HitAccuracy GetHitAccuracy(double hitTime, out float hitOffset)
    {
        if (!Measure(hitTime, out hitOffset, out var e))
            return HitAccuracy.Perfect;
        return e <= Windows().Bad ? HitAccuracy.Perfect : HitAccuracy.Miss;
    }
}

public class DragControl(NoteData data, JudgementLineControl line) : SlideNoteControl(data, line);

public class FlickControl(NoteData data, JudgementLineControl line) : SlideNoteControl(data, line);

public class HoldControl : NoteControl
{
    public const float HoldHeadMaxInterval = 0.2f;
    public const float HoldEndPreJudgeInterval = 0.2f;

    /// <summary>The longest release forgiven in the middle of a hold, seconds.</summary>
    public static float ReleaseIntervalTime = 0.04f;

    private bool _isHolding;
    private bool _isMissed;
    private float _lastEffectTime;
    private float _lastReleaseTime = float.PositiveInfinity;
    public HitAccuracy LastHitAccuracy;
    public float LastHitOffset;
    private bool _canJudgeToEnd;

    public HoldControl(NoteData data, JudgementLineControl line) : base(data, line)
    {
    }

    public bool IsMissed => _isMissed;

    /// <summary>A finger keeps the hold this frame; always under auto play.</summary>
    public bool IsHolding => _isHolding || AutoPlay;

    /// <summary>Set and cleared by touch judgement each frame.</summary>
    public void SetHolding(bool holding) => _isHolding = holding;

    /// <summary>The head is graded at the hit; its grade decides the whole hold.</summary>
    public override void HitNote(float hitTime)
    {
        if (CurrentData.IsFake || IsHit)
            return;
        base.HitNote(hitTime);
        _isHolding = true;
        if (!JudgementLineControl.JudgingHoldControls.Contains(this))
            JudgementLineControl.JudgingHoldControls.Add(this);
        var acc = GetHitAccuracy(hitTime, out var offset);
        if (acc != HitAccuracy.Miss)
            HitFeedback.Sound(NoteType.Hold);
        LastHitAccuracy = acc;
        LastHitOffset = offset;
    }

    /// <summary>No sound or effect at the end: the head sounded, the effects came while held.</summary>
    public override void JudgeNote(HitAccuracy acc, float hitOffset)
    {
        if (CurrentData.IsFake || IsJudged)
            return;
        JudgementLineControl.JudgingHoldControls.Remove(this);
        ScoreManager.Instance?.AddScoreRecord(acc, hitOffset);
        IsJudged = true;
    }

    public override float CalculateNoteHeight() => Now > HitTime ? 0f : base.CalculateNoteHeight();

    public override float CalculateNoteEndHeight() => Now > HitTime ? 0f : base.CalculateNoteEndHeight();

    // the whole hold is behind the line before its time
    public override bool NoteHeightHiddenOfRange(float height, float endHeight) =>
        height < 0 && endHeight < 0 && Now < HitTime && JudgementLineControl.ConstantData.IsCover;

    public override void UpdateNoteMiss()
    {
    }

    public override void UpdateNoteJudge()
    {
        var now = Now;
        var end = HitTime + HoldTime;
        if (!IsHit)
        {
            if (IsJudged || now - HitTime < HoldHeadMaxInterval)
                return;
            if (AutoPlay)
            {
                if (now >= end - HoldEndPreJudgeInterval)
                    JudgeNote(HitAccuracy.Perfect, HoldTime);
                return;
            }
            _isMissed = true;
            JudgeNote(HitAccuracy.Miss, 0f);
            return;
        }
        if (IsJudged)
            return;
        if (now >= end - HoldEndPreJudgeInterval)
            _canJudgeToEnd = true;
        if (now >= end)
        {
            JudgeNote(LastHitAccuracy, LastHitOffset);
            return;
        }
        _lastReleaseTime = IsHolding ? float.PositiveInfinity : MathF.Min(now, _lastReleaseTime);
        if (!_canJudgeToEnd && now - _lastReleaseTime >= ReleaseIntervalTime)
        {
            _isMissed = true;
            JudgeNote(HitAccuracy.Miss, 0f);
        }
    }

    /// <summary>While held, an effect of the head's grade every half beat on a fixed grid.</summary>
    public void UpdateHoldEffect()
    {
        var now = Now;
        // a hold hit early shows its effects from the hit on; only a judged hold waits for its time
        if (!IsHit || !IsHolding || _isMissed || now >= HitTime + HoldTime || (IsJudged && now < HitTime))
            return;
        var bpm = JudgementLineControl.NowBpm;
        if (!(bpm > 0f))
            return;
        var interval = 30f / bpm;
        if (now < _lastEffectTime + interval)
            return;
        ShowHitEffect(LastHitAccuracy, 0f);
        _lastEffectTime = _lastEffectTime <= 0f ? now : _lastEffectTime + interval;
    }

    public override HitAccuracy GetHitAccuracy(double hitTime, out float hitOffset)
    {
        if (!Measure(hitTime, out hitOffset, out var e))
            return HitAccuracy.Perfect;
        var (perfect, _, bad) = Windows();
        return e <= perfect ? HitAccuracy.Perfect : e <= bad ? HitAccuracy.Good : HitAccuracy.Miss;
    }

    public override void UpdateNoteRender()
    {
        base.UpdateNoteRender();
        var a = ControlNoteValues[0] * CurrentData.LocalAlpha;
        TargetColor = _isMissed && !CurrentData.IsFake
            ? new Color(0.75f, 0.75f, 0.75f, a * 0.75f)
            : new Color(1f, 1f, 1f, a);
        UpdateHoldBody();
        UpdateHoldEffect();
    }

    /// <summary>Stretches the body to the hold's remaining length and shows head, body and end by time.</summary>
    public void UpdateHoldBody()
    {
        var view = NoteInstanceHold;
        if (view == null)
            return;
        var now = Now;
        float size;
        if (now > HitTime + HoldTime)
        {
            size = 0f;
        }
        else
        {
            var from = now <= HitTime ? StartDistance : JudgementLineControl.NowDistance;
            size = MathF.Max(0f, (EndDistance - from) * CurrentData.LocalSpeed * 0.425f);
        }
        if (view.HoldBodyTransform is { } body)
            body.LocalScale = new Vector3(1f, size, 1f);
        if (view.EndTexture is { } end)
        {
            end.Node.LocalPosition = new Vector3(0f, size * 2.25f, 0f);
            end.Node.SetActive(now <= HitTime + HoldTime);
            end.Color = TargetColor;
        }
        if (view.HeadTexture is { } head)
        {
            head.Node.SetActive(now <= HitTime);
            head.Color = TargetColor;
        }
        if (view.BodyTexture is { } bodyImage)
        {
            bodyImage.Node.SetActive(size > 0f);
            bodyImage.Color = TargetColor;
        }
    }
}
