using System.Numerics;

namespace Bonkaroo.Engine.UI;

/// <summary>The tints a selectable puts on its target graphic in each state, and how long a change of tint takes (unscaled seconds).</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled, float FadeDuration = 0.1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Disabled }

/// <summary>One pointer event: the finger, where it is now (pixels, bottom-left origin), and how far it moved this frame.</summary>
public readonly record struct PointerEvent(int FingerId, Vector2 Position, Vector2 Delta);

/// <summary>
/// Base of the things a finger works: buttons, toggles, sliders. The UI system hits the top-most raycast-target
/// graphic under a finger and sends the events to the nearest selectable at or above it. A selectable is pressed while
/// a finger that went down on it is still over it; it is highlighted while the mouse hovers it; its
/// <see cref="TargetGraphic"/> (by default the graphic on the same entity) is tinted with <see cref="Colors"/>.
/// </summary>
public abstract class Selectable : Component
{
    private bool _interactable = true;

    // Pointer state, one bit per finger; runtime only.
    [NotCopied] internal int PressMask;
    [NotCopied] internal int OverMask;
    [NotCopied] internal bool Hovered;
    [NotCopied] internal Graphic? TintedGraphic;
    [NotCopied] internal Color TintFrom = Color.White, TintTo = Color.White;
    [NotCopied] internal float TintElapsed;
    [NotCopied] internal bool TintStarted;

    /// <summary>A non-interactable selectable is drawn with the disabled tint and never reacts (its graphic still blocks pointers).</summary>
    public bool Interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The graphic tinted by state; the graphic on the same entity when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable itself, enabled and active, and under no non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!_interactable || !IsActiveAndEnabled) return false;
        for (var t = Transform; t != null; t = t.Parent)
        {
            var list = t.Entity.ComponentList;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is CanvasGroup { Enabled: true, Interactable: false } g && !g.IsDestroyed) return false;
        }
        return true;
    }

    /// <summary>A finger that went down on it is still over it.</summary>
    public bool IsPressed => (PressMask & OverMask) != 0;

    /// <summary>Some finger that went down on it has not been lifted (it may have slid off).</summary>
    public bool IsHeld => PressMask != 0;

    public bool IsHovered => Hovered;

    public SelectionState State =>
        !IsInteractable() ? SelectionState.Disabled
        : IsPressed ? SelectionState.Pressed
        : Hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    internal Graphic? ResolveTarget() => TargetGraphic ?? UiLayout.Find<Graphic>(Entity);

    protected internal sealed override void OnEnable()
    {
        UiSystem.ForWorld(Entity.World!).Register(this);
        TintStarted = false;
        OnSelectableEnabled();
    }

    protected internal sealed override void OnDisable()
    {
        Entity.World?.GetSystem<UiSystem>()?.Unregister(this);
        PressMask = OverMask = 0;
        Hovered = false;
        if (TintedGraphic != null) TintedGraphic.Tint = Color.White;
        TintedGraphic = null;
        OnSelectableDisabled();
    }

    /// <summary>True for controls worked by dragging (sliders, scroll bars): a drag that starts on them stays theirs
    /// instead of scrolling the list they are in.</summary>
    internal virtual bool HandlesDrag => false;

    protected virtual void OnSelectableEnabled() { }
    protected virtual void OnSelectableDisabled() { }

    // Pointer callbacks, sent by the UI system only while the selectable is interactable.
    protected internal virtual void OnPointerDown(PointerEvent e) { }
    /// <summary>Every frame the finger that pressed it moves, also when off it.</summary>
    protected internal virtual void OnDrag(PointerEvent e) { }
    protected internal virtual void OnPointerUp(PointerEvent e) { }
    /// <summary>Pressed and released over it by the same finger.</summary>
    protected internal virtual void OnPointerClick(PointerEvent e) { }
}

/// <summary>Runs <see cref="OnClick"/> when tapped: pressed and released on the button by the same finger.</summary>
public class Button : Selectable
{
    public GameEvent OnClick = new();

    /// <summary>
    /// Runs just before <see cref="OnClick"/>, for the click's feedback (its sound): screens that hand their buttons
    /// to a new owner clear <see cref="OnClick"/>, and the feedback must stay.
    /// </summary>
    public GameEvent OnClickFeedback = new();

    protected internal override void OnPointerClick(PointerEvent e)
    {
        OnClickFeedback.Invoke();
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch: each click flips <see cref="IsOn"/>; <see cref="Checkmark"/> is shown while on.</summary>
public class Toggle : Selectable
{
    private bool _isOn = true;
    private Graphic? _checkmark;

    public GameEvent<bool> OnValueChanged = new();

    /// <summary>Enabled while on, disabled while off.</summary>
    public Graphic? Checkmark
    {
        get => _checkmark;
        set
        {
            _checkmark = value;
            UpdateCheckmark();
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            UpdateCheckmark();
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without running <see cref="OnValueChanged"/> (when loading settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        UpdateCheckmark();
    }

    protected override void OnSelectableEnabled() => UpdateCheckmark();

    protected internal override void OnPointerClick(PointerEvent e) => IsOn = !_isOn;

    private void UpdateCheckmark()
    {
        if (_checkmark != null) _checkmark.Enabled = _isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/> set by dragging. The value follows the finger across the
/// drag area (the parent rect of <see cref="HandleRect"/>, else of <see cref="FillRect"/>, else the slider's own rect);
/// grabbing the handle keeps it under the finger instead of jumping. <see cref="FillRect"/> is stretched from the start
/// to the value and <see cref="HandleRect"/> is anchored at the value.
/// </summary>
public class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private SliderDirection _direction = SliderDirection.LeftToRight;
    private RectTransform? _fillRect;
    private RectTransform? _handleRect;
    [NotCopied] private float _grabOffset;

    public GameEvent<float> OnValueChanged = new();

    public float Min { get => _min; set { _min = value; Set(_value, true); } }
    public float Max { get => _max; set { _max = value; Set(_value, true); } }
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The value as 0..1 between Min and Max.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : Mathf.InverseLerp(_min, _max, _value);
        set => Value = Mathf.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    internal override bool HandlesDrag => true;

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    private float Clamp(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Mathf.Clamp(v, lo, hi);
        if (_wholeNumbers) v = MathF.Round(v);
        return v;
    }

    private void Set(float value, bool notify)
    {
        float v = Clamp(value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnSelectableEnabled() => UpdateVisuals();

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            if (Reversed) SetAxis(ref min, axis, 1f - n);
            else SetAxis(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    private static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else v.Y = value;
    }

    private Rect DragArea()
    {
        var area = _handleRect?.Transform.Parent ?? _fillRect?.Transform.Parent ?? Transform;
        return UiLayout.FrameOf(area).PixelRect;
    }

    protected internal override void OnPointerDown(PointerEvent e)
    {
        _grabOffset = 0f;
        if (_handleRect != null && _handleRect.IsActiveAndEnabled)
        {
            var handle = _handleRect.GetScreenRect();
            if (handle.Contains(e.Position))
                _grabOffset = Vertical ? e.Position.Y - handle.Center.Y : e.Position.X - handle.Center.X;
        }
        DragTo(e.Position);
    }

    protected internal override void OnDrag(PointerEvent e) => DragTo(e.Position);

    private void DragTo(Vector2 p)
    {
        var area = DragArea();
        float t = Vertical
            ? (area.Height > 0 ? (p.Y - _grabOffset - area.Y) / area.Height : 0f)
            : (area.Width > 0 ? (p.X - _grabOffset - area.X) / area.Width : 0f);
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1f - t;
        Value = _min + (_max - _min) * t;
    }
}
