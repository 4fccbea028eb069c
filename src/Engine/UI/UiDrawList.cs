namespace Bonkaroo.Engine.UI;

public enum UiDrawKind { Rect, Text }

public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One thing to draw on top of the 3D view, in window pixels with the origin at the TOP left (y down),
/// already scaled by the canvas and faded by group opacity. Built by the UI each frame; drawn by a backend.
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    /// <summary>Window pixels, top-left origin.</summary>
    public float X, Y, Width, Height;
    public Color Color;
    /// <summary>Rect: rounded corners in pixels (0 for square).</summary>
    public float CornerRadius;
    /// <summary>Rect: above 0, only a ring this many pixels thick just inside the edge is drawn (an outline); 0 fills.</summary>
    public float OutlineWidth;
    /// <summary>
    /// Rect: a radial fill shows the part of the shape clockwise from 12 o'clock up to <see cref="FillAmount"/> (0..1).
    /// Horizontal and vertical fills arrive already cropped (Fill = None); FillAmount is 1 then.
    /// </summary>
    public float FillAmount;
    public FillMethod Fill;
    /// <summary>Rect: the picture drawn in it, tinted by <see cref="Color"/> (null: plain colour).</summary>
    public Rendering.Texture2D? Texture;
    /// <summary>Rect with a texture: the texture coordinates of its left, bottom, right and top edges (v = 0 is the texture's bottom row).</summary>
    public float U0, V0, U1, V1;
    /// <summary>Text: the string, its size in pixels, and where it sits in the rect.</summary>
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    /// <summary>Text: break lines to the rect width (<see cref="TextLines"/>); otherwise only at '\n'.</summary>
    public bool Wrap;
    /// <summary>Optional clip rect (window pixels, top-left origin); Width 0 means none.</summary>
    public float ClipX, ClipY, ClipWidth, ClipHeight;
}

/// <summary>The frame's UI draw commands, in back-to-front order.</summary>
public sealed class UiDrawList
{
    private UiDrawCommand[] _items = new UiDrawCommand[256];

    public int Count { get; private set; }

    public ref UiDrawCommand this[int index] => ref _items[index];

    public void Clear() => Count = 0;

    public ref UiDrawCommand Add()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = default;
        return ref _items[Count++];
    }
}
