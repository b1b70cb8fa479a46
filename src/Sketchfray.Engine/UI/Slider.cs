/*
 * Lets the user set a number along a track, and pan a large rectangle inside a smaller one. In the
 * slider, pointer, keyboard and code changes all end in Set, which limits the number, moves the
 * fill and handle anchors, then raises the event. In the scroller, dragging, the wheel, normalized
 * positions and the glide go through SetContent, which moves the content, lets Clamp pull it back
 * and raises the event if the position changed. OnBeginDrag records the points OnDrag measures
 * from, and LateUpdate carries on with the velocity OnDrag leaves behind.
 */
using System.Numerics;
using Sketchfray.Engine.Core;
using Sketchfray.Engine.Input;

namespace Sketchfray.Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> set by pressing or dragging along the
/// control, or with the arrow keys while selected. With <see cref="fillRect"/> and <see cref="handleRect"/> set
/// the slider moves them (by their anchors); without them the painter draws a track, fill and knob.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler, IUpdateSelectedHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    float _min, _max = 1f, _value;
    bool _whole;

    public Direction direction = Direction.LeftToRight;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Color trackColor = new(0.85f, 0.87f, 0.9f);
    public Color fillColor = new(0.27f, 0.52f, 0.96f);
    public Color knobColor = Color.white;

    public UiEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Moving a bound limits the current value again, so it can raise the event: with value 8,
    /// lowering maxValue to 5 makes the value 5.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>
    /// Writes go through value, so rounding and the event still apply: 0.4 on a whole-number range
    /// of 0 to 3 gives 1.2, stored as 1 and read back as about 0.33. Nearly equal bounds read as 0.
    /// </summary>
    public float normalizedValue
    {
        get => Mathf.Approximately(_min, _max) ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => this.value = float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    /// <summary>
    /// Accepts bounds in either order, because Math.Clamp throws when the lower one is larger. NaN
    /// and both infinities become the lower bound. MathF.Round takes halves to the even number, so
    /// 2.5 becomes 2.
    /// </summary>
    float Clamp(float v)
    {
        var lo = MathF.Min(_min, _max);
        var hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsFinite(v) ? v : lo, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        var c = Clamp(v);
        // An unchanged value still needs its visuals redone, since a bound may have moved: 5 sits
        // halfway in 0 to 10 but a quarter along 0 to 20.
        if (c == _value) { UpdateVisuals(); return; }
        _value = c;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(c);
    }

    bool Horizontal => direction is Direction.LeftToRight or Direction.RightToLeft;
    bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// Positions are anchor fractions of the parent. At a quarter of the range, RightToLeft gives t
    /// = 0.75, so the fill spans 0.75 to 1 and the handle sits at 0.75.
    /// </summary>
    void UpdateVisuals()
    {
        var n = normalizedValue;
        var t = Reversed ? 1f - n : n;
        if (fillRect != null)
        {
            if (Horizontal) { fillRect.anchorMin = new(Reversed ? t : 0, 0); fillRect.anchorMax = new(Reversed ? 1 : t, 1); }
            else { fillRect.anchorMin = new(0, Reversed ? t : 0); fillRect.anchorMax = new(1, Reversed ? 1 : t); }
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = Horizontal ? new(t, 0) : new(0, t);
            handleRect.anchorMax = Horizontal ? new(t, 1) : new(1, t);
        }
    }

    /// <summary>
    /// Without the threshold the knob follows the first small movement instead of lagging behind
    /// the pointer.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FollowPointer(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FollowPointer(e);
    }

    /// <summary>
    /// Turns the pointer's place in the control's whole rectangle into a fraction. With r.x = -100,
    /// width 200 and local.X = 50, t is 0.75, which RightToLeft turns into 0.25. An empty rectangle
    /// counts as t = 0 to avoid dividing by zero.
    /// </summary>
    void FollowPointer(PointerEventData e)
    {
        var rt = rectTransform;
        if (!e.TryGetLocalPoint(rt, out var local)) return;
        var r = rt.rect;
        // Measure along the free travel of the knob when it has a handle, else along the whole control.
        var t = Horizontal ? (r.width <= 0 ? 0 : (local.X - r.x) / r.width) : (r.height <= 0 ? 0 : (local.Y - r.y) / r.height);
        t = Math.Clamp(t, 0f, 1f);
        normalizedValue = Reversed ? 1f - t : t;
    }

    public void OnUpdateSelected(BaseEventData e)
    {
        if (!IsInteractable()) return;
        // Whole-number sliders move by 1, because a tenth of a short range would round back to the
        // same value. Reversed directions flip the sign, so the knob moves the way the arrow
        // points.
        var step = _whole ? 1f : (_max - _min) * 0.1f;
        var inc = Horizontal ? KeyCode.RightArrow : KeyCode.UpArrow;
        var dec = Horizontal ? KeyCode.LeftArrow : KeyCode.DownArrow;
        if (Input.Input.GetKeyDownOrRepeat(inc)) { value += Reversed ? -step : step; e.Use(); }
        else if (Input.Input.GetKeyDownOrRepeat(dec)) { value -= Reversed ? -step : step; e.Use(); }
    }
}

