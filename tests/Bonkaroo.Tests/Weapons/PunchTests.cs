using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>The punch's pieces on the cannon's screen fixture: its input, a glove that is moved by hand, an effects manager.</summary>
internal static class PunchKit
{
    /// <summary>The punch's input on the fixture's area, vignette and an arm whose triggers stay set (no transitions).</summary>
    public static PunchInputManager Input(CannonFixture f, bool canCharge = true)
    {
        var arm = new Entity("Arm");
        var animator = arm.AddComponent<Animator>();
        animator.Controller = CannonFixture.ArmController;
        var look = arm.AddComponent<LookAtObject_Bonkaroo>();
        // The input gets its look-at component, but it stays disabled: these tests read flags,
        // triggers and the aim point, not the way the arm turns.
        look.Enabled = false;
        var target = new Entity("Aim Target");
        look.ToLookAtObject = target;
        var input = new Entity("Punch Input").AddComponent<PunchInputManager>();
        input.PlayerCamera = f.Camera;
        input.PlayerArmLookAt = look;
        // The same entity is the look-at object and the input's aim point. The relay tests rely on
        // this transform too: moving it by hand is how they choose where a throw goes.
        input.TargetObjectPos = target.Transform;
        input.TouchInputArea = f.Area;
        input.PlayerArmAnimator = animator;
        input.ChargingVignette = f.Vignette;
        input.CanUseChargePower = canCharge;
        input.MaxDistanceFromCamera = 40f;
        input.myFireAudioSource = WeaponSounds.AddSource(input.Entity, WeaponSounds.ObjectHit);
        return input;
    }

    /// <summary>A glove of radius 0.2 m at <paramref name="at"/> with its sounds, pushing along <paramref name="aim"/>.</summary>
    public static FistDetector Glove(CannonFixture f, Vector3 at, Vector3 aim, float push = 100f)
    {
        // This input gets nothing but a ray, which is enough for the glove to know where to push.
        // It has no camera or touch area, so a test that needs touches must use Input instead.
        var input = new Entity("Punch Input").AddComponent<PunchInputManager>();
        // Normalizing keeps the length of the aim out of the push, so a push of 100 on a mass of 4
        // gives 25 m/s whatever vector the caller passes. A zero aim would turn into NaN.
        input.ray = new Ray(at, Vector3.Normalize(aim));
        var e = new Entity("Fist") { Layer = 2 };
        e.Transform.Position = at;
        var trigger = e.AddComponent<SphereCollider>();
        trigger.Radius = 0.2f;
        trigger.IsTrigger = true;
        // The collider stays disabled for good. The fist takes the shape of its sweep from it, and
        // the tests check that switching the fist on does not enable it.
        trigger.Enabled = false;
        // Kinematic, because the tests place the glove through its transform and no force may move
        // it in between.
        e.AddComponent<Rigidbody>().IsKinematic = true;
        var fist = e.AddComponent<FistDetector>();
        fist.punchInputManager = input;
        fist.FistTrigger = trigger;
        fist.PushForceValue = push;
        fist.myGroundBreakAudioSource = WeaponSounds.AddSource(e, WeaponSounds.GroundHit);
        fist.myGlassBreakAudioSource = WeaponSounds.AddSource(e, WeaponSounds.GlassHit);
        fist.myObjectBreakAudioSource = WeaponSounds.AddSource(e, WeaponSounds.ObjectHit);
        return fist;
    }

    /// <summary>Moves the glove from where it is to <paramref name="to"/> in <paramref name="steps"/> fixed frames.</summary>
    public static void Swing(CannonFixture f, FistDetector fist, Vector3 to, int steps)
    {
        var from = fist.Transform.Position;
        // Counting from 1 leaves out the starting point and makes the last step land exactly on
        // the target, since i / steps is then 1. The cast matters: whole-number division would
        // hold the glove at the start until the last step. With zero steps nothing moves and no
        // frame runs.
        for (int i = 1; i <= steps; i++)
        {
            fist.Transform.Position = Vector3.Lerp(from, to, i / (float)steps);
            f.Frames(1);
        }
    }

    /// <summary>The arena's effects manager with a sparks pool (kills) and a dust pool (ground hits) of plain markers.</summary>
    public static HitParticlesManager Effects()
    {
        var hits = new Entity("Hit Particles").AddComponent<HitParticlesManager>();
        hits.ImpactPools.SparksParticle = Pool("Sparks");
        hits.ImpactPools.ConcreteImpactPool = Pool("Dust");
        return hits;
    }

