/*
 * Checks which UI element a point on the screen hits, and whether a given finger is over the UI.
 * The case table starts from two images with the same rect, changes one thing, and compares the
 * name of the hit entity with the expected one. The remaining tests follow several fingers across
 * frames and check when a world gets its UiSystem. Pointer answers are read after a frame has
 * taken in the new positions, whereas Raycast is called directly.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;
using Xunit;

namespace Bonkaroo.Tests.UI;

public class HitTests
{
    /// <summary>
    /// Two overlapping images on the default canvas: "Back" (first sibling) and "Front" (later sibling, on top).
    /// Each case changes something about Front (or adds more) and says which one a tap at (150, 150) hits.
    /// </summary>
    public static TheoryData<string, Action<UiFixture, Image, Image>, string?> Cases => new()
    {
        { "later sibling is on top", (_, _, _) => { }, "Front" },
        { "raycast target off lets the tap through", (_, _, front) => front.RaycastTarget = false, "Back" },
        { "inactive entity is ignored", (_, _, front) => front.Entity.SetActive(false), "Back" },
        { "disabled graphic is ignored", (_, _, front) => front.Enabled = false, "Back" },
        { "fully transparent images still catch taps", (_, _, front) => front.Color = Color.Clear, "Front" },
        {
            "a group that does not block raycasts passes the tap through its subtree",
            (_, _, front) => front.Entity.AddComponent<CanvasGroup>().BlocksRaycasts = false,
            "Back"
        },
        {
            "a non-interactable group still blocks",
            (_, _, front) => front.Entity.AddComponent<CanvasGroup>().Interactable = false,
            "Front"
        },
        {
            "a child is on top of its parent",
            (ui, _, front) => ui.ImageBox("Child", front.Transform, 0, 0, 200, 200),
            "Child"
        },
        {
            "the child of an earlier sibling is under the later sibling",
            (ui, back, _) => ui.ImageBox("Child", back.Transform, 0, 0, 200, 200),
            "Front"
        },
        {
            "a higher sorting order canvas wins although it was made first",
            (ui, _, _) =>
            {
                // The popup covers 50 to 350 on both axes, so it contains the tap. It has no
                // sibling relation to Front, which leaves the sorting order of the canvases to
                // decide.
                var overlay = ui.NewCanvas("Overlay", new Vector2(1000, 2000), sortingOrder: 5);
                ui.ImageBox("Popup", overlay.Transform, 50, 50, 300, 300);
            },
            "Popup"
        },
        {
            "a lower sorting order canvas is under",
            (ui, _, _) =>
            {
                // The backdrop fills its whole canvas and so lies under the tap as well; it loses
                // because -1 sorts below the default canvas.
                var under = ui.NewCanvas("Under", new Vector2(1000, 2000), sortingOrder: -1);
                ui.ImageBox("Backdrop", under.Transform, 0, 0, 1000, 2000);
            },
            "Front"
        },
        {
            "a mask clips its children out of hits",
            (ui, _, front) =>
            {
                var clip = ui.Box("Clip", null, 500, 500, 100, 100);
                clip.Entity.AddComponent<RectMask>();
                front.Transform.SetParent(clip.Transform, false); // now at (600, 600): outside the mask and the tap
                // Its corner is at 500 - 400 = 100, so it covers 100 to 300, and it comes later
                // than Back. Without the mask it would win the tap.
                ui.ImageBox("Overflow", clip.Transform, -400, -400, 200, 200); // under the tap, outside the mask
            },
            "Back"
        },
        {
            "nothing under the point",
            (_, back, front) => { back.Entity.SetActive(false); front.Entity.SetActive(false); },
            null
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Top_most_raycast_target_under_the_point_wins(string name, Action<UiFixture, Image, Image> setup, string? expected)
    {
        using var ui = new UiFixture();
        var back = ui.ImageBox("Back", null, 100, 100, 200, 200);
        var front = ui.ImageBox("Front", null, 100, 100, 200, 200);
        // No frame runs between the setup and the raycast, so changes to the hierarchy, flags and
        // colours must count at once.
        setup(ui, back, front);

        var hit = UiSystem.ForWorld(ui.World).Raycast(new Vector2(150, 150));
        // With no hit the name is null, which equals the null that the empty case expects.
        Assert.True(expected == hit?.Entity.Name, $"{name}: expected {expected ?? "nothing"}, hit {hit?.Entity.Name ?? "nothing"}");
    }

    [Fact]
    public void Pointer_over_ui_is_answered_per_finger_for_the_touches_of_this_frame()
    {
        using var ui = new UiFixture();
        ui.ImageBox("Button", null, 0, 0, 200, 200);
        var label = ui.Box("Caption", null, 500, 500, 200, 100).Entity.AddComponent<Text>();
        label.Value = "Level 3";

        ui.World.Input.SetPointer(0, true, new Vector2(100, 100)); // on the button
        ui.World.Input.SetPointer(1, true, new Vector2(600, 1500)); // on the game
        ui.World.Input.SetPointer(2, true, new Vector2(550, 550)); // on a caption, which lets taps through
        // The answers below are for the touches this frame took in, so all three pointers are set
        // first.
        ui.Frame();
        Assert.True(UiSystem.IsPointerOverUi(0));
        Assert.False(UiSystem.IsPointerOverUi(1));
        Assert.False(UiSystem.IsPointerOverUi(2));
        Assert.False(UiSystem.IsPointerOverUi(3)); // no such touch

        // Finger 0 slides onto the game, finger 1 onto the button: the answer follows each finger.
        ui.World.Input.SetPointer(0, true, new Vector2(600, 1500));
        // Neither finger was lifted in between, so the answer depends on where a finger is now and
        // not on where it was pressed.
        ui.World.Input.SetPointer(1, true, new Vector2(50, 50));
        ui.Frame();
        Assert.False(UiSystem.IsPointerOverUi(0));
        Assert.True(UiSystem.IsPointerOverUi(1));

        // Still true on the frame the finger lifts, then gone with the touch.
        ui.World.Input.SetPointer(1, false, new Vector2(50, 50));
        ui.Frame();
        Assert.True(UiSystem.IsPointerOverUi(1));
        // No pointer call comes before this frame, so the touch that ended in the previous one is
        // dropped.
        ui.Frame();
        Assert.False(UiSystem.IsPointerOverUi(1));
    }

    [Fact]
    public void A_world_gets_its_ui_system_from_its_first_ui_component()
    {
        using var ui = new UiFixture();
        var fresh = new World(2);
        // Has to come before the entity is created, because new entities and the static pointer
        // query go to the current world.
        fresh.MakeCurrent();
        Assert.Null(fresh.GetSystem<UiSystem>());
        // Without a UiSystem the query answers false instead of throwing.
        Assert.False(UiSystem.IsPointerOverUi(0));

        new Entity("Canvas").AddComponent<Canvas>();
        Assert.NotNull(fresh.GetSystem<UiSystem>());
        // ForWorld hands back the system that the canvas brought in and does not make a second
        // one.
        Assert.Same(fresh.GetSystem<UiSystem>(), UiSystem.ForWorld(fresh));
    }
}
