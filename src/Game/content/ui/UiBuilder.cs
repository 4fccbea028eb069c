using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.Content.Ui;

/// <summary>Small helpers that keep the scene builders' screen layouts readable.</summary>
public static class UiBuilder
{
    /// <summary>A screen canvas laid out for a 1080×1920 portrait phone.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0) => UiFactory.Canvas(name, sortingOrder);

    /// <summary>An empty rectangle stretched over its parent.</summary>
    public static RectTransform Panel(string name, Transform parent) => UiFactory.Panel(name, parent);

    /// <summary>A rectangle anchored at a point of its parent (0..1 on each axis) with a size in canvas units.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default) =>
        UiFactory.Rect(name, parent, anchor, size, offset);

    public static Image Image(RectTransform rt, Color color, float cornerRadius = 0f)
    {
        var img = rt.Entity.AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = false;
        return img;
    }

    public static Text Label(RectTransform rt, string value, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = rt.Entity.AddComponent<Text>();
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A soft round blob used to give flat backgrounds some depth.</summary>
    public static Image Blob(Transform parent, Vector2 anchor, float diameter, Color color)
    {
        var rt = Rect("Blob", parent, anchor, new Vector2(diameter, diameter));
        return Image(rt, color, diameter / 2f);
    }

    /// <summary>
    /// A rounded button at an anchor of its parent with a centred label (an empty label leaves it without text).
    /// The button's image takes the touches; its label does not.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 size, Color color, string label,
        float fontSize, Color labelColor, Vector2 offset = default, float? cornerRadius = null)
    {
        var rt = Rect(name, parent, anchor, size, offset);
        var img = Image(rt, color, cornerRadius ?? MathF.Min(size.X, size.Y) / 2f);
        img.RaycastTarget = true;
        img.OutlineColor = Color.Lerp(color, Color.Black, 0.25f);
        img.OutlineWidth = 6f;
        var b = rt.Entity.AddComponent<Button>();
        b.TargetGraphic = img;
        if (label.Length > 0)
        {
            var t = Label(Panel("Label", rt.Transform), label, fontSize, labelColor);
            t.RaycastTarget = false;
            t.ShadowColor = Color.Black.WithAlpha(0.25f);
            t.ShadowOffset = new Vector2(0, -4);
        }
        return b;
    }

    /// <summary>A full-screen dimmer that swallows touches (behind a modal card).</summary>
    public static RectTransform Dimmer(string name, Transform parent, Color color)
    {
        var rt = Panel(name, parent);
        var img = Image(rt, color);
        img.RaycastTarget = true;
        return rt;
    }

    /// <summary>A label with the game's chunky outline and drop shadow.</summary>
    public static Text Title(RectTransform rt, string value, float fontSize, Color color, Color outline)
    {
        var t = Label(rt, value, fontSize, color);
        t.RaycastTarget = false;
        t.OutlineColor = outline;
        t.OutlineWidth = MathF.Max(3f, fontSize / 18f);
        t.ShadowColor = outline.WithAlpha(0.8f);
        t.ShadowOffset = new Vector2(0, -fontSize / 14f);
        return t;
    }

    /// <summary>
    /// A red dot with a white number on the top-right corner of <paramref name="parent"/> (the count of new menu
    /// entries), switched off until there is something to count.
    /// </summary>
    public static (Entity Dot, Text Label) RedDot(Transform parent, float diameter)
    {
        var rt = Rect("Red Dot", parent, new Vector2(1f, 1f), new Vector2(diameter, diameter), new Vector2(-diameter * 0.2f, -diameter * 0.2f));
        var image = Image(rt, Color.FromHex("#FF3B30"), diameter / 2f);
        image.RaycastTarget = false;
        var label = Label(Rect("Count", rt.Transform, new Vector2(0.5f, 0.5f), new Vector2(diameter, diameter)), "!", diameter * 0.62f, Color.White);
        label.RaycastTarget = false;
        rt.Entity.SetActive(false);
        return (rt.Entity, label);
    }
}