    private static PoolHandler Pool(string name)
    {
        var template = new Entity(name);
        // The template is inactive, so it does not pass for a played effect. Shown takes an active
        // entity in the pool as the sign that an effect was used.
        template.SetActive(false);
        var pool = new Entity(name + " Pool").AddComponent<PoolHandler>();
        pool.TemplatesToPoolFrom.Add(template);
        pool.MaxPoolSize = 4;
        return pool;
    }

    /// <summary>
    /// Gives null both for a missing pool and for one with no active entity, so a null result means
    /// that no effect was shown. With several active it gives the first in pool order.
    /// </summary>
    public static Entity? Shown(PoolHandler? pool) => pool?.ObjectPool.FirstOrDefault(e => e.ActiveSelf);
}

public sealed class PunchInputTests
{
    private const string Charge = StringsScript_Bonkaroo.Anim_Charge;
    private const string Throw = StringsScript_Bonkaroo.Anim_Throw;

    /// <summary>
    /// The rows sit on both sides of the 0.5 s charge delay: 0.3 s ends before it and 0.8 s after
    /// it. The third holds for 1 s, well past it, so only the switched-off charging can keep the
    /// punch from winding up.
    /// </summary>
    [Theory]
    [InlineData(true, 0.3f, false)]  // a tap shorter than the delay: a plain punch; the booked charge finds it thrown
    [InlineData(true, 0.8f, true)]   // held past the delay: wound up
    [InlineData(false, 1.0f, false)] // charging switched off: holding never winds up, but the punch is still pending
    public void Holding_winds_up_only_past_the_delay_and_letting_go_always_throws(bool canCharge, float hold, bool charged)
    {
        using var f = new CannonFixture();
        var punch = PunchKit.Input(f, canCharge);
        var arm = punch.PlayerArmAnimator!;
        f.Frames(1);
        // Before any touch the punch already counts as thrown and ready to charge. Pressing clears
        // the thrown flag and letting go sets it again, so this is the resting state that the
        // release must bring back.
        Assert.True(punch.IsPunchThrown);
        Assert.True(punch.CanStartCharging);

        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, hold);
        Assert.False(punch.IsPunchThrown);
        Assert.Equal(charged, punch.IsCharged);
        Assert.Equal(charged, arm.IsTriggerSet(Charge));
        Assert.False(arm.IsTriggerSet(Throw));
        Assert.False(punch.myFireAudioSource!.IsPlaying);

        f.Release(CannonFixture.InArea);
        Assert.True(punch.IsPunchThrown);
        Assert.True(punch.CanStartCharging);
        Assert.False(punch.IsCharged);
        // The release clears IsCharged, so the kind of punch just thrown has to be kept apart in
        // LastPunchCharged, where it can still be read once the throw is under way.
        Assert.Equal(charged, punch.LastPunchCharged);
        Assert.True(arm.IsTriggerSet(Throw));
        Assert.False(arm.IsTriggerSet(Charge));
        Assert.True(punch.myFireAudioSource.IsPlaying);

