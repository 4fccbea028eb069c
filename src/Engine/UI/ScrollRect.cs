using System.Numerics;

namespace Bonkaroo.Engine.UI;

/// <summary>Gets a finger's drag once it has moved <see cref="UiSystem.DragThreshold"/> pixels from where it went down.</summary>
public interface IUiDragHandler
{
    /// <summary>A finger went down on or under it: a drag may follow.</summary>
    void OnInitializePotentialDrag(PointerEvent e);
    void OnBeginDrag(PointerEvent e);
    void OnDrag(PointerEvent e);
    void OnEndDrag(PointerEvent e);
}

/// <summary>Gets the mouse wheel while the pointer is over it (or over something under it).</summary>
public interface IUiScrollHandler
{
    /// <summary><paramref name="delta"/> in wheel notches, y &gt; 0 rolled up.</summary>
    void OnScroll(Vector2 delta);
}

/// <summary>
/// A long list seen through a window: <see cref="Content"/> (a child of <see cref="Viewport"/>, which should have a
/// <see cref="RectMask"/> and a raycast-target image so drags on gaps between rows still land) slides inside the
/// viewport and stops at its edges. A finger drags it (a press on a button in the list becomes a drag once it has moved
/// a few pixels, and the button then gets no click); after a drag it glides on and slows down
/// (<see cref="DecelerationRate"/> of the speed left after one second); the mouse wheel over the viewport moves it
/// <see cref="ScrollSensitivity"/> canvas units per notch. <see cref="VerticalNormalizedPosition"/> is 1 at the top
/// and 0 at the bottom, <see cref="HorizontalNormalizedPosition"/> 0 at the left. A linked
/// <see cref="VerticalScrollbar"/> (or horizontal one) is kept at the position, its handle sized to the visible share,
/// and moving it moves the content. Content no bigger than the viewport stays at its top (left) edge.
/// With <see cref="MovementType"/> Elastic a drag can pull the content past an end, harder the further it goes,
/// and it springs back in about <see cref="Elasticity"/> seconds once let go (the wheel and the position setters
/// always stop at the ends). Time is unscaled: lists scroll in paused menus.
/// </summary>
public enum ScrollMovementType { Clamped, Elastic }

public sealed class ScrollRect : Component, IUiDragHandler, IUiScrollHandler
{
    private Scrollbar? _vbar, _hbar;

    [NotCopied] private bool _dragging;
    [NotCopied] private Vector2 _pointerStart, _contentStart;
    [NotCopied] private Vector2 _velocity;
    [NotCopied] private Vector2 _prevPosition;
    [NotCopied] private Vector2 _lastNormalized = new(float.NaN);
    [NotCopied] private bool _fromBar;

    public RectTransform? Content { get; set; }

    /// <summary>The window the content is seen through; this entity's own rect when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    public ScrollMovementType MovementType { get; set; } = ScrollMovementType.Clamped;

    /// <summary>Elastic: about how long, in seconds, the content takes to spring back inside after an overshoot.</summary>
    public float Elasticity { get; set; } = 0.1f;

    public bool Inertia { get; set; } = true;

    /// <summary>The share of the glide's speed left after one second (0.135: it has all but stopped after about 1.5 s).</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel notch (a menu row is about 200 units tall: three notches a row).</summary>
    public float ScrollSensitivity { get; set; } = 70f;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public GameEvent<Vector2> OnValueChanged = new();

    public Scrollbar? VerticalScrollbar
    {
        get => _vbar;
        set
        {
            _vbar?.OnValueChanged.RemoveListener(OnVerticalBar);
            _vbar = value;
            _vbar?.OnValueChanged.AddListener(OnVerticalBar);
            UpdateScrollbars();
        }
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _hbar;
        set
        {
            _hbar?.OnValueChanged.RemoveListener(OnHorizontalBar);
            _hbar = value;
            _hbar?.OnValueChanged.AddListener(OnHorizontalBar);
            UpdateScrollbars();
        }
    }

