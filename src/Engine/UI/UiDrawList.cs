using System.Numerics;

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
    /// <summary>Rect: outline thickness in pixels (0 for a filled rect).</summary>
    public float OutlineWidth;
    /// <summary>Rect: how much is filled (0..1) along <see cref="Fill"/>; 1 when not a filled image.</summary>
    public float FillAmount;
    public FillMethod Fill;
    /// <summary>Text: the string, its size in pixels, and where it sits in the rect.</summary>
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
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

/// <summary>
/// Measures text for layout. The window backend plugs in the real font; without one (headless)
/// a fixed-width estimate is used so layout still works.
/// </summary>
public static class TextMetrics
{
    private static Func<string, float, Vector2>? _measure;

    /// <summary>Size in pixels of <paramref name="text"/> drawn at <paramref name="fontSize"/> pixels.</summary>
    public static Vector2 Measure(string text, float fontSize) =>
        _measure?.Invoke(text, fontSize) ?? Estimate(text, fontSize);

    public static void SetMeasurer(Func<string, float, Vector2>? measure) => _measure = measure;

    private static Vector2 Estimate(string text, float fontSize)
    {
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; current = 0; continue; }
            current += ch > 0x2E80 ? 2 : 1;
            if (current > longest) longest = current;
        }
        return new Vector2(longest * fontSize * 0.55f, lines * fontSize * 1.2f);
    }
}