        // The charge booked by a short tap comes due after the punch and does nothing.
        f.Seconds(1f);
        Assert.False(punch.IsCharged);
        Assert.False(arm.IsTriggerSet(Charge));
        Assert.True(arm.IsTriggerSet(Throw));
    }

    /// <summary>
    /// Each row is a label for the failure message and the points the finger visits before it
    /// lifts. A path needs at least one point, because the release happens at its last one.
    /// </summary>
    public static TheoryData<string, Vector2[]> WaysToLetGo => new()
    {
        { "lifted over a button", new[] { CannonFixture.OnButton } },
        { "slid out of the area", new[] { CannonFixture.AboveArea } },
    };

    [Theory]
    [MemberData(nameof(WaysToLetGo))]
    public void A_wound_up_punch_is_thrown_when_the_finger_leaves_by_any_way(string how, Vector2[] path)
    {
        using var f = new CannonFixture();
        var punch = PunchKit.Input(f);
        f.Frames(1);
        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, 0.7f);
        Assert.True(punch.IsCharged);

        // Pressing at a new point while the finger is down is a move. The checks come after both
        // the move and the lift, so they require the punch to be thrown by then without telling
        // which of the two threw it.
        foreach (var p in path) f.Press(p);
        f.Release(path[^1]);

        Assert.True(punch.IsPunchThrown, how);
        Assert.False(punch.IsCharged);
        Assert.True(punch.PlayerArmAnimator!.IsTriggerSet(Throw));
    }

    [Fact]
    public void The_punch_charges_on_every_level_and_raises_no_tutorial_event()
    {
        using var f = new CannonFixture();
        var punch = PunchKit.Input(f);
        // One counter listens to all three events, so a zero at the end rules out each of them,
        // over a charged punch and a plain tap.
        int heard = 0;
        punch.OnTutorialTouch.AddListener(() => heard++);
        punch.OnChargeStarted.AddListener(() => heard++);
        punch.OnChargedRelease.AddListener(() => heard++);
        f.Frames(1);

        punch.SetIniChargeShowPower(false); // what the level loop would say below the cannon's charge level
        // The level's word to hold back charging is ignored because ChargeFollowsLevel is false.
        // The wind-up below, after 0.8 s, is the proof that the call had no effect.
        Assert.False(punch.ChargeFollowsLevel);
        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, 0.8f);
        Assert.True(punch.IsCharged);
        f.Release(CannonFixture.InArea);
        f.Press(CannonFixture.InArea);
        f.Release(CannonFixture.InArea);

        Assert.Equal(0, heard);
        Assert.Equal(WeaponInputKind.Charge, punch.InputKind);
        Assert.True(punch.CanChargeNow);
        Assert.Equal(0.5f, punch.ChargeDelay);
    }

    [Fact]
    public void The_vignette_fades_in_per_frame_while_wound_up_and_out_once_thrown()
    {
        using var f = new CannonFixture();
        var punch = PunchKit.Input(f);
        f.Frames(1);

        f.Press(CannonFixture.InArea);
        // Steps by single presses to stop at the very frame where the charge comes, when the
        // vignette is still at 0. A fixed hold could overshoot it and spoil the exact alpha
        // checked next. The limit of 40 ends the loop if the punch never charges.
        for (int i = 0; i < 40 && !punch.IsCharged; i++) f.Press(CannonFixture.InArea);
        Assert.Equal(0f, f.Vignette.Alpha, 3);
        f.Hold(CannonFixture.InArea, 0.06f);
        // From 0 to 0.15 in 0.06 s is 2.5 per second, so the cap of 0.5 is reached after 0.2 s.
        // The further hold of 0.5 s is long past that and shows that alpha stops there.
        Assert.Equal(0.15f, f.Vignette.Alpha, 3);
        f.Hold(CannonFixture.InArea, 0.5f);
        Assert.Equal(0.5f, f.Vignette.Alpha, 3);

        f.Release(CannonFixture.InArea);
        // Fading out is quicker than fading in: the release alone takes 0.2 off, from 0.5 to 0.3,
        // and two more frames bring it to 0, where it must stop and not go below.
        Assert.Equal(0.3f, f.Vignette.Alpha, 3);
        f.Frames(2);
        Assert.Equal(0f, f.Vignette.Alpha, 3);
    }
}

public sealed class FistStrikeTests
{
    /// <summary>What stands 3 m in front of the glove at (0, 1, 0), and what a swing through it must do.</summary>
    public static TheoryData<string> Things => new() { "ragdoll part", "crate", "glass", "pane", "ground", "barrel", "button" };

