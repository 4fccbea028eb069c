/*
 * Drives the snake weapon through simulated touches and checks when it asks for a bite, what the
 * bite does and whether a bot can win with it. A touch aims the snake and stores what the finger's
 * ray met; letting go sets the arm's Shoot trigger; the bite itself happens later, when the arm's
 * clip event calls the relay. Most tests cut that chain in the middle, with an arm whose trigger
 * stays set, and call the relay by hand. The built snake test and the bot levels run the real arm
 * from end to end.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>
/// Fixtures are made inside the tests and disposed at their end, so no world or touch carries over
/// from one case to the next.
/// </summary>
public sealed class SnakeTests
{
    /// <summary>
    /// The trigger name comes from the game's own constants, so the tests watch the same trigger
    /// that the input sets.
    /// </summary>
    private const string Shoot = StringsScript_Bonkaroo.Anim_Shoot;

    /// <summary>An arm that only holds its trigger (no transitions), so a test reads what the input set.</summary>
    private static readonly AnimatorController HoldingArm = MakeHoldingArm();

    /// <summary>
    /// With no transition there is nothing to use the trigger up: once set it stays set until code
    /// resets it, and IsTriggerSet can be read many frames later. A normal arm would consume it on
    /// the way into its shot.
    /// </summary>
    private static AnimatorController MakeHoldingArm()
    {
        var c = new AnimatorController("Test Snake Arm");
        c.AddTrigger(Shoot);
        c.AddState("Hold", null);
        return c;
    }

    /// <summary>The snake's input on the fixture's camera and touch area, its arm relay, and its two sounds.</summary>
    private static (SnakeInputManager Input, SnakeAnimHelper Relay, Animator Arm) Snake(CannonFixture f, AnimatorController? controller = null)
    {
        var arm = new Entity("Snake Arm");
        arm.Transform.Position = new Vector3(0.2f, 0.6f, -9f);
        var animator = arm.AddComponent<Animator>();
        animator.Controller = controller ?? HoldingArm;
        var look = arm.AddComponent<LookAtObject_Bonkaroo>();
        // The turning of the arm is switched off to keep these tests about input and strikes; the
        // aim target is still moved and can be read.
        look.Enabled = false;
        var target = new Entity("Aim Target");
        look.ToLookAtObject = target;
        var e = new Entity("Snake Input");
        var input = e.AddComponent<SnakeInputManager>();
        input.PlayerCamera = f.Camera;
        input.PlayerArmLookAt = look;
        input.TargetObjectPos = target.Transform;
        input.TouchInputArea = f.Area;
        input.PlayerArmAnimator = animator;
        input.MaxDistanceFromCamera = 40f;
        input.SnakeHandler = arm.Transform;
        input.myGlassBreakAudioSource = WeaponSounds.AddSource(e, WeaponSounds.GlassHit);
        input.myObjectBreakAudioSource = WeaponSounds.AddSource(e, WeaponSounds.ObjectHit);
        var relay = arm.AddComponent<SnakeAnimHelper>();
        relay.snakeInputManager = input;
        return (input, relay, animator);
    }

    /// <summary>Where on screen <paramref name="world"/> is.</summary>
    private static Vector2 Screen(CannonFixture f, Vector3 world)
    {
        var s = f.Camera.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>A tap: down at <paramref name="at"/> for a frame, then up.</summary>
    private static void Tap(CannonFixture f, Vector2 at)
    {
        f.Press(at);
        f.Release(at);
    }

    // ---------------------------------------------------------------- the input, phase by phase

    [Fact]
    public void Held_it_waits_and_aims_every_frame_even_still_and_lifted_it_asks_for_the_bite()
    {
        using var f = new CannonFixture();
        var (snake, _, arm) = Snake(f);
        int tutorialCalls = 0;
        snake.OnTutorialTouch.AddListener(() => tutorialCalls++);
        f.Frames(1);
        // True means that no bite is owed, which is why it already holds before any touch.
        // Pressing clears it, and asking for the bite sets it again.
        Assert.True(snake.HasSnakeBitten);
        Assert.Equal(WeaponInputKind.Bite, snake.InputKind);
        Assert.Equal(1f, snake.ShotInterval);

        f.Press(CannonFixture.InArea);
        Assert.False(snake.HasSnakeBitten);
        Assert.False(arm.IsTriggerSet(Shoot));

        // A still finger keeps aiming: the aim target comes back under it.
        var target = snake.TargetObjectPos!;
        var aimed = target.Position;
        target.Position = new Vector3(99, 99, 99);
        f.Hold(CannonFixture.InArea, 0.1f);
        Assert.Equal(aimed, target.Position);
        Assert.False(arm.IsTriggerSet(Shoot));

        f.Release(CannonFixture.InArea);
        Assert.True(snake.HasSnakeBitten);
        Assert.True(arm.IsTriggerSet(Shoot));

        // The first-play tutorial hook: every frame of the valid touch, the lift included, and none without one.
        Assert.Equal(1 + 5 + 1, tutorialCalls);
        f.Frames(3);
        f.Press(CannonFixture.AboveArea);
        Assert.Equal(7, tutorialCalls);
    }

    [Theory]
    [InlineData(1f, 0.5f, false)] // the second release inside the second is dropped
    [InlineData(1f, 1.1f, true)]
    [InlineData(2f, 0.6f, true)]  // twice a second
    public void A_second_release_bites_only_once_the_rate_allows_and_a_dropped_one_is_not_kept(float rate, float gap, bool secondBites)
    {
        using var f = new CannonFixture();
        var (snake, _, arm) = Snake(f);
        snake.FireRate = rate;
        f.Frames(1);

        Tap(f, CannonFixture.InArea);
        Assert.True(arm.IsTriggerSet(Shoot));
        // Two frames are taken off because the press and release that follow add them back, which
        // puts the second release exactly the gap after the first.
        f.Seconds(gap - 2 * CannonFixture.Dt);
        f.Press(CannonFixture.InArea); // a new hold takes back anything still asked for
        // This arm never uses its trigger up, so without the reset on a new press the check after
        // the second release would still see the first bite.
        Assert.False(arm.IsTriggerSet(Shoot));
        f.Release(CannonFixture.InArea);
        Assert.Equal(secondBites, arm.IsTriggerSet(Shoot));

        // Dropped means dropped: waiting out the rate brings no late bite.
        f.Seconds(1.2f);
        Assert.Equal(secondBites, arm.IsTriggerSet(Shoot));
    }

    /// <summary>
    /// The flag says whether the bite is already asked for when the finger reaches the new place,
    /// or only once it lifts there.
    /// </summary>
    public static TheoryData<string, Vector2, bool> WaysToLetGo => new()
    {
        // Over a button the touch still counts (it began in the area): the bite comes with the lift.
        { "lifted over a button", CannonFixture.OnButton, false },
        // Out of the area it no longer counts: the bite comes as it leaves.
        { "slid out of the area", CannonFixture.AboveArea, true },
    };

    [Theory]
    [MemberData(nameof(WaysToLetGo))]
    public void A_finger_that_lets_go_by_any_way_bites_once(string how, Vector2 leaveAt, bool bitesOnLeaving)
    {
        using var f = new CannonFixture();
        var (snake, _, arm) = Snake(f);
        f.Frames(1);
        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, 0.1f);

        // Pressing again without a release moves the held finger to the new place and runs one
        // frame.
        f.Press(leaveAt);
        Assert.Equal(bitesOnLeaving, arm.IsTriggerSet(Shoot));
        f.Hold(leaveAt, 0.1f);
        f.Release(leaveAt);
        Assert.True(arm.IsTriggerSet(Shoot), how);
        Assert.True(snake.HasSnakeBitten);

        // Nothing is pending any more: more frames without a finger ask for no bite.
        arm.ResetTrigger(Shoot);
        f.Seconds(1.2f);
        Assert.False(arm.IsTriggerSet(Shoot), how);
    }

    // ---------------------------------------------------------------- the bite

    private enum Thing { Limb, Crate, Glass, LooseGlass, Ground, Barrel, Button, Nothing }

    /// <summary>
    /// Names are passed as strings because the enum is private and cannot appear in a public test's
    /// signature. Enum.Parse throws on a name the enum lacks, so both lists must be changed
    /// together.
    /// </summary>
    public static TheoryData<string> Things => new() { "Limb", "Crate", "Glass", "LooseGlass", "Ground", "Barrel", "Button", "Nothing" };

    [Theory]
    [MemberData(nameof(Things))]
    public void The_bite_strikes_what_the_last_aim_met(string what)
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var thing = Enum.Parse<Thing>(what);
        var at = new Vector3(0, 0.5f, 2f);
        // Stands well away from the aim and is tied only to the barrel. It can die through the
        // explosion but not through the bite itself.
        var bystander = f.Target(new Vector3(6, 0.5f, 6), "Bystander");
        // These stay null except in the case that fills them, so the null checks at the end pick
        // the assertions that belong to the object under test.
        Rigidbody? body = null;
        RagdollData? ragdoll = null;
        BreakableGlass? glass = null;
        Explosive? barrel = null;
        Button3D? button = null;
        switch (thing)
        {
            case Thing.Limb:
                ragdoll = f.Target(at);
                body = ragdoll.ragdollbodyparts[0].Body;
                break;
            case Thing.Crate:
                body = f.Crate(at, kinematic: true).GetComponent<Rigidbody>();
                break;
            case Thing.Glass:
            case Thing.LooseGlass: // a pane standing on a still body of its own
            {
                var e = new Entity("Glass") { Tag = StringsScript_Bonkaroo.Tag_Glass };
                e.Transform.Position = at;
                e.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 0.1f);
                // The body is the only difference between the two panes, and it decides whether
                // the strike counts as a push and plays the weapon's glass sound.
                if (thing == Thing.LooseGlass) e.AddComponent<Rigidbody>().IsKinematic = true;
                glass = e.AddComponent<BreakableGlass>();
                break;
            }
            case Thing.Ground:
            {
                var e = new Entity("Ground") { Tag = StringsScript_Bonkaroo.Tag_Ground };
                e.Transform.Position = at;
                e.AddComponent<BoxCollider>().Size = new Vector3(3f, 3f, 0.5f);
                break;
            }
            case Thing.Barrel:
            {
                var e = new Entity("Barrel");
                e.Transform.Position = at;
                var col = e.AddComponent<BoxCollider>();
                col.Size = Vector3.One;
                barrel = e.AddComponent<Explosive>();
                barrel.Barrelcollider = col;
                // The barrel blasts the ragdolls in this list, so the bystander's death proves
                // that it went off.
                barrel.RagdollsToExplode.Add(bystander);
                break;
            }
            case Thing.Button:
            {
                var e = new Entity("Button 3D");
                e.Transform.Position = at;
                var trigger = e.AddComponent<BoxCollider>();
                trigger.Size = Vector3.One;
                // The button is a trigger volume, so the aiming ray has to report triggers as well
                // as solid colliders.
                trigger.IsTrigger = true;
                button = e.AddComponent<Button3D>();
                break;
            }
        }
        var (snake, relay, arm) = Snake(f);
        f.Frames(1);
        // For the empty case the finger points towards (-3, 3, 30), clear of the bystander at (6,
        // 0.5, 6).
        var finger = thing == Thing.Nothing ? Screen(f, new Vector3(-3f, 3f, 30f)) : Screen(f, at);

        Tap(f, finger);
        Assert.True(arm.IsTriggerSet(Shoot)); // over empty space too: the bite plays, and meets nothing
        // The holding arm has no clip to raise the event, so the test raises it. The strike uses
        // the hit stored by the tap, as no finger is down any more.
        relay.SnakeBite(); // the bite clip's event
        f.Frames(1);

        var result = snake.LastBite;
        // The result is a set of flags, since a limb is killed and pushed by one bite; hence the
        // masks instead of plain equality.
        Assert.Equal(thing == Thing.Limb, (result & StrikeResult.Killed) != 0);
        // The barrel scores 1 as well, through the bystander it blows up, although the bite itself
        // does not report a kill.
        Assert.Equal(thing is Thing.Limb ? 1 : thing is Thing.Barrel ? 1 : 0, gm.GameplayDatas.CurrentScore);
        Assert.Equal(thing is Thing.Limb or Thing.Crate or Thing.LooseGlass, (result & StrikeResult.Pushed) != 0);
        Assert.Equal(thing == Thing.Crate, snake.myObjectBreakAudioSource!.IsPlaying);
        // A body without a hit box sounds: glass for the pane on its body; a pane with none just shatters, with its own sound.
        Assert.Equal(thing == Thing.LooseGlass, snake.myGlassBreakAudioSource!.IsPlaying);
        if (body != null)
        {
            // Let go and shoved with 200 N·s along the finger's ray.
            Assert.False(body.IsKinematic);
            // Speed along the ray should be impulse over mass, with 10 % of slack: a body of mass
            // 2 would have to move at 100, give or take 10. The crate starts kinematic, so it
            // moves only if the bite has let it go first.
            var along = Vector3.Dot(body.Velocity, Vector3.Normalize(snake.ray.Direction));
            Assert.True(MathF.Abs(along - 200f / body.Mass) < 0.1f * 200f / body.Mass, $"{what} moves at {body.Velocity}");
        }
        if (ragdoll != null) Assert.True(ragdoll.Dead);
        if (glass != null) Assert.True(glass.IsBroken);
        if (barrel != null) Assert.True(barrel.IsUsed && bystander.Dead);
        if (button != null) Assert.True(button.IsUsed);
        Assert.Empty(f.Errors);
    }

    public static TheoryData<string> WaysToGo => new() { "destroyed", "collider disabled", "entity deactivated" };

    [Theory]
    [MemberData(nameof(WaysToGo))]
    public void A_bite_on_a_collider_gone_since_the_aim_does_nothing(string how)
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var at = new Vector3(0, 0.5f, 2f);
        var ragdoll = f.Target(at);
        var part = ragdoll.ragdollbodyparts[0];
        var (snake, relay, _) = Snake(f);
        f.Frames(1);
        Tap(f, Screen(f, at));
        // Proves that the aim did meet the limb. Without this, a tap that missed would also end in
        // StrikeResult.None and the test would pass for the wrong reason.
        Assert.Same(part.Entity, snake.hit.Collider?.Entity);

        switch (how)
        {
            case "destroyed": f.World.Destroy(part.Entity); break;
            case "collider disabled": part.GetComponent<Collider>()!.Enabled = false; break;
            default: part.Entity.SetActive(false); break;
        }
        // The collider goes after the aim and before the bite, so the stored hit now refers to
        // something that can no longer be struck.
        f.Frames(1);
        relay.SnakeBite();
        f.Frames(1);

        Assert.Equal(StrikeResult.None, snake.LastBite);
        Assert.Equal(0, gm.GameplayDatas.CurrentScore);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void The_built_snake_bites_once_at_its_clip_event_after_the_release_and_goes_back_to_idle()
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var at = new Vector3(0, 0.5f, 2f);
        var ragdoll = f.Target(at);
        Trace.KeepInMemory = true;
        // The trace memory is static and shared, so it is emptied first; otherwise a bite logged
        // by an earlier test could be counted here.
        Trace.ClearMemory();
        try
        {
            // The rig brings the real arm with its clips, so nothing below calls the relay: the
            // kill has to come from the clip's own event.
            var rig = SnakeRig.Build(f.Camera, f.Area);
            var arm = rig.Animator;
            f.Frames(1);
            Tap(f, Screen(f, at));
            // The release alone must not kill; the target dies only when the clip reaches its
            // event, within the next 0.6 s.
            Assert.False(ragdoll.Dead);
            f.Seconds(0.6f);
            Assert.True(ragdoll.Dead);
            Assert.Equal(1, gm.GameplayDatas.CurrentScore);
            // Exactly one line may name both the shot and the bite, so a clip event that fired
            // twice would fail here even though the target can die only once.
            Assert.Single(Trace.Lines, l => l.Contains("\"weapon_fired\"") && l.Contains("\"bite\""));
            f.Seconds(0.6f);
            Assert.Equal("Idle", arm.GetCurrentStateName());
        }
        finally
        {
            // In a finally block so that a failed assertion cannot leave recording switched on for
            // the tests that follow.
            Trace.KeepInMemory = false;
            Trace.ClearMemory();
        }
        Assert.Empty(f.Errors);
    }

    // ---------------------------------------------------------------- the bot

    [Theory]
    [InlineData(1)]  // one target
    [InlineData(5)]  // behind glass: the first bite shatters the pane
    [InlineData(9)]  // a carousel: moving targets
    [InlineData(15)] // two huddles with barrels
    [InlineData(20)] // shelf, barrel, hanging piano, button, turntable
    public void The_bot_beats_the_level_with_the_snake(int level)
    {
        const float budget = 30f;
        using var run = new BotLevelRun(level, ArenaWeapon.Snake);
        run.Play(budget);
        var gm = run.GameManager;
        // Checked before the win, so a level beaten with some other weapon does not count. It also
        // fails on a missing game manager, which is what allows the null-forgiving use on the next
        // line.
        Assert.IsType<SnakeInputManager>(gm?.ActiveWeapon);
        Assert.True(gm!.IsGameWon, $"level {level} not won in {budget} s: {gm.GameplayDatas.CurrentScore}/{gm.GameplayDatas.GoalScore}");
        Assert.Empty(run.Errors);
    }
}
