/*
 * Drives the cannon's touch input with a simulated finger and checks what it does to the arm's
 * triggers, the aim target, the vignette and the tutorial screens. Each test builds its own
 * fixture and runs a frame untouched before the finger goes down. Press, Hold and Release each
 * step the world, so time passes only through them and the plain frame helpers, at 0.02 s a frame.
 * The test arm has no transitions to use up a trigger, so a set trigger stays readable as a record
 * of what the input asked for.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

public sealed class CannonInputTests
{
    private const string Charge = StringsScript_Bonkaroo.Anim_Charge;
    private const string Throw = StringsScript_Bonkaroo.Anim_Throw;

    [Theory]
    [InlineData(false, 1.0f, false)] // charging not allowed on this level: holding never charges
    [InlineData(true, 0.3f, false)]  // let go before the hold delay: a plain shot
    [InlineData(true, 0.8f, true)]   // held past the delay: charged
    public void Holding_charges_only_past_the_delay_and_when_allowed_and_letting_go_throws(bool canCharge, float hold, bool charged)
    {
        using var f = new CannonFixture();
        var cannon = f.Cannon(canCharge);
        var arm = cannon.PlayerAnimator!;
        f.Frames(1);
        Assert.True(cannon.IsBallShot);

        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, hold);
        Assert.Equal(charged, cannon.IsCharged);
        Assert.Equal(charged, arm.IsTriggerSet(Charge));
        Assert.False(arm.IsTriggerSet(Throw));
        // IsBallShot turns false during a touch only where charging is allowed; without it the
        // flag stays true even with the finger down.
        Assert.Equal(!canCharge, cannon.IsBallShot);

        f.Release(CannonFixture.InArea);
        Assert.True(arm.IsTriggerSet(Throw));
        Assert.False(arm.IsTriggerSet(Charge));
        Assert.True(cannon.IsBallShot);
        Assert.True(cannon.CanStartCharging);
        Assert.False(cannon.IsCharged);

        // The charge call still pending from a short hold finds the shot gone and does nothing.
        f.Seconds(1f);
        Assert.False(cannon.IsCharged);
        Assert.False(arm.IsTriggerSet(Charge));
    }

    /// <summary>
    /// Each path is walked one frame per point and the finger is then lifted at its last point. The
    /// button lies inside the touch area, while the other point, at 900 px, is above its 768 px top
    /// edge.
    /// </summary>
    public static TheoryData<string, Vector2[]> WaysToLetGo => new()
    {
        { "lifted over a button", new[] { CannonFixture.OnButton } },
        { "slid out of the area", new[] { CannonFixture.AboveArea } },
    };

    [Theory]
    [MemberData(nameof(WaysToLetGo))]
    public void A_charged_shot_fires_when_the_finger_leaves_by_any_way(string how, Vector2[] path)
    {
        using var f = new CannonFixture();
        var cannon = f.Cannon(canCharge: true);
        f.Frames(1);
        f.Press(CannonFixture.InArea);
        // 0.7 s is 35 frames on top of the one from Press, enough to be charged before the finger
        // leaves.
        f.Hold(CannonFixture.InArea, 0.7f);
        Assert.True(cannon.IsCharged);

        foreach (var p in path) f.Press(p);
        f.Release(path[^1]);

        Assert.True(cannon.PlayerAnimator!.IsTriggerSet(Throw), how);
        Assert.True(cannon.IsBallShot);
        Assert.False(cannon.IsCharged);
    }

    [Fact]
    public void A_still_finger_does_not_re_aim_and_a_moving_one_re_aims_every_frame()
    {
        using var f = new CannonFixture();
        var cannon = f.Cannon(canCharge: false);
        var target = cannon.TargetObjectPos!;
        f.Frames(1);

        f.Press(new Vector2(200, 300));
        var first = target.Position;
        Assert.Equal(cannon.pointIn3D, first);

        // A position no touch would give: if the still finger aimed again in the next ten frames,
        // it would be overwritten.
        target.Position = new Vector3(99, 99, 99);
        f.Hold(new Vector2(200, 300), 0.2f);
        Assert.Equal(new Vector3(99, 99, 99), target.Position);

        f.Press(new Vector2(300, 300));
        Assert.NotEqual(new Vector3(99, 99, 99), target.Position);
        // The finger moved 100 px to the right, so the aim must land at a larger world X.
        Assert.True(target.Position.X > first.X);
    }

    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0f)]
    public void The_vignette_fades_in_per_frame_while_charged_and_out_after_the_shot(bool canCharge, float alphaWhileHeld)
    {
        using var f = new CannonFixture();
        var cannon = f.Cannon(canCharge);
        f.Vignette.Alpha = 0.5f;
        f.Frames(1);

        f.Press(CannonFixture.InArea);
        // Stops on the very frame the charge comes, so the fade-in can be counted from zero;
        // without charging all 40 frames run.
        for (int i = 0; i < 40 && !cannon.IsCharged; i++) f.Press(CannonFixture.InArea);
        Assert.Equal(canCharge, cannon.IsCharged);
        Assert.Equal(0f, f.Vignette.Alpha, 3); // faded out while the hold waited for the charge
        f.Hold(CannonFixture.InArea, 0.06f);
        Assert.Equal(canCharge ? 0.15f : 0f, f.Vignette.Alpha, 3); // up 0.05 a frame, not per second
        // 25 more frames at 0.05 would add 1.25 to the 0.15, so ending at 0.5 shows the cap.
        f.Hold(CannonFixture.InArea, 0.5f);
        Assert.Equal(alphaWhileHeld, f.Vignette.Alpha, 3);

        var fading = new List<float>();
        f.Release(CannonFixture.InArea);
        fading.Add(f.Vignette.Alpha);
        f.Frames(1);
        fading.Add(f.Vignette.Alpha);
        f.Frames(1);
        fading.Add(f.Vignette.Alpha);
        // The fade-out takes 0.2 a frame, starting on the release frame: 0.5, 0.3, 0.1, then held
        // at 0.
        if (canCharge) Assert.Equal(new[] { 0.3f, 0.1f, 0f }, fading.Select(a => MathF.Round(a, 3)));
        else Assert.All(fading, a => Assert.Equal(0f, a));

        cannon.CanUseChargingVignette = false;
        f.Frames(1);
        Assert.False(f.Vignette.Entity.ActiveSelf);
    }

    [Fact]
    public void The_first_touch_hides_the_first_play_tutorial_and_a_charged_shot_walks_the_charge_tutorial_through()
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        // The order matters: the screens are assigned and checked by index below.
        var screens = new[] { "Tutorial", "Charge Tutorial", "Focus", "Hold", "Shoot" }.Select(n => new Entity(n)).ToArray();
        gm.TutorialScreen = screens[0];
        gm.ChargeTutorialScreen = screens[1];
        gm.ChargeTutorialScreenFoucsBase = screens[2];
        gm.ChargeTutorialHoldObject = screens[3];
        gm.ChargeTutorialShootObject = screens[4];
        // Hidden first, so that finding it active later proves the charge showed it.
        screens[4].SetActive(false);
        gm.IsChargeTutorialShowing = true;
        GameManager.IsFromSplash = true;
        var cannon = f.Cannon(canCharge: true);
        f.Frames(1);

        // A weapon the game manager was not told about drives no tutorial.
        f.Press(CannonFixture.InArea);
        Assert.True(GameManager.IsFromSplash);
        f.Release(CannonFixture.InArea);
        // Lets a charge call left over from this short touch run out before the weapon is
        // registered.
        f.Seconds(1f);

        gm.SetActiveWeapon(cannon);
        cannon.CanUseChargePower = true; // whatever level the counter's store names
        gm.IsChargeTutorialShowing = true;
        f.Press(CannonFixture.InArea);
        Assert.False(GameManager.IsFromSplash);
        Assert.False(screens[0].ActiveSelf);

        f.Hold(CannonFixture.InArea, 0.7f); // charged: from "hold" to "let go"
        Assert.False(screens[2].ActiveSelf);
        Assert.False(screens[3].ActiveSelf);
        Assert.True(screens[4].ActiveSelf);

        f.Release(CannonFixture.InArea);
        Assert.False(gm.IsChargeTutorialShowing);
        Assert.False(screens[1].ActiveSelf);
        Assert.False(screens[4].ActiveSelf);
    }
}
