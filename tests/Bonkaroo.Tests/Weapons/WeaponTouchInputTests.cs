/*
 * Drives a touch-input probe from a CannonFixture with simulated presses and checks which touches
 * it accepts and where it aims. Each press or release is followed by a call to IsInValidTouchArea,
 * which updates the touch phase, the position and the UiTouchCheck flag that the tests read. That
 * flag carries over between calls, so the order of presses matters. Aiming is tested after an
 * accepted touch, by comparing the 3D point with a wall or the end of the ray.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

public sealed class WeaponTouchInputTests
{
    /// <summary>
    /// The edge rows fix the area as half-open: x = 0 is inside, y = 767.5 is inside and y = 768 is
    /// out. The button row lies within the area, so only the UI test can refuse it.
    /// </summary>
    public static TheoryData<string, float, float, bool> FirstFrameOfATouch => new()
    {
        { "middle of the area", 270f, 384f, true },
        { "above the area", 270f, 900f, false },
        { "left edge (inclusive)", 0f, 384f, true },
        { "top edge (exclusive)", 270f, 768f, false },
        { "just below the top edge", 270f, 767.5f, true },
        { "on a button inside the area", 450f, 650f, false },
    };

    [Theory]
    [MemberData(nameof(FirstFrameOfATouch))]
    public void A_touch_counts_only_inside_the_area_and_off_the_buttons(string where, float x, float y, bool valid)
    {
        using var f = new CannonFixture();
        var input = f.Probe();
        f.Press(new Vector2(x, y));

        Assert.True(valid == input.IsInValidTouchArea(), where);
        Assert.Equal(TouchPhase.Began, input.touchPhase);
        Assert.Equal(new Vector2(x, y), input.touchPosition);
        // Once a touch is in, it is not tested against the UI again; a refused one will be.
        Assert.Equal(!valid, input.UiTouchCheck);
    }

    /// <summary>
    /// The second press comes without a release, so it continues the same touch as a move. After
    /// the release and an empty frame, a press at the same button position is a new touch and is
    /// refused.
    /// </summary>
    [Fact]
    public void A_touch_that_entered_the_area_keeps_counting_over_a_button_but_a_new_one_on_the_button_does_not()
    {
        using var f = new CannonFixture();
        var input = f.Probe();

        f.Press(CannonFixture.InArea);
        Assert.True(input.IsInValidTouchArea());
        f.Press(CannonFixture.OnButton);
        Assert.True(input.IsInValidTouchArea());
        Assert.Equal(TouchPhase.Moved, input.touchPhase);
        f.Release(CannonFixture.OnButton);
        Assert.True(input.IsInValidTouchArea());
        Assert.Equal(TouchPhase.Ended, input.touchPhase);

        f.Frames(1); // no touch: the UI test is armed again
        Assert.False(input.IsInValidTouchArea());
        Assert.True(input.UiTouchCheck);

        f.Press(CannonFixture.OnButton);
        Assert.False(input.IsInValidTouchArea());
    }

    [Fact]
    public void An_inactive_area_takes_no_touch_and_leaves_the_ui_test_as_it_was()
    {
        using var f = new CannonFixture();
        var input = f.Probe();
        f.Press(CannonFixture.InArea);
        Assert.True(input.IsInValidTouchArea());

        f.Area.Entity.SetActive(false);
        f.Press(CannonFixture.InArea);
        Assert.False(input.IsInValidTouchArea());
        // Still false from the accepted touch above: an inactive area returns without arming the
        // test, unlike a touch refused by position.
        Assert.False(input.UiTouchCheck);
    }

    /// <summary>
    /// Layer 9 is the one the test clears from the mask, so the second wall stands in the way but
    /// must not be hit.
    /// </summary>
    public static TheoryData<string, int, bool> AimCases => new()
    {
        { "ray hits the wall", 0, true },
        { "wall on a layer the mask leaves out", 9, false },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void Aiming_moves_the_target_to_what_the_finger_points_at_or_to_the_end_of_the_ray(string what, int wallLayer, bool hits)
    {
        using var f = new CannonFixture();
        var wall = new Entity("Wall") { Layer = wallLayer };
        wall.Transform.Position = new Vector3(0, 1, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 20f, 2f);
        var input = f.Probe();
        input.Mask = Bonkaroo.Engine.Physics.Physics.DefaultRaycastLayers & ~(1 << 9);
        input.MaxDistanceFromCamera = 30f;

        f.Press(new Vector2(270, 480)); // the screen centre: straight ahead
        Assert.True(input.IsInValidTouchArea());
        input.PointToTouchDirection();

        // The wall is centred at z = 0 and is 2 thick, so a ray along +Z meets its face at z = -1.
        // On a miss the aim falls 30 units along the ray, the distance set above.
        var expected = hits ? new Vector3(0, 1, -1) : input.ray.Origin + input.ray.Direction * 30f;
        Assert.True(Vector3.Distance(expected, input.pointIn3D) < 0.02f, $"{what}: aimed at {input.pointIn3D}, expected {expected}");
        Assert.Equal(input.pointIn3D, input.TargetObjectPos!.Position);
        // On a miss the hit must hold no collider, even though a target point is still set.
        Assert.Equal(hits, input.hit.Collider != null);
        Assert.True(Vector3.Distance(Vector3.UnitZ, input.ray.Direction) < 1e-3f);
        Assert.True(input.PlayerArmLookAt!.Enabled);
    }
}
