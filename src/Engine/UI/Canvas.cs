using System.Numerics;

namespace Bonkaroo.Engine.UI;

/// <summary>
/// A screen-space overlay: the UI under this entity is drawn over the 3D view and gets pointer events.
/// The canvas is laid out in canvas units, designed for <see cref="ReferenceResolution"/>; on a real screen one unit
/// is <see cref="ScaleFactor"/> pixels, blended in log space between fitting the width (match 0) and the height
/// (match 1), so a UI made for 1080×1920 keeps its proportions on other phones. The canvas's own rect covers the
/// whole screen (screen size / scale). Canvases with a higher <see cref="SortingOrder"/> draw on top and are hit first;
/// a canvas inside another canvas is just part of the outer one.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 scales with the screen width, 1 with its height, in between a log-space blend.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    public int SortingOrder { get; set; }

    /// <summary>Pixels per canvas unit on the current screen.</summary>
    public float ScaleFactor
    {
        get
        {
            var s = ScreenOf();
            return ComputeScaleFactor(new Vector2(s.Width, s.Height), ReferenceResolution, MatchWidthOrHeight);
        }
    }

    /// <summary>The size of the canvas's rect in canvas units: the screen divided by the scale.</summary>
    public Vector2 Size
    {
        get
        {
            var s = ScreenOf();
            return new Vector2(Math.Max(s.Width, 1), Math.Max(s.Height, 1)) / ScaleFactor;
        }
    }

    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X < 1) screen.X = 1;
        if (screen.Y < 1) screen.Y = 1;
        if (!(reference.X > 0) || !(reference.Y > 0)) return 1f;
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        float blended = logW + (logH - logW) * Mathf.Clamp01(match);
        return MathF.Pow(2f, blended);
    }

    internal UiFrame RootFrame()
    {
        var s = ScreenOf();
        var screen = new Vector2(Math.Max(s.Width, 1), Math.Max(s.Height, 1));
        float k = ComputeScaleFactor(screen, ReferenceResolution, MatchWidthOrHeight);
        return new UiFrame(screen * 0.5f, new Vector2(k), screen / k, new Vector2(0.5f, 0.5f));
    }

    private ScreenState ScreenOf() => EntityOrNull?.World?.Screen ?? World.Current.Screen;

    protected internal override void OnEnable() => UiSystem.ForWorld(Entity.World!).Register(this);

    protected internal override void OnDisable() => Entity.World?.GetSystem<UiSystem>()?.Unregister(this);
}
