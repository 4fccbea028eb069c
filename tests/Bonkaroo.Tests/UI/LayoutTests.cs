/*
 * Checks where UI elements end up on screen by comparing computed rects with numbers worked out by
 * hand. Each test builds its own world through UiFixture, nests elements under a canvas, changes
 * anchors, offsets, scale or safe area, then reads the rect back. No frame is run in between, so a
 * rect has to be right as soon as a property is set. With the default fixture one canvas unit is
 * one pixel; the scale and safe-area tests add a second canvas with a 1080 × 1920 reference to
 * leave that simple case.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares the four components one by one, because sums and products of anchor fractions
    /// seldom land on the exact float. A failure prints both whole rects.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 1e-3f)
    {
        Assert.True(
            MathF.Abs(expected.X - actual.X) <= tolerance && MathF.Abs(expected.Y - actual.Y) <= tolerance
            && MathF.Abs(expected.Width - actual.Width) <= tolerance && MathF.Abs(expected.Height - actual.Height) <= tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Serves as anchor and as pivot: half way along both axes of whatever it is applied to.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    // The parent panel in every case: 400 × 300 centred on a 1000 × 2000 screen, so at (300, 850).
    public static TheoryData<string, Action<RectTransform>, Rect> ChildCases => new()
    {
        { "stretch fills the parent", rt => rt.Stretch(), new Rect(300, 850, 400, 300) },
        {
            "stretch with margins set through the offsets",
            rt => rt.SetAnchors(Vector2.Zero, Vector2.One, new Vector2(10, 20), new Vector2(-30, -40)),
            new Rect(310, 870, 360, 240)
        },
        {
            "top-right corner, pivot on that corner, 5 in from the edges",
            rt => { rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.One; rt.AnchoredPosition = new(-5, -5); rt.SizeDelta = new(50, 40); },
            new Rect(645, 1105, 50, 40)
        },
        {
            "bottom-left corner",
            rt => { rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero; rt.AnchoredPosition = new(10, 10); rt.SizeDelta = new(20, 30); },
            new Rect(310, 860, 20, 30)
        },
        {
            "centred with an offset",
            rt => { rt.AnchorMin = rt.AnchorMax = Centre; rt.AnchoredPosition = new(20, -10); rt.SizeDelta = new(100, 50); },
            new Rect(470, 965, 100, 50)
        },
        {
            "pivot at the top-left corner of the element",
            rt => { rt.AnchorMin = rt.AnchorMax = Centre; rt.Pivot = new(0, 1); rt.SizeDelta = new(80, 40); },
            new Rect(500, 960, 80, 40)
        },
        {
            "stretched across, pinned to the bottom, narrower by 20",
            rt => { rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new(1, 0); rt.Pivot = new(0.5f, 0); rt.AnchoredPosition = new(0, 10); rt.SizeDelta = new(-20, 60); },
            new Rect(310, 860, 380, 60)
        },
        {
            "anchors spanning the middle half",
            rt => rt.SetAnchors(new Vector2(0.25f, 0.25f), new Vector2(0.75f, 0.75f)),
            new Rect(400, 925, 200, 150)
        },
    };

    /// <summary>
    /// The child starts as a 100 × 100 box in the middle of the panel, and the setup changes just
    /// what it names. The offset case leaves the pivot alone, so its pivot point is (500 + 20, 1000
    /// - 10) = (520, 990), and half of 100 × 50 taken off gives (470, 965). The middle-half case
    /// shows that SetAnchors without offsets also drops the starting size: 0.25 × 400 + 300 = 400
    /// and 0.5 × 400 = 200 wide.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChildCases))]
    public void Anchors_pivot_and_offsets_place_the_child_in_its_parent(string name, Action<RectTransform> setup, Rect expected)
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, Centre, Centre, Vector2.Zero, new Vector2(400, 300));
        var child = ui.Rect(name, panel.Transform, Centre, Centre, Vector2.Zero, new Vector2(100, 100));
        setup(child);

        AssertRect(expected, child.GetScreenRect());
        // Rect is the same place in canvas units, measured from the parent's bottom-left corner.
        AssertRect(expected with { X = expected.X - 300, Y = expected.Y - 850 }, child.Rect);

        // One level deeper: a 10 × 10 box centred in the child follows it.
        var grandchild = ui.Rect("Inner", child.Transform, Centre, Centre, Vector2.Zero, new Vector2(10, 10));
        // The expected rect is used here, not the measured one, so a wrong child cannot make the
        // grandchild look right.
        var c = expected.Center;
        AssertRect(new Rect(c.X - 5, c.Y - 5, 10, 10), grandchild.GetScreenRect());
    }

    /// <summary>
    /// Scale has to pass down the hierarchy and leave the pivot point where it is, whichever pivot
    /// the element has.
    /// </summary>
    [Fact]
    public void Local_scale_scales_the_element_and_its_children_around_the_pivot()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var child = ui.Box("Child", panel.Transform, 10, 10, 20, 30);
        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1f);

        // The panel's pivot is its centre (500, 1000). 400 × 300 grows to 600 × 450 around it, so
        // the corner moves to (500 - 300, 1000 - 225).
        AssertRect(new Rect(200, 775, 600, 450), panel.GetScreenRect());
        // The child's distance from the panel's corner is scaled along with its size: 10 becomes
        // 15, giving 200 + 15 and 775 + 15.
        AssertRect(new Rect(215, 790, 30, 45), child.GetScreenRect());

        // A pivot at the bottom-left corner keeps that corner still.
        panel.Transform.LocalScale = Vector3.One;
        // The panel is back at scale one first, so this measures the child's own scale alone.
        child.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        AssertRect(new Rect(310, 860, 40, 60), child.GetScreenRect());
    }

    /// <summary>
    /// The pivot (0.25, 0.75) is off centre on purpose to the test: position and size both depend
    /// on it, so a setter that assumed a centred pivot would shift the opposite edge.
    /// </summary>
    [Fact]
    public void Offsets_and_size_setters_keep_the_other_edges_where_they_were()
    {
        using var ui = new UiFixture();
        var panel = ui.Rect("Panel", null, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(400, 300));
        var rt = ui.Rect("Child", panel.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new Vector2(0.25f, 0.75f));

        // The left and bottom edges move in by 10 and 20 while the right edge stays at 700 and the
        // top at 1150, which leaves 390 × 280.
        rt.OffsetMin = new Vector2(10, 20);
        AssertRect(new Rect(310, 870, 390, 280), rt.GetScreenRect());
        rt.OffsetMax = new Vector2(-30, -40);
        AssertRect(new Rect(310, 870, 360, 240), rt.GetScreenRect());
        // Reading both back shows that setting OffsetMax did not disturb OffsetMin, although both
        // are tied to the same position and size.
        Assert.Equal(new Vector2(10, 20), rt.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), rt.OffsetMax);

        // On a stretched rect, the size is set whatever the anchors give, around the pivot.
        rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 100);
        // The anchors alone give 400, so the setter has to make up the difference of -300. The
        // height must keep the 240 left by the offsets.
        Assert.Equal(100f, rt.Size.X, 3);
        Assert.Equal(240f, rt.Size.Y, 3);
    }

    /// <summary>
    /// The scale is (width / 1080) to the power (1 - match) times (height / 1920) to the power
    /// match. Match 0 therefore uses the width ratio alone, as in 720 / 1080 = 0.6667, and match 1
    /// the height ratio.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(540, 960, 0.5f, 0.5f)]
    [InlineData(720, 1280, 0f, 0.6666667f)]
    [InlineData(1080, 2400, 0f, 1f)] // a taller phone matched on width
    [InlineData(1080, 2400, 1f, 1.25f)] // ... on height
    [InlineData(1080, 2400, 0.5f, 1.118034f)] // ... half way in log space: sqrt(1 × 1.25)
    [InlineData(2160, 1920, 0.5f, 1.4142135f)] // landscape: sqrt(2 × 1)
    public void Canvas_scale_blends_width_and_height_in_log_space(int width, int height, float match, float expected)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.NewCanvas("Game", new Vector2(1080, 1920));
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // Size is in canvas units, the screen divided by the scale: 540 × 960 pixels at 0.5 are
        // 1080 × 1920 units.
        Assert.Equal(width / expected, canvas.Size.X, 2);
        Assert.Equal(height / expected, canvas.Size.Y, 2);

        // The canvas covers the screen, and a 1080-unit element anchored at the centre is 1080 × scale pixels.
        var full = ui.Rect("Full", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The size was divided by the scale and is multiplied by it again, so the tolerance is
        // wider for values in the thousands of pixels.
        AssertRect(new Rect(0, 0, width, height), full.GetScreenRect(), 0.01f);
        var bar = ui.Rect("Bar", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080, 100));
        Assert.Equal(1080 * expected, bar.GetScreenRect().Width, 2);
        Assert.Equal(width / 2f, bar.GetScreenRect().Center.X, 2);
    }

    /// <summary>
    /// Anchors are fractions of a canvas that covers the screen, so the canvas scale drops out. In
    /// the first case the bottom anchor is 102 / 2340 and the top one (102 + 2106) / 2340; times
    /// 2340 they give 102 and 2208 again.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 0, 102, 1080, 2106)] // notch and home bar, portrait
    [InlineData(2340, 1080, 132, 63, 2076, 1017)] // landscape, notch on the left
    [InlineData(1179, 2556, 0, 102, 1179, 2343)]
    [InlineData(750, 1334, 0, 0, 750, 1334)] // no notch
    public void Safe_area_anchors_put_the_rect_exactly_on_the_safe_area(int width, int height, float x, float y, float w, float h)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.NewCanvas("Game", new Vector2(1080, 1920));
        ui.World.Screen.SafeArea = new Rect(x, y, w, h);

        // What the game's safe-area script does: anchors are the safe area's fractions of the screen, no offsets.
        var safe = ui.World.Screen.SafeArea;
        var rt = ui.Rect("Safe", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Any offset left here would be in canvas units and would push the rect off the safe area
        // by that amount times the scale.
        rt.SetAnchors(new Vector2(safe.X / width, safe.Y / height), new Vector2(safe.XMax / width, safe.YMax / height));

        AssertRect(safe, rt.GetScreenRect());
    }
}
