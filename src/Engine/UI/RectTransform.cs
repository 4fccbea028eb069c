using System.Numerics;

namespace Bonkaroo.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// Places a UI element inside its parent's rect. Anchors are fractions of the parent's rect (0,0 = its bottom-left
/// corner, 1,1 = top-right). With AnchorMin == AnchorMax the element has a fixed size (<see cref="SizeDelta"/>) and
/// its pivot sits <see cref="AnchoredPosition"/> away from the anchor point; where they differ the element stretches
/// with the parent and <see cref="SizeDelta"/> is how much bigger than the anchored area it is. Units are canvas units
/// (see <see cref="Canvas"/>); y is up.
///
/// The entity's Transform scale scales the element and its children around the pivot (for pulses); the Transform's
/// position and rotation are not used by the UI. An entity without a RectTransform under a canvas fills its parent.
/// The root canvas's rect always covers the screen, whatever its RectTransform says.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    public Vector2 AnchorMin { get => _anchorMin; set => _anchorMin = value; }
    public Vector2 AnchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>The point of the element (fractions of its own rect) that is placed and scaled around.</summary>
    public Vector2 Pivot { get => _pivot; set => _pivot = value; }
    /// <summary>The pivot's offset from the anchor point (the pivot-weighted point between the anchors).</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set => _anchoredPosition = value; }
    /// <summary>Size minus the size of the anchored area: the size itself when both anchors are the same.</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set => _sizeDelta = value; }

    /// <summary>The bottom-left corner's offset from AnchorMin's point.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
        }
    }

    /// <summary>The top-right corner's offset from AnchorMax's point.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
        }
    }

    /// <summary>Sets both anchors, with the offsets from them (a stretch with margins, or a fixed rect).</summary>
    public void SetAnchors(Vector2 min, Vector2 max, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        _anchorMin = min;
        _anchorMax = max;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
    }

    /// <summary>Fills the parent, less <paramref name="inset"/> on every side.</summary>
    public void Stretch(float inset = 0f) => SetAnchors(Vector2.Zero, Vector2.One, new Vector2(inset), new Vector2(-inset));

    /// <summary>The element's rect in canvas units, relative to the bottom-left corner of its parent's rect (before scale).</summary>
    public Rect Rect
    {
        get
        {
            var parentSize = Transform.Parent is { } p ? UiLayout.FrameOf(p).Size : UiLayout.ScreenFrame(Screen).Size;
            ComputeLocal(parentSize, out var min, out var size);
            return new Rect(min.X, min.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units.</summary>
    public Vector2 Size => UiLayout.FrameOf(Transform).Size;

    /// <summary>The element's rect in window pixels, origin at the bottom left (as touches are).</summary>
    public Rect GetScreenRect() => UiLayout.FrameOf(Transform).PixelRect;

    public bool ContainsScreenPoint(Vector2 screenPoint) => GetScreenRect().Contains(screenPoint);

    /// <summary>Makes the element <paramref name="size"/> units wide (or tall) whatever its anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = Transform.Parent is { } p ? UiLayout.FrameOf(p).Size : UiLayout.ScreenFrame(Screen).Size;
        int i = axis == RectAxis.Horizontal ? 0 : 1;
        var d = _sizeDelta;
        float anchored = (i == 0 ? parentSize.X : parentSize.Y) * ((i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y));
        if (i == 0) d.X = size - anchored;
        else d.Y = size - anchored;
        _sizeDelta = d;
    }

    public void SetSizeWithCurrentAnchors(Vector2 size)
    {
        SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
    }

    /// <summary>The canvas this element is drawn by (the outermost active one above it), or null.</summary>
    public Canvas? Canvas => UiLayout.RootCanvasOf(Transform);

    private ScreenState Screen => Entity.World?.Screen ?? World.Current.Screen;

    /// <summary>Where the element sits in a parent of <paramref name="parentSize"/>: its bottom-left corner and size.</summary>
    internal void ComputeLocal(Vector2 parentSize, out Vector2 min, out Vector2 size)
    {
        var a0 = parentSize * _anchorMin;
        var a1 = parentSize * _anchorMax;
        size = a1 - a0 + _sizeDelta;
        var pivotPoint = a0 + (a1 - a0) * _pivot + _anchoredPosition;
        min = pivotPoint - size * _pivot;
    }
}

/// <summary>
/// Where one element is on screen: its pivot in pixels (bottom-left origin), pixels per canvas unit on each axis
/// (the canvas scale times every local scale on the way down), its size in canvas units and its pivot fractions.
/// </summary>
internal readonly struct UiFrame
{
    public readonly Vector2 Origin;
    public readonly Vector2 Scale;
    public readonly Vector2 Size;
    public readonly Vector2 Pivot;

    public UiFrame(Vector2 origin, Vector2 scale, Vector2 size, Vector2 pivot)
    {
        Origin = origin;
        Scale = scale;
        Size = size;
        Pivot = pivot;
    }

    public Rect PixelRect
    {
        get
        {
            var a = Origin - Scale * Pivot * Size;
            var b = a + Scale * Size;
            return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Pixels per canvas unit for things that do not stretch (corner radii, outlines, font sizes).</summary>
    public float UniformScale => MathF.Min(MathF.Abs(Scale.X), MathF.Abs(Scale.Y));

    public UiFrame Child(RectTransform? rt, Vector3 localScale)
    {
        Vector2 min, size, pivot;
        if (rt == null)
        {
            min = Vector2.Zero;
            size = Size;
            pivot = new Vector2(0.5f, 0.5f);
        }
        else
        {
            rt.ComputeLocal(Size, out min, out size);
            pivot = rt.Pivot;
        }
        var pivotFromParentPivot = min + size * pivot - Pivot * Size;
        return new UiFrame(Origin + Scale * pivotFromParentPivot, Scale * new Vector2(localScale.X, localScale.Y), size, pivot);
    }
}

internal static class UiLayout
{
    /// <summary>The frame of an element outside any canvas: the screen at one pixel per unit.</summary>
    public static UiFrame ScreenFrame(ScreenState screen)
    {
        var size = new Vector2(Math.Max(screen.Width, 1), Math.Max(screen.Height, 1));
        return new UiFrame(size * 0.5f, Vector2.One, size, new Vector2(0.5f, 0.5f));
    }

    public static UiFrame FrameOf(Transform t) => FrameOf(t, out _);

    private static UiFrame FrameOf(Transform t, out bool inCanvas)
    {
        var e = t.Entity;
        UiFrame parentFrame;
        bool parentInCanvas;
        if (t.Parent != null) parentFrame = FrameOf(t.Parent, out parentInCanvas);
        else
        {
            parentFrame = ScreenFrame(e.World?.Screen ?? World.Current.Screen);
            parentInCanvas = false;
        }
        if (!parentInCanvas && Find<Canvas>(e) is { } canvas)
        {
            inCanvas = true;
            return canvas.RootFrame();
        }
        inCanvas = parentInCanvas;
        return parentFrame.Child(Find<RectTransform>(e), t.LocalScale);
    }

    public static Canvas? RootCanvasOf(Transform t)
    {
        Canvas? found = null;
        for (var cur = t; cur != null; cur = cur.Parent)
            if (Find<Canvas>(cur.Entity) is { } c) found = c;
        return found;
    }

    /// <summary>The first enabled, live component of type T on the entity (whether or not the entity is active).</summary>
    public static T? Find<T>(Entity e) where T : Component
    {
        var list = e.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && t.Enabled && !t.IsDestroyed) return t;
        return null;
    }
}
