/*
 * Exercises the draggable prop in a physics world stepped by hand, 0.02 s at a time. A test makes
 * its PhysicsFixture first, builds its props, sets their fields and then takes one step before the
 * part under test, except the pull test, which needs no stepping, and the touch test, which steps
 * until contact. Some tests call the prop's methods directly, as a drag or a kill would; others
 * let a real collision trigger them. Local counters on the prop's events show how often something
 * fired, which is how the run-once rules are checked.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The draggable prop: its spring, pull events, gravity on drag, its explosion and the chain it sets off, its kills.</summary>
public sealed class DragToucableScriptTests
{
    /// <summary>
    /// Makes a sphere prop, putting the script on last, after the collider and the optional body.
    /// Callers create the PhysicsFixture beforehand and set the script's fields afterwards, so each
    /// test starts from the script's own defaults.
    /// </summary>
    private static DragToucableScript Prop(Vector3 at, bool body = true, string name = "Prop")
    {
        var e = new Entity(name);
        e.Transform.Position = at;
        e.AddComponent<SphereCollider>().Radius = 0.3f;
        if (body) e.AddComponent<Rigidbody>().Mass = 2f;
        return e.AddComponent<DragToucableScript>();
    }

    [Fact]
    public void A_chain_of_overlapping_props_explodes_each_member_once()
    {
        using var f = new PhysicsFixture();
        var props = new List<DragToucableScript>();
        var counts = new int[4];
        // Centres sit 0.4 m apart, so the outer two are 1.2 m from each other, well inside the 3 m
        // radius.
        for (int i = 0; i < 4; i++)
        {
            // Every one overlaps every other: each explosion finds all the rest.
            var p = Prop(new Vector3(0.4f * i, 1f, 0f), name: $"Bomb {i}");
            p.isExplodeable = true;
            p.effectOthersOnExplode = true;
            p.explosionRadius = 3f;
            // A for loop has one shared variable, so the listener needs this copy: capturing i
            // itself would index counts[4] once the loop is over, past the end of the array.
            int k = i;
            p.OnExplodeSelf.AddListener(() => counts[k]++);
            props.Add(p);
        }
        // Between 1 m and about 1.6 m from the bombs, so it is within reach of every blast; only
        // its unset isExplodeable can keep it out.
        var dud = Prop(new Vector3(0f, 2f, 0f), name: "Dud");
        int dudCount = 0;
        dud.OnExplodeSelf.AddListener(() => dudCount++);
        f.Step();

        // Starting from an inner bomb makes the chain run both ways along the row. The second call
        // then hits a prop that has already gone off and must add nothing. No step follows before
        // the counts are read, so the chain has to finish within the calls.
        props[2].Explode();
        props[0].Explode();
        Assert.Equal([1, 1, 1, 1], counts);
        Assert.All(props, p => Assert.True(p.HasExploded));
        Assert.Equal(0, dudCount); // not explodeable: not part of the chain
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_prop_that_floats_until_dragged_switches_gravity_on_a_delay_after_every_drag_frame()
    {
        using var f = new PhysicsFixture();
        var p = Prop(new Vector3(0, 3, 0));
        var rb = p.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        p.enableGravityOnDrag = true;
        p.enableGravityDelay = 0.5f;
        var firedAt = new List<float>();
        p.OnEnableGravity.AddListener(() => firedAt.Add(Time.TimeSinceStart));
        f.Step();

        var dragged = new List<float>();
        // Drag frames fall at about 0, 0.1 and 0.2 s, and the loop ends at 0.3 s, before the first
        // 0.5 s delay is up. The 30 steps after it reach 0.9 s, past the last one due at 0.7 s.
        for (int i = 0; i < 3; i++)
        {
            dragged.Add(Time.TimeSinceStart);
            p.CheckGravity();
            f.Step(5);
        }
        Assert.False(rb.UseGravity, "nothing before the first delay is up");
        f.Step(30);
        Assert.True(rb.UseGravity);
        Assert.Equal(3, firedAt.Count);
        // Each drag frame runs its own delay instead of restarting the previous one, so firings
        // pair up with drags in order. The upper margin allows one 0.02 s step of lateness, the
        // lower one only float rounding.
        for (int i = 0; i < 3; i++) Assert.InRange(firedAt[i] - dragged[i], 0.5f - 1e-4f, 0.5f + 0.021f);

        // Not set to wait for a drag: the drag frames leave gravity alone.
        var still = Prop(new Vector3(2, 3, 0));
        still.GetComponent<Rigidbody>()!.UseGravity = false;
        still.CheckGravity();
        f.Step(40);
        Assert.False(still.GetComponent<Rigidbody>()!.UseGravity);
    }

    [Fact]
    public void Without_a_rigid_body_gravity_says_it_is_missing_and_the_explosion_still_flings_the_pieces()
    {
        using var f = new PhysicsFixture();
        var p = Prop(new Vector3(0, 1, 0), body: false);
        int gravity = 0, exploded = 0;
        p.OnEnableGravity.AddListener(() => gravity++);
        p.OnExplodeSelf.AddListener(() => exploded++);
        // The piece starts kinematic, parented and with its collider off, so that each of the
        // three checks after the explosion sees a real change.
        var piece = f.Box(new Vector3(0.5f, 1f, 0f), new Vector3(0.2f), kinematic: true, name: "Piece");
        piece.Transform.SetParent(p.Transform, true);
        var pieceCollider = piece.GetComponent<Collider>()!;
        pieceCollider.Enabled = false;
        p.parts.Add(piece.GetComponent<Rigidbody>()!);
        p.deparent = true;
        p.isExplodeable = true;
        p.explosionForce = 10f;
        f.Step();

        // With no body to act on, the call must report the error and leave the event unfired.
        p.EnableGravity();
        Assert.Equal(0, gravity);
        Assert.Contains("Rigidbody is missing!", f.Errors);

        p.Explode();
        Assert.Equal(1, exploded);
        var rb = piece.GetComponent<Rigidbody>()!;
        Assert.False(rb.IsKinematic);
        Assert.True(pieceCollider.Enabled);
        Assert.Null(piece.Transform.Parent);
        f.Step();
        // The default upwards modifier (25 m) puts the blast's centre far below: the piece goes up, a touch outwards.
        Assert.True(rb.Velocity.Y > 4f && rb.Velocity.X > 0f, $"the piece is blown up and away ({rb.Velocity})");
    }

    [Fact]
    public void The_own_explosion_greys_hides_and_stills_the_prop_as_asked_and_runs_once()
    {
        using var f = new PhysicsFixture();
        var p = Prop(new Vector3(0, 1, 0));
        var look = new Entity("Look");
        look.Transform.SetParent(p.Transform, false);
        var r = look.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Sphere;
        // Two slots, because greying has to replace every material and still keep the array's
        // length; swapping only the first would leave blue behind.
        r.SharedMaterials = [new Material(Color.Red, "A"), new Material(Color.Blue, "B")];
        var grey = new Material(Color.Gray, "Grey");
        var blast = new Entity("Blast");
        blast.Transform.SetParent(p.Transform, false);
        blast.SetActive(false);
        p.gfx.Add(r);
        p.ShowParticle = blast;
        p.deathColorMaterial = grey;
        p.greyoutGfx = p.disableThisObjCollider = p.disableThisObjRigidbody = true;
        p.isExplodeable = true;
        int exploded = 0;
        p.OnExplodeSelf.AddListener(() => exploded++);
        f.Step();

        p.Explode();
        p.Explode();
        Assert.Equal(1, exploded);
        Assert.True(blast.ActiveSelf);
        Assert.All(r.SharedMaterials, m => Assert.Same(grey, m));
        Assert.Equal(2, r.SharedMaterials.Length);
        Assert.False(p.GetComponent<Collider>()!.Enabled);
        Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(r.Enabled); // hiding is its own switch
    }

    /// <summary>
    /// Each row's pull is applied twice, hence 1 first firing against 2 continuous ones. The
    /// threshold and direction are the prop's defaults. In the last row the components add up to 3,
    /// but the pull is only about 2.12 long, so it stays below the 2.5 threshold.
    /// </summary>
    public static TheoryData<bool, float, float, int, int> Pulls => new()
    {
        // any direction, pull x, pull y (direction (0, -1, 0) asked), first firings, continuous firings over two pulls
        { false, 0f, -3f, 1, 2 },
        { false, 0f, -2.5f, 0, 0 }, // exactly the magnitude is not past it
        { false, 3f, 0f, 0, 0 },    // sideways does not count along straight down
        { true, 3f, 0f, 1, 2 },
        { true, 1.5f, 1.5f, 0, 0 },
    };

    [Theory, MemberData(nameof(Pulls))]
    public void Pulls_past_the_magnitude_fire_the_first_event_once_and_the_continuous_one_each_time(bool any, float x, float y, int first, int continuous)
    {
        using var f = new PhysicsFixture();
        var p = Prop(Vector3.Zero);
        p.usingPull = true;
        p.anyDirection = any;
        int firsts = 0, conts = 0;
        p.onPullFirst.AddListener(() => firsts++);
        p.onPullContinuous.AddListener(() => conts++);
        p.OnPullBySpring(new Vector3(x, y, 0f));
        p.OnPullBySpring(new Vector3(x, y, 0f));
        Assert.Equal(first, firsts);
        Assert.Equal(continuous, conts);

        // A pull of 10 straight down would fire if pulling were on; with it off, even the forced
        // call must leave the count unchanged.
        p.usingPull = false;
        p.OnPullBySpring(new Vector3(0, -10, 0));
        p.ForceInvokeOnPull();
        Assert.Equal(continuous, conts);
    }

    [Fact]
    public void A_thrown_bomb_kills_the_ragdoll_it_hits_with_an_exploding_death_and_blows_up_once()
    {
        using var f = new PhysicsFixture();
        // This switch is static and outlives the test, so the finally block turns it off even when
        // an assertion throws.
        Trace.KeepInMemory = true;
        try
        {
            f.Floor().Tag = RagDollHandler.GroundTag;
            var body = DragRagdoll.Build(Vector3.Zero, Quaternion.Identity);
            var bomb = DragPlayground.Bomb(new Vector3(-3f, 1.2f, 0f));
            int blasts = 0;
            bomb.OnExplodeSelf.AddListener(() => blasts++);
            f.Step();
            var rb = bomb.GetComponent<Rigidbody>()!;
            // Without gravity the bomb flies level at about 0.16 m a step, covering the 3 m to the
            // ragdoll in some 19 steps of the 40 allowed.
            rb.UseGravity = false;
            rb.Velocity = new Vector3(8f, 0f, 0f);
            for (int i = 0; i < 40 && body.IsAlive; i++) f.Step();
            // Further steps while the pieces are still close give a second blast the chance to
            // show up in the count.
            f.Step(10);

            Assert.False(body.IsAlive);
            Assert.Equal("explosion", body.DeathCause);
            Assert.Equal(1, blasts);
            Assert.True(bomb.ShowParticle!.ActiveSelf);
            Assert.True(rb.IsKinematic);
            // An exploding death tears every part off.
            Assert.All(body.RagDollBodyPoints, p => Assert.Null(p.Transform.Parent));
        }
        finally
        {
            Trace.KeepInMemory = false;
        }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void An_exploding_kill_blasts_each_part_and_leaves_the_effect_on_about_one_part_in_four(bool explodeAll, bool copy)
    {
        // The effect starts inactive under the prop, so an active child found on a part later must
        // be a copy that was switched on.
        using var f = new PhysicsFixture();
        var p = Prop(new Vector3(0, 0.5f, 0));
        var effect = new Entity("Effect");
        effect.Transform.SetParent(p.Transform, false);
        effect.SetActive(false);
        p.ShowParticle = effect;
        p.ExplodeAllBodyParts = explodeAll;
        p.CopyEffectToBodyParts = copy;
        p.ShowParticleOnBodySize = 0.4f;
        p.ExplotionForce = 10f;
        var parts = new List<Rigidbody>();
        // Lays out 10 rows of 20 balls, 0.2 m apart; i / 20 is integer division, giving the row
        // number. Ball 45, for example, is in row 2, column 5, at x 2.0 and y 0.9.
        for (int i = 0; i < 200; i++) parts.Add(f.Ball(new Vector3(1f + (i % 20) * 0.2f, 0.5f + i / 20 * 0.2f, 0f), 0.05f, name: $"Part {i}").GetComponent<Rigidbody>()!);
        f.Step();

        foreach (var rb in parts) p.CreateExplodeOnParticalePoint(rb);
        // A child on a ball marks a copied effect. Both counts are read without another step, so
        // the blast must already show in Velocity.
        int copies = parts.Count(rb => rb.Transform.ChildCount > 0);
        int moved = parts.Count(rb => rb.Velocity.LengthSquared() > 0.01f);
        // Copying is asked for in this case too, yet nothing may happen: ExplodeAllBodyParts gates
        // both the push and the copies.
        if (!explodeAll)
        {
            Assert.Equal(0, copies);
            Assert.Equal(0, moved);
            return;
        }
        Assert.Equal(parts.Count, moved);
        if (!copy)
        {
            Assert.Equal(0, copies);
            return;
        }
        // One in four of 200 is 50. Independent draws would have a standard deviation of about 6,
        // so this range leaves a little over three either side and a chance failure is rare.
        Assert.InRange(copies, 30, 70);
        var one = parts.First(rb => rb.Transform.ChildCount > 0).Transform.GetChild(0);
        Assert.True(one.Entity.ActiveSelf);
        Assert.Equal(new Vector3(0.4f), one.LocalScale);
    }

    [Fact]
    public void A_touch_on_a_tagged_thing_switches_its_object_off_and_fires_the_contact_event()
    {
        using var f = new PhysicsFixture();
        f.Floor().Tag = "Glass";
        var p = Prop(new Vector3(0, 1.5f, 0));
        var off = new Entity("Lid");
        p.ShouldCheckCollisionWithTag = true;
        p.TagToCheck = "Glass";
        p.ObjectToTurnOff = off;
        int contacts = 0;
        p.OnContactEnterCall.AddListener(() => contacts++);
        // Stops at the first contact, so a later bounce cannot raise the count; 60 steps, or 1.2
        // s, bound the wait if no contact comes.
        for (int i = 0; i < 60 && contacts == 0; i++) f.Step();
        Assert.Equal(1, contacts);
        Assert.False(off.ActiveSelf);
    }
}
