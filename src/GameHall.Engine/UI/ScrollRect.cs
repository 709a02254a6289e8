/*
 * Turns drags, wheel steps and positions set by code into moves of Content's anchored position.
 * OnBeginDrag records where pointer and content start, OnDrag places the content from those two
 * points, and OnEndDrag hands over to LateUpdate, which applies inertia or the spring, samples the
 * drag velocity and raises OnValueChanged. Bounds measures view and content in the view's units,
 * and CalculateOffset derives from it the correction that brings the content back to an edge.
 * These moves all pass through SetContentPosition, which freezes switched-off axes.
 */
using System.Numerics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI.Events;

namespace GameHall.Engine.UI;

/// <summary>
/// Scrolls a content rectangle inside a viewport by dragging and by the wheel. After a drag the
/// content keeps its velocity, slowed by <see cref="DecelerationRate"/> per second; past an edge
/// it springs back (elastic) or stops (clamped). The content must be a child of the viewport.
/// </summary>
public sealed class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// Content position at the end of the last LateUpdate; it means nothing until _hasPrev is true.
    /// </summary>
    private Vector2 _prevPosition;
    private bool _hasPrev;
    private bool _dragging;
    private Vector2 _velocity;

    public RectTransform? Content { get; set; }

    /// <summary>The visible area; the component's own rectangle when unset.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the spring takes to bring the content back.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>Layout units per second.</summary>
    public Vector2 Velocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public bool IsDragging => _dragging;

    /// <summary>
    /// Raised from LateUpdate, at most once a frame, however many moves were made since the last
    /// one.
    /// </summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    private RectTransform? ViewRect => Viewport is { IsDestroyed: false } v ? v : SceneObject.GetComponent<RectTransform>();

    /// <summary>0 at the left (bottom), 1 at the right (top).</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var content))
            {
                return Vector2.Zero;
            }

            return new Vector2(Normalized(view.X, view.Width, content.X, content.Width), Normalized(view.Y, view.Height, content.Y, content.Height));
        }

        // Shifts the content by the gap between its wanted and present edge. With a view of 100,
        // content of 300 and value 0.25, the wanted edge is -50. An axis whose content fits the
        // view is left alone, and the value is not clamped to 0..1.
        set
        {
            if (Content is not { } c || !Bounds(out var view, out var content))
            {
                return;
            }

            var p = c.AnchoredPosition;
            if (content.Width > view.Width)
            {
                p.X += view.X - (value.X * (content.Width - view.Width)) - content.X;
            }

            if (content.Height > view.Height)
            {
                p.Y += view.Y - (value.Y * (content.Height - view.Height)) - content.Y;
            }

            SetContentPosition(p);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        // Writes the other axis back at its present value, so it stays put.
        set => NormalizedPosition = NormalizedPosition with { X = value };
    }

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => NormalizedPosition = NormalizedPosition with { Y = value };
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    /// <summary>
    /// Stops a glide before a drag may begin. An elastic return still runs, as it depends on the
    /// offset and not on the velocity alone.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is not { } c || !IsActiveAndEnabled || ViewRect is not { } view)
        {
            return;
        }

        _pointerStart = PointerInView(view, eventData);
        _contentStart = c.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is not { } c || ViewRect is not { } view)
        {
            return;
        }

        // Measured from the start of the drag, not the last event, so the rubber correction below
        // is worked out afresh and does not build up.
        var delta = PointerInView(view, eventData) - _pointerStart;
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - c.AnchoredPosition);
        // This puts the content exactly on the edge; the elastic branch then lets it back out by a
        // reduced amount.
        position += offset;
        if (MovementType == MovementType.Elastic && Bounds(out var v, out _))
        {
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, v.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, v.Height);
            }
        }

        SetContentPosition(position);
    }

    /// <summary>
    /// Keeps _velocity, which LateUpdate goes on to use for the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content is not { } c)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // A one-axis scroller also takes the wheel's other axis when that is the larger: (3, 1)
        // scrolls a vertical list by 3.
        if (Vertical && !Horizontal && MathF.Abs(delta.X) > MathF.Abs(delta.Y))
        {
            delta.Y = delta.X;
        }

        if (Horizontal && !Vertical && MathF.Abs(delta.Y) > MathF.Abs(delta.X))
        {
            delta.X = delta.Y;
        }

        // The wheel turned away from the user shows what is above: the content moves down.
        var position = c.AnchoredPosition + new Vector2(delta.X, -delta.Y) * ScrollSensitivity;
        // Elastic content may pass the edge here; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - c.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected override void LateUpdate()
    {
        if (Content is not { } c)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var position = c.AnchoredPosition;
        // A zero delta asks how far the content is out of bounds where it now stands.
        var offset = CalculateOffset(Vector2.Zero);
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            // Inertia and the elastic return move the content each frame at the full rate.
            Time.RequestFrames();
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var p = axis == 0 ? position.X : position.Y;
                var v = axis == 0 ? _velocity.X : _velocity.Y;
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The spring starts from the current velocity, so a glide that crosses the
                    // edge turns round smoothly.
                    p = SmoothDamp(p, p + off, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the slowdown independent of frame rate: at
                    // 0.135, a speed of 1000 drops to 135 after one second in any number of steps.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would not reach zero, so a speed below one unit per second
                    // counts as stopped and lets the frame requests end.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    position.X = p;
                    _velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    _velocity.Y = v;
                }
            }

            if (MovementType == MovementType.Clamped)
            {
                position += CalculateOffset(position - c.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        // Samples the speed of the content, not of the pointer, so rubber resistance is included.
        // The blend smooths jitter: a frame of 0.02 s takes a fifth of the new speed, and from 0.1
        // s on it replaces the old one.
        if (_dragging && Inertia && dt > 0 && _hasPrev)
        {
            var newVelocity = (c.AnchoredPosition - _prevPosition) / dt;
            _velocity = Vector2.Lerp(_velocity, newVelocity, MathF.Min(1f, dt * 10f));
        }

        if (_hasPrev && c.AnchoredPosition != _prevPosition)
        {
            OnValueChanged.Invoke(NormalizedPosition);
        }

        // Must come after the velocity sample and the change test, since both compare against the
        // previous frame.
        _prevPosition = c.AnchoredPosition;
        _hasPrev = true;
    }

    private void SetContentPosition(Vector2 position)
    {
        if (Content is not { } c)
        {
            return;
        }

        var current = c.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        c.AnchoredPosition = position;
    }

    /// <summary>The viewport's rectangle in its own local units and the content's rectangle in the same units.</summary>
    private bool Bounds(out RectF view, out RectF content)
    {
        view = default;
        content = default;
        if (Content is not { } c || ViewRect is not { } v)
        {
            return false;
        }

        // The view is moved to the origin, so only its size matters from here on.
        var viewLocal = UILayout.LocalRect(v.SceneObject);
        view = new RectF(0, 0, viewLocal.Width, viewLocal.Height);
        var inner = c.Resolve(view);

        // Content smaller than the view is treated as filling it, placed by its pivot.
        var x = inner.X;
        var w = inner.Width;
        // Widening small content keeps it from being pulled to both edges. With a view of 100,
        // content of 60 at x 40 and pivot 1 becomes 0..100, which needs no correction.
        if (w < view.Width)
        {
            x -= (view.Width - w) * c.Pivot.X;
            w = view.Width;
        }

        var y = inner.Y;
        var h = inner.Height;
        if (h < view.Height)
        {
            y -= (view.Height - h) * c.Pivot.Y;
            h = view.Height;
        }

        content = new RectF(x, y, w, h);
        return true;
    }

    /// <summary>
    /// Correction to add to a move of delta from the present position so that the content covers
    /// the view again; zero when unrestricted or when there is nothing to measure.
    /// </summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || !Bounds(out var view, out var content))
        {
            return Vector2.Zero;
        }

        var offset = Vector2.Zero;
        if (Horizontal)
        {
            offset.X = AxisOffset(view.X, view.XMax, content.X + delta.X, content.XMax + delta.X);
        }

        if (Vertical)
        {
            offset.Y = AxisOffset(view.Y, view.YMax, content.Y + delta.Y, content.YMax + delta.Y);
        }

        return offset;
    }

    /// <summary>
    /// With a view of 0..100, content at 10..210 gives -10 and content at -120..80 gives 20. Bounds
    /// makes the content at least as large as the view, so both gaps cannot be open at once.
    /// </summary>
    private static float AxisOffset(float viewMin, float viewMax, float min, float max)
    {
        if (min > viewMin)
        {
            return viewMin - min;
        }

        if (max < viewMax)
        {
            return viewMax - max;
        }

        return 0f;
    }

    /// <summary>
    /// Share of the hidden length lying before the view's minimum edge: content from -50 with size
    /// 300 in a view of 100 gives 50 / 200 = 0.25. Content that fits has no hidden length to divide
    /// by, so it yields 0 or 1. Overstretched content falls outside 0..1.
    /// </summary>
    private static float Normalized(float viewMin, float viewSize, float contentMin, float contentSize) =>
        contentSize <= viewSize ? (viewMin > contentMin ? 1f : 0f) : (viewMin - contentMin) / (contentSize - viewSize);

    /// <summary>
    /// Resistance grows with the pull, and the result stays below the view size: pulling 100 past
    /// the edge of a view of 100 shows about 35. The sign follows the input.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// Working in the view's local units lets pointer travel be added directly to the anchored
    /// position. Without a canvas the raw pointer position is used.
    /// </summary>
    private static Vector2 PointerInView(RectTransform view, PointerEventData data)
    {
        var canvas = view.SceneObject.GetRootCanvas();
        var canvasPoint = canvas is null ? data.Position : canvas.ScreenToCanvas(data.Position);
        return UILayout.CanvasToLocal(view.SceneObject, canvasPoint);
    }

    /// <summary>
    /// Critically damped spring step: moves current towards target and updates velocity for the
    /// next call. The floor on smoothTime keeps omega finite when Elasticity is zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // Polynomial approximation of e^-x, which stays stable for long frames.
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        var output = target + ((change + temp) * exp);
        // True when the step reached or passed the target from either side; the output is then
        // pinned there, which makes the velocity zero.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = (output - target) / dt;
        }

        return output;
    }
}
