using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Content.Ui;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// A screen to try the UI on: pictures made in code (a checker with rounded corners, a wide sunset fitted into a
/// square, a checker filled like a timer, stripes whose pixels move every few frames), a list of thirteen picture
/// rows in a scroll view with its bar, and a slider wired to that bar both ways. Drag the list, roll the wheel over
/// it, tap a row; the status line says what happened. Esc quits.
/// </summary>
public static class UiPlayground
{
    private static readonly Color Background = Color.FromHex("#2EC4B6");
    private static readonly Color Card = Color.FromHex("#FFFDF5");
    private static readonly Color Ink = Color.FromHex("#1B3A4B");
    private static readonly Color Orange = Color.FromHex("#FF9F1C");

    // As many rows as the main menu will have.
    private static readonly string[] Names = Enumerable.Range(1, 13).Select(i => $"Entry {i}").ToArray();

    private static readonly Color[] RowColors =
    {
        Color.FromHex("#FF6B6B"), Color.FromHex("#FFD93D"), Color.FromHex("#6BCB77"), Color.FromHex("#4D96FF"),
        Color.FromHex("#C77DFF"), Color.FromHex("#FF9F1C"), Color.FromHex("#2EC4B6"),
    };

    public static void Build()
    {
        var canvas = UiBuilder.Canvas("Playground Canvas");
        var root = canvas.Transform;
        UiBuilder.Image(UiBuilder.Panel("Background", root), Background);

        UiBuilder.Title(UiBuilder.Rect("Title", root, new Vector2(0.5f, 1f), new Vector2(1000, 140), new Vector2(0, -100)),
            "UI playground", 96, Card, Color.FromHex("#137A70"));

        // The picture strip: stretched, aspect-fitted, radial fill, live pixels.
        var strip = UiBuilder.Rect("Pictures", root, new Vector2(0.5f, 1f), new Vector2(1000, 230), new Vector2(0, -310));
        var checker = Texture2D.CreateChecker(Color.FromHex("#FF6B6B"), Card, 8, 256);
        Picture(strip.Transform, "Checker", 0, checker, preserve: false, corner: 40);
        var sunset = Sunset(512, 256);
        var frame = Picture(strip.Transform, "Sunset Frame", 1, null, preserve: false, corner: 24);
        frame.Color = Ink;
        var fitted = UiBuilder.Image(UiBuilder.Panel("Sunset", frame.Transform), Color.White);
        fitted.Texture = sunset;
        fitted.PreserveAspect = true;
        var timer = Picture(strip.Transform, "Timer", 2, checker, preserve: false, corner: 105);
        timer.Type = ImageType.Filled;
        timer.FillMethod = FillMethod.Radial360;
        timer.FillAmount = 0.7f;
        timer.Color = Color.FromHex("#FFD93D");
        var live = new Texture2D(64, 64, "Moving Stripes") { FilterMode = FilterMode.Point };
        var liveImage = Picture(strip.Transform, "Live", 3, live, preserve: false, corner: 20);

        // The list.
        // The card takes the height between the pictures and the status line, whatever the window's shape.
        var listCard = UiBuilder.Panel("List Card", root);
        listCard.SetAnchors(new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(-480f, 320f), new Vector2(480f, -450f));
        UiBuilder.Image(listCard, Card, 44);
        var area = UiBuilder.Panel("List Area", listCard.Transform);
        area.Stretch(28f);
        const float RowHeight = 200f, RowGap = 16f;
        var scroll = UiFactory.VerticalScrollView("List", area.Transform, Names.Length * (RowHeight + RowGap) - RowGap, 26f,
            Ink.WithAlpha(0.12f), Orange);
        scroll.MovementType = ScrollMovementType.Elastic;
        var status = UiBuilder.Label(UiBuilder.Rect("Status", root, new Vector2(0.5f, 0f), new Vector2(1000, 70), new Vector2(0, 250)),
            "Drag the list or roll the wheel", 40, Card);
        var rowTextures = new Texture2D[RowColors.Length];
        for (int i = 0; i < rowTextures.Length; i++)
            rowTextures[i] = Texture2D.CreateChecker(RowColors[i], Color.Lerp(RowColors[i], Color.White, 0.55f), 4, 128);
        for (int i = 0; i < Names.Length; i++)
        {
            var color = RowColors[i % RowColors.Length];
            var row = UiBuilder.Button($"Row {i}", scroll.Content!.Transform, new Vector2(0.5f, 1f), new Vector2(0, RowHeight),
                Color.Lerp(color, Color.White, 0.8f), "", 0, Ink, new Vector2(0, -RowHeight * 0.5f - i * (RowHeight + RowGap)), 36f);
            var rt = row.GetComponent<RectTransform>()!;
            rt.AnchorMin = new Vector2(0f, 1f);
            rt.AnchorMax = new Vector2(1f, 1f);
            rt.SizeDelta = new Vector2(-8f, RowHeight);
            var thumb = UiBuilder.Image(UiBuilder.Rect("Picture", rt.Transform, new Vector2(0f, 0.5f), new Vector2(160, 160), new Vector2(110, 0)),
                Color.White, 28);
            thumb.Texture = rowTextures[i % rowTextures.Length];
            UiBuilder.Label(UiBuilder.Rect("Name", rt.Transform, new Vector2(0f, 0.5f), new Vector2(560, 120), new Vector2(500, 0)),
                Names[i], 60, Ink, TextAnchor.MiddleLeft);
            string name = Names[i];
            row.OnClick.AddListener(() => status.Value = $"Tapped {name}");
        }

        // A slider wired to the scroll bar both ways: they must settle, not ring.
        var sliderRt = UiBuilder.Rect("Slider", root, new Vector2(0.5f, 0f), new Vector2(800, 60), new Vector2(0, 140));
        UiBuilder.Image(sliderRt, Ink.WithAlpha(0.25f), 30).RaycastTarget = true;
        var fill = UiBuilder.Panel("Fill", sliderRt.Transform);
        UiBuilder.Image(fill, Orange, 30);
        var handleArea = UiBuilder.Panel("Handle Area", sliderRt.Transform);
        var handle = UiBuilder.Rect("Handle", handleArea.Transform, new Vector2(0.5f, 0.5f), new Vector2(84, 24));
        var handleImage = UiBuilder.Image(handle, Card, 42);
        handleImage.OutlineColor = Ink;
        handleImage.OutlineWidth = 5;
        var slider = sliderRt.Entity.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handleImage;
        slider.SetValueWithoutNotify(1f);
        var bar = scroll.VerticalScrollbar!;
        slider.OnValueChanged.AddListener(v => bar.Value = v);
        bar.OnValueChanged.AddListener(v => slider.Value = v);

        var driver = new Entity("Playground").AddComponent<UiPlaygroundDriver>();
        driver.Live = live;
        driver.LiveImage = liveImage;
        driver.Scroll = scroll;
        driver.Status = status;
        scroll.OnValueChanged.AddListener(p => driver.Moved(p));
    }