/// <summary>
/// A viewport over a larger <see cref="content"/> rectangle, scrolled by dragging, the mouse wheel or code. The
/// content is kept inside the viewport (clamped) and glides after a flick when <see cref="inertia"/> is on.
/// Children are clipped to the viewport.
/// </summary>
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IHitArea
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the glide's speed left after one second: at 0.135, a speed of 1000 falls to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel notch.</summary>
    public float scrollSensitivity = 40f;

    public UiEvent<Vector2> onValueChanged { get; } = new();

    /// <summary>
    /// In anchoredPosition units per second.
    /// </summary>
    public Vector2 velocity;
    bool _dragging;
    /// <summary>
    /// The two pointer fields are canvas points; _dragStartContent is an anchoredPosition.
    /// </summary>
    Vector2 _dragStartPointer, _dragStartContent, _lastPointer;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public RectTransform viewRect => viewport ?? RectTransform.Of(gameObject);

    internal override void OnAwakeInternal()
    {
        RectTransform.Of(gameObject);
        // Clipping is added here only when this object is itself the viewport and has no mask yet.
        if (gameObject.GetComponent<RectMask>() == null && viewport == null) gameObject.AddComponent<RectMask>();
    }

    /// <summary>0 at the bottom (or left), 1 at the top (or right) of the scrollable range.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            var (range, offset) = Range(1);
            // The offset grows as the content moves up. Content 500 high in a view of 200 has a
            // range of 300, so an offset of 75 reads as 0.75.
            return range <= 0 ? (offset > 0 ? 1 : 0) : 1f - Math.Clamp(offset / range, 0f, 1f);
        }
        set => SetNormalized(1, value);
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            var (range, offset) = Range(0);
            return range <= 0 ? 0 : Math.Clamp(-offset / range, 0f, 1f);
        }
        set => SetNormalized(0, value);
    }

    // Scrollable range along an axis and how far the content is moved from its rest position (top / left aligned).
    (float Range, float Offset) Range(int axis)
    {
        if (content == null) return (0, 0);
        var view = viewRect.GetCanvasRect();
        var c = content.GetCanvasRect();
        if (axis == 1) return (c.height - view.height, c.yMax - view.yMax);
        return (c.width - view.width, c.xMin - view.xMin);
    }

    /// <summary>
    /// Finds where the content's top or left edge should be on the canvas and moves it by the
    /// difference. For value 0.25 and a vertical range of 300, the top goes 225 above the view's
    /// top.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        value = Math.Clamp(value, 0f, 1f);
        var view = viewRect.GetCanvasRect();
        var c = content.GetCanvasRect();
        var scale = CanvasScale();
        var p = content.anchoredPosition;
        if (axis == 1)
        {
            var range = MathF.Max(0, c.height - view.height);
            var wantTop = view.yMax + (1f - value) * range;
            p.Y += (wantTop - c.yMax) / scale.Y;
        }
        else
        {
            var range = MathF.Max(0, c.width - view.width);
            var wantLeft = view.xMin - value * range;
            p.X += (wantLeft - c.xMin) / scale.X;
        }
        SetContent(p);
    }

    /// <summary>
    /// Canvas size per unit of the content's own size, used to turn canvas distances into
    /// anchoredPosition units. A zero size yields 1, so callers do not divide by a meaningless
    /// ratio.
    /// </summary>
    Vector2 CanvasScale()
    {
        if (content == null) return Vector2.One;
        var r = content.rect;
        var cr = content.GetCanvasRect();
        return new Vector2(r.width == 0 ? 1 : cr.width / r.width, r.height == 0 ? 1 : cr.height / r.height);
    }

    /// <summary>
    /// The move comes first because Clamp measures the content where it now stands. Comparing the
    /// final position with the old one keeps pushing against an edge from raising the event.
    /// </summary>
    void SetContent(Vector2 anchored)
    {
        if (content == null) return;
        var before = content.anchoredPosition;
        content.anchoredPosition = anchored;
        Clamp();
        if (content.anchoredPosition != before) onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Writes the position directly and raises no event itself. If the view's top is at 200 and
    /// taller content ends at 180, dy is 20.
    /// </summary>
    void Clamp()
    {
        if (content == null) return;
        var view = viewRect.GetCanvasRect();
        var c = content.GetCanvasRect();
        var scale = CanvasScale();
        var p = content.anchoredPosition;
        // Content shorter than the view rests at its top; taller content never leaves a gap at either end.
        var dy = 0f;
        if (c.height <= view.height) dy = view.yMax - c.yMax;
        else if (c.yMax < view.yMax) dy = view.yMax - c.yMax;
        else if (c.yMin > view.yMin) dy = view.yMin - c.yMin;
        // An axis with scrolling off is left alone unless the content fits in the view, in which
        // case it is still aligned to the top or left.
        if (vertical || c.height <= view.height) p.Y += dy / scale.Y;
        var dx = 0f;
        if (c.width <= view.width) dx = view.xMin - c.xMin;
        else if (c.xMin > view.xMin) dx = view.xMin - c.xMin;
        else if (c.xMax < view.xMax) dx = view.xMax - c.xMax;
        if (horizontal || c.width <= view.width) p.X += dx / scale.X;
        content.anchoredPosition = p;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    /// <summary>
    /// Pressing on gliding content stops it before any drag begins.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null) return;
        _dragging = true;
        if (viewRect.canvas is not { } canvas) return;
        // Measured from where the finger went down, so the content stays under it despite the drag threshold.
        _dragStartPointer = canvas.renderMode == RenderMode.WorldSpace ? e.pressPosition : canvas.ScreenToCanvas(e.pressPosition);
        // Starts at the current pointer, not the press point, so the distance covered before the
        // drag began does not inflate the first velocity sample.
        if (!e.TryGetCanvasPoint(canvas, out _lastPointer)) _lastPointer = _dragStartPointer;
        _dragStartContent = content.anchoredPosition;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!_dragging || content == null || viewRect.canvas is not { } canvas) return;
        if (!e.TryGetCanvasPoint(canvas, out var p)) return;
        var scale = CanvasScale();
        var d = (p - _dragStartPointer) / scale;
        // Computed from the drag's start rather than added up per event, so clamping at an edge
        // does not shift the content relative to the pointer.
        var target = _dragStartContent + new Vector2(horizontal ? d.X : 0, vertical ? d.Y : 0);
        var dt = MathF.Max(1e-4f, world.Time.unscaledDeltaTime);
        var step = (p - _lastPointer) / scale;
        // Averages the old velocity with the newest sample to smooth jitter: from rest, 10 units
        // in 0.02 s is 500 per second, stored as 250. The floor on dt prevents division by zero.
        velocity = Vector2.Lerp(velocity, new Vector2(horizontal ? step.X : 0, vertical ? step.Y : 0) / dt, 0.5f);
        _lastPointer = p;
        SetContent(target);
    }

    /// <summary>
    /// Velocity is kept, so LateUpdate can start the glide.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => _dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta * scrollSensitivity;
        var p = content.anchoredPosition;
        // Wheel up shows what is above: the content moves down.
        if (vertical) p.Y -= d.Y;
        else if (horizontal) p.X += d.Y;
        if (horizontal && vertical) p.X += d.X;
        velocity = Vector2.Zero;
        SetContent(p);
    }

    public override void LateUpdate()
    {
        if (content == null) return;
        // While dragging, OnDrag owns the velocity, so it is kept. Clamp still runs each frame,
        // because the content or view may have changed size.
        if (_dragging || !inertia) { if (!_dragging) velocity = Vector2.Zero; Clamp(); return; }
        // Decay alone would never reach zero, so a glide slower than 1 unit per second is ended
        // here.
        if (velocity.LengthSquared() < 1f) { velocity = Vector2.Zero; Clamp(); return; }
        var dt = world.Time.unscaledDeltaTime;
        // Raising the rate to the power of dt makes the slowdown independent of frame rate.
        velocity *= MathF.Pow(decelerationRate, dt);
        SetContent(content.anchoredPosition + velocity * dt);
    }
}
