using System.Numerics;

namespace Bonkaroo.Engine;

/// <summary>A rectangle in pixels with the origin at the bottom left (as screen coordinates are).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public bool Contains(Vector2 p) => p.X >= X && p.X < XMax && p.Y >= Y && p.Y < YMax;
    public static Rect MinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>The screen as the game sees it. The backend keeps it current; tests set it directly.</summary>
public sealed class ScreenState
{
    private Rect? _safeArea;

    public int Width { get; set; } = 540;
    public int Height { get; set; } = 960;
    public float Dpi { get; set; } = 96f;
    public bool FullScreen { get; set; }

    /// <summary>The part of the screen clear of notches and rounded corners; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public void ClearSafeArea() => _safeArea = null;
}

public static class Screen
{
    public static int Width => World.Current.Screen.Width;
    public static int Height => World.Current.Screen.Height;
    public static float Dpi => World.Current.Screen.Dpi;
    public static Rect SafeArea => World.Current.Screen.SafeArea;
    public static bool FullScreen { get => World.Current.Screen.FullScreen; set => World.Current.Screen.FullScreen = value; }
}