    /// <summary>The glide's speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public float VerticalNormalizedPosition
    {
        get => NormalizedPosition.Y;
        set => SetNormalized(1, value);
    }

    public float HorizontalNormalizedPosition
    {
        get => NormalizedPosition.X;
        set => SetNormalized(0, value);
    }

    /// <summary>Both axes: x 0 = left edge shown, y 1 = top edge shown.</summary>
    public Vector2 NormalizedPosition
    {
        get
        {
            if (!Bounds(out var view, out var min, out var size)) return new Vector2(0f, 1f);
            float hiddenX = size.X - view.X, hiddenY = size.Y - view.Y;
            return new Vector2(
                hiddenX > 0f ? Mathf.Clamp01(-min.X / hiddenX) : 0f,
                hiddenY > 0f ? Mathf.Clamp01(-min.Y / hiddenY) : 1f);
        }
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    private RectTransform? ViewRect => Viewport ?? GetComponent<RectTransform>();

    /// <summary>The viewport's size, and the content's bottom-left corner (from the viewport's) and size, in canvas units.</summary>
    private bool Bounds(out Vector2 view, out Vector2 min, out Vector2 size)
    {
        view = min = size = default;
        var content = Content;
        var viewport = ViewRect;
        if (content == null || viewport == null || content.IsDestroyed || viewport.IsDestroyed) return false;
        view = viewport.Size;
        var parent = content.Transform.Parent;
        var parentSize = parent != null ? UiLayout.FrameOf(parent).Size : view;
        content.ComputeLocal(parentSize, out min, out size);
        // Content is normally the viewport's child; otherwise measure it from the viewport's corner.
        if (parent != null && parent != viewport.Transform)
            min += (UiLayout.FrameOf(parent).PixelRect.Min - UiLayout.FrameOf(viewport.Transform).PixelRect.Min) / PixelsPerUnit();
        return true;
    }

    private Vector2 PixelsPerUnit()
    {
        var parent = Content?.Transform.Parent ?? ViewRect?.Transform;
        if (parent == null) return Vector2.One;
        var s = UiLayout.FrameOf(parent).Scale;
        return new Vector2(MathF.Abs(s.X) > 1e-6f ? MathF.Abs(s.X) : 1f, MathF.Abs(s.Y) > 1e-6f ? MathF.Abs(s.Y) : 1f);
    }

    /// <summary>How far the content's anchored position must move to be back inside its limits.</summary>
    private Vector2 ClampOffset(Vector2 view, Vector2 min, Vector2 size)
    {
        var offset = Vector2.Zero;
        // Vertical: the bottom edge between (view - size) and 0 when the content is taller; pinned to the top otherwise.
        float loY = view.Y - size.Y, hiY = MathF.Max(loY, 0f);
        offset.Y = Mathf.Clamp(min.Y, loY, hiY) - min.Y;
        float loX = MathF.Min(view.X - size.X, 0f);
        offset.X = Mathf.Clamp(min.X, loX, 0f) - min.X;
        return offset;
    }

    /// <summary>True when the content is past an end; <paramref name="inside"/> is the nearest place within them.</summary>
    private bool OutOfBounds(out Vector2 inside)
    {
        inside = Content?.AnchoredPosition ?? Vector2.Zero;
        if (!Bounds(out var view, out var min, out var size)) return false;
        var offset = ClampOffset(view, min, size);
        inside += offset;
        return offset != Vector2.Zero;
    }

    private void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var view, out var min, out var size) || Content == null) return;
        float hidden = axis == 0 ? size.X - view.X : size.Y - view.Y;
        if (hidden <= 0f) return;
        float target = -Mathf.Clamp01(value) * hidden;
        var pos = Content.AnchoredPosition;
        if (axis == 0) pos.X += target - min.X;
        else pos.Y += target - min.Y;
        SetContentPosition(pos);
    }

    /// <summary>Moves the content to <paramref name="anchored"/>, kept inside its limits unless <paramref name="free"/>; raises the event if it moved.</summary>
    private void SetContentPosition(Vector2 anchored, bool free = false)
    {
        var content = Content;
        if (content == null) return;
        var old = content.AnchoredPosition;
        content.AnchoredPosition = anchored;
        if (!free && Bounds(out var view, out var min, out var size))
        {
            var fix = ClampOffset(view, min, size);
            if (fix != Vector2.Zero) content.AnchoredPosition = anchored + fix;
        }
        if (content.AnchoredPosition != old) Changed();
    }

    private void Changed()
    {
        var n = NormalizedPosition;
        UpdateScrollbars();
        if (n == _lastNormalized) return;
        _lastNormalized = n;
        OnValueChanged.Invoke(n);
    }

    private void UpdateScrollbars()
    {
        if (_fromBar || !Bounds(out var view, out _, out var size)) return;
        var n = NormalizedPosition;
        // The bars' own listeners hear the new value; this list does not hear its own echo.
        _fromBar = true;
        try
        {
            if (_vbar != null)
            {
                _vbar.Size = size.Y > 0f ? Mathf.Clamp01(view.Y / size.Y) : 1f;
                _vbar.Value = n.Y;
            }
            if (_hbar != null)
            {
                _hbar.Size = size.X > 0f ? Mathf.Clamp01(view.X / size.X) : 1f;
                _hbar.Value = n.X;
            }
        }
        finally
        {
            _fromBar = false;
        }
    }

    private void OnVerticalBar(float value) => FromBar(1, value);
    private void OnHorizontalBar(float value) => FromBar(0, value);

    private void FromBar(int axis, float value)
    {
        if (_fromBar) return;
        _fromBar = true;
        try
        {
            _velocity = Vector2.Zero;
            SetNormalized(axis, value);
        }
        finally
        {
            _fromBar = false;
        }
    }

    private Vector2 AxisMask => new(Horizontal ? 1f : 0f, Vertical ? 1f : 0f);

    // ---------------------------------------------------------------- pointer

    public void OnInitializePotentialDrag(PointerEvent e) => _velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEvent e)
    {
        if (Content == null) return;
        _dragging = true;
        _velocity = Vector2.Zero;
        _pointerStart = e.Position;
        _contentStart = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_dragging || Content == null) return;
        var moved = (e.Position - _pointerStart) / PixelsPerUnit() * AxisMask;
        var target = _contentStart + moved;
        if (MovementType == ScrollMovementType.Elastic)
        {
            SetContentPosition(Stretched(target), free: true);
            return;
        }
        SetContentPosition(target);
        // Held against an edge: the finger coming back moves the content at once, not after undoing the overshoot.
        var overshoot = target - Content.AnchoredPosition;
        _contentStart -= overshoot;
    }

    public void OnEndDrag(PointerEvent e) => _dragging = false;

    /// <summary>
    /// Elastic: where the content shows when dragged to <paramref name="target"/>: inside the ends as it is, past them
    /// only part of the way, never more than a viewport (an overshoot of one viewport shows as about a third of one).
    /// </summary>
    private Vector2 Stretched(Vector2 target)
    {
        var content = Content!;
        var keep = content.AnchoredPosition;
        content.AnchoredPosition = target;
        bool ok = Bounds(out var view, out var min, out var size);
        content.AnchoredPosition = keep;
        if (!ok) return target;
        var offset = ClampOffset(view, min, size);
        var inside = target + offset;
        return new Vector2(inside.X - Rubber(offset.X, view.X), inside.Y - Rubber(offset.Y, view.Y));
    }

    private static float Rubber(float over, float view)
    {
        if (over == 0f || view <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(over) * 0.55f / view + 1f)) * view * MathF.Sign(over);
    }

    /// <summary>A critically damped step from <paramref name="current"/> towards <paramref name="target"/> taking about <paramref name="time"/> seconds.</summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float time, float dt)
    {
        time = MathF.Max(0.0001f, time);
        float omega = 2f / time;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Arrived (or passed it): stop there.
        if ((target - current > 0f) == (output > target))
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }

    public void OnScroll(Vector2 delta)
    {
        if (Content == null) return;
        // A list that scrolls one way follows the wheel's stronger axis, with right and down both meaning "on":
        // a sideways tilt to the right scrolls a vertical list down, rolling down scrolls a horizontal list right.
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = -delta.X;
            delta.X = 0f;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = -delta.Y;
            delta.Y = 0f;
        }
        // Rolling up shows what is above: the content moves down. Tilting right shows what is to the right.
        var step = new Vector2(-delta.X, -delta.Y) * ScrollSensitivity * AxisMask;
        _velocity = Vector2.Zero;
        SetContentPosition(Content.AnchoredPosition + step);
    }

    // ---------------------------------------------------------------- frame

    protected internal override void OnEnable()
    {
        _velocity = Vector2.Zero;
        _dragging = false;
        _lastNormalized = new Vector2(float.NaN);
        if (Content != null) _prevPosition = Content.AnchoredPosition;
    }

    protected internal override void OnDisable() => _dragging = false;

    protected internal override void LateUpdate()
    {
        var content = Content;
        if (content == null) return;
        float dt = (Entity.World ?? World.Current).Clock.UnscaledDeltaTime;
        var pos = content.AnchoredPosition;
        if (_dragging)
        {
            if (dt > 0f)
            {
                // Smoothed over about a tenth of a second, so the glide takes the finger's speed as it lifts.
                var now = (pos - _prevPosition) / dt;
                _velocity = Vector2.Lerp(_velocity, now, MathF.Min(dt * 10f, 1f));
            }
        }
        else if (MovementType == ScrollMovementType.Elastic && dt > 0f && OutOfBounds(out var inside))
        {
            // Let go past an end: spring back inside, carrying the glide's speed into the spring.
            var next = pos;
            if (inside.X != pos.X) next.X = SmoothDamp(pos.X, inside.X, ref _velocity.X, Elasticity, dt);
            if (inside.Y != pos.Y) next.Y = SmoothDamp(pos.Y, inside.Y, ref _velocity.Y, Elasticity, dt);
            if (MathF.Abs(next.X - inside.X) < 0.01f) next.X = inside.X;
            if (MathF.Abs(next.Y - inside.Y) < 0.01f) next.Y = inside.Y;
            SetContentPosition(next, free: true);
        }
        else if (Inertia && _velocity != Vector2.Zero && dt > 0f)
        {
            _velocity *= MathF.Pow(Mathf.Clamp01(DecelerationRate), dt);
            if (_velocity.LengthSquared() < 1f) _velocity = Vector2.Zero;
            var target = pos + _velocity * dt * AxisMask;
            if (MovementType == ScrollMovementType.Elastic) SetContentPosition(target, free: true); // overshoots, then springs back
            else
            {
                SetContentPosition(target);
                var stopped = target - content.AnchoredPosition;
                if (stopped.X != 0f) _velocity.X = 0f;
                if (stopped.Y != 0f) _velocity.Y = 0f;
            }
        }
        else if (!Inertia) _velocity = Vector2.Zero;

        // The content may have been resized or moved by its owner: keep it inside, the bars and the event in step.
        if (float.IsNaN(_lastNormalized.X)) _lastNormalized = NormalizedPosition;
        bool stretching = MovementType == ScrollMovementType.Elastic && (_dragging || OutOfBounds(out _));
        if (!stretching) SetContentPosition(content.AnchoredPosition);
        if (NormalizedPosition != _lastNormalized) Changed();
        else UpdateScrollbars();
        _prevPosition = content.AnchoredPosition;
    }
}
