/*
 * Checks the drag arena's hazards and props in a bare physics world, with no arena scene around
 * them. A test opens a Yard, adds the ragdolls and the hazards or props it needs, steps the
 * physics and reads the state they end in. Where a test sets a velocity, kills a ragdoll or calls
 * Explode by hand, it first runs one step, which puts the bodies into the simulation. Deaths
 * gathers the ragdolls reported through the shared kill hook, so a test can check how many died as
 * well as which.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Engine = Bonkaroo.Engine;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag levels' passive hazards (damage volumes, push surfaces) and their props going off.</summary>
public sealed class DragHazardsTests
{
    /// <summary>A floor tagged "Ground", one drag ragdoll standing on it, and the deaths counted.</summary>
    private sealed class Yard : IDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the physics fixture is built before the
        /// Root entity; keep that order.
        /// </summary>
        public readonly PhysicsFixture F = new();
        public readonly List<RagDollHandler> Deaths = new();
        public readonly Entity Root = new("Yard");

        /// <summary>
        /// Subscribes before the yard has any ragdoll, so Deaths.Count can be compared with an
        /// exact number of kills. A ragdoll reported twice would show as an extra entry.
        /// </summary>
        public Yard() => RagdollArenaHooks.RagdollKilled += Deaths.Add;

        public Entity Floor()
        {
            var floor = F.Floor();
            floor.Tag = RagDollHandler.GroundTag;
            return floor;
        }

        /// <summary>
        /// The one flag picks both the pose (standing or limp) and the state passed to Attach, so
        /// the two agree. Tests that must place a body exactly, or let it drop, pass false.
        /// </summary>
        public RagDollHandler Ragdoll(Vector3 feet, bool active = true)
        {
            var r = RagdollBuilder.Build(active ? RagdollKind.Standing : RagdollKind.Limp, feet, VectorMath.Euler(0, 180, 0));
            SkinOutfits.Dress(r);
            return DragRagdoll.Attach(r, active);
        }

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Two parts lose 1 each per step: 49 steps take 2 x 49 = 98 and leave the ragdoll alive, while
    /// 50 take 100 and kill it. The two rows pin the limit to the exact step, so a third part
    /// touching the volume, or one extra counted step, would break both.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(50, false)]
    public void A_damage_volume_at_rate_one_kills_a_ragdoll_with_two_parts_inside_after_fifty_steps(int steps, bool alive)
    {
        using var y = new Yard();
        // Floating still (no gravity, no shove), its two shins inside the volume and nothing else.
        var body = y.Ragdoll(new Vector3(0, 3f, 0), active: false);
        body.SetGravity(false);
        // The box is 0.4 high around y = 3.2, so it spans 3.0 to 3.4, starting level with the
        // feet. Making it taller would let in more parts and change the damage per step.
        var volume = new Entity("Acid");
        volume.Transform.Position = new Vector3(0, 3.2f, 0);
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(1f, 0.4f, 1f);
        box.IsTrigger = true;
        var hurt = volume.AddComponent<DealDamageOverTime>();
        hurt.damageRate = 1f;
        hurt.forceToApply = 0f;
        // The volume under test has its force set to zero, so the default of 25 is read from a
        // fresh component instead.
        Assert.Equal(25f, new Entity("Defaults").AddComponent<DealDamageOverTime>().GetForceToApply());
        y.F.Step(); // puts the bodies and the volume into the simulation; overlaps count from the next step
        Assert.Equal(0f, body.damageTaken);
        y.F.Step(steps);
        Assert.Equal(alive, body.IsAlive);
        Assert.Equal(alive ? 0 : 1, y.Deaths.Count);
        Assert.Equal(alive ? 98f : 100f, body.damageTaken);
        if (!alive) Assert.Equal("damage", body.DeathCause);
    }

    public static TheoryData<string> Beds => new() { "spikes", "acid", "lava", "saw" };

    /// <summary>
    /// Death has to come from the hazard's damage and not from the landing, which is why the body
    /// is let down from close above and the cause is checked too. The ray stands in for a finger:
    /// whatever the hazard is built of must not be hit before the ragdoll.
    /// </summary>
    [Theory, MemberData(nameof(Beds))]
    public void A_ragdoll_laid_gently_in_a_hazard_dies_of_it_and_a_finger_there_still_finds_the_ragdoll(string kind)
    {
        using var y = new Yard();
        y.Floor();
        // Height at which the body is laid: 0.35 for the spikes, raised to 0.6 for the saw and the
        // pools, whose centres are placed higher. Acid and lava share the default case and differ
        // only in the last argument to Pool.
        float lie = 0.35f;
        switch (kind)
        {
            case "spikes": DragProps.SpikeBed(y.Root.Transform, Vector3.Zero, 3f); break;
            case "saw": DragProps.SawBlade(y.Root.Transform, new Vector3(0, 0.9f, 0), 0.7f, 90f); lie = 0.6f; break;
            default:
                DragProps.Pool(y.Root.Transform, new Vector3(0, 1f, 0), 3f, 0.9f, kind == "lava");
                lie = 0.6f;
                break;
        }
        // Lying on its back across the hazard, let down from a few centimetres: no impact anywhere near 5 m/s.
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(-0.95f, lie, 0), VectorMath.Euler(0, 0, -90));
        var body = DragRagdoll.Attach(r, false);
        y.F.Step();
        var chest = r[RagdollPart.Chest].Transform.Position;
        // Starts 10 in front of the chest and runs 20 along +Z, so it passes right through the
        // hazard's depth. Only the first collider hit matters here.
        Assert.True(Engine.Physics.Physics.Raycast(new Vector3(chest.X, chest.Y, -10f), Vector3.UnitZ, out var hit, 20f, Engine.Physics.Physics.DefaultRaycastLayers));
        Assert.NotNull(hit.Collider.Entity.GetComponent<RagDollBodyPoint>());
        y.F.Step(100);
        Assert.False(body.IsAlive);
        Assert.Equal("damage", body.DeathCause);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_push_pad_shoves_a_living_ragdoll_up_and_leaves_a_dead_one_be(bool alive)
    {
        using var y = new Yard();
        y.Floor();
        var pad = DragProps.PushPad(y.Root.Transform, new Vector3(0, 0, 0), new Vector3(0, 9f, 0));
        Assert.Equal(ForceMode.VelocityChange, pad.GetForceMode());
        Assert.Equal(2f, pad.gizmoSize);
        var body = y.Ragdoll(new Vector3(0, 1.2f, 0), active: false);
        y.F.Step();
        // Killed before the measured steps begin, so the pad meets a body that is already dead.
        if (!alive) body.RagdollKill(null, false, "test");
        // Keeps the highest point the root bone reaches, as the body may be falling again by the
        // last step.
        float top = 0f;
        for (int i = 0; i < 60; i++)
        {
            y.F.Step();
            top = MathF.Max(top, body.RootBone!.Position.Y);
        }
        // Dropped from 1.2 m onto a pad 0.72 m tall, it would rise no higher than it started without a push.
        if (alive) Assert.True(top > 3.5f, $"rose only to {top}");
        else Assert.True(top < 2.3f, $"a dead ragdoll was pushed to {top}");
        // The living ragdoll must survive the shove and the landing; the single death in the other
        // case is the kill made by hand above.
        Assert.Equal(alive ? 0 : 1, y.Deaths.Count);
    }

    [Fact]
    public void A_thrown_bomb_blows_up_its_target_and_every_ragdoll_near_it_but_not_one_far_off()
    {
        using var y = new Yard();
        y.Floor();
        var near = y.Ragdoll(new Vector3(0, 0, 0));
        var beside = y.Ragdoll(new Vector3(1.2f, 0, 0));
        // Behind a wall, as the blown-off parts fly at up to 17 m/s and would strike it dead anywhere in the open.
        var far = y.Ragdoll(new Vector3(5f, 0, 0));
        // The wall is 0.3 thick around x = 4 and 4 high from the floor, so it fills the gap
        // between the ragdoll at 1.2 and the one at 5.
        var wall = new Entity("Wall");
        wall.Transform.Position = new Vector3(4f, 2f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 4f, 4f);
        var bomb = DragProps.Bomb(y.Root.Transform, new Vector3(-2.5f, 1.3f, 0));
        y.F.Step();
        bomb.GetComponent<Rigidbody>()!.Velocity = new Vector3(9f, 1f, 0);
        y.F.Step(40);
        Assert.False(near.IsAlive);
        Assert.False(beside.IsAlive);
        Assert.True(far.IsAlive);
        Assert.Equal(2, y.Deaths.Count);
        // The cause tells the blast from a plain hit: a crate that strikes a ragdoll leaves "prop"
        // instead.
        Assert.Equal("explosion", near.DeathCause);
        Assert.True(bomb.HasExploded);
        Assert.True(bomb.ShowParticle!.ActiveInHierarchy);
        Assert.All(bomb.gfx, r => Assert.False(r.Enabled));
        // An exploding death: every part torn off the body.
        Assert.All(near.RagDollBodyPoints, p => Assert.Null(p.Transform.Parent));
    }

    [Fact]
    public void A_barrel_going_off_sets_off_the_barrels_within_reach_each_once_and_no_further()
    {
        using var y = new Yard();
        y.Floor();
        // The gaps are 1.5, 1.5 and 5, so the blast can pass along the first three barrels but has
        // to stop short of the one at x = 8.
        var barrels = new[] { 0f, 1.5f, 3f, 8f }.Select(x => DragProps.TntBarrel(y.Root.Transform, new Vector3(x, 0, 0))).ToArray();
        var victim = y.Ragdoll(new Vector3(4.2f, 0, 0));
        int blasts = 0;
        foreach (var b in barrels) b.OnExplodeSelf.AddListener(() => blasts++);
        y.F.Step();
        barrels[0].Explode();
        // The second barrel is set off again by hand. Had it gone off twice, blasts would be 4 and
        // not 3. No step runs between these calls and the checks, so the chain has to finish
        // inside Explode.
        barrels[1].Explode();
        Assert.Equal(new[] { true, true, true, false }, barrels.Select(b => b.HasExploded));
        Assert.Equal(3, blasts);
        // The third barrel's blast reached the ragdoll standing 1.2 m from it.
        Assert.False(victim.IsAlive);
        Assert.Single(y.Deaths);
    }

    public static TheoryData<string, float, bool> Knocks => new()
    {
        // prop, speed into a wall (m/s), goes off
        { "bomb", 3f, false },
        { "bomb", 7f, true },
        { "barrel", 4.5f, false },
        { "barrel", 8f, true },
        { "crate", 9f, false },
    };

    /// <summary>
    /// The rows bracket the speed that sets a prop off: between 3 and 7 for the bomb, and between
    /// 4.5 and 8 for the barrel. The crate stays whole even at 9.
    /// </summary>
    [Theory, MemberData(nameof(Knocks))]
    public void Bombs_and_barrels_thrown_hard_at_a_wall_go_off(string kind, float speed, bool goesOff)
    {
        using var y = new Yard();
        y.Floor();
        var wall = new Entity("Wall");
        wall.Transform.Position = new Vector3(2.5f, 1.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 3f, 3f);
        var at = new Vector3(-1f, 0.9f, 0);
        var prop = kind switch
        {
            "bomb" => DragProps.Bomb(y.Root.Transform, at),
            "barrel" => DragProps.TntBarrel(y.Root.Transform, at - new Vector3(0, 0.5f, 0)),
            _ => DragProps.Crate(y.Root.Transform, at - new Vector3(0, 0.4f, 0)),
        };
        y.F.Step();
        var rb = prop.GetComponent<Rigidbody>()!;
        // Without gravity the prop flies level at the given speed instead of dropping to the floor
        // on the way.
        rb.UseGravity = false;
        rb.Velocity = new Vector3(speed, 0, 0);
        y.F.Step(40);
        Assert.Equal(goesOff, prop.HasExploded);
    }

    [Theory]
    [InlineData(2f, false)]
    [InlineData(9f, true)]
    public void A_dead_body_slammed_into_a_barrel_sets_it_off(float speed, bool goesOff)
    {
        using var y = new Yard();
        y.Floor();
        var barrel = DragProps.TntBarrel(y.Root.Transform, new Vector3(1.2f, 0, 0));
        var body = y.Ragdoll(new Vector3(0, 0.05f, 0));
        y.F.Step();
        body.RagdollKill(null, false, "test");
        // Every part gets the same velocity, so the body travels as a whole; pushing one part
        // alone would leave the joints to drag the rest and the speed of the hit would be unclear.
        foreach (var p in body.RagDollBodyPoints) p._rigidbody!.Velocity = new Vector3(speed, 0.5f, 0);
        y.F.Step(30);
        Assert.Equal(goesOff, barrel.HasExploded);
    }

    [Fact]
    public void A_crate_flung_at_a_ragdoll_kills_it_and_bursts_into_its_boards()
    {
        using var y = new Yard();
        y.Floor();
        var target = y.Ragdoll(new Vector3(0, 0, 0));
        var crate = DragProps.Crate(y.Root.Transform, new Vector3(-2.5f, 0.6f, 0));
        y.F.Step();
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(8f, 1.5f, 0);
        y.F.Step(40);
        Assert.False(target.IsAlive);
        Assert.Equal("prop", target.DeathCause);
        Assert.True(crate.HasExploded);
        // Without this check the loop below would pass on a crate that has no boards at all.
        Assert.NotEmpty(crate.parts);
        foreach (var board in crate.parts)
        {
            Assert.Null(board.Transform.Parent);
            Assert.False(board.IsKinematic);
            Assert.True(board.GetComponent<Collider>()!.Enabled);
        }
        // The whole crate's own box must be off once the boards are loose, or it would go on
        // colliding where the boards now are.
        Assert.False(crate.GetComponent<BoxCollider>()!.Enabled);
    }

    [Fact]
    public void A_floating_missile_stays_up_until_dragged_then_falls()
    {
        using var y = new Yard();
        y.Floor();
        var missile = DragProps.Missile(y.Root.Transform, new Vector3(0, 3f, 0));
        // Fifty steps without a drag must leave the height at 3, compared to two decimals.
        y.F.Step(50);
        Assert.Equal(3f, missile.Transform.Position.Y, 2);
        missile.CheckGravity(); // the touch drag does this on every drag frame
        y.F.Step(60);
        Assert.True(missile.Transform.Position.Y < 1f, $"still at {missile.Transform.Position.Y}");
        Assert.False(missile.HasExploded);
    }
}
