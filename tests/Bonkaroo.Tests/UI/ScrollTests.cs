/*
 * Drives scroll views with simulated fingers, wheel notches and direct property writes, then
 * checks where the content rests and which events were raised. Most tests use the nested List,
 * which holds a vertical view full of buttons and records clicks and value changes; the horizontal
 * tests build their view by hand. Input takes effect through frames: the fixture's pointer helpers
 * set the pointer and run one frame, while wheel input needs a Frame call after it. Vertical
 * content runs from 0 at the top to 2000 at the bottom end, and its normalized position runs the
 * other way, from 1 to 0.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// A scroll view made by the factory in a 600 × 1000 box at (100, 500): the viewport's top edge is at y 1500
    /// on screen, the content 3000 tall (2000 hidden), fifteen 200-tall buttons from its top.
    /// </summary>
    public sealed class List : IDisposable
    {
        public const float Top = 1500f, X = 300f;
        public readonly UiFixture Ui = new();
        public readonly ScrollRect Scroll;
        public readonly Button[] Rows = new Button[15];
        /// <summary>
        /// Counted per row, so a test can tell a click on the wrong row from no click.
        /// </summary>
        public readonly int[] Clicks = new int[15];
        /// <summary>
        /// One entry per change event of the scroll view, in order, so the count shows repeated or
        /// echoed events.
        /// </summary>
        public readonly List<Vector2> Changes = new();

        public List()
        {
            var box = Ui.Box("Box", null, 100, 500, 600, 1000);
            Scroll = UiFactory.VerticalScrollView("List", box.Transform, 3000f);
            // Without inertia the content rests where the finger leaves it, which lets tests
            // expect exact positions. Tests about gliding or springing turn it back on.
            Scroll.Inertia = false;
            for (int i = 0; i < Rows.Length; i++)
            {
                // Anchored to the content's top edge with the pivot on the row's own top edge, so
                // row i starts 200 × i below the content's top. Row 2 starts at 1500 - 400 = 1100
                // on screen and ends at 900.
                var row = Ui.Rect($"Row {i}", Scroll.Content!.Transform, new Vector2(0, 1), new Vector2(1, 1),
                    new Vector2(0, -200 * i), new Vector2(0, 200), new Vector2(0.5f, 1f));
                Rows[i] = Ui.WithSelectable<Button>(row.Entity.AddComponent<Image>());
                // The listener needs its own copy. Captured directly, i would be 15 by the time of
                // a click, outside the array.
                int k = i;
                Rows[i].OnClick.AddListener(() => Clicks[k]++);
            }
            // Runs before the listener below is added, so whatever the first frame raises while
            // the view settles is not counted as a change.
            Ui.Frame();
            Scroll.OnValueChanged.AddListener(Changes.Add);
        }

        /// <summary>
        /// Distance the content has moved up from its top position: 0 shows the first row, 2000 the
        /// last.
        /// </summary>
        public float ContentY => Scroll.Content!.AnchoredPosition.Y;

        /// <summary>Press at <paramref name="from"/>, one frame per point of <paramref name="path"/>, release at the last.</summary>
        public void Drag(Vector2 from, params Vector2[] path)
        {
            // The press gets a frame of its own, so later points count as movement from it. The
            // release repeats the last point and adds no travel; with an empty path this is a
            // plain tap.
            Ui.Down(from);
            foreach (var p in path) Ui.Down(p);
            Ui.Up(path.Length > 0 ? path[^1] : from);
        }

        public void Dispose() => Ui.Dispose();
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Each path continues from a press at (300, 1000). In the last case the finger goes 3000 up
    /// and the content stops at 2000; 200 back down must give 1800 at once. Measured from the
    /// press, the travel would still be 2800 and the content would stay stuck at the end.
    /// </summary>
    public static TheoryData<string, Vector2[], float> Drags => new()
    {
        // The content follows the finger from where it went down (y up: dragging up shows what is below).
        { "up 300", new[] { P(300, 1100), P(300, 1300) }, 300f },
        { "down at the top stays at the top", new[] { P(300, 900), P(300, 600) }, 0f },
        { "far up stops at the bottom end", new[] { P(300, 1600), P(300, 4500) }, 2000f },
        { "sideways does not move a vertical list", new[] { P(600, 1000), P(50, 1000) }, 0f },
        { "past the end and back moves back at once", new[] { P(300, 4000), P(300, 3800) }, 1800f },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Dragging_moves_the_content_within_its_ends(string name, Vector2[] path, float expected)
    {
        using var list = new List();
        list.Drag(P(300, 1000), path);
        Assert.True(MathF.Abs(list.ContentY - expected) < 0.01f, $"{name}: content at {list.ContentY}, expected {expected}");
        // 2000 is the hidden height, so 300 scrolled reads as 1 - 300 / 2000 = 0.85.
        Assert.Equal(1f - expected / 2000f, list.Scroll.VerticalNormalizedPosition, 3);
        // The press lands on a button, so a click on any row would mean the drag had not taken the
        // press over.
        Assert.All(list.Clicks, c => Assert.Equal(0, c));
    }

    public static TheoryData<string, float, float> Overshoots => new()
    {
        // Finger travel past the end → (content past the end while held, at most): a viewport is 1000.
        { "down 300 at the top", -300f, 0f },
        { "up 3000 at the bottom end", 3000f, 2000f },
    };

    /// <summary>
    /// While held past an end the content gives way less than the finger moves. After release it
    /// must come back exactly to that end and lie still.
    /// </summary>
    [Theory]
    [MemberData(nameof(Overshoots))]
    public void An_elastic_list_stretches_past_its_ends_and_springs_back(string name, float travel, float end)
    {
        using var list = new List();
        list.Scroll.MovementType = ScrollMovementType.Elastic;
        list.Scroll.Inertia = true;
        list.Ui.Down(P(300, 1000));
        // The travel is split into ten equal frames, so the stretch builds up as in a real drag
        // and not in a single jump.
        for (int i = 1; i <= 10; i++) list.Ui.Down(P(300, 1000 + travel * i / 10));
        // Signed distance past the end: negative above the top, positive below the bottom.
        float held = list.ContentY - end;
        // Finger travel beyond the end. The top case starts at its end, so all 300 count; the
        // bottom case uses 2000 to get there, which leaves 1000.
        float over = MathF.Abs(end == 0f ? travel : travel - end);
        // The content must lag behind by more than half: under 150 for the first case and under
        // 500 for the second, but on the finger's side of the end.
        Assert.True(MathF.Sign(held) == MathF.Sign(travel) && MathF.Abs(held) < over * 0.5f,
            $"{name}: held {held} past the end for {over} of finger past it");
        // The reported position stays within 0 to 1 even while the content itself is out of range.
        Assert.InRange(list.Scroll.VerticalNormalizedPosition, 0f, 1f);

        list.Ui.Up(P(300, 1000 + travel));
        // Sixty frames of 1/60 second give the spring one second to settle.
        for (int i = 0; i < 60; i++) list.Ui.Frame();
        Assert.True(MathF.Abs(list.ContentY - end) < 0.01f, $"{name}: one second after release the content is at {list.ContentY}, not {end}");
        Assert.Equal(0f, list.Scroll.Velocity.Y);
    }

    /// <summary>
    /// The wobble strays about 6 pixels from the press at most, the drags 40. In the last case the
    /// content is back at 0, so the position alone shows no scrolling, yet the press has already
    /// become a drag and stays one.
    /// </summary>
    public static TheoryData<string, Vector2[], int, bool> Taps => new()
    {
        { "a tap clicks", Array.Empty<Vector2>(), 1, false },
        { "a wobble under the threshold still clicks", new[] { P(303, 1004), P(298, 1006) }, 1, false },
        { "a drag does not click", new[] { P(300, 1040) }, 0, true },
        { "a drag that comes back to the button does not click either", new[] { P(300, 1040), P(300, 1000) }, 0, false },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_press_on_a_button_in_the_list_becomes_a_drag_once_it_moves_past_the_threshold(string name, Vector2[] path, int clicks, bool scrolled)
    {
        using var list = new List();
        // (300, 1000) is on row 2 (y 900..1100).
        list.Drag(P(300, 1000), path);
        Assert.True(clicks == list.Clicks[2], $"{name}: {list.Clicks[2]} clicks");
        Assert.True(scrolled == (list.ContentY != 0f), $"{name}: content at {list.ContentY}");
        Assert.False(list.Rows[2].IsHeld, $"{name}: the button is let go");
    }

    /// <summary>
    /// The nearest control that handles drags takes the gesture. The path rises by 50 as well,
    /// which would scroll the list if it also reacted.
    /// </summary>
    [Fact]
    public void A_slider_in_the_list_keeps_its_drag()
    {
        using var list = new List();
        var row = list.Rows[2].Entity;
        // The slider goes on the same entity as the row's button, so the button is switched off to
        // leave the press to the slider.
        list.Rows[2].Enabled = false;
        var slider = row.AddComponent<Slider>();
        list.Drag(P(300, 1000), P(500, 1050));
        Assert.Equal(0f, list.ContentY);
        Assert.True(slider.Value > 0.5f, $"slider at {slider.Value}");
    }

    /// <summary>
    /// One notch moves the content 70 units, and a negative y scrolls down. Three down and one up
    /// give 210 - 70 = 140, while 100 notches ask for 7000 and stop at 2000. The last point, x 690,
    /// lies on the scroll bar.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2[], float> Wheels => new()
    {
        { "two notches down", P(300, 1000), new[] { P(0, -1), P(0, -1) }, 140f },
        { "a tilt to the right scrolls a vertical list down", P(300, 1000), new[] { P(1, 0) }, 70f },
        { "up at the top stays at the top", P(300, 1000), new[] { P(0, 3) }, 0f },
        { "down and back up", P(300, 1000), new[] { P(0, -3), P(0, 1) }, 140f },
        { "far down stops at the bottom end", P(300, 1000), new[] { P(0, -100) }, 2000f },
        { "outside the viewport nothing scrolls", P(900, 1000), new[] { P(0, -1) }, 0f },
        { "over the scroll bar the list scrolls", P(690, 1000), new[] { P(0, -1) }, 70f },
    };

    [Theory]
    [MemberData(nameof(Wheels))]
    public void The_wheel_over_the_list_scrolls_it(string name, Vector2 at, Vector2[] notches, float expected)
    {
        using var list = new List();
        // The wheel acts on what lies under the hover point; no finger is pressed.
        list.Ui.World.Input.SetHover(at);
        foreach (var n in notches)
        {
            list.Ui.World.Input.AddScroll(n);
            list.Ui.Frame();
        }
        list.Ui.Frame(); // a frame without wheel moves nothing
        Assert.True(MathF.Abs(list.ContentY - expected) < 0.01f, $"{name}: content at {list.ContentY}, expected {expected}");
    }

    /// <summary>
    /// Horizontal content moves left as the list advances, so positions run from 0 to -1200, that
    /// is 400 - 1600. Normalized 0 is the left end here. The y of 0.3 must be ignored, because
    /// vertical scrolling is off.
    /// </summary>
    public static TheoryData<string, Action<UiFixture, ScrollRect>, float> Sideways => new()
    {
        { "drag left 300", (ui, _) => { ui.Down(P(400, 200)); ui.Down(P(250, 200)); ui.Down(P(100, 205)); ui.Up(P(100, 205)); }, -300f },
        { "drag right at the left end", (ui, _) => { ui.Down(P(200, 200)); ui.Down(P(450, 200)); ui.Up(P(450, 200)); }, 0f },
        { "vertical drags do nothing", (ui, _) => { ui.Down(P(200, 120)); ui.Down(P(200, 290)); ui.Up(P(200, 290)); }, 0f },
        { "rolling down moves on to the right", (ui, _) => { ui.World.Input.SetHover(P(200, 200)); ui.World.Input.AddScroll(P(0, -2)); ui.Frame(); }, -140f },
        { "normalized 1 shows the right end", (_, s) => s.HorizontalNormalizedPosition = 1f, -1200f },
        { "normalized 0.5 the middle", (_, s) => s.NormalizedPosition = new Vector2(0.5f, 0.3f), -600f },
    };

    [Theory]
    [MemberData(nameof(Sideways))]
    public void A_horizontal_list_without_the_factory(string name, Action<UiFixture, ScrollRect> act, float expected)
    {
        using var ui = new UiFixture();
        // The scroll rect is its own viewport: 400 × 200 at (100, 100), content 1600 wide from its left edge.
        var view = ui.ImageBox("Strip", null, 100, 100, 400, 200);
        view.Entity.AddComponent<RectMask>();
        var scroll = view.Entity.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        scroll.Inertia = false;
        // Pinned to the left edge with the pivot on that edge, so the anchored x is 0 at the start
        // and equals the scrolled distance with a minus sign.
        var content = ui.Rect("Content", view.Transform, Vector2.Zero, new Vector2(0, 1), Vector2.Zero, new Vector2(1600, 0), new Vector2(0, 0.5f));
        scroll.Content = content;
        ui.Frame();

        act(ui, scroll);

        // The y is compared exactly: a horizontal list must not drift vertically, not even by the
        // 5 pixels in the first drag.
        Assert.True(MathF.Abs(content.AnchoredPosition.X - expected) < 0.01f && content.AnchoredPosition.Y == 0f,
            $"{name}: content at {content.AnchoredPosition}, expected x {expected}");
        Assert.Equal(-expected / 1200f, scroll.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// The position can be changed from either side, through the normalized value or by moving the
    /// content, and both must agree.
    /// </summary>
    [Fact]
    public void Normalized_position_moves_the_content_and_follows_it()
    {
        using var list = new List();
        // (1 - 0.25) × 2000 = 1500. The event comes from the setter itself, as no frame runs
        // before the check.
        list.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Equal(1500f, list.ContentY, 3);
        Assert.Equal(0.25f, Assert.Single(list.Changes).Y, 4);
        // Setting the value it already has raises no second event, which is what lets linked
        // controls come to rest.
        list.Scroll.VerticalNormalizedPosition = 0.25f;
        Assert.Single(list.Changes);

        // The normalized position is worked out from the content when read, 1 - 500 / 2000, while
        // the event for a direct move is checked after the next frame.
        list.Scroll.Content!.AnchoredPosition = new Vector2(0, 500f);
        Assert.Equal(0.75f, list.Scroll.VerticalNormalizedPosition, 4);
        list.Ui.Frame();
        Assert.Equal(2, list.Changes.Count);

        // Out of range both ways: clamped.
        list.Scroll.VerticalNormalizedPosition = -3f;
        Assert.Equal(2000f, list.ContentY, 3);
        // The content can be placed out of range directly; the next frame pulls it back to the
        // top.
        list.Scroll.Content.AnchoredPosition = new Vector2(0, -700f);
        list.Ui.Frame();
        Assert.Equal(0f, list.ContentY, 3);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition);

        // Content shorter than the viewport stays at the top and reads as the top.
        list.Scroll.Content.SizeDelta = new Vector2(0, 400f);
        // With 400 of content in a 1000 viewport nothing is hidden, so there is no distance to
        // divide by and asking for the bottom must change nothing.
        list.Scroll.VerticalNormalizedPosition = 0f;
        list.Ui.Frame();
        Assert.Equal(0f, list.ContentY, 3);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition);
    }

    [Fact]
    public void The_mask_hides_rows_outside_the_viewport_from_hits()
    {
        using var list = new List();
        list.Scroll.Content!.AnchoredPosition = new Vector2(0, 100f); // row 0 now spans y 1400..1600, the viewport ends at 1500
        list.Ui.Frame();
        var ui = UiSystem.ForWorld(list.Ui.World);
        // Row 0 covers this point, but it lies above the viewport's top edge.
        Assert.Null(ui.Raycast(P(300, 1550)));
        Assert.Same(list.Rows[0].Entity, ui.Raycast(P(300, 1450))?.Entity);

        // Two taps on the same row, one on its hidden part and one on its visible part: a count of
        // one shows that just the second got through.
        list.Drag(P(300, 1550));
        list.Drag(P(300, 1450));
        Assert.Equal(1, list.Clicks[0]);
    }

    /// <summary>
    /// The glide speed comes from the finger's movement before release, must fall off steadily, and
    /// must be gone after a new press.
    /// </summary>
    [Fact]
    public void After_a_drag_the_list_glides_on_slowing_down_and_a_press_stops_it()
    {
        using var list = new List();
        list.Scroll.Inertia = true;
        list.Ui.Down(P(300, 600));
        // Six moves of 20 pixels per frame, about 1200 per second.
        for (int i = 1; i <= 6; i++) list.Ui.Down(P(300, 600 + 20 * i));
        list.Ui.Up(P(300, 720));
        float released = list.ContentY;

        var steps = new List<float>();
        float last = released;
        for (int i = 0; i < 30; i++)
        {
            list.Ui.Frame();
            steps.Add(list.ContentY - last);
            last = list.ContentY;
        }
        Assert.True(steps[0] > 5f, $"first glide step {steps[0]}");
        // The small margin allows for rounding in the difference of two positions.
        for (int i = 1; i < steps.Count; i++) Assert.True(steps[i] <= steps[i - 1] + 1e-3f, $"step {i} grew: {steps[i - 1]} → {steps[i]}");

        list.Ui.Down(P(300, 1000));
        float held = list.ContentY;
        // Held in place for two more frames, the content must not move at all, hence the exact
        // comparison.
        list.Ui.Down(P(300, 1000));
        list.Ui.Frame();
        Assert.Equal(held, list.ContentY);
        list.Ui.Up(P(300, 1000));
        // One frame after the release shows that the old speed was dropped and not just paused.
        list.Ui.World.Frame(1f / 60f);
        Assert.Equal(held, list.ContentY);
    }

    [Fact]
    public void The_scroll_bar_follows_the_list_and_moves_it()
    {
        using var list = new List();
        var bar = list.Scroll.VerticalScrollbar!;
        int barEvents = 0;
        bar.OnValueChanged.AddListener(_ => barEvents++);
        // The handle's share of the track equals the visible share of the content.
        Assert.Equal(1000f / 3000f, bar.Size, 4);
        Assert.Equal(1f, bar.Value);

        list.Drag(P(300, 1000), P(300, 1500));
        // Dragging 500 of the 2000 hidden units gives 1 - 0.25, and the single move must raise a
        // single bar event.
        Assert.Equal(0.75f, bar.Value, 4);
        Assert.Equal(1, barEvents);

        bar.Value = 0.5f;
        Assert.Equal(1000f, list.ContentY, 2);
        Assert.Equal(0.5f, list.Changes[^1].Y, 4);
        // A frame in which the list could write its position back to the bar. The counts must stay
        // at two, one for the drag and one for the value set here.
        list.Ui.Frame();
        Assert.Equal(2, barEvents);
        Assert.Equal(2, list.Changes.Count);

        // The bar is 28 wide at the right of the box (x 672..700): press its track at the bottom, then drag its handle up.
        var track = bar.GetComponent<RectTransform>()!.GetScreenRect();
        // One pixel inside the bottom edge, so the press hits the track; the value jumps to the
        // pointer without a drag.
        list.Ui.Down(P(track.Center.X, track.Y + 1));
        Assert.Equal(0f, bar.Value, 3);
        Assert.Equal(2000f, list.ContentY, 2);
        // The same finger is still down, so this continues the press as a drag to the other end.
        list.Ui.Down(P(track.Center.X, track.YMax - 1));
        list.Ui.Up(P(track.Center.X, track.YMax - 1));
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(0f, list.ContentY, 2);
    }

    /// <summary>
    /// Slider, bar and list form a loop in which each change sets the next control. It ends because
    /// setting an equal value raises no event: slider 0.3 sets the bar, the bar sets the list and
    /// then the slider, which already has 0.3.
    /// </summary>
    [Fact]
    public void Controls_wired_to_each_other_settle_without_feeding_back()
    {
        using var list = new List();
        var bar = list.Scroll.VerticalScrollbar!;
        var slider = list.Ui.WithSelectable<Slider>(list.Ui.ImageBox("Slider", null, 800, 100, 100, 400));
        // Starts the slider at the bar's own starting value without raising an event.
        slider.SetValueWithoutNotify(1f);
        int sliderEvents = 0, barEvents = 0;
        slider.OnValueChanged.AddListener(v => { sliderEvents++; bar.Value = v; });
        bar.OnValueChanged.AddListener(v => { barEvents++; slider.Value = v; });

        slider.Value = 0.3f;
        Assert.Equal((1, 1, 1), (sliderEvents, barEvents, list.Changes.Count));
        Assert.Equal(0.3f, list.Scroll.VerticalNormalizedPosition, 4);

        list.Scroll.VerticalNormalizedPosition = 0.6f;
        // Two frames give a late echo time to appear before the events are counted.
        list.Ui.Frame();
        list.Ui.Frame();
        Assert.Equal((2, 2, 2), (sliderEvents, barEvents, list.Changes.Count));
        Assert.Equal(0.6f, slider.Value, 4);
    }
}