    [Theory]
    [MemberData(nameof(Things))]
    public void A_swing_strikes_what_it_enters_through_the_fists_rule(string what)
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var effects = PunchKit.Effects();
        // Stands far off the glove's path. Only the barrel row links it to something, so in the
        // ragdoll row a score of 1 also shows that this one was left alone.
        var aside = f.Target(new Vector3(6, 1, 6), "Aside");
        var at = new Vector3(0, 1, 3);
        Rigidbody? body = null;
        RagdollData? target = null;
        Explosive? barrel = null;
        Button3D? button = null;
        BreakableGlass? pane = null;
        // Each name needs a case here and another in the switch after the swing. A name without a
        // case here puts nothing in the way, and the row then fails on the strike count.
        switch (what)
        {
            case "ragdoll part":
                target = f.Target(at);
                body = target.ragdollbodyparts[0].Body;
                break;
            case "crate":
                // This crate starts out free and the vase below starts out kinematic. Both must
                // end up free and moving at 25 m/s, so a strike has to release a held body before
                // it pushes it.
                body = f.Crate(at, kinematic: false, mass: 4f).GetComponent<Rigidbody>();
                break;
            case "glass":
            {
                // Glass on a body (a vase, a bottle): pushed, and it rings.
                var vase = f.Crate(at, kinematic: true, mass: 4f);
                vase.Tag = StringsScript_Bonkaroo.Tag_Glass;
                body = vase.GetComponent<Rigidbody>();
                break;
            }
            case "pane":
            {
                // A level's pane: static, no body to push; the glove shatters it on its way through.
                var e = new Entity("Glass") { Tag = StringsScript_Bonkaroo.Tag_Glass };
                e.Transform.Position = at;
                e.AddComponent<BoxCollider>().Size = new Vector3(4f, 2.4f, 0.12f);
                pane = e.AddComponent<BreakableGlass>();
                break;
            }
            case "ground":
            {
                var ground = new Entity("Ground") { Tag = StringsScript_Bonkaroo.Tag_Ground };
                ground.Transform.Position = at;
                ground.AddComponent<BoxCollider>().Size = new Vector3(4f, 1f, 1f);
                body = ground.AddComponent<Rigidbody>();
                // A held body is what makes the ground row telling: the fist frees and pushes
                // other kinematic bodies, but one tagged as ground must stay held and still.
                body.IsKinematic = true;
                break;
            }
            case "barrel":
            {
                var e = new Entity("Barrel");
                e.Transform.Position = at;
                var col = e.AddComponent<CapsuleCollider>();
                col.Radius = 0.38f;
                col.Height = 1.1f;
                barrel = e.AddComponent<Explosive>();
                barrel.Barrelcollider = col;
                barrel.RagdollsToExplode.Add(aside);
                break;
            }
            case "button":
            {
                var e = new Entity("Button 3D");
                e.Transform.Position = at;
                var col = e.AddComponent<BoxCollider>();
                col.Size = new Vector3(0.9f, 0.6f, 0.9f);
                // A trigger volume rather than a solid box, so this row also shows that the
                // glove's sweep finds triggers.
                col.IsTrigger = true;
                button = e.AddComponent<Button3D>();
                break;
            }
        }
        // The aim is along X while the glove travels along Z, so the direction of a push tells
        // which of the two the fist used.
        var fist = PunchKit.Glove(f, new Vector3(0, 1, 0), aim: Vector3.UnitX);
        f.Frames(1);

        fist.SetTriggerOn(true);
        // The glove stops at z = 2.4 and then 3.6, covering up to 2.6 and from 3.4 on. The pane
        // fills only 2.94 to 3.06 and the barrel 2.62 to 3.38, so neither is touched at a stop:
        // the strike has to come from sweeping the way between.
        PunchKit.Swing(f, fist, new Vector3(0, 1, 6), steps: 5); // 1.2 m a step, faster than the glove is wide

