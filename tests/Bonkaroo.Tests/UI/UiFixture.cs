using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Bonkaroo.Tests.Core;

namespace Bonkaroo.Tests.UI;

/// <summary>
/// A world with one canvas whose reference resolution is the screen, so one canvas unit is one pixel and
/// expected rects can be written down directly. Pointer helpers take screen pixels (bottom-left origin).
/// </summary>
public sealed class UiFixture : IDisposable
{
    public readonly TestWorld Test;
    public readonly Canvas Canvas;
    public readonly UiDrawList List = new();

    public UiFixture(int width = 1000, int height = 2000)
    {
        Test = new TestWorld();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = NewCanvas("Canvas", new Vector2(width, height));
    }

    public World World => Test.World;
    public Transform Root => Canvas.Transform;

    public Canvas NewCanvas(string name, Vector2 reference, int sortingOrder = 0)
    {
        var e = new Entity(name);
        using (World.DeferCallbacks())
        {
            var c = e.AddComponent<Canvas>();
            c.ReferenceResolution = reference;
            c.SortingOrder = sortingOrder;
            return c;
        }
    }

    /// <summary>A UI element with fixed size at an anchor (or stretched when the anchors differ).</summary>
    public RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 sizeDelta, Vector2? pivot = null)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent ?? Root, false);
        var rt = e.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.AnchoredPosition = position;
        rt.SizeDelta = sizeDelta;
        if (pivot is { } p) rt.Pivot = p;
        return rt;
    }

    /// <summary>An element whose bottom-left corner is at (x, y) of its parent, w × h big.</summary>
    public RectTransform Box(string name, Transform? parent, float x, float y, float w, float h) =>
        Rect(name, parent, Vector2.Zero, Vector2.Zero, new Vector2(x, y), new Vector2(w, h), Vector2.Zero);

    public Image ImageBox(string name, Transform? parent, float x, float y, float w, float h)
    {
        var rt = Box(name, parent, x, y, w, h);
        return rt.Entity.AddComponent<Image>();
    }

    public T WithSelectable<T>(Image image) where T : Selectable, new()
    {
        var s = image.Entity.AddComponent<T>();
        s.Colors = s.Colors with { FadeDuration = 0f };
        return s;
    }

    public void Frame() => World.Frame(1f / 60f);

    public void Pointer(int finger, bool down, Vector2 at)
    {
        World.Input.SetPointer(finger, down, at);
        Frame();
    }

    public void Down(Vector2 at, int finger = 0) => Pointer(finger, true, at);
    public void Up(Vector2 at, int finger = 0) => Pointer(finger, false, at);

    public UiDrawList Draw()
    {
        UiSystem.ForWorld(World).BuildDrawList(List);
        return List;
    }

    public List<UiDrawCommand> Commands()
    {
        Draw();
        var all = new List<UiDrawCommand>();
        for (int i = 0; i < List.Count; i++) all.Add(List[i]);
        return all;
    }

    public void Dispose()
    {
        TextMetrics.SetFont(null);
        Test.Dispose();
    }
}
