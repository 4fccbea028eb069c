/*
 * Checks the flat list of draw commands that the UI hierarchy is turned into. Tests place boxes in
 * canvas units measured up from the bottom left, ask the fixture for the commands, and compare
 * them with window pixels measured down from the top left. Covered are draw order, canvas scale,
 * inherited opacity, partial fills, outlines, masks and text effects. Many checks go by index, so
 * the order in which elements are created matters. The last test reuses one list to show that
 * rebuilding it and hit testing do not allocate.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class DrawListTests
{
    [Fact]
    public void Group_opacity_multiplies_down_the_hierarchy_into_every_command()
    {
        using var ui = new UiFixture();
        var outer = ui.Box("Outer", null, 0, 0, 500, 500);
        outer.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var inner = ui.Box("Inner", outer.Transform, 0, 0, 500, 500);
        inner.Entity.AddComponent<CanvasGroup>().Alpha = 0.5f;
        var image = ui.ImageBox("Image", inner.Transform, 0, 0, 100, 100);
        image.Color = new Color(1, 1, 1, 0.8f);
        var label = ui.Box("Label", inner.Transform, 0, 200, 300, 100).Entity.AddComponent<Text>();
        label.Value = "Score";
        ui.ImageBox("Outside", null, 600, 600, 100, 100);

        var cmds = ui.Commands();
        Assert.Equal(3, cmds.Count);
        // The image's own alpha joins both groups: 0.5 × 0.5 × 0.8 = 0.2. The label has an opaque
        // colour, so it keeps 0.5 × 0.5 = 0.25.
        Assert.Equal(0.2f, cmds[0].Color.A, 4);
        Assert.Equal(0.25f, cmds[1].Color.A, 4);
        Assert.Equal(UiDrawKind.Text, cmds[1].Kind);
        Assert.Equal(1f, cmds[2].Color.A, 4);

        // A group faded out entirely draws nothing of its subtree.
        outer.GetComponent<CanvasGroup>()!.Alpha = 0f;
        // The one command left is Outside, which has neither group above it.
        Assert.Single(ui.Commands());
    }

    [Fact]
    public void Commands_are_back_to_front_in_top_left_window_pixels_scaled_by_the_canvas()
    {
        using var ui = new UiFixture(540, 960);
        var game = ui.NewCanvas("Game", new Vector2(1080, 1920)); // 0.5 px per unit
        var popup = ui.NewCanvas("Popup", new Vector2(1080, 1920), sortingOrder: 10);
        // Created after Popup but sorted below everything, so creation order cannot explain the
        // result.
        var under = ui.NewCanvas("Under", new Vector2(1080, 1920), sortingOrder: -10);
        ui.ImageBox("PopupImage", popup.Transform, 0, 0, 10, 10);
        var panel = ui.ImageBox("Panel", game.Transform, 100, 100, 200, 100);
        panel.CornerRadius = 30;
        var pill = ui.ImageBox("Pill", panel.Transform, 0, 0, 200, 100);
        pill.CornerRadius = 500;
        ui.ImageBox("UnderImage", under.Transform, 0, 0, 10, 10);
        // Switches off the fixture's own canvas, leaving the three made here.
        ui.Canvas.Enabled = false;

        var cmds = ui.Commands();
        Assert.Equal(4, cmds.Count);
        // Under (-10), then Game: the panel before its child, then Popup (10).
        Assert.Equal(955f, cmds[0].Y); // a 5 px box at the bottom of a 960 px screen
        var p = cmds[1];
        // At half scale the panel is 100 × 50 px with its top edge 200 × 0.5 = 100 px above the
        // bottom, so y is 960 - 100 = 860.
        Assert.Equal((50f, 860f, 100f, 50f), (p.X, p.Y, p.Width, p.Height));
        Assert.Equal(15f, p.CornerRadius);
        // 500 units would be 250 px, but the pill is 50 px high, which limits the radius to 25.
        Assert.Equal(25f, cmds[2].CornerRadius); // clamped to half the shorter side
        Assert.Equal(5f, cmds[3].Width);
    }

    /// <summary>
    /// The expected rect is in window pixels: the image's top edge is at 100 + 200 = 300 on a
    /// screen 2000 high, so y is 1700. Cropping to the lower half moves y down to 1800 and keeps
    /// the bottom edge in place. A null rect means that no command is expected.
    /// </summary>
    public static TheoryData<string, Action<Image>, (float X, float Y, float W, float H)?, FillMethod, float> Fills => new()
    {
        { "simple", _ => { }, (100, 1700, 400, 200), FillMethod.None, 1f },
        { "horizontal crops from the left", i => Filled(i, FillMethod.Horizontal, 0.25f), (100, 1700, 100, 200), FillMethod.None, 1f },
        { "vertical crops from the bottom", i => Filled(i, FillMethod.Vertical, 0.5f), (100, 1800, 400, 100), FillMethod.None, 1f },
        { "radial is left to the window", i => Filled(i, FillMethod.Radial360, 0.3f), (100, 1700, 400, 200), FillMethod.Radial360, 0.3f },
        { "a full radial fill is a plain shape", i => Filled(i, FillMethod.Radial360, 1f), (100, 1700, 400, 200), FillMethod.None, 1f },
        { "empty draws nothing", i => Filled(i, FillMethod.Horizontal, 0f), null, FillMethod.None, 0f },
    };

    private static void Filled(Image i, FillMethod method, float amount)
    {
        i.Type = ImageType.Filled;
        i.FillMethod = method;
        i.FillAmount = amount;
    }

    [Theory]
    [MemberData(nameof(Fills))]
    public void Filled_images(string name, Action<Image> setup, (float X, float Y, float W, float H)? expected, FillMethod fill, float amount)
    {
        using var ui = new UiFixture();
        var image = ui.ImageBox(name, null, 100, 100, 400, 200);
        setup(image);

        var cmds = ui.Commands();
        // Has to be handled before Assert.Single, which would fail on an empty list.
        if (expected is null)
        {
            Assert.Empty(cmds);
            return;
        }
        var c = Assert.Single(cmds);
        Assert.Equal(expected.Value, (c.X, c.Y, c.Width, c.Height));
        // Straight fills are already cut into the rectangle, so their command carries no fill
        // method and an amount of 1. A partial radial fill is the case that passes both on.
        Assert.Equal(fill, c.Fill);
        Assert.Equal(amount, c.FillAmount, 4);
    }

    [Fact]
    public void Outline_comes_after_the_fill_with_the_same_shape()
    {
        using var ui = new UiFixture(540, 960);
        var canvas = ui.NewCanvas("Game", new Vector2(1080, 1920));
        ui.Canvas.Enabled = false;
        var image = ui.ImageBox("Card", canvas.Transform, 0, 0, 400, 200);
        image.CornerRadius = 40;
        image.OutlineColor = Color.Red;
        image.OutlineWidth = 8;

        var cmds = ui.Commands();
        Assert.Equal(2, cmds.Count);
        Assert.Equal(0f, cmds[0].OutlineWidth);
        // The width is scaled with the canvas, 8 × 0.5 = 4 px. The fill's command has width 0,
        // which is how the two are told apart.
        Assert.Equal(4f, cmds[1].OutlineWidth);
        Assert.Equal(Color.Red, cmds[1].Color);
        Assert.Equal((cmds[0].X, cmds[0].Y, cmds[0].Width, cmds[0].Height, cmds[0].CornerRadius),
            (cmds[1].X, cmds[1].Y, cmds[1].Width, cmds[1].Height, cmds[1].CornerRadius));
    }

    [Fact]
    public void A_mask_stamps_its_rect_on_what_is_under_it_and_culls_what_is_outside()
    {
        using var ui = new UiFixture();
        var view = ui.ImageBox("View", null, 100, 100, 300, 300);
        view.Entity.AddComponent<RectMask>();
        // Its left edge is at 100 + 250 = 350 and the mask ends at 400, so half of it shows. The
        // next image starts at 500 and is dropped altogether.
        ui.ImageBox("Inside", view.Transform, 250, 0, 100, 100); // half out of the mask
        ui.ImageBox("Outside", view.Transform, 400, 0, 100, 100);
        ui.ImageBox("After", null, 0, 0, 10, 10);

        var cmds = ui.Commands();
        Assert.Equal(3, cmds.Count);
        Assert.Equal(0f, cmds[0].ClipWidth); // the mask's own image is not clipped
        var inside = cmds[1];
        // The command keeps the full, uncut rectangle; the clip rectangle travels beside it. A
        // clip width of 0 stands for no clipping.
        Assert.Equal(350f, inside.X);
        Assert.Equal((100f, 1600f, 300f, 300f), (inside.ClipX, inside.ClipY, inside.ClipWidth, inside.ClipHeight));
        Assert.Equal(0f, cmds[2].ClipWidth);
    }

    [Fact]
    public void Text_best_fit_shrinks_to_the_rect_and_effects_draw_under_the_text()
    {
        using var ui = new UiFixture();
        var label = ui.Box("Label", null, 0, 0, 300, 60).Entity.AddComponent<Text>();
        label.Value = "A rather long line that cannot fit";
        label.FontSize = 40; // one line of 40 is 50 high: fits the height
        label.Wrap = false;
        label.BestFit = true;
        label.MinFontSize = 10;

        float size = label.FontSizeFor(new Vector2(300, 60));
        Assert.InRange(size, 10f, 40f);
        var measured = TextMetrics.Measure(label.Value, size);
        Assert.True(measured.X <= 300 && measured.Y <= 60, $"fits: {measured}");
        // Half a unit more would already be too wide, so the search stops close to the largest
        // size that fits.
        Assert.True(TextMetrics.Measure(label.Value, size + 0.5f).X > 300, "and is as large as fits");

        label.Value = "Hi";
        // FontSize is the upper limit: by height alone 60 / 1.25 = 48 would fit, yet the result
        // stays at 40.
        Assert.Equal(40f, label.FontSizeFor(new Vector2(300, 60)));
        label.Value = "Hi\nthere\nfolks"; // three lines must shrink to fit the height
        // Three lines at 1.25 times the font size in a height of 60 give 16, compared after
        // rounding to a whole number.
        Assert.Equal(60f / 3f / 1.25f, label.FontSizeFor(new Vector2(300, 60)), 0);

        label.ShadowColor = new Color(0, 0, 0, 0.5f);
        label.OutlineWidth = 2;
        var cmds = ui.Commands();
        Assert.Equal(10, cmds.Count); // shadow, 8 outline copies, the text
        Assert.All(cmds, c => Assert.Equal(UiDrawKind.Text, c.Kind));
        Assert.Equal(Color.White, cmds[9].Color);
        Assert.Equal((0f, 1940f), (cmds[9].X, cmds[9].Y));
        // Window y grows downwards, so the lower shadow has the larger y.
        Assert.Equal(4f, cmds[0].Y - cmds[9].Y); // the shadow sits 4 units lower
    }

    [Fact]
    public void Building_the_draw_list_and_hit_testing_allocate_nothing_in_steady_state()
    {
        using var ui = new UiFixture();
        var panel = ui.ImageBox("Panel", null, 100, 100, 800, 1200);
        panel.Entity.AddComponent<CanvasGroup>().Alpha = 0.9f;
        panel.Entity.AddComponent<RectMask>();
        for (int i = 0; i < 40; i++)
        {
            var button = ui.ImageBox("Button" + i, panel.Transform, 10, 10 + i * 25, 300, 20);
            button.Entity.AddComponent<Button>();
            var label = ui.Box("Label", button.Transform, 0, 0, 300, 20).Entity.AddComponent<Text>();
            label.Value = "Level " + i;
            label.BestFit = true;
            label.ShadowColor = Color.Black;
        }
        var system = UiSystem.ForWorld(ui.World);
        ui.Frame();
        // Warm-up rounds: whatever is allocated once, such as the list growing to its full size,
        // has to happen before the counter is read.
        for (int i = 0; i < 3; i++)
        {
            system.BuildDrawList(ui.List);
            system.Raycast(new Vector2(150, 150));
        }

        // Counts allocations of the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            system.BuildDrawList(ui.List);
            // The point climbs from y = 150 to 199, crossing several buttons and the 5-unit gaps
            // between them, so different results are measured.
            system.Raycast(new Vector2(150, 150 + i));
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // The panel, and for each button its image, the label's shadow and the label. The last
        // button ends 1005 units up the 1200-unit panel, so the mask drops none.
        Assert.Equal(1 + 40 * 3, ui.List.Count);
    }
}