        Assert.Equal(1, fist.Strikes);
        Assert.Empty(f.Errors);
        switch (what)
        {
            case "ragdoll part":
            {
                Assert.True(target!.Dead);
                Assert.Equal(1, gm.GameplayDatas.CurrentScore);
                // The kill is shown where the part is nearest the glove as it came in: on its front face.
                var sparks = PunchKit.Shown(effects.ImpactPools.SparksParticle)!;
                Assert.True(MathF.Abs(sparks.Transform.Position.Z - 2.8f) < 0.05f, $"sparks at {sparks.Transform.Position}");
                Assert.False(body!.IsKinematic);
                // A push of 100 on a mass of 4 would give 25 m/s. The check asks for more than 20,
                // which leaves the part room to be slowed after the strike, and the next one
                // allows a little drift along the swing.
                Assert.True(body.Velocity.X > 100f / 4f * 0.8f, $"part moves at {body.Velocity}");
                Assert.True(MathF.Abs(body.Velocity.Z) < 2f, $"pushed along the aim, not the swing: {body.Velocity}");
                Assert.False(fist.myObjectBreakAudioSource!.IsPlaying); // ragdolls make their own noise
                break;
            }
            case "crate":
            case "glass":
                Assert.False(body!.IsKinematic);
                // Compared as whole numbers, so small losses after the push are accepted. The
                // expected 25 comes from the glove's default push of 100 and the mass of 4 given
                // above.
                Assert.Equal(100f / 4f, body.Velocity.X, 0);
                Assert.Equal(what == "glass", fist.myGlassBreakAudioSource!.IsPlaying);
                Assert.Equal(what == "crate", fist.myObjectBreakAudioSource!.IsPlaying);
                Assert.Equal(0, gm.GameplayDatas.CurrentScore);
                break;
            case "ground":
            {
                Assert.True(body!.IsKinematic);
                Assert.Equal(Vector3.Zero, body.Velocity);
                Assert.True(fist.myGroundBreakAudioSource!.IsPlaying);
                Assert.False(fist.myObjectBreakAudioSource!.IsPlaying);
                // The dust rises where the glove was when it came in, before the face at z = 2.5.
                var dust = PunchKit.Shown(effects.ImpactPools.ConcreteImpactPool)!;
                Assert.InRange(dust.Transform.Position.Z, 2.0f, 2.6f);
                Assert.Null(PunchKit.Shown(effects.ImpactPools.SparksParticle));
                break;
            }
            case "barrel":
                Assert.True(barrel!.IsUsed);
                // The glove never comes near this target. It dies because the barrel has it in its
                // list, and the kill still counts toward the score.
                Assert.True(aside.Dead);
                Assert.Equal(1, gm.GameplayDatas.CurrentScore);
                break;
            case "button":
                Assert.True(button!.IsUsed);
                break;
            case "pane":
                Assert.True(pane!.IsBroken);
                Assert.False(pane.Entity.ActiveSelf);
                Assert.False(fist.myGlassBreakAudioSource!.IsPlaying); // the pane's own shatter plays, not the bodies' ring
                break;
        }
    }

    [Fact]
    public void One_swing_through_a_limb_and_a_crate_strikes_each_once_per_entry_out_and_back()
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var limb = f.Target(new Vector3(0, 1, 3), "Limb");
        var part = limb.ragdollbodyparts[0].Body!;
        var crate = f.Crate(new Vector3(0, 1, 5), kinematic: true, mass: 4f).GetComponent<Rigidbody>()!;
        // Aiming up keeps the pushes apart from the glove's travel along Z, so the upward speed of
        // each body comes from the strike alone.
        var fist = PunchKit.Glove(f, new Vector3(0, 1, 0), aim: Vector3.UnitY);
        // Both bodies are struck before the swing ends and their speed is read only afterwards.
        // Without gravity the 25 m/s upward is still whole by then.
        Bonkaroo.Engine.Physics.Physics.Gravity = Vector3.Zero;
        f.Frames(1);

        fist.SetTriggerOn(true);
        PunchKit.Swing(f, fist, new Vector3(0, 1, 7), steps: 4);
        Assert.Equal(2, fist.Strikes);
        Assert.True(limb.Dead);
        Assert.Equal(1, gm.GameplayDatas.CurrentScore);
        Assert.Equal(100f / 4f, crate.Velocity.Y, 0);
        Assert.Equal(100f / 4f, part.Velocity.Y, 0);

        // Held out there, inside nothing: no more strikes. The push lifted both out of the glove's way home,
        // so put them back in it: on the way back each is entered, and struck, once more.
        f.Frames(5);
        Assert.Equal(2, fist.Strikes);
        foreach (var (b, z) in new[] { (part, 3f), (crate, 5f) })
        {
            b.Transform.Position = new Vector3(0, 1, z);
            // Stopping them matters as much as moving them. A body still rising would leave the
            // glove's path again, and a second push on top of the first would not read as 25.
            b.Velocity = Vector3.Zero;
        }
        f.Frames(1);
        PunchKit.Swing(f, fist, new Vector3(0, 1, 0), steps: 4);
        // Two strikes on the way out and two on the way back. What counts is entering a body, so
        // having struck it before does not protect it from a new strike.
        Assert.Equal(4, fist.Strikes);
        Assert.Equal(1, gm.GameplayDatas.CurrentScore); // a dead limb is only pushed
        Assert.Equal(100f / 4f, crate.Velocity.Y, 0);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_glove_resting_inside_something_strikes_it_once_and_not_while_the_trigger_is_off()
    {
        using var f = new CannonFixture();
        var crate = f.Crate(new Vector3(0, 1, 3), kinematic: true).GetComponent<Rigidbody>()!;
        // The push is 2 instead of 100, as this test is about staying inside the crate and not
        // about throwing it away.
        var fist = PunchKit.Glove(f, new Vector3(0, 1, 0), aim: Vector3.UnitX, push: 2f);
        f.Frames(1);

        // Off: a swing through the crate does nothing.
        PunchKit.Swing(f, fist, new Vector3(0, 1, 3), steps: 3);
        // A strike would have freed the body, so its still being kinematic shows that the swing
        // did nothing. The glove ends at the crate's centre, which sets up the next step.
        Assert.True(crate.IsKinematic);

        // On while already inside: one strike, then none while it stays.
        fist.SetTriggerOn(true);
        f.Frames(10);
        Assert.Equal(1, fist.Strikes);
        Assert.True(fist.IsTriggerOn);
        fist.SetTriggerOn(false);
        Assert.False(fist.IsTriggerOn);
        // The volume never joins the physics: it only shapes the glove's own sweep.
        Assert.False(fist.FistTrigger!.Enabled);
    }
}

