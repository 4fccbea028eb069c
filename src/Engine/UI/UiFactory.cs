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
}
