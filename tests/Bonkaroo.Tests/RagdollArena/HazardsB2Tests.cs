/*
 * Checks the zombie herd, the helicopter's drops and the life of a dropped bomb, stepping a
 * physics world in 0.02 s steps so that times turn into step counts. The walking and turning tests
 * use the bare kinematic boxes of Yard.Herd, where positions can be worked out by hand, and the
 * killing tests use the full models from HazardModelsB2. Scenes are put together inside
 * DeferCallbacks, so that references between objects are set before their callbacks run, and then
 * stepped. Who or what killed a ragdoll is read from the trace, which the Yard clears when it is
 * built.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The zombie herd, the helicopter's bomb drops and the dropped bombs.</summary>
public sealed class HazardsB2Tests
{
    private const float Dt = 0.02f; // the fixture's physics step

    /// <summary>A world stepped at 50 Hz with the trace kept, optionally a floor tagged "Ground", and the deaths counted.</summary>
    private sealed class Yard : IDisposable
    {
        public readonly PhysicsFixture F = new();
        public readonly List<RagDollHandler> Deaths = new();
        public readonly Entity Root;

        public Yard()
        {
            // The trace is static, so lines kept from another test are dropped here. The kill
            // tests expect a single matching line and would fail on a leftover.
            Trace.KeepInMemory = true;
            Trace.ClearMemory();
            Root = new Entity("Level");
            RagdollArenaHooks.RagdollKilled += Deaths.Add;
        }

        /// <summary>
        /// Passing false leaves the tag off, which gives a surface that stops a bomb but does not
        /// count as ground for it.
        /// </summary>
        public Entity Floor(bool ground = true)
        {
            var floor = F.Floor();
            if (ground) floor.Tag = RagDollHandler.GroundTag;
            return floor;
        }

        /// <summary>A bare herd: one kinematic box for each position, and a target whose root bone is a still body at <paramref name="target"/>.</summary>
        public (ZombieHerd herd, Rigidbody root) Herd(Vector3 target, params Vector3[] zombies)
        {
            ZombieHerd herd;
            Rigidbody root;
            // The handler needs its root bone, and the herd its target and zombies, before their
            // callbacks run. Adding the components in the open would let those callbacks see
            // half-filled fields.
            using (F.World.DeferCallbacks())
            {
                var t = F.Box(target, new Vector3(0.2f), kinematic: true, name: "Target Root");
                root = t.GetComponent<Rigidbody>()!;
                var handler = t.AddComponent<RagDollHandler>();
                handler.RootBone = root;
                herd = Root.AddComponent<ZombieHerd>();
                herd.ragdoll = handler;
                foreach (var at in zombies)
                {
                    var z = F.Box(at, new Vector3(0.4f, 1.7f, 0.4f), kinematic: true, name: "Zombie");
                    z.Transform.SetParent(Root.Transform, true);
                    herd.zombies.Add(z.GetComponent<Rigidbody>()!);
                }
            }
            F.Step();
            return (herd, root);
        }

        public void Dispose() => F.Dispose();
    }

    // ------------------------------------------------------------------ the herd's walk

    [Theory]
    // Level with the root bone: the full speed along x.
    [InlineData(0f, 2f * Dt)]
    // The root bone 3 m up and 4 m off: the step is the unit direction's ground part (0.8), and the zombie stays on the ground.
    [InlineData(3f, 0.8f * 2f * Dt)]
    public void An_attacking_zombie_walks_along_the_ground_towards_the_root_bone_and_never_climbs(float targetUp, float firstStep)
    {
        // The boxes are 1.7 m tall, so a centre at 0.85 m stands on the ground at height 0. In the
        // raised row the target is 4 m off and 3 m up, 5 m in all, and 4/5 of the 0.04 m step is
        // 0.032 m.
        using var y = new Yard();
        var (herd, _) = y.Herd(new Vector3(-4f, 0.85f + targetUp, 0f), new Vector3(0f, 0.85f, 0f));
        var zombie = herd.zombies[0];
        y.F.Step(5);
        Assert.Equal(0f, zombie.Position.X); // waits until told
        herd.AttackTarget();
        y.F.Step();
        // The target lies along -x, hence the sign.
        Assert.Equal(-firstStep, zombie.Position.X, 4);
        y.F.Step(20);
        Assert.Equal(0.85f, zombie.Position.Y, 4);
        Assert.Equal(0f, zombie.Position.Z, 4);
        // 21 steps have been walked, and the bound asks for 95 % of 20. The slack matters in the
        // raised row: as the gap closes the direction grows steeper, and the ground part of each
        // step falls from 0.8 to about 0.74.
        Assert.True(zombie.Position.X < -20 * firstStep * 0.95f, $"only reached {zombie.Position.X}");
        float stoppedAt = zombie.Position.X;
        herd.StopAttackTarget();
        y.F.Step(10);
        Assert.Equal(stoppedAt, zombie.Position.X, 5);
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(10, 50f)]
    [InlineData(40, 180f)]
    public void A_zombie_turns_towards_its_target_at_the_look_speed_at_most(int steps, float degrees)
    {
        using var y = new Yard();
        // Facing +z, the target straight behind along -z: a half turn to make at 250° a second, 5° a step.
        var (herd, _) = y.Herd(new Vector3(0f, 0.85f, -30f), new Vector3(0f, 0.85f, 0f));
        var zombie = herd.zombies[0];
        herd.AttackTarget();
        // 40 steps at 5° would make 200°, but the half turn is complete after 36, so the last row
        // shows that the turn stops at 180°. The zombie walks at most 1.6 m meanwhile, towards a
        // target 30 m off, which stays straight behind its starting direction.
        y.F.Step(steps);
        Assert.Equal(degrees, VectorMath.Angle(Quaternion.Identity, zombie.Transform.Rotation), 1);
        // Turning about up only.
        var forward = Vector3.Transform(Vector3.UnitZ, zombie.Transform.Rotation);
        Assert.Equal(0f, forward.Y, 4);
    }

    [Fact]
    public void A_zombie_at_its_target_stands_still_and_one_close_by_stops_on_it_without_swinging_past()
    {
        using var y = new Yard();
        // The first zombie stands exactly on the target, so its direction has no length and
        // normalising it would give NaN. The second is 1 cm off, less than the 4 cm of one step,
        // so a full step would carry it 3 cm past.
        var (herd, root) = y.Herd(new Vector3(1f, 0.85f, 0f), new Vector3(1f, 0.85f, 0f), new Vector3(1.01f, 0.85f, 0f));
        herd.AttackTarget();
        y.F.Step(10);
        var under = herd.zombies[0];
        var near = herd.zombies[1];
        Assert.Equal(new Vector3(1f, 0.85f, 0f), under.Position);
        Assert.False(float.IsNaN(under.Transform.Rotation.W));
        Assert.Equal(1f, near.Position.X, 4);
        // With no direction to face, the zombie on the target must keep the rotation it started
        // with.
        Assert.Equal(0f, VectorMath.Angle(Quaternion.Identity, under.Transform.Rotation), 3);
        _ = root;
    }

    [Fact]
    public void The_attack_flag_goes_to_every_animator_and_a_herd_with_holes_or_no_target_carries_on()
    {
        using var y = new Yard();
        var (herd, _) = y.Herd(new Vector3(-3f, 0.85f, 0f), new Vector3(0f, 0.85f, 0f), new Vector3(1f, 0.85f, 0f));
        // The flag is declared under the herd's own constant and read back below as "Attack", so
        // the test also pins the constant to that name.
        var controller = new AnimatorController("Test Zombie").AddBool(ZombieHerd.attackAnimationName);
        controller.AddState("Idle", null);
        var animators = herd.zombies.Select(z => { var a = z.Entity.AddComponent<Animator>(); a.Controller = controller; return a; }).ToList();
        herd.zombiesAnimators.AddRange(animators);
        // Three kinds of hole are made: a null animator, a null zombie, and a zombie whose entity
        // is destroyed while the herd still lists it. The healthy first zombie has to walk on
        // regardless.
        herd.zombiesAnimators.Add(null!);
        herd.zombies.Add(null!);
        y.F.World.Destroy(herd.zombies[1].Entity);
        y.F.Step();
        herd.AttackTarget();
        Assert.True(herd.canAttack);
        Assert.True(animators[0].GetBool("Attack"));
        y.F.Step(5);
        Assert.True(herd.zombies[0].Position.X < -0.1f);
        herd.StopAttackTarget();
        Assert.False(herd.canAttack);
        Assert.False(animators[0].GetBool("Attack"));
        herd.AttackTarget();
        // The target is taken away in the middle of an attack. The zombie must stop where it is,
        // and the herd must not raise an error.
        herd.ragdoll = null;
        float x = herd.zombies[0].Position.X;
        y.F.Step(5);
        Assert.Equal(x, herd.zombies[0].Position.X);
        Assert.Empty(y.F.Errors);
    }

    // ------------------------------------------------------------------ the zombie model kills

    [Fact]
    public void The_herd_reaches_a_standing_ragdoll_bites_it_to_death_and_the_death_names_the_herd()
    {
        using var y = new Yard();
        y.Floor();
        RagDollHandler victim;
        ZombieHerd herd;
        using (y.F.World.DeferCallbacks())
        {
            victim = DragRagdoll.Build(new Vector3(-1.5f, 0f, 0f), Quaternion.Identity, active: true, name: "Victim");
            herd = HazardModelsB2.ZombieHerd(y.Root.Transform, new Vector3(0.5f, 0f, 0f), victim, count: 2, attackAfter: 0.5f);
        }
        // The cue comes at 0.5 s, which is 25 steps. The herd is looked at after 20 steps and
        // again after 30.
        y.F.Step(20);
        Assert.True(victim.IsAlive);
        Assert.False(herd.canAttack); // the herd waits for its cue, half a second in
        y.F.Step(10);
        Assert.True(herd.canAttack);
        // Either answer will do, because the animator may still be blending into the state at this
        // point.
        Assert.All(herd.zombiesAnimators, a => Assert.True(a.IsInState("Attack") || a.GetNextStateName() == "Attack"));
        // Ends at the death, or gives up after 400 steps, which is 8 s; the check after the loop
        // then fails.
        for (int i = 0; i < 400 && victim.IsAlive; i++) y.F.Step();
        Assert.False(victim.IsAlive);
        Assert.Single(y.Deaths);
        var line = Assert.Single(Trace.Lines, l => l.Contains("\"event\":\"ragdoll_killed\""));
        Assert.Contains("\"cause\":\"hazard\"", line);
        Assert.Contains($"\"by\":\"{nameof(ZombieHerd)}\"", line);
    }

    [Fact]
    public void A_ragdoll_flung_hard_into_a_waiting_zombie_dies_of_the_herd()
    {
        using var y = new Yard();
        y.Floor();
        RagDollHandler body;
        using (y.F.World.DeferCallbacks())
        {
            body = DragRagdoll.Build(new Vector3(-1.2f, 0.05f, 0f), Quaternion.Identity, active: false, name: "Flung");
            HazardModelsB2.ZombieHerd(y.Root.Transform, new Vector3(0.5f, 0f, 0f), body, count: 1);
        }
        y.F.Step();
        // The herd is 1.7 m away, about 0.2 s at 9 m/s, so the 40 steps below leave ample time for
        // the blow.
        foreach (var p in body.RagDollBodyPoints) p._rigidbody!.Velocity = new Vector3(9f, 0.5f, 0f);
        for (int i = 0; i < 40 && body.IsAlive; i++) y.F.Step();
        Assert.False(body.IsAlive);
        var line = Assert.Single(Trace.Lines, l => l.Contains("\"event\":\"ragdoll_killed\""));
        Assert.Contains("\"cause\":\"hazard\"", line);
        Assert.Contains($"\"by\":\"{nameof(ZombieHerd)}\"", line);
    }

    // ------------------------------------------------------------------ the helicopter's drops

    [Theory]
    [InlineData(1, "Bomb Left")]
    [InlineData(0, "Bomb Right")]
    [InlineData(2, "Bomb Right")]
    [InlineData(-1, "Bomb Right")]
    public void A_drop_copies_the_chosen_bomb_into_the_root_where_it_hangs_with_a_body_and_its_collider_on(int isLeft, string source)
    {
        using var y = new Yard();
        HeliBombDrop heli;
        using (y.F.World.DeferCallbacks())
        {
            // A scaled parent makes the bomb's world scale differ from its local one. The copy has
            // no parent, so it keeps its size only if its LocalScale takes the template's
            // LossyScale, which is compared below.
            y.Root.Transform.LocalScale = new Vector3(1.5f);
            heli = HazardModelsB2.Helicopter(y.Root.Transform, new Vector3(0, 6f, 0));
            heli.GetComponent<Engine.Animation.AnimationPlayer>()!.Enabled = false; // hold it still
        }
        y.F.Step();
        // Only 1 picks the left bomb; the rows with 0, 2 and -1 show that other values give the
        // right one.
        var template = source == "Bomb Left" ? heli.bombLeft! : heli.bombRight!;
        var copy = heli.Drop(isLeft);
        Assert.NotNull(copy);
        Assert.Null(copy!.Transform.Parent);
        Assert.True(Vector3.Distance(template.Transform.Position, copy.Transform.Position) < 1e-4f);
        Assert.True(VectorMath.Angle(template.Transform.Rotation, copy.Transform.Rotation) < 0.01f);
        Assert.Equal(template.Transform.LossyScale, copy.Transform.LocalScale);
        var rb = copy.GetComponent<Rigidbody>();
        Assert.NotNull(rb);
        Assert.False(rb!.IsKinematic);
        Assert.True(copy.GetComponent<SphereCollider>()!.Enabled);
        Assert.True(copy.GetComponent<Engine.Animation.AnimationPlayer>()!.IsPlaying);
        // The one under the helicopter stays, still without a body and with its collider off.
        Assert.False(template.IsDestroyed);
        Assert.Null(template.GetComponent<Rigidbody>());
        Assert.False(template.GetComponent<SphereCollider>()!.Enabled);
        y.F.Step(10);
        Assert.True(copy.Transform.Position.Y < template.Transform.Position.Y - 0.05f); // it falls
        // A drop component with no bombs assigned returns null and does not throw.
        Assert.Null(new Entity("Empty").AddComponent<HeliBombDrop>().Drop(1));
    }

    [Fact]
    public void Flying_its_route_the_helicopter_drops_one_bomb_a_pass_over_the_middle()
    {
        using var y = new Yard();
        HeliBombDrop heli;
        using (y.F.World.DeferCallbacks()) heli = HazardModelsB2.Helicopter(y.Root.Transform, new Vector3(0, 6f, 0), span: 1.5f, period: 4f);
        // The bombs hanging under the helicopter have a parent and the dropped copies have none,
        // which is what tells them apart here.
        int Dropped() => y.F.World.FindObjectsOfType<HeliBomb>().Count(b => b.Transform.Parent == null);
        // 4 s a round trip: each pass is 1.68 s, and its bomb goes at its middle (0.84 s out, 2.84 s back).
        y.F.Step(38);
        Assert.Equal(0, Dropped());
        // The middle of the first pass, 0.84 s, is step 42, so looking at 38 and then 46 steps
        // brackets the drop. The 100 steps further on reach 146, past the second drop at 142.
        y.F.Step(8);
        Assert.Equal(1, Dropped());
        var first = y.F.World.FindObjectsOfType<HeliBomb>().Single(b => b.Transform.Parent == null);
        Assert.True(MathF.Abs(first.Transform.Position.X) < 0.3f, $"dropped at x {first.Transform.Position.X}");
        y.F.Step(100);
        Assert.Equal(2, Dropped());
        Assert.NotNull(heli.bombLeft);
    }

    // ------------------------------------------------------------------ the bombs

    /// <summary>A still helicopter with its left bomb hanging at <paramref name="at"/>, and that bomb dropped.</summary>
    private static HeliBomb DropOne(Yard y, Vector3 at)
    {
        HeliBombDrop heli;
        using (y.F.World.DeferCallbacks())
        {
            heli = HazardModelsB2.Helicopter(y.Root.Transform, at);
            heli.GetComponent<Engine.Animation.AnimationPlayer>()!.Enabled = false;
        }
        y.F.Step();
        // The bomb hangs at an offset from the helicopter, so the whole craft is moved by the
        // distance still missing. This leaves the left bomb exactly at the wanted point before it
        // is copied.
        heli.Transform.Position += at - heli.bombLeft!.Transform.Position;
        return heli.Drop(1)!.GetComponent<HeliBomb>()!;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_bomb_goes_off_once_on_the_ground_stops_loses_its_collider_and_is_gone_two_seconds_later(bool ground)
    {
        using var y = new Yard();
        y.Floor(ground);
        // Low enough (0.3 m fall, 2.4 m/s) that only the ground sets it off, not the fuse for hard knocks.
        var bomb = DropOne(y, new Vector3(0, 0.3f + 0.17f + 0.06f, 0));
        var prop = bomb.GetComponent<DragToucableScript>()!;
        int blasts = 0;
        // Counts the explosions themselves, so a second blast shows up even though HasExploded
        // would look the same.
        prop.OnExplodeSelf.AddListener(() => blasts++);
        int landedAt = -1;
        for (int i = 0; i < 60; i++)
        {
            y.F.Step();
            // Keeps the index of the first step after which the bomb had landed; the waiting time
            // further down is worked out from it.
            if (landedAt < 0 && bomb.HasLanded) landedAt = i;
        }
        if (!ground)
        {
            Assert.Equal(0, blasts);
            Assert.False(bomb.HasLanded);
            // Together with the loop this makes 210 steps, or 4.2 s. A bomb that had landed would
            // have been removed well before that, so one lying on an untagged floor is left alone.
            y.F.Step(150);
            Assert.False(bomb.Entity.IsDestroyed);
            return;
        }
        Assert.True(landedAt >= 0);
        Assert.Equal(1, blasts);
        Assert.True(prop.HasExploded);
        Assert.True(bomb.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.False(bomb.GetComponent<SphereCollider>()!.Enabled);
        bomb.Land(); // another contact with the ground: nothing more
        Assert.Equal(1, blasts);
        // Gone 2 s (100 steps) after it landed, not before.
        y.F.Step(100 - (60 - landedAt) - 3);
        // Suppose landedAt is 12. The loop then ran 47 more steps, and the wait of 100 - 48 - 3 =
        // 49 makes 96 since landing, so the bomb is still there. The next 6 make 102, past the 100
        // at which it goes.
        Assert.False(bomb.Entity.IsDestroyed);
        y.F.Step(6);
        Assert.True(bomb.Entity.IsDestroyed);
    }

    [Fact]
    public void A_bomb_falling_on_a_ragdoll_blows_it_up_and_leaves_the_scene_afterwards()
    {
        using var y = new Yard();
        y.Floor();
        RagDollHandler victim;
        using (y.F.World.DeferCallbacks()) victim = DragRagdoll.Build(new Vector3(-0.2f, 0f, 0f), Quaternion.Identity, active: true, name: "Victim");
        var bomb = DropOne(y, new Vector3(-0.2f, 3.4f, 0f));
        // Held in a variable so that the last check asks the entity itself and does not go through
        // a component of something already destroyed.
        var entity = bomb.Entity;
        y.F.Step(60);
        Assert.False(victim.IsAlive);
        // A death by the bomb is recorded as an explosion, not as the "hazard" cause that the
        // zombies give.
        Assert.Equal("explosion", victim.DeathCause);
        Assert.True(bomb.GetComponent<DragToucableScript>()!.HasExploded);
        // The blast fell within the first 60 steps, so at least 110 have passed since, which is
        // more than the 100 of the 2 s wait.
        y.F.Step(110);
        Assert.True(entity.IsDestroyed);
    }

    [Fact]
    public void A_bomb_that_falls_out_of_the_level_is_removed()
    {
        using var y = new Yard();
        var bomb = DropOne(y, new Vector3(0f, -35f, 0f));
        // Falling 5 m from -35 m takes about 1 s, or 51 steps, so the bomb has only just passed
        // the limit and must still exist. Removal is due near step 151, and the second wait ends
        // at 180.
        y.F.Step(60); // past -40 m within about a second, then 2 s
        Assert.False(bomb.Entity.IsDestroyed);
        y.F.Step(120);
        Assert.True(bomb.Entity.IsDestroyed);
    }
}