public sealed class PunchRelayTests
{
    /// <summary>
    /// Builds an arm whose keys drive the child named "Fist" along local Z, from 0.13 at rest to
    /// 9.3 and back. The two events bracket the flight, and they are what the relay turns into
    /// switching the glove on and off.
    /// </summary>
    private static AnimatorController StandInArm()
    {
        // The arm's contract: Idle, Charge and a 0.45 s Throw whose "PunchOut" comes at 0 and "PunchBack" at 0.4.
        var c = new AnimatorController("Stand-in Punch Arm");
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Charge);
        c.AddTrigger(StringsScript_Bonkaroo.Anim_Throw);
        var rest = new Vector3(0, 0, 0.13f);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 2f, loop: true)
            .AddPositionKey("Fist", 0f, rest).AddScaleKey("Fist", 0f, Vector3.One).AddEvent(0f, "IdlePunch"));
        var charge = c.AddState("Charge", new AnimationClip("Charge", 0.4f, loop: true)
            .AddPositionKey("Fist", 0f, rest - new Vector3(0, 0, 0.035f)).AddScaleKey("Fist", 0f, Vector3.One));
        var thr = c.AddState("Throw", new AnimationClip("Throw", 0.45f)
            .AddPositionKey("Fist", 0f, new Vector3(0, 0, 0.13f))
            .AddPositionKey("Fist", 0.15f, new Vector3(0, 0, 9.3f))
            .AddPositionKey("Fist", 0.22f, new Vector3(0, 0, 9.3f))
            .AddPositionKey("Fist", 0.4f, new Vector3(0, 0, 0.13f))
            .AddScaleKey("Fist", 0f, Vector3.One)
            .AddScaleKey("Fist", 0.15f, new Vector3(1.8f))
            .AddScaleKey("Fist", 0.4f, Vector3.One)
            .AddEvent(0f, "PunchOut")
            .AddEvent(0.4f, "PunchBack"));
        c.DefaultState = idle;
        // No blend into the throw, so the glove follows the throw's own keys from the start, just
        // as PunchOut comes at time 0.
        idle.AddTransition(thr).When(StringsScript_Bonkaroo.Anim_Throw).Fade(0f);
        idle.AddTransition(charge).When(StringsScript_Bonkaroo.Anim_Charge).Fade(0.08f);
        charge.AddTransition(thr).When(StringsScript_Bonkaroo.Anim_Throw).Fade(0f);
        thr.AddTransition(thr).When(StringsScript_Bonkaroo.Anim_Throw).AtExitTime(0.7f).Fade(0f);
        // At 70 % of 0.45 s this leaves the throw at 0.315 s, before PunchBack at 0.4 s. A throw
        // cut short here never sends its back event, so the glove has to be switched off some
        // other way.
        thr.AddTransition(charge).When(StringsScript_Bonkaroo.Anim_Charge).AtExitTime(0.7f).Fade(0.06f);
        thr.AddTransition(idle).AtExitTime(1f).Fade(0.1f);
        return c;
    }

    /// <summary>
    /// Built once and shared by the rigs of this class, so a test must not change its states or
    /// transitions. Triggers are set on each rig's own animator.
    /// </summary>
    private static readonly AnimatorController Arm = StandInArm();

    private sealed record Rig(PunchInputManager Input, PunchAnimHelper Relay, FistDetector Fist, Animator Animator, Transform Aim);

    /// <summary>A stand-in arm at (0, 1, 0) of scale 0.75 looking down +Z, wired as the rig wires the real one.</summary>
    private static Rig Build(CannonFixture f)
    {
        var root = new Entity("Punch Arm");
        root.Transform.Position = new Vector3(0, 1, 0);
        root.Transform.LocalScale = new Vector3(0.75f);
        var fistEntity = new Entity("Fist") { Layer = 2 };
        fistEntity.Transform.SetParent(root.Transform, false);
        fistEntity.Transform.LocalPosition = new Vector3(0, 0, 0.13f);
        // A marker at the fist's resting place. It is a sibling and not a child, so it stays put
        // when the clip moves the fist and can serve as the start of the flight.
        var start = new Entity("Punch Start");
        start.Transform.SetParent(root.Transform, false);
        start.Transform.LocalPosition = new Vector3(0, 0, 0.13f);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Arm;

        var input = PunchKit.Input(f);
        input.PlayerArmAnimator = animator;
        var trigger = fistEntity.AddComponent<SphereCollider>();
        trigger.Radius = 0.2f;
        trigger.IsTrigger = true;
        trigger.Enabled = false;
        fistEntity.AddComponent<Rigidbody>().IsKinematic = true;
        var fist = fistEntity.AddComponent<FistDetector>();
        fist.FistTrigger = trigger;
        fist.punchInputManager = input;
        var relay = root.AddComponent<PunchAnimHelper>();
        relay.punchInputManager = input;
        relay.fistDetector = fist;
        relay.PlayerArmAnimator = animator;
        relay.Fist = fistEntity.Transform;
        relay.StartPos = start.Transform;
        relay.AimTarget = input.TargetObjectPos;
        // Must match the farthest position key of the Throw clip, in the arm's local units. At the
        // arm's scale of 0.75, the way from 0.13 to 9.3 is about 6.9 m in the world.
        relay.ClipReach = 9.3f;
        return new Rig(input, relay, fist, animator, input.TargetObjectPos!);
    }

    [Theory]
    [InlineData(4f, false)]  // nearer than the clip's 6.9 m: the glove stops short of its full flight
    [InlineData(14f, true)]  // farther: stretched, wound up
    public void A_throw_reports_once_and_strikes_only_between_out_and_back_reaching_just_past_the_aim(float distance, bool charged)
    {
        using var f = new CannonFixture();
        // The trace is shared by the whole process. It is cleared before the throw so that the
        // single-event check counts this throw alone, and the finally block turns recording off
        // even when a check fails.
        Trace.KeepInMemory = true;
        Trace.ClearMemory();
        try
        {
            var rig = Build(f);
            f.Frames(1);
            rig.Aim.Position = new Vector3(0, 1, 0.1f + distance);
            // Setting the animator's trigger directly skips the release that would normally record
            // this flag, so it is set by hand. It must come out again in the trace line of the
            // shot.
            rig.Input.LastPunchCharged = charged;
            rig.Input.PlayerArmAnimator!.SetTrigger(StringsScript_Bonkaroo.Anim_Throw);

            float farthest = 0f;
            bool onAtStart = false;
            // These frames cover the outward flight, which peaks between 0.15 and 0.22 s, and end
            // before PunchBack at 0.4 s. That is why the glove must still be on after them and off
            // once another 0.3 s have passed.
            for (int i = 0; i < 10; i++)
            {
                f.Frames(1);
                onAtStart |= i == 0 && rig.Fist.IsTriggerOn;
                farthest = MathF.Max(farthest, rig.Fist.Transform.Position.Z);
            }
            Assert.True(onAtStart);
            Assert.True(rig.Fist.IsTriggerOn);
            // The 0.1 is where the resting fist stands: 0.13 times the scale of 0.75. From there
            // the glove must go the full distance to the aim plus the relay's overshoot, whether
            // the clip has to be shortened or stretched for it.
            Assert.InRange(farthest, 0.1f + distance + rig.Relay.Overshoot - 0.3f, 0.1f + distance + rig.Relay.Overshoot + 0.3f);
            f.Seconds(0.3f);
            Assert.False(rig.Fist.IsTriggerOn);
            Assert.False(rig.Fist.FistTrigger!.Enabled);
            Assert.True(rig.Fist.Transform.Position.Z < 0.5f);

            var fired = Trace.Lines.Where(l => l.Contains("\"weapon_fired\"")).ToList();
            Assert.Single(fired);
            Assert.Contains(charged ? "\"charged\":true" : "\"charged\":false", fired[0]);
            Assert.Contains("\"kind\":\"charge\"", fired[0]);
        }
        finally
        {
            Trace.KeepInMemory = false;
            Trace.ClearMemory();
        }
    }

    [Fact]
    public void Aimed_through_a_pane_the_glove_shatters_it_and_lands_on_what_stands_behind()
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var rig = Build(f);
        var paneEntity = new Entity("Glass") { Tag = StringsScript_Bonkaroo.Tag_Glass };
        paneEntity.Transform.Position = new Vector3(0, 1, 6);
        paneEntity.AddComponent<BoxCollider>().Size = new Vector3(4f, 2.4f, 0.12f);
        var pane = paneEntity.AddComponent<BreakableGlass>();
        var target = f.Target(new Vector3(0, 1, 8.5f));
        f.Frames(1);

        // The finger's ray stops on the pane, as the aiming ray does: the aim point is on the glass.
        var input = rig.Input;
        // No finger touches the screen here, so the ray and its hit are filled in by hand, as the
        // throw needs both. The ray starts behind the arm and runs straight down the glove's path.
        input.ray = new Ray(new Vector3(0, 1, -1), Vector3.UnitZ);
        Assert.True(Bonkaroo.Engine.Physics.Physics.Raycast(input.ray, out input.hit, 40f));
        // The aim point lies on the pane's front face, at z = 5.94, while the target stands at
        // 8.5. The kill below therefore needs a flight that goes well past the aim point.
        rig.Aim.Position = input.hit.Point;
        rig.Animator.SetTrigger(StringsScript_Bonkaroo.Anim_Throw);
        f.Seconds(0.3f);

        Assert.True(pane.IsBroken);
        Assert.True(target.Dead);
        Assert.Equal(1, gm.GameplayDatas.CurrentScore);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_charge_started_on_the_way_home_takes_the_trigger_off_before_its_back_event()
    {
        using var f = new CannonFixture();
        var rig = Build(f);
        f.Frames(1);
        rig.Aim.Position = new Vector3(0, 1, 10);
        rig.Animator.SetTrigger(StringsScript_Bonkaroo.Anim_Throw);
        f.Frames(3);
        Assert.True(rig.Fist.IsTriggerOn);

        rig.Animator.SetTrigger(StringsScript_Bonkaroo.Anim_Charge); // taken at 70 % of the throw, before 0.4 s
        f.Seconds(0.5f);
        Assert.Equal("Charge", rig.Animator.GetCurrentStateName());
        Assert.False(rig.Fist.IsTriggerOn);
        // The aim at 10 m is beyond the clip's own reach, so this throw was stretched. The factor
        // must be back to 1 although PunchBack never came, or the next poses would be scaled as
        // well.
        Assert.Equal(1f, rig.Relay.Stretch);
        Assert.True(rig.Fist.Transform.Position.Z < 0.5f);
    }
}