    private static Image Picture(Transform strip, string name, int slot, Texture2D? texture, bool preserve, float corner)
    {
        var rt = UiBuilder.Rect(name, strip, new Vector2(0.125f + slot * 0.25f, 0.5f), new Vector2(210, 210));
        var image = UiBuilder.Image(rt, Color.White, corner);
        image.Texture = texture;
        image.PreserveAspect = preserve;
        return image;
    }

    /// <summary>A wide evening sky over a hill: a gradient, a sun disc and a dark ground line.</summary>
    private static Texture2D Sunset(int width, int height)
    {
        var t = new Texture2D(width, height, "Sunset") { WrapMode = TextureWrapMode.Clamp };
        var top = Color.FromHex("#5B4BDB");
        var mid = Color.FromHex("#FF7A59");
        var low = Color.FromHex("#FFD93D");
        var ground = Color.FromHex("#1B3A4B");
        var sun = new Vector2(width * 0.62f, height * 0.42f);
        float sunR = height * 0.22f;
        for (int y = 0; y < height; y++)
        {
            float v = y / (float)(height - 1);
            var sky = v > 0.5f ? Color.Lerp(mid, top, (v - 0.5f) * 2f) : Color.Lerp(low, mid, v * 2f);
            for (int x = 0; x < width; x++)
            {
                float hill = height * (0.28f + 0.08f * MathF.Sin(x / (float)width * MathF.PI * 2.2f));
                var c = sky;
                float d = Vector2.Distance(new Vector2(x, y), sun);
                if (d < sunR) c = Color.Lerp(Color.White, low, d / sunR * 0.6f);
                if (y < hill) c = ground;
                t.SetPixel(x, y, c);
            }
        }
        t.Apply();
        return t;
    }
}

/// <summary>Moves the live picture's stripes, reports the list's position, and quits on Esc.</summary>
public sealed class UiPlaygroundDriver : Component
{
    public Texture2D? Live;
    public Image? LiveImage;
    public ScrollRect? Scroll;
    public Text? Status;
    private float _clock;
    private int _shift = -1;

    public void Moved(Vector2 position)
    {
        if (Status != null) Status.Value = $"List at {position.Y:0.00} (1 = top)";
    }

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        int shift = (int)(_clock * 12f) % 16;
        if (Live != null && shift != _shift)
        {
            // New pixels every twelfth of a second: the window must upload them again to show the stripes moving.
            _shift = shift;
            var a = Color.FromHex("#6BCB77");
            var b = Color.FromHex("#FFFDF5");
            for (int y = 0; y < Live.Height; y++)
                for (int x = 0; x < Live.Width; x++)
                    Live.SetPixel(x, y, (((x + y + shift) / 8) & 1) == 0 ? a : b);
            Live.Apply();
        }
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}
