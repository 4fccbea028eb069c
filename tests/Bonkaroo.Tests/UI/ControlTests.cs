/*
 * Drives sliders and toggles through simulated touches and checks their value, their visuals and
 * their change events together. MakeSlider builds the usual slider hierarchy, and the slider tests
 * then press and drag at screen positions whose share of the 400-unit track gives the expected
 * value. A finger counts as dragging from its press until Up, wherever it goes meanwhile. The
 * clone test relies on the same hierarchy to prove that a copy works on its own parts.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class ControlTests
{
    /// <summary>A slider with a background image, a fill and a 40-unit handle, at (100, 100); 400 long along its axis.</summary>
    private static Slider MakeSlider(UiFixture ui, bool vertical = false)
    {
        var bg = vertical ? ui.ImageBox("Slider", null, 100, 100, 40, 400) : ui.ImageBox("Slider", null, 100, 100, 400, 40);
        // Both areas have anchors from zero to one and no extra size, so they match the
        // background's rect. Anchors set on the fill and the handle inside them are therefore
        // fractions of the track.
        var fillArea = ui.Rect("FillArea", bg.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var fill = ui.Rect("Fill", fillArea.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Lets a press on the filled part through to the background, so it counts as a press on
        // the track.
        fill.Entity.AddComponent<Image>().RaycastTarget = false;
        var handleArea = ui.Rect("HandleArea", bg.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // The size of 40 applies along the track only; across it the handle stretches with its
        // area.
        var handle = ui.Rect("Handle", handleArea.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, vertical ? new Vector2(0, 40) : new Vector2(40, 0));
        handle.Entity.AddComponent<Image>();
        var slider = ui.WithSelectable<Slider>(bg);
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return slider;
    }

    [Fact]
    public void Slider_follows_the_finger_clamps_and_reports_each_change()
    {
        using var ui = new UiFixture();
        var slider = MakeSlider(ui);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);

        // The track runs from x = 100 to 500, so 200 is (200 - 100) / 400 = 0.25.
        ui.Down(new Vector2(200, 120));
        Assert.Equal(0.25f, slider.Value, 4);
        ui.Down(new Vector2(400, 130)); // dragging: height does not matter
        Assert.Equal(0.75f, slider.Value, 4);
        ui.Down(new Vector2(900, 700)); // far off the slider: still dragging, clamped
        Assert.Equal(1f, slider.Value, 4);
        ui.Down(new Vector2(0, 120));
        ui.Up(new Vector2(0, 120));
        ui.Up(new Vector2(300, 500)); // released: moving the pointer changes nothing
        // Four reports for six pointer calls: letting go at x = 0 leaves the value at 0, and an
        // unchanged value is not reported.
        Assert.Equal(new[] { 0.25f, 0.75f, 1f, 0f }, values.Select(v => MathF.Round(v, 4)));

        slider.Value = 0.4f;
        // Setting the value in code moves the visuals at once, with no frame in between.
        Assert.Equal(0.4f, slider.FillRect!.AnchorMax.X, 4);
        Assert.Equal(0f, slider.FillRect.AnchorMin.X);
        Assert.Equal(0.4f, slider.HandleRect!.AnchorMin.X, 4);
        Assert.Equal(100f + 0.4f * 400f - 20f, slider.HandleRect.GetScreenRect().X, 3); // the 40-wide handle centred on the value
    }

    [Fact]
    public void Grabbing_the_handle_keeps_it_under_the_finger_and_whole_numbers_round()
    {
        using var ui = new UiFixture();
        var slider = MakeSlider(ui);
        slider.Value = 0.5f; // handle centre at x = 300

        ui.Down(new Vector2(310, 120)); // on the handle, 10 right of its centre: no jump
        Assert.Equal(0.5f, slider.Value, 4);
        // The grab offset of 10 is kept, so the handle's centre goes to 340 and the value to (340
        // - 100) / 400 = 0.6.
        ui.Down(new Vector2(350, 120));
        Assert.Equal(0.6f, slider.Value, 4);
        ui.Up(new Vector2(350, 120));

        slider.Max = 10f;
        slider.WholeNumbers = true;
        Assert.Equal(1f, slider.Value); // 0.6 stays in the wider range, then rounds
        // At value 1 of 10 the handle is centred on x = 140 and ends at 160, so this press lands
        // on the bare track and no grab offset applies.
        ui.Down(new Vector2(213, 120)); // 0.2825 of the way → 2.825 → 3
        Assert.Equal(3f, slider.Value);
    }

    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f)]
    [InlineData(SliderDirection.RightToLeft, 0.75f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f)]
    [InlineData(SliderDirection.TopToBottom, 0.75f)]
    public void Slider_direction_sets_which_end_is_the_minimum(SliderDirection direction, float expected)
    {
        using var ui = new UiFixture();
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        var slider = MakeSlider(ui, vertical);
        // Set after the fill and handle are assigned, so the slider must lay them out for the new
        // direction itself.
        slider.Direction = direction;

        // A quarter of the way from the left, or from the bottom.
        ui.Down(vertical ? new Vector2(120, 200) : new Vector2(200, 120));
        // For the reversed directions the same point is measured from the other end: 1 - 0.25 =
        // 0.75.
        Assert.Equal(expected, slider.Value, 4);

        // The fill covers the part from the minimum end to the value.
        var fill = slider.FillRect!.GetScreenRect();
        Assert.Equal(expected * 400f, vertical ? fill.Height : fill.Width, 3);
    }

    [Fact]
    public void A_cloned_slider_drives_its_own_fill_and_starts_unpressed()
    {
        using var ui = new UiFixture();
        var original = MakeSlider(ui);
        original.Value = 0.5f;
        // This is the exact centre of the handle at 0.5, so the press does not change the value.
        ui.Down(new Vector2(300, 120)); // the original is held while it is cloned

        var copy = Templates.Instantiate(original, ui.Root);
        // Moved up to y 600 to 640, clear of the original at 100 to 140, so that a press can reach
        // just one of them.
        copy.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, 600);
        Assert.NotSame(original.FillRect, copy.FillRect);
        // The fill's grandparent is the slider itself, by way of FillArea, so the reference has
        // been redirected into the copy's own hierarchy.
        Assert.Same(copy.Transform, copy.FillRect!.Transform.Parent!.Parent);
        Assert.False(copy.IsHeld);

        ui.Up(new Vector2(300, 120));
        ui.Down(new Vector2(400, 620));
        Assert.Equal(0.75f, copy.Value, 4);
        Assert.Equal(0.75f, copy.FillRect.AnchorMax.X, 4);
        Assert.Equal(0.5f, original.Value, 4);
        Assert.Equal(0.5f, original.FillRect!.AnchorMax.X, 4);
    }

    [Fact]
    public void Toggle_flips_on_click_shows_its_checkmark_and_notifies()
    {
        using var ui = new UiFixture();
        var box = ui.ImageBox("Toggle", null, 100, 100, 100, 100);
        var check = ui.ImageBox("Check", box.Transform, 20, 20, 60, 60);
        var toggle = ui.WithSelectable<Toggle>(box);
        toggle.Checkmark = check;
        var changes = new List<bool>();
        toggle.OnValueChanged.AddListener(changes.Add);

        ui.Down(new Vector2(150, 150)); // pressed on the checkmark, which belongs to the toggle
        ui.Up(new Vector2(150, 150));
        // The first click turns the toggle off, so it starts out on.
        Assert.False(toggle.IsOn);
        Assert.False(check.Enabled);

        ui.Down(new Vector2(150, 150));
        ui.Up(new Vector2(900, 900)); // released off: no flip
        ui.Down(new Vector2(150, 150));
        ui.Up(new Vector2(150, 150));
        Assert.True(toggle.IsOn);
        Assert.True(check.Enabled);

        // The checkmark follows, but the list below still holds just the two changes made by
        // clicks.
        toggle.SetIsOnWithoutNotify(false);
        Assert.False(check.Enabled);
        Assert.Equal(new[] { false, true }, changes);
    }
}
