/*
 * Checks how the drag-arena ragdoll reacts to contacts, damage, pulls and being held, by building
 * a body in a physics world and reading back its state. Each test opens an Arena, which sets the
 * body over a ground-tagged floor and gathers deaths and trace lines. Rule tests call a body
 * part's event methods directly with a chosen speed or pull, so limits are hit exactly; others
 * step the simulation and check positions, speeds and joint gaps. The Fake components carry the
 * interfaces the body looks for on what it touches. Trace is static, so an Arena wipes it on entry
 * and has to be disposed.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Tests.Physics;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag arena's ragdoll body: hold states, kill speeds, tearing off, damage and death.</summary>
public sealed class RagdollBodyTests
{
    /// <summary>A floor tagged "Ground", one drag ragdoll standing on it, and the deaths counted.</summary>
    private sealed class Arena : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the fixture is ready when the
        /// floor and the ragdoll are added to it.
        /// </summary>
        public readonly PhysicsFixture F = new();
        public readonly RagDollHandler Body;
        /// <summary>
        /// Filled through the RagdollKilled hook, so it shows how often a kill was announced, which
        /// IsAlive can't tell.
        /// </summary>
        public readonly List<RagDollHandler> Deaths = new();

        public Arena(Vector3? at = null, bool active = false)
        {
            // Clearing before the body is built leaves only this arena's events, which the
            // single-line checks on ragdoll_killed depend on.
            Trace.KeepInMemory = true;
            Trace.ClearMemory();
            F.Floor().Tag = RagDollHandler.GroundTag;
            Body = DragRagdoll.Build(at ?? Vector3.Zero, Quaternion.Identity, active: active);
            RagdollArenaHooks.RagdollKilled += Deaths.Add;
            F.Step();
        }

        /// <summary>
        /// The cast works only while RagDollBodyPoints is in the same order as the RagdollPart
        /// values; reordering either one makes tests poke the wrong limb.
        /// </summary>
        public RagDollBodyPoint Point(RagdollPart part) => Body.RagDollBodyPoints[(int)part];

        /// <summary>
        /// Stands at x = 5, clear of a body at the origin, so the only contact is the one a test
        /// reports by hand through OnContact.
        /// </summary>
        public Collider Wall(string tag = "Untagged")
        {
            var e = new Entity("Wall") { Tag = tag };
            e.Transform.Position = new Vector3(5, 1, 0);
            return e.AddComponent<BoxCollider>();
        }

        /// <summary>
        /// Tearing off unparents a part but leaves it in RagDollBodyPoints, so a null parent is the
        /// sign to count.
        /// </summary>
        public int TornOff => Body.RagDollBodyPoints.Count(p => p.Transform.Parent == null);

        public void Dispose()
        {
            Trace.KeepInMemory = false;
            F.Dispose();
        }
    }

    /// <summary>
    /// Counts the calls the body makes on a prop, so a test can tell one blast from a blast at each
    /// part.
    /// </summary>
    private sealed class FakeProp : Component, IRagdollBreakingProp
    {
        public float BreakingRelativeVelocity { get; set; } = 2.5f;
        public bool ExplodeAllBodyParts { get; set; }
        public int Exploded, Particles, PointExplosions;
        public void ShowParticlesOnDead() => Particles++;
        public void Explode() => Exploded++;
        public void CreateExplodeOnParticalePoint(Rigidbody part) => PointExplosions++;
    }

    /// <summary>
    /// Needs no members: carrying the interface marks it as a hazard, and its type name is what the
    /// trace has to give as "by".
    /// </summary>
    private sealed class FakeHazard : Component, IRagdollHazard
    {
    }

    private sealed class FakeVolume : Component, IRagdollDamageVolume
    {
        public float damageRate { get; set; } = 60f;
        public float forceToApply { get; set; }
    }

    public static TheoryData<string, string, string?> HazardDeaths => new()
    {
        // how it dies, the cause traced, the "by" traced
        { "wall", "impact", null },
        { "hazard's own collider", "hazard", nameof(FakeHazard) },
        { "collider under a hazard", "hazard", nameof(FakeHazard) },
        { "plain damage volume", "damage", null },
        { "damage volume under a hazard", "hazard", nameof(FakeHazard) },
    };

    /// <summary>
    /// The hazard may sit on the touched object or on a parent of it, and it takes precedence over
    /// the plain cause: the same knock at 7 is traced as "impact" without a hazard and as "hazard"
    /// with one.
    /// </summary>
    [Theory, MemberData(nameof(HazardDeaths))]
    public void A_death_names_the_hazard_that_dealt_it(string how, string cause, string? by)
    {
        using var a = new Arena();
        var hazard = new Entity("Hazard");
        if (how != "wall" && how != "plain damage volume") hazard.AddComponent<FakeHazard>();
        var part = a.Point(RagdollPart.Chest);
        if (how.Contains("damage volume"))
        {
            var volume = new Entity("Volume");
            volume.Transform.SetParent(hazard.Transform, false);
            volume.AddComponent<FakeVolume>();
            var trigger = volume.AddComponent<BoxCollider>();
            trigger.IsTrigger = true;
            // With a rate of 60, two calls make 120 and pass the 100 that kills, while one call
            // would fall short. This counts on the rate being added whole per call, not scaled by
            // the step time.
            part.OnStayInVolume(trigger);
            part.OnStayInVolume(trigger);
        }
        else
        {
            var blade = how == "collider under a hazard" ? new Entity("Blade") : hazard;
            if (blade != hazard) blade.Transform.SetParent(hazard.Transform, false);
            // A speed of 7 lies above the kill limit of 5 and below the tearing limit of 9, so the
            // "wall" row dies by the knock alone.
            part.OnContact(blade.AddComponent<BoxCollider>(), 7f);
        }

        Assert.False(a.Body.IsAlive);
        var line = Assert.Single(Trace.Lines, l => l.Contains("\"event\":\"ragdoll_killed\""));
        Assert.Contains($"\"cause\":\"{cause}\"", line);
        // With no hazard the "by" field has to be absent, not present with an empty value.
        if (by == null) Assert.DoesNotContain("\"by\"", line);
        else Assert.Contains($"\"by\":\"{by}\"", line);
    }

    /// <summary>
    /// Both limits are strict: 5 and 9 themselves do nothing extra, 5.01 kills and 9.01 also tears.
    /// Holding the part lowers the tearing limit to the killing one, so 6 tears a held arm but 5
    /// leaves it alone. The safe tag overrides speed, even at 80.
    /// </summary>
    public static TheoryData<float, bool, string, bool, bool> Impacts => new()
    {
        // speed, on the held part, other's tag, dies, torn off
        { 5f, false, "Untagged", false, false },
        { 5.01f, false, "Untagged", true, false },
        { 9f, false, "Untagged", true, false },
        { 9.01f, false, "Untagged", true, true },
        { 6f, true, "Untagged", true, true },
        { 5f, true, "Untagged", false, false },
        { 80f, false, RagDollHandler.SafeColliderTag, false, false },
    };

    [Theory, MemberData(nameof(Impacts))]
    public void Impact_speeds_kill_above_five_and_tear_above_nine_or_when_held(float speed, bool held, string tag, bool dies, bool torn)
    {
        using var a = new Arena();
        var arm = a.Point(RagdollPart.LowerArmLeft);
        if (held) arm.OnBodyPointTouch();
        arm.OnContact(a.Wall(tag), speed);
        Assert.Equal(!dies, a.Body.IsAlive);
        Assert.Equal(dies ? 1 : 0, a.Deaths.Count);
        Assert.Equal(torn, arm.Transform.Parent == null);
        // A torn part also drops its link to the handler, so both signs have to change together.
        Assert.Equal(torn, arm.myHandler == null);
        Assert.Equal(torn ? 1 : 0, a.TornOff);
        if (dies) Assert.Contains(Trace.Lines, l => l.Contains("ragdoll_killed") && l.Contains("impact"));
    }

    /// <summary>
    /// Contacts between two parts of one body are ignored whatever the speed; 100 is far beyond
    /// both limits. Without that rule a limb swinging into the chest would kill.
    /// </summary>
    [Fact]
    public void Own_parts_hitting_each_other_never_kill()
    {
        using var a = new Arena();
        a.Point(RagdollPart.LowerArmLeft).OnContact(a.Point(RagdollPart.Chest).GetComponent<Collider>()!, 100f);
        Assert.True(a.Body.IsAlive);
    }

    /// <summary>
    /// The prop's own limit of 2.5 is strict too, and 2.6 is still below the general limit of 5, so
    /// a death here can only come from the prop rule.
    /// </summary>
    [Theory]
    [InlineData(2.5f, false, false)]
    [InlineData(2.6f, false, true)]
    [InlineData(2.6f, true, true)]
    public void A_prop_kills_only_above_its_breaking_speed(float speed, bool explodeAll, bool dies)
    {
        using var a = new Arena();
        var prop = new Entity("Crate").AddComponent<FakeProp>();
        prop.ExplodeAllBodyParts = explodeAll;
        var collider = prop.Entity.AddComponent<BoxCollider>();
        var head = a.Point(RagdollPart.Head);
        head.OnContact(collider, speed);
        Assert.Equal(!dies, a.Body.IsAlive);
        Assert.Equal(dies ? 1 : 0, prop.Exploded);
        Assert.Equal(dies ? 1 : 0, prop.Particles);
        Assert.Equal(dies, head.Transform.Parent == null);
        // An exploding kill tears every part off and asks the prop for a blast at each.
        Assert.Equal(explodeAll ? a.Body.RagDollBodyPoints.Count : dies ? 1 : 0, a.TornOff);
        Assert.Equal(explodeAll ? a.Body.RagDollBodyPoints.Count : 0, prop.PointExplosions);
        if (dies) Assert.Contains(Trace.Lines, l => l.Contains("ragdoll_killed") && l.Contains(explodeAll ? "explosion" : "prop"));
    }

    /// <summary>
    /// The first kill is plain and the second asks for an explosion, so a repeat that got past the
    /// alive check would show up as torn parts, a second death or a second trace line.
    /// </summary>
    [Fact]
    public void A_ragdoll_dies_once_and_turns_the_dead_colour()
    {
        using var a = new Arena();
        a.Body.RagdollKill(null, false, "hazard");
        a.Body.RagdollKill(null, true, "hazard");
        Assert.Single(a.Deaths);
        Assert.Single(Trace.Lines, l => l.Contains("ragdoll_killed"));
        Assert.Equal(0, a.TornOff); // the second, exploding kill did nothing
        Assert.All(a.Body.mySkinMeshs, r => Assert.All(r.Materials, m => Assert.Equal(DragRagdoll.DeadMaterial.Color, m.Color)));
        // Dead parts still shed on hard knocks.
        a.Point(RagdollPart.LowerLegRight).OnContact(a.Wall(), 9.5f);
        Assert.Equal(1, a.TornOff);
        Assert.Single(a.Deaths);
    }

    /// <summary>
    /// Damage is summed up to 100 and the share reached drives the skin colour: 50 gives a blend of
    /// 0.5 between the base and the damaged colour, and the next 50 kills with an explosion.
    /// </summary>
    [Fact]
    public void Damage_blends_the_skin_and_explodes_the_body_at_one_hundred()
    {
        using var a = new Arena();
        var skin = a.Body.mySkinMeshs[0];
        var start = a.Body.mySkinMeshsBaseColor[0][0];
        a.Body.AbsorbDamage(50f);
        var half = Color.Lerp(start, DragRagdoll.DamagedColour, 0.5f);
        Assert.Equal(half.R, skin.Materials[0].Color.R, 3);
        Assert.Equal(half.G, skin.Materials[0].Color.G, 3);
        Assert.True(a.Body.IsAlive);
        a.Body.AbsorbDamage(50f);
        Assert.False(a.Body.IsAlive);
        Assert.Equal(a.Body.RagDollBodyPoints.Count, a.TornOff);
        Assert.Contains(Trace.Lines, l => l.Contains("ragdoll_killed") && l.Contains("damage"));
        a.Body.AbsorbDamage(10f);
        // Damage after death is not added on top, so the total stays at 100 and no second death is
        // announced.
        Assert.Equal(100f, a.Body.damageTaken);
        Assert.Single(a.Deaths);
    }

    [Fact]
    public void Damage_without_set_up_says_so_once_and_changes_nothing()
    {
        using var a = new Arena();
        // The throttle is shared by the whole process, so its key is reset first; otherwise an
        // earlier report under the same key could swallow the one expected here.
        LogThrottle.Shared.Reset(RagDollHandler.InitializeFirstKey);
        a.Body.setupDamageOverTime = false;
        for (int i = 0; i < 20; i++) a.Body.AbsorbDamage(10f);
        Assert.Equal(0f, a.Body.damageTaken);
        Assert.True(a.Body.IsAlive);
        Assert.Single(a.F.Errors, e => e.Contains("Initialize First!"));
    }

    /// <summary>
    /// A joint takes one of four settings: not grabbed, this part grabbed, another part of the body
    /// grabbed, or dead. Each change is followed by two steps before the joint is read, so the new
    /// limits have been applied.
    /// </summary>
    [Fact]
    public void Joints_follow_what_is_held()
    {
        using var a = new Arena();
        var hand = a.Point(RagdollPart.LowerArmRight);
        var shin = a.Point(RagdollPart.LowerLegLeft);
        a.F.Step(2);
        Assert.Equal(hand.ConfigureJoint_NotGrabed.lowAngularXLimit.limit, hand.ConfigureJointComponent!.LowAngularXLimit.Limit);
        Assert.Equal(0f, hand.ConfigureJointComponent.SlerpDrive.PositionSpring);

        hand.OnBodyPointTouch();
        a.F.Step(2);
        Assert.True(a.Body.isGrabed);
        Assert.Equal(hand.ConfigureJoint_GrabedThis.lowAngularXLimit.limit, hand.ConfigureJointComponent.LowAngularXLimit.Limit);
        Assert.True(hand.ConfigureJointComponent.SlerpDrive.PositionSpring > 1000f);
        Assert.Equal(shin.ConfigureJoint_Grabed.highAngularXLimit.limit, shin.ConfigureJointComponent!.HighAngularXLimit.Limit);

        // The hand is still held when the body dies, so this also shows that the dead settings win
        // over the held ones and that the strong drive is switched off.
        a.Body.RagdollKill(null, false, "hazard");
        a.F.Step(2);
        Assert.Equal(hand.ConfigureJoint_Dead.lowAngularXLimit.limit, hand.ConfigureJointComponent.LowAngularXLimit.Limit);
        Assert.Equal(0f, hand.ConfigureJointComponent.SlerpDrive.PositionSpring);
    }

    [Fact]
    public void Released_in_the_air_it_stands_again_after_landing()
    {
        using var a = new Arena(new Vector3(0, 1.5f, 0));
        var chest = a.Point(RagdollPart.Chest);
        chest.OnBodyPointTouch();
        chest.OnBodyPointUnTouch();
        // Letting go doesn't end the grabbed state. It lasts through the fall and the reanimation,
        // and ends once the body stands on the ground again.
        Assert.True(a.Body.isGrabed);
        a.F.Step(40); // fallen and lying
        Assert.True(a.Body.IsReanimating);
        Assert.True(a.Body.isGrabed);
        a.F.Step(80);
        Assert.False(a.Body.isGrabed);
        Assert.True(a.Body.IsGrounded);
    }

    /// <summary>
    /// The rows fit a pin weight of 1 - pull / 2.5 that stops at 0.2: a pull of 1.25 gives 0.5,
    /// while 2.5 would give 0 and is raised to 0.2, as is 40.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1.25f, 0.5f)]
    [InlineData(2.5f, 0.2f)]
    [InlineData(40f, 0.2f)]
    public void An_active_ragdoll_goes_limp_with_the_pull(float pull, float pin)
    {
        using var a = new Arena(active: true);
        a.Point(RagdollPart.Head).OnPullBySpring(new Vector3(pull, 0, 0));
        Assert.Equal(pin, a.Body.activeRagdoll!.PinWeight, 4);
    }

    /// <summary>
    /// Of the four pulls, -2.5 is too weak and +9 points up, so neither counts. Then -3 fires both
    /// events and -4 only the continuous one, which gives 1 and 2.
    /// </summary>
    [Fact]
    public void Pull_events_fire_on_a_downward_pull_beyond_the_threshold()
    {
        using var a = new Arena();
        a.Body.usingPull = true;
        int first = 0, every = 0;
        a.Body.onPullFirst.AddListener(() => first++);
        a.Body.onPullContinuous.AddListener(() => every++);
        var head = a.Point(RagdollPart.Head);
        head.OnPullBySpring(new Vector3(0, -2.5f, 0));
        head.OnPullBySpring(new Vector3(0, 9f, 0));
        head.OnPullBySpring(new Vector3(0, -3f, 0));
        head.OnPullBySpring(new Vector3(0, -4f, 0));
        Assert.Equal(1, first);
        Assert.Equal(2, every);
    }

    [Fact]
    public void Flung_hard_into_a_wall_it_tears_and_dies()
    {
        using var a = new Arena(new Vector3(0, 0.3f, 0));
        var wall = new Entity("Wall");
        wall.Transform.Position = new Vector3(3, 1, 0);
        // The wall is centred at x = 3 and 0.5 thick, so its near face is at 2.75, the bound the
        // final position check uses.
        wall.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 4f, 4f);
        // The same velocity on each part sends the body off as a whole, so the damage comes from
        // the wall and not from the joints being wrenched at the start.
        foreach (var p in a.Body.RagDollBodyPoints) { p._rigidbody!.Velocity = new Vector3(25f, 2f, 3f); p._rigidbody.AngularVelocity = new Vector3(4f, 2f, 6f); }
        a.F.Step(40);
        Assert.False(a.Body.IsAlive);
        Assert.True(a.TornOff >= 1);
        a.F.Step(60);
        // Nothing torn off is flung through the wall or out of the world.
        foreach (var p in a.Body.RagDollBodyPoints)
            Assert.True(p.Transform.Position.X < 2.75f && p.Transform.Position.Y > 0f && p.Transform.Position.Length() < 6f,
                $"{p.Entity.Name} ended at {p.Transform.Position}");
        Assert.Single(a.Deaths);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Dropped_gently_it_lives_and_settles_without_buzzing_or_sinking(bool active)
    {
        using var a = new Arena(new Vector3(0, 0.2f, 0), active);
        // Long enough for the fall and the swaying to die out, so any speed left over is jitter
        // fed by the solver or the joint drives.
        a.F.Step(250);
        Assert.True(a.Body.IsAlive);
        Assert.Equal(0, a.TornOff);
        foreach (var p in a.Body.RagDollBodyPoints)
        {
            var rb = p._rigidbody!;
            Assert.True(float.IsFinite(rb.Position.X) && float.IsFinite(rb.Position.Y));
            Assert.True(rb.Position.Y > 0.02f, $"{p.Entity.Name} sank to {rb.Position.Y}");
            Assert.True(rb.Velocity.Length() < 0.5f, $"{p.Entity.Name} still moves at {rb.Velocity.Length()}");
        }
        // A body can lie still with its limbs pulled apart, so the joint gap is checked apart from
        // position and speed.
        Assert.True(a.Body.GetComponent<Ragdoll>()!.LargestJointGap() < 0.05f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Torn_off_parts_fall_where_they_were_and_stay_on_the_floor(bool explode)
    {
        using var a = new Arena(new Vector3(0, 0.2f, 0));
        a.F.Step(50);
        // Taken after 50 steps, once the body has dropped and come to rest, so the distances
        // measured later are due to the tearing and not the fall.
        var before = a.Body.RagDollBodyPoints.Select(p => p.Transform.Position).ToArray();
        a.Point(RagdollPart.LowerArmLeft).OnContact(a.Wall(), 9.5f);
        if (explode) a.Body.AbsorbDamage(100f);
        a.F.Step(100);
        for (int i = 0; i < before.Length; i++)
        {
            var now = a.Body.RagDollBodyPoints[i].Transform.Position;
            Assert.True(Vector3.Distance(before[i], now) < 1.5f, $"{a.Body.RagDollBodyPoints[i].Entity.Name} went from {before[i]} to {now}");
            Assert.True(now.Y > 0f, $"{a.Body.RagDollBodyPoints[i].Entity.Name} sank to {now.Y}");
        }
    }

    /// <summary>
    /// Plays the part of the touch input by hand: a spring joint on the arm, the touch call, a
    /// spring that follows the part's current value, a yank, then the release.
    /// </summary>
    [Fact]
    public void Held_on_a_stiff_hand_spring_and_let_go_it_stays_in_the_world()
    {
        using var a = new Arena(new Vector3(0, 0.2f, 0));
        var hand = a.Point(RagdollPart.LowerArmLeft);
        var grab = hand.Entity.AddComponent<SpringJoint>();
        // Turned off before the anchor is set, so the joint keeps the point given here, 1 m to the
        // side and 1.5 m above the arm.
        grab.AutoConfigureConnectedAnchor = false;
        grab.ConnectedAnchor = hand.Transform.Position + new Vector3(-1f, 1.5f, 0);
        grab.Spring = hand.GetFirstDragToucableSpringValue() * 4f;
        grab.Damper = 20f;
        hand.OnBodyPointTouch();
        for (int i = 0; i < 60; i++)
        {
            a.F.Step();
            grab.Spring = hand.GetCurrnetDragToucableSpringValue() * 4f;
        }
        // The sudden 2 m shift loads the spring heavily just before the release, the moment at
        // which stored energy could fling the body away.
        grab.ConnectedAnchor += new Vector3(-2f, 0, 0);
        a.F.Step(5);
        hand.OnBodyPointUnTouch();
        World.Current.Destroy(grab);
        // Checked after each step and not only at the end, since a burst of speed could pass and
        // leave the body in a harmless place.
        for (int i = 0; i < 10; i++)
        {
            a.F.Step();
            foreach (var p in a.Body.RagDollBodyPoints)
                Assert.True(p.Transform.Position.Length() < 8f && p._rigidbody!.Velocity.Length() < 40f,
                    $"step {i}: {p.Entity.Name} at {p.Transform.Position}, {p._rigidbody!.Velocity.Length()} m/s");
        }
    }

    /// <summary>
    /// No hand spring is attached, so only the held joint drives act on the body; after 150 steps
    /// they must hold it without shaking it or opening its joints.
    /// </summary>
    [Fact]
    public void A_held_part_at_full_drive_does_not_blow_up()
    {
        using var a = new Arena(new Vector3(0, 0.2f, 0));
        var hand = a.Point(RagdollPart.LowerArmLeft);
        hand.OnBodyPointTouch();
        a.F.Step(150);
        Assert.True(a.Body.IsAlive);
        foreach (var p in a.Body.RagDollBodyPoints)
            Assert.True(p._rigidbody!.Velocity.Length() < 2f, $"{p.Entity.Name} buzzes at {p._rigidbody.Velocity.Length()}");
        Assert.True(a.Body.GetComponent<Ragdoll>()!.LargestJointGap() < 0.05f);
    }
}
