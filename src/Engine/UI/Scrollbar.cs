using System.Numerics;

namespace Bonkaroo.Engine.UI;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar with a handle that shows where a long list is and moves it. <see cref="Value"/> (0..1) is where the handle
/// sits along the sliding area (the parent rect of <see cref="HandleRect"/>), <see cref="Size"/> (0..1) how much of
/// the area it covers: a <see cref="ScrollRect"/> sets it to the visible share of its content. Dragging the handle
/// keeps it under the finger; pressing the track jumps the handle's centre to the finger, and the drag goes on from
/// there. Setting the value it already has raises no <see cref="OnValueChanged"/>, so two controls wired to each
/// other settle at once.
/// </summary>
public class Scrollbar : Selectable
{
    private float _value;
    private float _size = 0.2f;
    private ScrollbarDirection _direction = ScrollbarDirection.BottomToTop;
    private RectTransform? _handleRect;
    [NotCopied] private float _grabOffset;

    public GameEvent<float> OnValueChanged = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float Value { get => _value; set => Set(value, true); }

    /// <summary>The handle's share of the sliding area, 0..1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Mathf.Clamp01(value);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    internal override bool HandlesDrag => true;

    private bool Vertical => _direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    private void Set(float value, bool notify)
    {
        float v = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnSelectableEnabled() => UpdateVisuals();

    private void UpdateVisuals()
    {
        if (_handleRect == null) return;
        float start = _value * (1f - _size);
        if (Reversed) start = 1f - start - _size;
        var min = Vector2.Zero;
        var max = Vector2.One;
        if (Vertical)
        {
            min.Y = start;
            max.Y = start + _size;
        }
        else
        {
            min.X = start;
            max.X = start + _size;
        }
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    private Rect SlidingArea() => UiLayout.FrameOf(_handleRect?.Transform.Parent ?? Transform).PixelRect;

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
        var area = SlidingArea();
        float length = Vertical ? area.Height : area.Width;
        float travel = length * (1f - _size);
        if (travel <= 0f) return;
        // Where the handle's centre should be, as a share of the distance it can travel.
        float centre = (Vertical ? p.Y - area.Y : p.X - area.X) - _grabOffset;
        float t = (centre - length * _size * 0.5f) / travel;
        t = Mathf.Clamp01(t);
        if (Reversed) t = 1f - t;
        Value = t;
    }
}