public sealed class PunchBotTests
{
    /// <summary>Game seconds the bot may take for one level with the punch (the slowest of the 25 took 11 s).</summary>
    private const float Budget = 40f;

    [Theory]
    [InlineData(1)]  // one target
    [InlineData(4)]  // a barrel among targets
    [InlineData(5)]  // behind a pane
    [InlineData(9)]  // on a turntable: moving targets
    [InlineData(15)] // a crowd
    [InlineData(20)] // the finale
    public void The_bot_beats_the_level_with_the_punch(int level)
    {
        using var run = new BotLevelRun(level, ArenaWeapon.Punch);
        bool won = run.Play(Budget);
        var gm = run.GameManager;
        // A run without a game manager fails here, which is why the lines below may use it without
        // a null check.
        Assert.IsType<PunchInputManager>(gm?.ActiveWeapon);
        Assert.Equal(level, gm!.gameDataHandler?.CurrentLevelNumber);
        Assert.True(won, $"level {level} not won in {Budget} s: score {gm.GameplayDatas.CurrentScore}/{gm.GameplayDatas.GoalScore}");
        var fired = Trace.Lines.Where(l => l.Contains("\"weapon_fired\"")).ToList();
        var kills = Trace.Lines.Where(l => l.Contains("\"event\":\"kill\"")).ToList();
        Assert.NotEmpty(fired);
        // The comma after the number ends it, so a weapon numbered 10 or more would not match. The
        // check before it matters too, as a test over an empty list would pass with no shot fired.
        Assert.All(fired, l => Assert.Contains("\"weapon\":1,", l));
        Assert.All(kills, l => Assert.Contains("\"weapon\":1", l));
        Assert.Empty(run.Errors);
    }
}
