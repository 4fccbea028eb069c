/*
 * Tests the pooled projectile weapons without their real models. Make registers a small template
 * for a detector type, builds the pool and the arm relay around it and returns them as a Rig,
 * whose Fire hands out the next projectile directly. The input tests stop at the animator trigger,
 * while the flight and contact tests start from the hand-out, so the two halves of a shot are
 * checked apart. CannonFixture supplies the world, the touches and the clock, and needs to exist
 * before anything is built.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>The seven pooled projectile weapons: their inputs, hand-outs, first contacts, throws, colours and sticking.</summary>
public sealed class ProjectileWeaponTests
{
    /// <summary>A weapon's relay, pool and first projectile, launched from (0, 1, 0) along +Z.</summary>
    private sealed record Rig(ProjectileArmRelay Relay, ProjectilePoolManager Pool, Transform Start)
    {
        /// <summary>
        /// The slot is the projectile's index in the pool. A fresh rig uses slot 0 for its first
        /// shot, slot 1 for its second, and so on.
        /// </summary>
        public ProjectileDetector Shot(int slot) => Pool.Pool.Items[slot].GetComponent<ProjectileDetector>()!;
        /// <summary>
        /// Skips the arm's animation clip and calls the pool as the clip event would, with the
        /// pool's current index.
        /// </summary>
        public void Fire() => Pool.SetAndUsePoolObject(Pool.PoolIndex, Start, Relay);
    }

    /// <summary>
    /// A projectile template of the weapon (a 0.1 m ball of 0.25 kg, no gravity, a model, a trail, and the weapon's
    /// own pieces: spinner, blasts, colour lists), a pool of <paramref name="size"/> of it and a relay pushing with
    /// <paramref name="push"/>.
    /// </summary>
    private static Rig Make<TRelay, TPool, TDetector>(CannonFixture f, int size = 4, float push = 3f, WeaponTouchInput? input = null)
        where TRelay : ProjectileArmRelay, new() where TPool : ProjectilePoolManager, new() where TDetector : ProjectileDetector, new()
    {
        // The path carries the detector's type name, so every weapon has its own template and two
        // rigs in one test do not share one.
        string path = "Tests/Projectile " + typeof(TDetector).Name;
        Templates.Register(path, () =>
        {
            var root = new Entity(typeof(TDetector).Name.Replace("Detector", ""));
            var collider = root.AddComponent<SphereCollider>();
            collider.Radius = 0.1f;
            var body = root.AddComponent<Rigidbody>();
            body.Mass = 0.25f;
            // Keeps the flight level at the launch height, so a target at y = 1 is hit whatever
            // its distance. The bomb turns gravity on again below.
            body.UseGravity = false;
            body.CollisionDetectionMode = CollisionDetectionMode.Continuous; // 20 to 40 m/s
            var d = root.AddComponent<TDetector>();
            d.myRigidbody = body;
            d.myCollider = collider;
            var gfx = new Entity("Model");
            gfx.Transform.SetParent(root.Transform, false);
            d.Gfx = gfx.Transform;
            var trail = new Entity("Trail");
            trail.Transform.SetParent(root.Transform, false);
            d.Trails.Add(trail);
            // Adds the pieces particular detectors use. Banana, bee and arrow match no case and
            // keep the plain ball.
            switch (d)
            {
                case BombDetector bomb:
                    bomb.autoRotater = gfx.AddComponent<AutoRotater_Bonkaroo>();
                    bomb.ImpactEffect = Child(root, "Blast");
                    bomb.ImpactEffectOnDeath = Child(root, "Death Blast");
                    // The bomb is thrown in an arc with an upward start speed, and without gravity
                    // it would not come down.
                    body.UseGravity = true;
                    break;
                case ThrowingStarDetector star:
                    star.autoRotater = gfx.AddComponent<AutoRotater_Bonkaroo>();
                    break;
                case MusicDetector music:
                    music.MusicImpactBase = Child(root, "Splash");
                    // Four models and four splashes, added in step, so the same index means the
                    // same colour in both lists. The colour test relies on this pairing.
                    for (int i = 0; i < 4; i++)
                    {
                        music.MusicTypeColor.Add(Child(gfx, "Note " + i));
                        music.MusicImpactColors.Add(Child(music.MusicImpactBase, "Splash " + i));
                    }
                    break;
                case PaintBallDetector paint:
                    paint.PaintBallImpactBase = Child(root, "Splash");
                    for (int i = 0; i < 4; i++)
                    {
                        paint.PaintBallColors.Add(Child(gfx, "Ball " + i));
                        paint.PaintBallImpactColors.Add(Child(paint.PaintBallImpactBase, "Splash " + i));
                    }
                    break;
            }
            return root;
        });
        var start = new Entity("Start");
        start.Transform.Position = new Vector3(0, 1, 0);
        var pool = new Entity("Pool").AddComponent<TPool>();
        pool.TemplatesToPoolFrom.Add(Templates.Load(path)!);
        // Template and size are set before the frame below. After that frame the pool's items can
        // be read, even before a first shot.
        pool.Pool.Size = size;
        var relay = new Entity("Arm").AddComponent<TRelay>();
        relay.StartPos = start.Transform;
        relay.Pool = pool;
        relay.PushForceValue = push;
        // May be null. Tests where the aim matters, such as the bomb's, pass a probe instead.
        relay.Input = input;
        f.Frames(1);
        return new Rig(relay, pool, start.Transform);
    }

    private static Entity Child(Entity parent, string name)
    {
        var e = new Entity(name);
        e.Transform.SetParent(parent.Transform, false);
        return e;
    }

    // ---------------------------------------------------------------- input

    public static TheoryData<string, string, bool> TapWeapons => new()
    {
        { "banana", StringsScript_Bonkaroo.Anim_Shoot, true },
        { "bomb", StringsScript_Bonkaroo.Anim_Throw, true },
        { "music notes", StringsScript_Bonkaroo.Anim_Shoot, true },
        { "throwing star", StringsScript_Bonkaroo.Anim_Throw, false },
    };

    /// <summary>
    /// An unlisted name falls through to the throwing star, so a misspelt row would test the wrong
    /// weapon instead of failing here.
    /// </summary>
    private static TapProjectileInput TapInput(CannonFixture f, string weapon)
    {
        var e = new Entity("Input");
        TapProjectileInput input = weapon switch
        {
            "banana" => e.AddComponent<BananaInputManager>(),
            "bomb" => e.AddComponent<BombInputManager>(),
            "music notes" => e.AddComponent<MusicInputManager>(),
            _ => e.AddComponent<ThrowingStarInputManager>(),
        };
        input.PlayerCamera = f.Camera;
        input.TouchInputArea = f.Area;
        input.TargetObjectPos = new Entity("Aim Target").Transform;
        input.PlayerAnimator = new Entity("Arm").AddComponent<Engine.Animation.Animator>();
        // This controller keeps a trigger set until someone resets it, so GetBool can read it
        // after the frame in which it fired.
        input.PlayerAnimator.Controller = CannonFixture.ArmController;
        return input;
    }

    /// <summary>
    /// The throw belongs to the end of the touch, by lift or by leaving the area. The last column
    /// says whether the weapon raises the tutorial event: the throwing star does not.
    /// </summary>
    [Theory]
    [MemberData(nameof(TapWeapons))]
    public void A_tap_weapon_throws_once_on_release_or_when_the_finger_slides_out(string weapon, string trigger, bool tutorialHook)
    {
        using var f = new CannonFixture();
        var input = TapInput(f, weapon);
        int tutorialTouches = 0;
        input.OnTutorialTouch.AddListener(() => tutorialTouches++);
        var arm = input.PlayerAnimator!;
        f.Frames(1);

        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, 0.5f);
        Assert.False(arm.GetBool(trigger), "nothing thrown while held");
        f.Release(CannonFixture.InArea);
        Assert.True(arm.GetBool(trigger));
        // Compares a flag with a count above zero: the first three weapons must raise the event at
        // least once, the star not at all.
        Assert.Equal(tutorialHook, tutorialTouches > 0);

        // Down again clears the trigger; out of the area throws.
        f.Press(CannonFixture.InArea);
        Assert.False(arm.GetBool(trigger));
        f.Press(CannonFixture.AboveArea);
        Assert.True(arm.GetBool(trigger));
    }

    /// <summary>
    /// Unlike the tap weapons, these fire while the finger is down. The test measures the rate over
    /// a second, then shows that a lift clears the wait and a slide out of the area does not.
    /// </summary>
    [Theory]
    [InlineData("bee")]
    [InlineData("paint ball")]
    public void A_stream_fires_at_most_at_its_rate_while_held_and_again_at_once_after_a_lift(string weapon)
    {
        using var f = new CannonFixture();
        var e = new Entity("Input");
        StreamProjectileInput input = weapon == "bee" ? e.AddComponent<BeeInputManager>() : e.AddComponent<PaintBallInputManager>();
        input.PlayerCamera = f.Camera;
        input.TouchInputArea = f.Area;
        input.TargetObjectPos = new Entity("Aim Target").Transform;
        var arm = new Entity("Arm").AddComponent<Engine.Animation.Animator>();
        arm.Controller = CannonFixture.ArmController;
        input.PlayerAnimator = arm;
        f.Frames(1);
        // The counts below are worked out from this rate, so a changed default fails here first,
        // with a clear reason.
        Assert.Equal(15f, input.FireRate);

        // The fixture's arm keeps a trigger set until it is reset: count the frames it is set afresh.
        int shots = 0;
        for (int i = 0; i < 50; i++) // one second at 50 frames a second
        {
            f.Press(CannonFixture.InArea);
            // Resetting the trigger after each count makes the next set one a new shot. Otherwise
            // one shot would be counted on every frame.
            if (arm.GetBool(StringsScript_Bonkaroo.Anim_Shoot)) { shots++; arm.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot); }
        }
        // Firing on frames 0, 4, 8 and so on up to 48 makes 13 shots. The upper bound is the rate
        // itself.
        Assert.InRange(shots, 12, 15); // 1/15 s rounded up to whole 0.02 s frames: every fourth frame

        // This lift is what lets the next press fire at once, well inside the 1/15 s wait.
        f.Release(CannonFixture.InArea);
        f.Press(CannonFixture.InArea);
        Assert.True(arm.GetBool(StringsScript_Bonkaroo.Anim_Shoot), "a new touch fires at once");

        // Sliding out while held leaves no stop: the rate still holds the next touch back.
        arm.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        f.Press(CannonFixture.AboveArea);
        f.Press(CannonFixture.InArea);
        Assert.False(arm.GetBool(StringsScript_Bonkaroo.Anim_Shoot));
    }

    /// <summary>
    /// Takes the bow through three touches: held until drawn, tapped too briefly to draw, and ended
    /// by sliding out. All three must loose the arrow, since the draw is not a condition for the
    /// shot.
    /// </summary>
    [Fact]
    public void The_bow_draws_after_its_delay_and_looses_on_release_drawn_or_not()
    {
        using var f = new CannonFixture();
        var bow = new Entity("Bow Input").AddComponent<BowInputManager>();
        bow.PlayerCamera = f.Camera;
        bow.TouchInputArea = f.Area;
        bow.TargetObjectPos = new Entity("Aim Target").Transform;
        bow.ChargingVignette = f.Vignette;
        var arm = new Entity("Arm").AddComponent<Engine.Animation.Animator>();
        arm.Controller = CannonFixture.ArmController;
        bow.PlayerArmAnimator = arm;
        f.Frames(1);

        f.Press(CannonFixture.InArea);
        // The bow is still undrawn after 0.3 s and drawn after 0.7 s in all, so the delay has to
        // lie between the two.
        f.Hold(CannonFixture.InArea, 0.3f);
        Assert.False(bow.IsBowPulled);
        f.Hold(CannonFixture.InArea, 0.4f);
        Assert.True(bow.IsBowPulled);
        Assert.True(arm.GetBool(StringsScript_Bonkaroo.Anim_Pull));
        Assert.True(f.Vignette.Alpha > 0f);
        f.Release(CannonFixture.InArea);
        Assert.True(bow.IsArrowShot);
        Assert.False(bow.IsBowPulled);
        Assert.True(arm.GetBool(StringsScript_Bonkaroo.Anim_Shoot));
        Assert.False(arm.GetBool(StringsScript_Bonkaroo.Anim_Pull));

        // A quick tap looses an undrawn arrow; the pending pull then finds the arrow gone and does nothing.
        arm.ResetTrigger(StringsScript_Bonkaroo.Anim_Shoot);
        f.Press(CannonFixture.InArea);
        f.Release(CannonFixture.InArea);
        Assert.True(arm.GetBool(StringsScript_Bonkaroo.Anim_Shoot));
        f.Seconds(0.6f);
        Assert.False(bow.IsBowPulled);

        // Sliding out of the area while drawing looses it too.
        f.Press(CannonFixture.InArea);
        f.Hold(CannonFixture.InArea, 0.6f);
        f.Press(CannonFixture.AboveArea);
        Assert.True(bow.IsArrowShot);
    }

    // ---------------------------------------------------------------- hand-out and flight

    [Fact]
    public void A_projectile_flies_from_the_launch_point_and_returns_after_its_delay_with_its_trail_off()
    {
        using var f = new CannonFixture();
        var rig = Make<BananaAnimHelper, BananaToShootManager, BananaDetector>(f);
        rig.Fire();
        f.Frames(1);
        var shot = rig.Shot(0);
        // 5 over the template's 0.25 kg gives 20 m/s. The launch point is unrotated, so this
        // points along +Z.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 5f / 0.25f), shot.myRigidbody!.Velocity) < 0.1f);
        Assert.True(shot.Trails[0].ActiveSelf);
        Assert.True(shot.Gfx!.Entity.ActiveSelf);
        Assert.Equal(3f, shot.PushForceValue); // the relay's, copied at the hand-out

        // Waits by the projectile's own delay, with 0.1 s to spare, so the test still holds if the
        // delay is changed.
        f.Seconds(shot.ReturnDelay + 0.1f);
        Assert.False(shot.Entity.ActiveSelf);
        Assert.False(shot.Trails[0].ActiveSelf);
    }

    /// <summary>
    /// With a pool of one, the second shot has to take the projectile that is still flying. A
    /// return left from the first hand-out would switch it off in the middle of its second flight.
    /// </summary>
    [Fact]
    public void A_projectile_still_out_when_its_slot_comes_round_is_launched_afresh_with_a_fresh_return()
    {
        using var f = new CannonFixture();
        var rig = Make<BeeAnimHelper, BeeToShootManager, BeeDetector>(f, size: 1);
        rig.Fire();
        f.Seconds(1f);
        // A quarter turn about Y points the launch along +X, so speed in X can only come from the
        // second launch.
        rig.Start.Rotation = VectorMath.Euler(0f, 90f, 0f);
        rig.Fire();
        f.Frames(2);
        var shot = rig.Shot(0);
        Assert.True(shot.myRigidbody!.Velocity.X > 10f, $"relaunched along the new launch point, {shot.myRigidbody.Velocity}");
        f.Seconds(2.5f); // 3.5 s after the first hand-out, 2.5 s after the second
        // The last lines put the return between about 2.5 and 3.1 s after a hand-out. A leftover
        // first return would have struck by now, 3.5 s after the first shot.
        Assert.True(shot.Entity.ActiveSelf);
        f.Seconds(0.6f);
        Assert.False(shot.Entity.ActiveSelf);
    }

    /// <summary>
    /// Two projectiles are out when the pool is reset. A third is then fired, to see that it is not
    /// cut short by a return from before the reset.
    /// </summary>
    [Fact]
    public void Resetting_the_pool_returns_every_projectile_and_drops_their_pending_returns()
    {
        using var f = new CannonFixture();
        var rig = Make<MusicAnimHelper, MusicToShootManager, MusicDetector>(f);
        rig.Fire();
        rig.Fire();
        f.Frames(2);
        ((MusicToShootManager)rig.Pool).ResetFullPool();
        Assert.All(rig.Pool.Pool.Items, e => Assert.False(e.ActiveSelf));
        rig.Fire(); // slot 2: its return is its own, not one left over
        f.Seconds(1.9f);
        // Slot 2 also shows that the reset does not send the pool back to slot 0: the third shot
        // goes on from where the first two stopped.
        Assert.True(rig.Shot(2).Entity.ActiveSelf);
    }

    // ---------------------------------------------------------------- the first contact

    public static TheoryData<string> EveryDetector => new() { "banana", "bee", "bomb", "music notes", "paint ball", "throwing star", "arrow" };

    /// <summary>
    /// Pairs each name with its relay, pool and detector types. The arrow is the fallback for names
    /// not listed.
    /// </summary>
    private static Rig MakeFor(CannonFixture f, string weapon, WeaponTouchInput? input = null) => weapon switch
    {
        "banana" => Make<BananaAnimHelper, BananaToShootManager, BananaDetector>(f, input: input),
        "bee" => Make<BeeAnimHelper, BeeToShootManager, BeeDetector>(f, input: input),
        "bomb" => Make<BombAnimHelper, BombToShootManager, BombDetector>(f, input: input),
        "music notes" => Make<MusicAnimHelper, MusicToShootManager, MusicDetector>(f, input: input),
        "paint ball" => Make<PaintBallAnimHelper, PaintBallToShootManager, PaintBallDetector>(f, input: input),
        "throwing star" => Make<ThrowingStarAnimHelper, ThrowingStarToShootManager, ThrowingStarDetector>(f, input: input),
        _ => Make<BowAnimHelper, ArrowToShootManager, ArrowDetector>(f, input: input),
    };

    /// <summary>
    /// Two crates stand in a row on the line of flight. After the first hit the projectile must be
    /// spent: kinematic, collider off and at rest, with its model either left in the crate or put
    /// away.
    /// </summary>
    [Theory]
    [MemberData(nameof(EveryDetector))]
    public void A_projectile_acts_on_its_first_contact_only_then_hangs_still_where_it_struck(string weapon)
    {
        using var f = new CannonFixture();
        var aim = f.Probe();
        // The aim ray runs along the line of flight, from behind the launch point through the
        // crate's middle.
        aim.ray = new Ray(new Vector3(0, 1, -1), Vector3.UnitZ);
        var rig = MakeFor(f, weapon, aim);
        var crate = f.Crate(new Vector3(0, 1, 4), kinematic: true);
        var second = f.Crate(new Vector3(0, 1, 4.6f), kinematic: false);
        if (weapon == "bomb")
        {
            // The bomb takes its speed from the distance to the aim target: 4 m in its one second
            // of travel makes 4 m/s.
            aim.TargetObjectPos!.Position = new Vector3(0, 1, 4);
            rig.Start.Rotation = Quaternion.Identity;
        }
        rig.Fire();
        // Long enough for the slowest case, the bomb with its one-second arc. At 20 m/s the crate
        // is reached in about 0.2 s.
        f.Seconds(1.2f);

        var shot = rig.Shot(0);
        Assert.True(shot.IsUsed);
        Assert.True(shot.myRigidbody!.IsKinematic);
        Assert.False(shot.myCollider!.Enabled);
        Assert.Equal(Vector3.Zero, shot.myRigidbody.Velocity);
        var body = crate.GetComponent<Rigidbody>()!;
        // The crate began kinematic, so the hit has to free it before a push can move it.
        Assert.False(body.IsKinematic);
        Assert.True(body.Velocity.Z > 0.2f, $"pushed along the throw, {body.Velocity}");
        // Only the first body struck is pushed; it may carry on into the second, so compare with the first's share.
        bool sticks = weapon is "throwing star" or "arrow";
        // Star and arrow leave their model as a child of what they hit. The others keep it under
        // the projectile.
        Assert.Equal(sticks ? crate.Transform : shot.Transform, shot.Gfx!.Parent);
        // The whole condition is read before the question mark, so it comes down to the value of
        // sticks: the model stays visible for star and arrow and is hidden for the rest.
        Assert.Equal(!sticks && weapon != "arrow" ? false : true, shot.Gfx.Entity.ActiveSelf);
        _ = second;
    }

    /// <summary>
    /// Follows a hit through to the point written in the kill event. The target stands 6 m ahead,
    /// so a point left at zero would lie more than 6 m off and fail the 1 m limit.
    /// </summary>
    [Theory]
    [InlineData("bomb")]
    [InlineData("music notes")]
    [InlineData("paint ball")]
    [InlineData("banana")]
    public void A_kill_is_reported_where_the_projectile_struck_not_at_the_world_origin(string weapon)
    {
        using var f = new CannonFixture();
        var gm = f.KillCounter();
        var aim = f.Probe();
        // Matters for the bomb, which needs the target distance to work out its throw.
        aim.TargetObjectPos!.Position = new Vector3(0, 1, 6);
        var rig = MakeFor(f, weapon, aim);
        var target = f.Target(new Vector3(0, 1, 6));
        var others = new[] { f.Target(new Vector3(3, 1, 6), "Onlooker") };
        var reported = new List<Vector3>();
        // Listens before the shot is fired, so no kill is missed. As the later using, it is
        // disposed before the fixture.
        using var sink = new KillSink(gm, reported);
        rig.Fire();
        f.Seconds(1.5f);

        Assert.True(target.Dead);
        // One kill in all, which also shows that the onlooker 3 m to the side was spared.
        Assert.Single(reported);
        Assert.True(Vector3.Distance(reported[0], new Vector3(0, 1, 6)) < 1f, $"reported at {reported[0]}");
        _ = others;
    }

    /// <summary>Records the points of the kills the game manager hears of, from the trace.</summary>
    private sealed class KillSink : IDisposable
    {
        public KillSink(GameManager gm, List<Vector3> into)
        {
            _ = gm;
            Engine.Diagnostics.Trace.Observe((evt, fields) =>
            {
                if (evt != "kill") return;
                // Takes the field named point only if it holds a vector. A kill traced without one
                // adds nothing, and the single-entry check then fails.
                foreach (var (key, value) in fields)
                    if (key == "point" && value is Vector3 p) into.Add(p);
            });
        }

        /// <summary>
        /// Passing null takes the static observer off again, so later tests do not write into this
        /// list.
        /// </summary>
        public void Dispose() => Engine.Diagnostics.Trace.Observe(null);
    }

    /// <summary>
    /// The first half checks the throw's arithmetic and the second half the impact, each in its own
    /// fixture with its own bomb.
    /// </summary>
    [Fact]
    public void A_bomb_lands_on_the_aim_distance_after_its_travel_time_and_shoves_a_crate_twice()
    {
        using var f = new CannonFixture();
        var aim = f.Probe();
        aim.TargetObjectPos!.Position = new Vector3(0, 1, 7); // 6 m ahead of the launch point at (0, 1, 1) below
        var rig = MakeFor(f, "bomb", aim);
        // The launch point moves before the shot because the speeds are worked out at the
        // hand-out. From z = 1 to the aim at z = 7 is 6 m.
        rig.Start.Position = new Vector3(0, 1, 1);
        rig.Fire();
        var bomb = (BombDetector)rig.Shot(0);
        // 6 m in one second of travel gives 6 m/s.
        Assert.Equal(6f, bomb.horizontalSpeed, 3);
        // Half a second's worth of gravity as upward speed brings the bomb back to its launch
        // height after exactly one second.
        Assert.Equal(MathF.Abs(Engine.Physics.Physics.Gravity.Y) * 0.5f, bomb.verticalSpeed, 3);
        Assert.Equal(new Vector3(0, bomb.verticalSpeed, 6f), bomb.initialVelocity);
        f.Frames(1);
        // The tolerance leaves room for what gravity takes off in the one frame since the launch.
        Assert.True(Vector3.Distance(bomb.initialVelocity, bomb.myRigidbody!.Velocity) < 0.3f, $"{bomb.myRigidbody.Velocity}");

        // Against a crate: the relay's push and the second push, both along the arm's forward.
        using var g = new CannonFixture();
        var aim2 = g.Probe();
        aim2.TargetObjectPos!.Position = new Vector3(0, 1, 3);
        var rig2 = MakeFor(g, "bomb", aim2);
        // Fetched before firing so that the second push is set by the time the bomb lands.
        var shot = (BombDetector)rig2.Shot(0);
        shot.SecondPushForce = 2f;
        var crate = g.Crate(new Vector3(0, 1, 3f), kinematic: true, mass: 1f);
        rig2.Fire();
        g.Seconds(1.2f); // it comes down on the crate's top just short of the second

        Assert.True(shot.IsUsed);
        Assert.True(shot.ImpactEffect!.ActiveSelf);
        Assert.False(shot.Gfx!.Entity.ActiveSelf);
        Assert.False(shot.autoRotater!.Enabled);
        var v = crate.GetComponent<Rigidbody>()!.Velocity;
        // On 1 kg the pushes add 3 and 2 m/s. The first alone could not exceed 3, so more than 4
        // needs both.
        Assert.True(v.Z > 4f, $"3 + 2 N·s on 1 kg, minus what the contact took: {v}");
        // After the bomb's own delay the blast is switched off again, which leaves the slot ready
        // for its next turn.
        g.Seconds(shot.DeActiveBombDelay);
        Assert.False(shot.ImpactEffect.ActiveSelf);
    }

    /// <summary>
    /// Calls the same methods the arm's clip does, since the colour step belongs to the relay and
    /// not to the pool; Rig.Fire would leave it out.
    /// </summary>
    [Theory]
    [InlineData("music notes")]
    [InlineData("paint ball")]
    public void Each_shot_takes_the_next_colour_and_its_splash_matches(string weapon)
    {
        using var f = new CannonFixture();
        var rig = Make<MusicAnimHelper, MusicToShootManager, MusicDetector>(f, size: 6);
        // Null when music is under test; the next line then falls back to the music rig built
        // above.
        var paint = weapon == "paint ball" ? Make<PaintBallAnimHelper, PaintBallToShootManager, PaintBallDetector>(f, size: 6) : null;
        var use = paint ?? rig;
        var shown = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            // The clip event, as the arm calls it: hand out, then step the colour.
            if (use.Relay is MusicAnimHelper m) m.ShootMusic();
            else ((PaintBallAnimHelper)use.Relay).ShootPaintBall();
            // Shot i sits in slot i. With six slots for five shots no projectile is reused, so
            // each still shows its own colour.
            var shot = (ColourShotDetector)use.Shot(i);
            var (models, splashes) = shot switch
            {
                MusicDetector md => (md.MusicTypeColor, md.MusicImpactColors),
                PaintBallDetector pd => (pd.PaintBallColors, pd.PaintBallImpactColors),
                _ => throw new InvalidOperationException(),
            };
            // Index of the lit model. The next line makes sure it is the only one, and the line
            // after that the lit splash has the same index.
            int on = models.FindIndex(e => e.ActiveSelf);
            Assert.Single(models, e => e.ActiveSelf);
            Assert.Equal(on, splashes.FindIndex(e => e.ActiveSelf));
            shown.Add(on);
        }
        // Four colours, so the fifth shot wraps round to the first.
        Assert.Equal([0, 1, 2, 3, 0], shown);
    }

    /// <summary>
    /// The star's model leaves its projectile and becomes a child of the limb. The test moves the
    /// limb to see the model follow, then resets the star to see it come back.
    /// </summary>
    [Fact]
    public void A_star_sticks_in_the_limb_it_hits_rides_with_it_and_comes_home_when_returned()
    {
        using var f = new CannonFixture();
        f.KillCounter();
        var aim = f.Probe();
        aim.ray = new Ray(new Vector3(0, 1, -1), Vector3.UnitZ);
        var rig = MakeFor(f, "throwing star", aim);
        var target = f.Target(new Vector3(0, 1, 5));
        var limb = target.ragdollbodyparts[0].Transform;
        rig.Fire();
        f.Seconds(0.6f);
        var star = (ThrowingStarDetector)rig.Shot(0);
        Assert.True(target.Dead);
        Assert.Same(limb, star.Gfx!.Parent);
        Assert.False(star.autoRotater!.Enabled);

        // Offset from limb to model before the move. It must be the same after the limb has jumped
        // 2 m.
        var before = star.Gfx.Position - limb.Position;
        limb.Position += new Vector3(2, 0, 0);
        f.Frames(1);
        Assert.True(Vector3.Distance(before, star.Gfx.Position - limb.Position) < 1e-3f, "the star rides on the limb");

        // The reset has to fetch the model back from the limb. Otherwise the next shot from this
        // slot would fly without it.
        star.ResetActiveThrowingStar();
        Assert.Same(star.Transform, star.Gfx.Parent);
        Assert.Equal(Vector3.Zero, star.Gfx.LocalPosition);
        Assert.False(star.Entity.ActiveSelf);
    }

    /// <summary>
    /// The launch point is set and only the pool is missing, so a passing test shows that the relay
    /// copes with that one gap without logging an error.
    /// </summary>
    [Fact]
    public void A_missing_pool_makes_the_fire_event_do_nothing()
    {
        using var f = new CannonFixture();
        var relay = new Entity("Arm").AddComponent<BananaAnimHelper>();
        relay.BananaStartPos = new Entity("Start").Transform;
        relay.ShootBanana();
        f.Frames(1);
        Assert.Empty(f.Errors);
    }
}
