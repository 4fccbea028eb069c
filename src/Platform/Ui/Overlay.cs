/*
 * Builds the screens by adding UI components to entities that UiFactory creates. Modal shows the
 * usual path: Canvas makes a root, Dimmer covers it, and Rect, Image, Label and Button fill a card
 * in front. Canvases are exempted from scene unloading, so whoever opens one keeps the returned
 * Canvas and passes it to Close when done.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Platform.Ui;

/// <summary>
/// Small builder for the stand-ins' own screens: dialogs, notices, ad cards and banners, drawn on
/// canvases above everything the game draws. Must be used on the main thread of a world.
/// </summary>
public static class Overlay
{
    /// <summary>Above every game canvas.</summary>
    public const int SortingOrder = 30000;

    public static readonly Color Card = new(0.12f, 0.13f, 0.18f, 1f);
    public static readonly Color Accent = new(0.98f, 0.72f, 0.16f, 1f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.7f);

    /// <summary>
    /// A higher extraOrder puts one overlay over another: Modal passes 10 and so sorts at 30010,
    /// above a canvas left at the default 30000.
    /// </summary>
    public static Canvas Canvas(string name, int extraOrder = 0)
    {
        var c = UiFactory.Canvas(name, SortingOrder + extraOrder);
        World.Current.DontDestroyOnLoad(c.Entity);
        return c;
    }

    public static RectTransform Panel(string name, Transform parent) => UiFactory.Panel(name, parent);

    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        UiFactory.Rect(name, parent, anchor, size, offset);

    /// <summary>A full-screen dimmer that swallows every touch under it.</summary>
    public static Image Dimmer(Transform parent)
    {
        var img = Panel("Dimmer", parent).Entity.AddComponent<Image>();
        img.Color = Dim;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>
    /// With blocks left false the image is purely decorative and a touch falls through to whatever
    /// lies behind it.
    /// </summary>
    public static Image Image(RectTransform rt, Color color, float radius = 0f, bool blocks = false)
    {
        var img = rt.Entity.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = blocks;
        return img;
    }

    public static Text Label(RectTransform rt, string value, float size, Color? color = null)
    {
        var t = rt.Entity.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color ?? Color.White;
        // A label must not catch touches, or the text on a button would take the press meant for
        // the button's image.
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, string label, Vector2 offset = default)
    {
        var rt = Rect(name, parent, anchor, size, offset);
        // Half the shorter side as radius gives fully round ends: a 370 by 130 button gets 65.
        var img = Image(rt, Accent, MathF.Min(size.X, size.Y) / 2f, blocks: true);
        var b = rt.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        Label(Panel("Label", rt.Transform), label, 44f, Card);
        return b;
    }

    /// <summary>A modal card over a dimmer with a title, a message and buttons side by side.</summary>
    public static (Canvas Canvas, Button[] Buttons) Modal(string name, string title, string message, params string[] buttons)
    {
        var canvas = Canvas(name, 10);
        Dimmer(canvas.Transform);
        var card = Rect("Card", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(900, 760));
        Image(card, Card, 40f, blocks: true);
        Label(Rect("Title", card.Transform, new Vector2(0.5f, 1f), new Vector2(820, 140), new Vector2(0, -110)), title, 58f, Accent);
        Label(Rect("Message", card.Transform, new Vector2(0.5f, 0.5f), new Vector2(800, 360), new Vector2(0, 20)), message, 40f);
        var result = new Button[buttons.Length];
        // Math.Max keeps the width finite when no buttons are passed; the loop then does nothing
        // and the array is empty.
        float width = 800f / Math.Max(1, buttons.Length);
        for (int i = 0; i < buttons.Length; i++)
        {
            // Centres each button in its slot of the 800-wide row. Two buttons get slots of 400
            // and x of -200 and 200, each 370 wide with a gap of 30.
            float x = -400f + width * (i + 0.5f);
            // The label doubles as the entity name, and result keeps the order of the labels
            // passed in, so callers match buttons by index.
            result[i] = Button(buttons[i], card.Transform, new Vector2(0.5f, 0f), new Vector2(width - 30f, 130f), buttons[i], new Vector2(x, 110f));
        }
        return (canvas, result);
    }

    /// <summary>
    /// Accepts null and a canvas whose entity is already destroyed, so callers need not track
    /// whether it was closed before.
    /// </summary>
    public static void Close(Canvas? canvas)
    {
        if (canvas != null && !canvas.Entity.IsDestroyed) World.Current.Destroy(canvas.Entity);
    }
}
