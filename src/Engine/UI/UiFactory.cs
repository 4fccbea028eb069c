using System.Numerics;

namespace Bonkaroo.Engine.UI;

/// <summary>The few building blocks every screen layout is made of, shared by the game's screens and the overlays.</summary>
public static class UiFactory
{
    /// <summary>A screen canvas laid out for a 1080×1920 portrait phone.</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0)
    {
        var e = new Entity(name);
        e.AddComponent<RectTransform>();
        var c = e.AddComponent<Canvas>();
        c.ReferenceResolution = new Vector2(1080, 1920);
        c.MatchWidthOrHeight = 0.5f;
        c.SortingOrder = sortingOrder;
        return c;
    }

    /// <summary>An empty rectangle stretched over its parent.</summary>
    public static RectTransform Panel(string name, Transform parent)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        var rt = e.AddComponent<RectTransform>();
        rt.Stretch();
        return rt;
    }

    /// <summary>A rectangle anchored at a point of its parent (0..1 on each axis) with a size in canvas units.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchor, Vector2 size, Vector2 offset = default)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent, false);
        var rt = e.AddComponent<RectTransform>();
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = offset;
        return rt;
    }

    /// <summary>
    /// A vertical scroll view stretched over <paramref name="parent"/>: a masked viewport (a clear image, so drags
    /// between rows still land) holding <see cref="ScrollRect.Content"/>, pinned to the viewport's top and as wide
    /// as it, <paramref name="contentHeight"/> units tall (change its SizeDelta.Y when the rows change), and a
    /// scroll bar <paramref name="barWidth"/> units wide at the right edge with a rounded handle. Put the rows
    /// under Content, measured from its top (anchor them at y 1). Returns the scroll rect; its Viewport, Content
    /// and VerticalScrollbar are the parts.
    /// </summary>
    public static ScrollRect VerticalScrollView(string name, Transform parent, float contentHeight, float barWidth = 28f,
        Color? trackColor = null, Color? handleColor = null)
    {
        var root = Panel(name, parent);
        var scroll = root.Entity.AddComponent<ScrollRect>();
        scroll.Vertical = true;
        scroll.Horizontal = false;

        var viewport = Panel("Viewport", root.Transform);
        float gap = barWidth > 0f ? barWidth * 1.5f : 0f;
        viewport.SetAnchors(Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-gap, 0f));
        viewport.Entity.AddComponent<Image>().Color = Color.Clear;
        viewport.Entity.AddComponent<RectMask>();

        var content = new Entity("Content");
        content.Transform.SetParent(viewport.Transform, false);
        var crt = content.AddComponent<RectTransform>();
        crt.AnchorMin = new Vector2(0f, 1f);
        crt.AnchorMax = new Vector2(1f, 1f);
        crt.Pivot = new Vector2(0.5f, 1f);
        crt.AnchoredPosition = Vector2.Zero;
        crt.SizeDelta = new Vector2(0f, contentHeight);

        scroll.Viewport = viewport;
        scroll.Content = crt;

        if (barWidth > 0f)
        {
            var barRt = Panel("Scrollbar", root.Transform);
            barRt.SetAnchors(new Vector2(1f, 0f), Vector2.One, new Vector2(-barWidth, 0f), Vector2.Zero);
            var track = barRt.Entity.AddComponent<Image>();
            track.Color = trackColor ?? new Color(0f, 0f, 0f, 0.18f);
            track.CornerRadius = barWidth * 0.5f;
            var area = Panel("Sliding Area", barRt.Transform);
            var handle = Panel("Handle", area.Transform);
            var handleImage = handle.Entity.AddComponent<Image>();
            handleImage.Color = handleColor ?? Color.White;
            handleImage.CornerRadius = barWidth * 0.5f;
            var bar = barRt.Entity.AddComponent<Scrollbar>();
            bar.Direction = ScrollbarDirection.BottomToTop;
            bar.HandleRect = handle;
            bar.TargetGraphic = handleImage;
            bar.SetValueWithoutNotify(1f);
            scroll.VerticalScrollbar = bar;
        }
        return scroll;
    }
}
