/*
 * Checks how a Button turns pointer input into clicks and into a tint on its image. The click
 * table scripts gestures as short strings: a new Pair supplies two buttons with click counters, an
 * optional setup alters it, Run plays the steps, and the counters are compared at the end. The
 * tint table acts on a single button and compares the colour of its draw command, while the fade
 * test steps the clock by hand. Input is picked up by a world frame, so it has to be set before
 * the frame that should see it.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class ButtonTests
{
    /// <summary>
    /// A spans 100 to 300 on both axes, so its point is 50 in from two edges, and "off" lies
    /// outside both buttons. Run looks the names up here, and an unknown one throws.
    /// </summary>
    private static readonly Dictionary<string, Vector2> Places = new()
    {
        ["A"] = new Vector2(150, 150), // button A: (100, 100) 200 × 200
        ["B"] = new Vector2(150, 550), // button B: (100, 500) 200 × 200
        ["off"] = new Vector2(700, 1500),
    };

    public sealed class Pair : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture exists by the time
        /// the buttons are built on it. Pair owns it and disposes it.
        /// </summary>
        public readonly UiFixture Ui = new();
        public readonly Button A, B;
        public int ClicksA, ClicksB;

        public Pair()
        {
            A = Ui.WithSelectable<Button>(Ui.ImageBox("A", null, 100, 100, 200, 200));
            B = Ui.WithSelectable<Button>(Ui.ImageBox("B", null, 100, 500, 200, 200));
            // The listeners capture this Pair, so the counts start at zero for each new instance
            // and are not shared between rows.
            A.OnClick.AddListener(() => ClicksA++);
            B.OnClick.AddListener(() => ClicksB++);
        }

        /// <summary>One frame per step: "down:finger:place", "move:finger:place", "up:finger:place", "cancel:finger", "disable:A".</summary>
        public void Run(params string[] steps)
        {
            foreach (var step in steps)
            {
                var p = step.Split(':');
                switch (p[0])
                {
                    // Sends the same input as "move": finger down at a place. Whether it acts as a
                    // press or a drag depends on whether that finger was already down.
                    case "down": Ui.Pointer(int.Parse(p[1]), true, Places[p[2]]); break;
                    case "move": Ui.Pointer(int.Parse(p[1]), true, Places[p[2]]); break;
                    case "up": Ui.Pointer(int.Parse(p[1]), false, Places[p[2]]); break;
                    // Needs its own frame, or the cancellation could still be pending when the
                    // test checks IsHeld after the last step.
                    case "cancel": Ui.World.Input.CancelPointer(int.Parse(p[1])); Ui.Frame(); break;
                    // No frame is run here, so the change is in place before the frame of the next
                    // step. Any name other than A picks B.
                    case "disable": (p[1] == "A" ? A : B).Interactable = false; break;
                    default: throw new ArgumentException(step);
                }
            }
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The two numbers are the clicks expected on A and on B. When two fingers tap A, each
    /// completes its own press and release there, so the count is 2 although the second finger
    /// lifts first.
    /// </summary>
    public static TheoryData<string, Action<Pair>?, string[], int, int> Gestures => new()
    {
        { "tap", null, new[] { "down:0:A", "up:0:A" }, 1, 0 },
        { "press, hold, release", null, new[] { "down:0:A", "move:0:A", "move:0:A", "up:0:A" }, 1, 0 },
        { "drag off and release off cancels", null, new[] { "down:0:A", "move:0:off", "up:0:off" }, 0, 0 },
        { "drag off and back, release on: still a click", null, new[] { "down:0:A", "move:0:off", "move:0:A", "up:0:A" }, 1, 0 },
        { "pressed elsewhere, released on the button", null, new[] { "down:0:off", "move:0:A", "up:0:A" }, 0, 0 },
        { "pressed on A, released on B clicks neither", null, new[] { "down:0:A", "move:0:B", "up:0:B" }, 0, 0 },
        { "a finger that did not press cannot click", null, new[] { "down:0:A", "down:1:off", "move:1:A", "up:1:A", "up:0:off" }, 0, 0 },
        { "two fingers tapping the same button click twice", null, new[] { "down:0:A", "down:1:A", "up:1:A", "up:0:A" }, 2, 0 },
        { "two fingers on two buttons", null, new[] { "down:0:A", "down:1:B", "up:0:A", "up:1:B" }, 1, 1 },
        { "a cancelled touch does not click", null, new[] { "down:0:A", "cancel:0" }, 0, 0 },
        { "not interactable never clicks", p => p.A.Interactable = false, new[] { "down:0:A", "up:0:A" }, 0, 0 },
        { "a non-interactable group above never clicks", p => p.A.Entity.AddComponent<CanvasGroup>().Interactable = false, new[] { "down:0:A", "up:0:A" }, 0, 0 },
        { "disabled while pressed", null, new[] { "down:0:A", "disable:A", "up:0:A" }, 0, 0 },
        { "a disabled button swallows the tap: the one under it gets nothing", p =>
            {
                // As first sibling B lies below A, and after the move both cover 100 to 300, so
                // the tap at (150, 150) is over both. Zero clicks on B then shows that A takes the
                // tap even while it is disabled.
                p.B.Transform.SetAsFirstSibling();
                p.B.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(100, 100); // B under A
                p.A.Interactable = false;
            }, new[] { "down:0:A", "up:0:A" }, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Click_is_press_and_release_on_the_same_button_by_the_same_finger(string name, Action<Pair>? setup, string[] steps, int clicksA, int clicksB)
    {
        using var pair = new Pair();
        // Has to come before the steps, because the first press must already meet the changed
        // pair.
        setup?.Invoke(pair);
        pair.Run(steps);
        Assert.True(clicksA == pair.ClicksA && clicksB == pair.ClicksB,
            $"{name}: expected A {clicksA} B {clicksB}, got A {pair.ClicksA} B {pair.ClicksB}");
        // Also covers the rows that end the press by cancelling or disabling instead of a plain
        // release: no button may stay held.
        Assert.False(pair.A.IsHeld || pair.B.IsHeld, "every press is released at the end");
    }

    /// <summary>
    /// The channels differ so that a tint that replaces the colour cannot pass for one that
    /// multiplies it: pressed gives (1, 0.5, 0.25) × 0.5 = (0.5, 0.25, 0.125).
    /// </summary>
    private static readonly Color Base = new(1f, 0.5f, 0.25f);
    /// <summary>
    /// In order: normal, hovered, pressed, not interactable, then a fade time of zero, so the full
    /// tint is there without waiting.
    /// </summary>
    private static readonly ColorBlock Tints = new(Color.White, new Color(0.9f, 0.9f, 0.9f), new Color(0.5f, 0.5f, 0.5f), new Color(0.5f, 0.5f, 0.5f, 0.5f), 0f);

    public static TheoryData<string, Action<UiFixture, Button>, Color> States => new()
    {
        { "normal", (ui, _) => ui.Pointer(0, false, Places["off"]), Base },
        { "hovered", (ui, _) => { ui.World.Input.SetHover(Places["A"]); ui.Frame(); }, Base * new Color(0.9f, 0.9f, 0.9f) },
        { "pressed", (ui, _) => ui.Down(Places["A"]), Base * new Color(0.5f, 0.5f, 0.5f) },
        { "pressed, then slid off", (ui, _) => { ui.Down(Places["A"]); ui.Down(Places["off"]); }, Base },
        { "not interactable", (ui, b) => { b.Interactable = false; ui.Frame(); }, Base * new Color(0.5f, 0.5f, 0.5f, 0.5f) },
        { "under a non-interactable group", (ui, b) => { b.Entity.AddComponent<CanvasGroup>().Interactable = false; ui.Frame(); }, Base * new Color(0.5f, 0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void Target_graphic_is_tinted_by_state(string name, Action<UiFixture, Button> act, Color expected)
    {
        using var ui = new UiFixture();
        var image = ui.ImageBox("A", null, 100, 100, 200, 200);
        image.Color = Base;
        var button = image.Entity.AddComponent<Button>();
        button.Colors = Tints;
        ui.Frame();

        act(ui, button);

        // Fails unless exactly one command is drawn, so the colour can only be that of the
        // button's image.
        var drawn = Assert.Single(ui.Commands()).Color;
        Assert.True(Near(expected, drawn), $"{name}: expected {expected}, drew {drawn}");
    }

    [Fact]
    public void Tint_fades_over_the_fade_duration_in_unscaled_time()
    {
        using var ui = new UiFixture();
        var image = ui.ImageBox("A", null, 100, 100, 200, 200);
        var button = image.Entity.AddComponent<Button>();
        button.Colors = Tints with { FadeDuration = 0.1f };
        ui.World.Clock.TimeScale = 0f; // a paused game still animates its menus
        ui.World.Frame(0.05f);

        // Set before the frame, so the next 0.05 s both register the press and advance the fade.
        ui.World.Input.SetPointer(0, true, Places["A"]);
        ui.World.Frame(0.05f);
        // Half of the 0.1 s fade has run, so the tint is midway between 1 and 0.5, which is 0.75.
        Assert.True(Near(new Color(0.75f, 0.75f, 0.75f), image.DrawColor), $"half way: {image.DrawColor}");
        ui.World.Frame(0.05f);
        Assert.True(Near(new Color(0.5f, 0.5f, 0.5f), image.DrawColor), $"done: {image.DrawColor}");
    }

    /// <summary>
    /// Compares channel by channel, alpha included, with a small tolerance for float rounding in
    /// the fade and the multiplication.
    /// </summary>
    private static bool Near(Color a, Color b) =>
        MathF.Abs(a.R - b.R) < 1e-3f && MathF.Abs(a.G - b.G) < 1e-3f && MathF.Abs(a.B - b.B) < 1e-3f && MathF.Abs(a.A - b.A) < 1e-3f;
}
