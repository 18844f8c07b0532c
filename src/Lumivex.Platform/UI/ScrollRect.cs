/*
 * Moves a content rectangle inside a view in response to dragging, the wheel, code and leftover
 * speed, and separately fits a rectangle to the device's safe area. The pointer handlers of
 * ScrollRect measure with UpdateBounds, work out a new anchored position, correct it with
 * CalculateOffset and write it through SetContentAnchoredPosition. LateUpdate then adds coasting
 * and spring-back, samples the drag speed and raises OnValueChanged if the position has changed.
 * The cached bounds hold only for the position they were measured at, so measuring comes before
 * correcting. SafeArea works alone and compares the screen with its last fit in Update.
 */
using System.Numerics;
using Lumivex.Platform.Rendering;
using Lumivex.Platform.Scenes;

namespace Lumivex.Platform.UI;

/// <summary>
/// Decides what happens to the correction from CalculateOffset. Unrestricted gets a zero
/// correction, Elastic softens it during a drag and springs back in LateUpdate, and Clamped applies
/// it in full to drags, wheel steps and coasting.
/// </summary>
public enum MovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,
    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic = 1,
    /// <summary>The content stays within its edges.</summary>
    Clamped = 2,
}

/// <summary>
/// A scroll view: content moved by dragging and the wheel inside a viewport (clip the viewport with a
/// <see cref="RectMask2D"/>), optionally coasting after a drag and springing back at the edges.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Both bounds are in the view's local space and are rewritten together by UpdateBounds;
    /// without content they are equal.
    /// </summary>
    private RectF _viewBounds;
    private RectF _contentBounds;
    /// <summary>
    /// Pointer and content positions at the start of a drag. OnDrag works from this pair rather
    /// than from the last event, so edge corrections do not pile up during a drag.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position last seen by LateUpdate, used both to measure drag speed and to detect a
    /// change.
    /// </summary>
    private Vector2 _previous;
    private bool _dragging;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds for the spring-back; a larger value returns the content more
    /// slowly.
    /// </summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>The part of the speed kept after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>
    /// Content units per second of unscaled time. Sampled while dragging with Inertia on, then used
    /// up by LateUpdate; a value set from code outside a drag makes the content coast if Inertia is
    /// on.
    /// </summary>
    public Vector2 Velocity { get; set; }

    public bool IsDragging => _dragging;

    public UIEvent<Vector2> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// The copy gets an empty event, so listeners added to the source do not hear the copy's
    /// scrolling.
    /// </summary>
    protected override void OnCloned() => OnValueChanged = new UIEvent<Vector2>();

    public RectTransform ViewRect => Viewport ?? Node.GetRectTransform();

    /// <summary>0..1 per axis: 0 shows the content's left or bottom edge, 1 its right or top edge.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // UpdateBounds has already widened small content to the view, so this also keeps the
            // division below away from zero. With nothing to scroll, the answer is only 0 or 1.
            if (_contentBounds.Width <= _viewBounds.Width)
                return _viewBounds.X > _contentBounds.X ? 1 : 0;
            // With the view at 0..100 and the content at -50..250, 50 of the 200 hidden units lie
            // to the left, which gives 0.25.
            return (_viewBounds.X - _contentBounds.X) / (_contentBounds.Width - _viewBounds.Width);
        }
        set => SetNormalized(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.Height <= _viewBounds.Height)
                return _viewBounds.Y > _contentBounds.Y ? 1 : 0;
            return (_viewBounds.Y - _contentBounds.Y) / (_contentBounds.Height - _viewBounds.Height);
        }
        set => SetNormalized(value, 1);
    }

    /// <summary>
    /// Inverts the getters: finds where the content's lower edge must lie and shifts the anchored
    /// position by the difference. For a view at 0..100, content 300 wide and a value of 0.25, that
    /// edge goes to 0 - 0.25 * 200 = -50. The value is not limited to 0..1, and the Horizontal and
    /// Vertical switches are not consulted.
    /// </summary>
    private void SetNormalized(float value, int axis)
    {
        if (Content == null)
            return;
        UpdateBounds();
        var hidden = axis == 0 ? _contentBounds.Width - _viewBounds.Width : _contentBounds.Height - _viewBounds.Height;
        var contentMin = (axis == 0 ? _viewBounds.X : _viewBounds.Y) - value * hidden;
        var delta = contentMin - (axis == 0 ? _contentBounds.X : _contentBounds.Y);
        var p = Content.AnchoredPosition;
        if (axis == 0)
            p.X += delta;
        else
            p.Y += delta;
        // Moves of 0.01 or less are dropped and leave the speed alone. A real move clears the
        // speed on this axis, or coasting would carry the content away from the requested place.
        if (MathF.Abs((axis == 0 ? Content.AnchoredPosition.X : Content.AnchoredPosition.Y) - (axis == 0 ? p.X : p.Y)) > 0.01f)
        {
            Content.AnchoredPosition = p;
            Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
            UpdateBounds();
        }
    }

    public void StopMovement() => Velocity = Vector2.Zero;

    /// <summary>The view and the content's bounds in the view's own space.</summary>
    internal void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content is not { IsDestroyed: false } content)
        {
            // Equal bounds make each correction zero and leave nothing hidden, so callers need no
            // special case for missing content.
            _contentBounds = _viewBounds;
            return;
        }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        // The corners go through world space because content and view may have different parents,
        // scales or rotations. The minimum and maximum of all four give the enclosing box even
        // when the content is turned.
        var inv = view.Node.WorldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var c in corners)
        {
            var p = Vector3.Transform(c, inv);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        var bounds = RectF.FromMinMax(x0, y0, x1, y1);
        // content smaller than the view acts as the view's size, around its pivot
        var pivot = content.Pivot;
        if (bounds.Width < _viewBounds.Width)
        {
            // The pivot decides how the padding is shared. Content 60 wide in a view of 100 has an
            // excess of 40; with a pivot of 0.5 the box starts 20 further left, and with a pivot
            // of 0 it grows only to the right.
            var excess = _viewBounds.Width - bounds.Width;
            bounds = new RectF(bounds.X - excess * pivot.X, bounds.Y, _viewBounds.Width, bounds.Height);
        }
        if (bounds.Height < _viewBounds.Height)
        {
            var excess = _viewBounds.Height - bounds.Height;
            bounds = new RectF(bounds.X, bounds.Y - excess * pivot.Y, bounds.Width, _viewBounds.Height);
        }
        _contentBounds = bounds;
    }

    /// <summary>How far the content must move to be back within its edges after moving by <paramref name="delta"/>.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        // Works on the cached bounds shifted by delta, so delta must be relative to the position
        // they were measured at. With the view at 0..100 and the content at 0..300, a delta of 20
        // opens a gap of 20 on the left and returns -20. Switched-off axes stay at zero.
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted)
            return offset;
        if (Horizontal)
        {
            var min = _contentBounds.X + delta.X;
            var max = _contentBounds.XMax + delta.X;
            if (min > _viewBounds.X)
                offset.X = _viewBounds.X - min;
            else if (max < _viewBounds.XMax)
                offset.X = _viewBounds.XMax - max;
        }
        if (Vertical)
        {
            var min = _contentBounds.Y + delta.Y;
            var max = _contentBounds.YMax + delta.Y;
            if (max < _viewBounds.YMax)
                offset.Y = _viewBounds.YMax - max;
            else if (min > _viewBounds.Y)
                offset.Y = _viewBounds.Y - min;
        }
        return offset;
    }

    /// <summary>
    /// Turns the distance past an edge into a smaller one that grows ever more slowly and stays
    /// below the view size, keeping its sign. In a view of 100, a pull of 100 gives (1 - 1 / 1.55)
    /// * 100, about 35.5.
    /// </summary>
    private static float RubberDelta(float over, float viewSize) =>
        (1 - 1 / (MathF.Abs(over) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(over);

    /// <summary>
    /// Shared last step of dragging, wheel and coasting: a switched-off axis keeps its current
    /// coordinate here, whatever the caller computed. Bounds are measured again only after a real
    /// move.
    /// </summary>
    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null)
            return;
        var current = Content.AnchoredPosition;
        if (!Horizontal)
            position.X = current.X;
        if (!Vertical)
            position.Y = current.Y;
        if (position != current)
        {
            Content.AnchoredPosition = position;
            UpdateBounds();
        }
    }

    /// <summary>
    /// Pressing alone stops coasting, before it is known whether the press becomes a drag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => Velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        _pointerStart = ViewRect.ScreenToLocal(eventData.PressPosition);
        _contentStart = Content.AnchoredPosition;
        _dragging = true;
        // from the press, not from where the threshold was crossed, so the content does not jump
        OnDrag(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || !IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        var cursor = ViewRect.ScreenToLocal(eventData.Position);
        var position = _contentStart + (cursor - _pointerStart);
        // The bounds belong to the current position, so the proposed one is passed as a difference
        // from it.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // Adding the offset has put the content exactly on its edge; subtracting the softened
            // offset lets it out again by less than the pull. An offset of -100 in a view of 100
            // ends about 35.5 past the edge.
            if (offset.X != 0)
                position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0)
                position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    /// <summary>
    /// Speed is kept, so the next LateUpdate can coast or spring back from it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null)
            return;
        UpdateBounds();
        // wheel up shows what is above: the content moves down
        var delta = new Vector2(eventData.ScrollDelta.X, -eventData.ScrollDelta.Y);
        // With one axis enabled, the stronger wheel direction drives it, so a sideways wheel still
        // scrolls a vertical list: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
                delta.Y = delta.X;
            delta.X = 0;
        }
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
                delta.X = delta.Y;
            delta.Y = 0;
        }
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an Elastic view may overshoot and is pulled back by
        // LateUpdate.
        if (MovementType == MovementType.Clamped)
            position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    protected override void Start() => _previous = Content?.AnchoredPosition ?? Vector2.Zero;

    protected override void LateUpdate()
    {
        if (Content is not { IsDestroyed: false } content)
            return;
        UpdateBounds();
        var dt = Engine?.Time.UnscaledDeltaTime ?? 0f;
        var offset = CalculateOffset(Vector2.Zero);
        // The drag handlers own the position during a drag. The check on dt also protects
        // SmoothDamp, which can divide by it.
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var o = axis == 0 ? offset.X : offset.Y;
                // The spring acts only on an axis that is past its edge; the other axis can go on
                // coasting in the same frame.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the loss of speed independent of the frame
                    // rate: at 0.135, a speed of 100 is 13.5 after one second, however many frames
                    // that took. Speeds below 1 are cut to zero so that coasting ends.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1)
                        v = 0;
                    p += v * dt;
                }
                else
                {
                    v = 0;
                }
                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
                position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            // Must run before _previous is updated below, or the measured speed would be zero. The
            // blend smooths uneven pointer movement: a frame of 0.02 s takes over 0.2 of the new
            // speed, and one of 0.1 s or longer takes all of it.
            var fresh = (content.AnchoredPosition - _previous) / dt;
            Velocity = Vector2.Lerp(Velocity, fresh, MathF.Min(1, dt * 10));
        }
        // Catches moves from any source, including code that sets the position directly, and
        // reports them at most once per frame. _previous is stored first, so a move made by a
        // listener is noticed in the next frame.
        if (content.AnchoredPosition != _previous)
        {
            _previous = content.AnchoredPosition;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    /// <summary>
    /// Damped spring step towards target that carries its speed in velocity between frames. The
    /// fraction in exp approximates e^-x, which keeps long frames stable. dt must be above zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // True when the step reached or passed the target from either side; it then lands exactly
        // there and the speed becomes zero.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}

/// <summary>Keeps its rectangle within the device's safe area (free of notches and rounded corners).</summary>
public sealed class SafeArea : Component
{
    /// <summary>
    /// Inputs of the last fit. The stored size starts at zero and Fit refuses empty screens, so the
    /// first usable call is certain to apply.
    /// </summary>
    private System.Drawing.Rectangle _applied;
    private System.Drawing.Size _screen;

    protected override void Awake() => Fit();

    protected override void Update() => Fit();

    /// <summary>Sets the anchors to the safe area's part of the screen.</summary>
    public void Fit()
    {
        var info = Engine?.DeviceInfo;
        if (info == null || info.ScreenWidth <= 0 || info.ScreenHeight <= 0)
            return;
        var safe = info.SafeArea;
        var screen = new System.Drawing.Size(info.ScreenWidth, info.ScreenHeight);
        if (safe == _applied && screen == _screen)
            return;
        _applied = safe;
        _screen = screen;
        var rt = Node.GetRectTransform();
        // Anchors are fractions of the parent, and the zero offsets below make the rectangle end
        // exactly on them. A safe area at y 100 with height 1800 on a screen 2000 high gives 0.05
        // and 0.95. The casts prevent integer division.
        rt.AnchorMin = new Vector2(safe.X / (float)screen.Width, safe.Y / (float)screen.Height);
        rt.AnchorMax = new Vector2((safe.X + safe.Width) / (float)screen.Width, (safe.Y + safe.Height) / (float)screen.Height);
        rt.OffsetMin = Vector2.Zero;
        rt.OffsetMax = Vector2.Zero;
    }
}
