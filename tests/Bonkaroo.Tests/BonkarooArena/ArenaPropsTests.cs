/*
 * Exercises the arena's props, among them pools, impact effects, barrels, buttons, glass, bumpers,
 * spinners and weapon groups, and checks what survives a scene load. Tests of a single component
 * build a bare World, make it current, add entities by hand and step frames so that start-up code
 * runs. Tests that need a real layout use ArenaFixture with a stored level number, which decides
 * which props and targets are present. Static state such as HitParticlesManager.instance and
 * WeaponToActivate carries over a load while ordinary scene objects are destroyed, so tests either
 * look objects up again afterwards or keep the old references to compare identity.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Tests.BonkarooArena;

public class ArenaPropsTests
{
    private static Entity Template(string name)
    {
        using (Templates.BuildScope()) return new Entity(name);
    }

    /// <summary>
    /// The size and templates are assigned after the component is added, so the pool has to make
    /// its copies later, during the first frame. Callers must step the world once before using
    /// ObjectPool.
    /// </summary>
    private static PoolHandler Pool(int size, params Entity[] templates)
    {
        var pool = new Entity("Pool").AddComponent<PoolHandler>();
        pool.MaxPoolSize = size;
        pool.TemplatesToPoolFrom.AddRange(templates);
        return pool;
    }

    private static bool[] Active(PoolHandler p) => p.ObjectPool.Select(e => e.ActiveSelf).ToArray();

    [Fact]
    public void A_pool_hands_out_its_copies_in_turn_and_recalls_them_all_at_the_wrap()
    {
        var w = new World(1);
        w.MakeCurrent();
        var pool = Pool(3, Template("Spark"));
        w.Frame(0.02f);
        Assert.Equal(new[] { "Spark (0)", "Spark (1)", "Spark (2)" }, pool.ObjectPool.Select(e => e.Name));
        Assert.Equal(new[] { false, false, false }, Active(pool));
        // An index of -1 means nothing has been handed out yet, so the first UsePool steps to 0.
        Assert.Equal(-1, pool.ObjectPoolIndex);

        var handed = new List<Entity>();
        for (int i = 0; i < 3; i++) handed.Add(pool.UsePool(new Vector3(i, 0, 0), Quaternion.Identity)!);
        Assert.Equal(pool.ObjectPool, handed);
        Assert.Equal(new[] { true, true, true }, Active(pool));
        pool.ObjectPool[2].Transform.SetParent(null, true); // a copy that wandered off

        // The fourth request steps from index 2 to 3, which equals the pool size, so it wraps to
        // 0. At the wrap all three copies are switched off and the stray one is put back under the
        // pool, and only then is copy 0 placed and switched on.
        Assert.Same(pool.ObjectPool[0], pool.UsePool(new Vector3(5, 0, 0), Quaternion.Identity));
        Assert.Equal(new[] { true, false, false }, Active(pool)); // all recalled, then 0 used again
        Assert.Same(pool.Transform, pool.ObjectPool[2].Transform.Parent);
        Assert.Equal(new Vector3(5, 0, 0), pool.ObjectPool[0].Transform.Position);

        pool.UsePool(Vector3.Zero, Quaternion.Identity);
        Assert.Equal(new[] { true, true, false }, Active(pool));
        Assert.Equal(1, pool.ObjectPoolIndex);
    }

    [Fact]
    public void Advancing_without_using_wraps_the_same_way()
    {
        var w = new World(1);
        w.MakeCurrent();
        var pool = Pool(3, Template("Dust"));
        w.Frame(0.02f);
        pool.UsePool(Vector3.Zero, Quaternion.Identity);
        // The argument is the index to step from. From 1 the next is 2, still inside a pool of
        // three, so nothing is recalled. From 2 it would be 3, so the call returns 0, resets the
        // pool's index and switches off the copy that was in use.
        Assert.Equal(2, pool.NextIndexInPool(1));
        Assert.True(pool.ObjectPool[0].ActiveSelf);
        Assert.Equal(0, pool.NextIndexInPool(2));
        Assert.Equal(0, pool.ObjectPoolIndex);
        Assert.False(pool.ObjectPool[0].ActiveSelf);
    }

    [Fact]
    public void Pools_built_from_the_same_list_may_pick_different_templates_but_each_uses_one()
    {
        var w = new World(5);
        w.MakeCurrent();
        var a = Template("A");
        var b = Template("B");
        // Sixteen pools give both templates ample chance to turn up: with an even pick, all of
        // them would agree about once in 32768 runs. The first letter of a copy's name tells which
        // template it came from, and it must be the same for both copies in a pool.
        var pools = Enumerable.Range(0, 16).Select(_ => Pool(2, a, b)).ToList();
        w.Frame(0.02f);
        var picked = pools.Select(p => p.ObjectPool[0].Name[..1]).ToList();
        Assert.Contains("A", picked);
        Assert.Contains("B", picked);
        Assert.All(pools, p => Assert.Equal(p.ObjectPool[0].Name[..1], p.ObjectPool[1].Name[..1]));
    }

    [Fact]
    public void An_impact_looks_along_its_normal_and_a_zero_normal_leaves_it_unturned()
    {
        using var arena = new ArenaFixture(storedLevel: 1);
        var m = HitParticlesManager.instance!;
        var pool = m.ImpactPools.ConcreteImpactPool!;
        // No normal is passed here, so there is no direction to turn towards and the copy keeps
        // the identity rotation. The next impact takes copy 1 and has to point its forward axis
        // up; a dot product above 0.999 allows about 2.5 degrees of error.
        m.ShowHitImpactOn_GroundConcrete(new Vector3(1, 0, 5));
        Assert.Equal(Quaternion.Identity, pool.ObjectPool[0].Transform.Rotation);
        Assert.Equal(new Vector3(1, 0, 5), pool.ObjectPool[0].Transform.Position);
        m.CreateImpactOnPointFromPool(pool, Vector3.Zero, new Vector3(0, 1, 0));
        Assert.True(Vector3.Dot(pool.ObjectPool[1].Transform.Forward, Vector3.UnitY) > 0.999f);
    }

    [Fact]
    public void The_impact_manager_outlives_every_load_and_each_arena_load_takes_it_over_recalled()
    {
        using var arena = new ArenaFixture(storedLevel: 1);
        var first = HitParticlesManager.instance!;
        var sparks = first.ImpactPools.SparksParticle!;
        // A snapshot of the copies, taken before any load, so the later comparison shows whether
        // the same entities were kept or new ones were made.
        var copies = sparks.ObjectPool.ToArray();
        first.ShowHitImpactOn_RagdollHIt(new Vector3(0, 1, 8));
        Assert.Equal(0, sparks.ObjectPoolIndex);
        Assert.True(copies[0].ActiveSelf);

        arena.Levels.ResetLevel();
        arena.Frames(2);
        Assert.Same(first, HitParticlesManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Equal(copies, sparks.ObjectPool); // the same copies, not new ones
        Assert.All(copies, c => Assert.False(c.ActiveSelf));
        Assert.Equal(-1, sparks.ObjectPoolIndex);

        // The menu load only has to leave the manager alive. Recalling the copies is checked after
        // an arena load, not here.
        SceneManager.LoadScene((int)SceneNames.MainMenu);
        arena.Frames(2);
        Assert.Same(first, HitParticlesManager.instance);
        Assert.False(first.IsDestroyed);

        // A manager that lost a pool is replaced by the next arena load, as every load used to do.
        arena.World.Destroy(sparks.Entity);
        // Lets the destruction take effect before the arena loads, so that the load finds a
        // manager with a pool missing. It then has to destroy that manager and build a complete
        // one, whose sparks pool holds 8 copies.
        arena.Frames(1);
        arena.Load();
        var second = HitParticlesManager.instance!;
        Assert.NotSame(first, second);
        Assert.True(first.IsDestroyed);
        Assert.Equal(8, second.ImpactPools.SparksParticle!.ObjectPool.Count);
        Assert.Empty(arena.Errors);
    }

    /// <summary>
    /// The third case asks for two loads in one frame. The retry would keep the ball pool, but the
    /// menu request that follows decides where the game goes, so the pool must still be released.
    /// </summary>
    public static TheoryData<string> LoadsAfterAShot => new() { "retry", "next level", "retry, then the menu in the same frame" };

    [Theory]
    [MemberData(nameof(LoadsAfterAShot))]
    public void A_reload_keeps_the_ball_pool_with_every_ball_back_and_other_loads_let_it_go(string load)
    {
        using var arena = new ArenaFixture(storedLevel: 1);
        var pool = arena.World.FindObjectOfType<BallsToShootManager>()!;
        var balls = pool.BallsToUsePool.ToArray();
        var oldHelper = arena.World.FindObjectOfType<CannonAnimHelper>()!;
        arena.TapAt(arena.Targets[0].Transform.Position + new Vector3(0, 1, 0));
        arena.Seconds(0.5f);
        // Makes sure a ball is really out when the load begins. Otherwise finding every ball back
        // afterwards would prove nothing.
        Assert.Contains(balls, b => b.ActiveSelf);

        switch (load)
        {
            case "retry": arena.Levels.ResetLevel(); break;
            case "next level": arena.Levels.LoadNextLevel(); break;
            default:
                arena.Levels.ResetLevel();
                SceneManager.LoadScene((int)SceneNames.MainMenu);
                break;
        }
        arena.Frames(2);

        if (load.Contains("menu"))
        {
            Assert.True(pool.IsDestroyed);
            Assert.All(balls, b => Assert.True(b.IsDestroyed));
            // Inactive objects are included so that a pool left behind but switched off would
            // still be found.
            Assert.Null(arena.World.FindObjectOfType<BallsToShootManager>(includeInactive: true));
            return;
        }
        Assert.True(oldHelper.IsDestroyed);
        var helper = arena.World.FindObjectOfType<CannonAnimHelper>()!;
        Assert.Same(pool, helper.BallsToShootManager);
        Assert.Equal(balls, pool.BallsToUsePool);
        Assert.All(balls, b => Assert.False(b.ActiveSelf));
        // Each ball remembers the cannon helper that fired it. The old helper is now destroyed, so
        // the reference must be cleared, and the next shot sets it to the new helper, as checked
        // at the end.
        Assert.All(balls, b => Assert.Null(b.GetComponent<BallDetector>()!.cannonAnimHelper));
        Assert.Equal(-1, pool.BallsToUsePoolIndex);
        // The pattern fails both when the pool has no parent and when its parent has been
        // destroyed, so it accepts only a living parent.
        Assert.False(pool.Transform.Parent is not { Entity.IsDestroyed: false }, "the pool is back under the new cannon");

        // The kept pool shoots for the new cannon, and the balls do not come back on a stale return timer.
        arena.TapAt(arena.Targets[0].Transform.Position + new Vector3(0, 1, 0));
        arena.Seconds(0.5f);
        var fired = balls.Where(b => b.ActiveSelf).ToArray();
        Assert.NotEmpty(fired);
        Assert.All(fired, b => Assert.Same(helper, b.GetComponent<BallDetector>()!.cannonAnimHelper));
        Assert.Empty(arena.Errors);
    }

    [Fact]
    public void A_barrel_kills_its_living_ragdolls_as_explosive_and_only_pushes_the_dead_one()
    {
        using var a = new ArenaFixture(storedLevel: 4); // three listed round the barrel, one apart
        var barrel = a.World.FindObjectOfType<Explosive>()!;
        var listed = barrel.RagdollsToExplode;
        var outsider = a.Targets.Single(t => !listed.Contains(t));
        var sparks = HitParticlesManager.instance!.ImpactPools.SparksParticle!;

        // Killing one of the three listed ragdolls beforehand leaves two for the blast to kill,
        // which is why the score and the kill trace both end at 2. The dead one is still needed to
        // show that it gets pushed.
        Assert.True(listed[0].ragdollbodyparts[1].RagdollIsHit()); // already dead before the blast, not reported
        a.Frames(1);
        var hip = listed[0].HipBoneForExplosiveRagdoll!;
        var before = hip.Velocity;

        barrel.ExplodeObject();
        Assert.Equal(2, a.GM.GameplayDatas.CurrentScore);
        Assert.All(listed, r => Assert.True(r.Dead));
        Assert.False(outsider.Dead); // inside the radius but not on the list
        Assert.False(outsider.LookModeStarted); // explosive kills turn no heads
        Assert.Equal(-1, sparks.ObjectPoolIndex);
        Assert.False(barrel.Entity.ActiveSelf);
        Assert.False(barrel.Barrelcollider!.Enabled);
        Assert.True(barrel.ExplosionFX!.ActiveInHierarchy);
        // The effect is detached because the barrel switches itself off, and a child of an
        // inactive entity would not be active in the hierarchy.
        Assert.Null(barrel.ExplosionFX.Transform.Parent);
        Assert.True((hip.Velocity - before).Length() > 1f);

        // A second blast must change nothing: the barrel is used up, so neither the score nor the
        // kill count moves.
        barrel.ExplodeObject();
        Assert.Equal(2, a.GM.GameplayDatas.CurrentScore);
        Assert.Equal(2, a.TraceCount("kill"));
    }

    [Fact]
    public void A_tied_prop_kills_its_ragdoll_once_and_is_used_up_by_its_first_hit()
    {
        using var a = new ArenaFixture(storedLevel: 6); // three on a bench under hanging props
        var props = a.World.FindObjectsOfType<EnviromentObjectHitScript>();
        Assert.Equal(3, props.Count);

        var first = props[0];
        // The return value tells whether this hit killed the ragdoll, not whether the prop was
        // struck. The first call returns true, and the repeat below returns false because the prop
        // is used up.
        Assert.True(first.OnEnviromentObjectHit());
        Assert.True(first.ConnectedRagdollData!.Dead);
        Assert.True(first.VfxToShow!.ActiveInHierarchy);
        Assert.Null(first.VfxToShow.Transform.Parent);
        Assert.True(first.Entity.ActiveSelf); // not hidden: it falls
        Assert.False(first.OnEnviromentObjectHit());

        var second = props[1];
        // The ragdoll is killed directly first, so the prop's own hit has nobody left to kill. It
        // still counts as used and, with HideAfterUse set, disappears, unlike the first prop.
        second.ConnectedRagdollData!.RagdollIsHit(null);
        second.HideAfterUse = true;
        Assert.False(second.OnEnviromentObjectHit()); // already dead: no kill, but the prop is spent
        Assert.True(second.IsUsed);
        Assert.False(second.Entity.ActiveSelf);
    }

    [Fact]
    public void A_button_is_pressed_once_by_a_projectile_entering_it()
    {
        var w = new World(1);
        w.MakeCurrent();
        var e = new Entity("Button");
        var trigger = e.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(2, 2, 2);
        trigger.IsTrigger = true;
        var press = e.AddComponent<ClipPlayer>();
        press.Clip = new Bonkaroo.Engine.Animation.AnimationClip("Press", 0.5f);
        // The clip must not start by itself, or finding it playing later would not prove that the
        // button was pressed.
        press.PlayAutomatically = false;
        var button = e.AddComponent<Button3D>();
        button.OnTriggedAnimations.Add(press);
        int actions = 0;
        button.OnTriggedActions.AddListener(() => actions++);

        // Makes a body that already overlaps the trigger, whose half size is 1 while the body sits
        // 0.2 from its centre. The two bodies differ only in the BallDetector, so that component
        // alone decides whether the button reacts.
        Entity Ball(string name, bool projectile)
        {
            var b = new Entity(name);
            b.Transform.Position = new Vector3(0, 0, 0.2f);
            b.AddComponent<SphereCollider>().Radius = 0.2f;
            b.AddComponent<Rigidbody>().UseGravity = false;
            if (projectile) b.AddComponent<BallDetector>();
            return b;
        }

        Ball("Pebble", projectile: false);
        for (int i = 0; i < 3; i++) w.Frame(0.02f);
        Assert.False(button.IsUsed);

        Ball("Cannon Ball", projectile: true);
        for (int i = 0; i < 3; i++) w.Frame(0.02f);
        Assert.True(button.IsUsed);
        Assert.True(press.IsPlaying);
        Assert.Equal(1, actions);

        button.UseButton3D();
        Assert.Equal(1, actions);
    }

    [Fact]
    public void The_levels_button_sets_off_its_barrel()
    {
        using var a = new ArenaFixture(storedLevel: 8);
        var button = a.World.FindObjectOfType<Button3D>()!;
        var barrel = a.World.FindObjectOfType<Explosive>()!;
        // No frame runs before the checks, so the barrel goes off inside this call. The targets
        // are all alive at this point, and the score therefore equals the number on the barrel's
        // list.
        button.UseButton3D();
        Assert.True(barrel.IsUsed);
        Assert.Equal(barrel.RagdollsToExplode.Count, a.GM.GameplayDatas.CurrentScore);
    }

    [Fact]
    public void Heavy_things_dropped_on_living_targets_kill_them_through_their_hit_boxes()
    {
        using var a = new ArenaFixture(storedLevel: 13); // a button lets boulders roll off the cliff
        a.World.FindObjectOfType<Button3D>()!.UseButton3D();
        a.Seconds(0.9f); // the win reloads the level a second after the last of the three
        // Height separates the targets: three stand below 1 in the boulders' path, and one is
        // higher up and must survive. Both checks depend on the layout of this level.
        var below = a.Targets.Where(t => t.Transform.Position.Y < 1f).ToList();
        Assert.Equal(3, below.Count);
        Assert.All(below, t => Assert.True(t.Dead));
        Assert.Equal(3, a.GM.GameplayDatas.CurrentScore);
        Assert.False(a.Targets.Single(t => t.Transform.Position.Y > 1f).Dead);
    }

    [Fact]
    public void Glass_shatters_when_a_moving_body_strikes_it_and_not_before()
    {
        using var a = new ArenaFixture(storedLevel: 5); // three behind a pane
        var glass = a.World.FindObjectOfType<BreakableGlass>()!;
        a.Seconds(1f);
        Assert.False(glass.IsBroken); // targets and stage touching it do not break it

        var ball = new Entity("Ball");
        ball.Transform.Position = glass.Transform.Position + new Vector3(0, 0, -1.2f);
        ball.AddComponent<SphereCollider>().Radius = 0.2f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.Mass = 0.25f;
        rb.UseGravity = false;
        // At 12 units a second the ball moves 0.24 in each 0.02 s frame. Continuous detection
        // keeps it from stepping past a thin pane between two frames. It starts 1.2 away, so ten
        // frames, or 2.4 units, are enough to reach the glass.
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        a.Frames(1);
        rb.Velocity = new Vector3(0, 0, 12f);
        a.Frames(10);

        Assert.True(glass.IsBroken);
        Assert.False(glass.Entity.ActiveSelf);
        // The shards have to stay visible although the pane itself has just been switched off.
        Assert.True(glass.ShardsFX!.ActiveInHierarchy);
        Assert.Equal("Glass", glass.Entity.Tag);
    }

    /// <summary>
    /// The comparison includes the threshold: 20 plays both the animation and the sound, and
    /// anything just under it plays neither.
    /// </summary>
    [Theory]
    [InlineData(20f, true)]      // exactly the threshold plays
    [InlineData(19.999f, false)]
    public void A_bumper_plays_from_its_threshold_on(float impulse, bool plays)
    {
        using var a = new ArenaFixture(storedLevel: 7);
        var bumper = a.World.FindObjectOfType<Bumper>()!;
        bumper.OnBump(impulse);
        Assert.Equal(plays, bumper.myAnimation!.IsPlaying);
        Assert.Equal(plays, bumper.myAudioSource!.IsPlaying);
    }

    /// <summary>
    /// The blade turns 3 degrees a frame over ten frames, which makes 30. With scaling asked for, a
    /// time scale of 0.5 halves that to 15 and a scale of 0 stops it; without it the time scale is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 30f)] // real time: turns even while the game is frozen
    [InlineData(true, 0f, 0f)]
    [InlineData(true, 0.5f, 15f)]
    public void A_spinner_steps_per_frame_scaled_by_the_time_scale_only_when_asked(bool scaled, float timeScale, float degrees)
    {
        var w = new World(1);
        w.MakeCurrent();
        var spun = new Entity("Blade");
        var spinner = new Entity("Spinner").AddComponent<AutoRotater_Bonkaroo>();
        spinner.RotateObjcets.Add(new AutoRotaterData { ObjectToSpin = spun, ObjectSpinSpeed = new Vector3(0, 3f, 0), ScaledTime = scaled });
        // One frame passes before the starting rotation is taken, so that start-up and its first
        // turn are left out of the measured angle.
        w.Frame(0.02f);
        var start = spun.Transform.Rotation;
        Time.TimeScale = timeScale;
        for (int i = 0; i < 5; i++) w.Frame(0.02f);
        for (int i = 0; i < 5; i++) w.Frame(0.05f); // the step does not depend on the frame's length
        Assert.Equal(degrees, RagdollData.AngleBetween(start, spun.Transform.Rotation), 2);
    }

    [Fact]
    public void Exactly_the_chosen_weapon_group_is_on_and_stays_on_across_reloads()
    {
        using var a = new ArenaFixture(storedLevel: 1);
        var selector = a.World.FindObjectOfType<WeaponSelectorHandler>()!;
        Assert.Equal(0, selector.ActivatedWeaponIs);
        Assert.All(selector.WeaponsSelectionDatas[0].WeaponData, e => Assert.True(e.ActiveSelf));
        Assert.All(selector.WeaponsSelectionDatas.Skip(1).SelectMany(d => d.WeaponData), e => Assert.False(e.ActiveSelf));

        // The choice is static and has to be set before the reload, because the new scene's
        // selector reads it when it starts. The old selector is gone after that, so it is looked
        // up again. Reading the choice does not reset it, as the last line checks.
        WeaponSelectorHandler.WeaponToActivate = 3;
        a.Levels.ResetLevel();
        a.Frames(2);
        selector = a.World.FindObjectOfType<WeaponSelectorHandler>()!;
        Assert.Equal(3, selector.ActivatedWeaponIs);
        for (int i = 0; i < selector.WeaponsSelectionDatas.Count; i++)
            Assert.All(selector.WeaponsSelectionDatas[i].WeaponData, e => Assert.Equal(i == 3, e.ActiveSelf));
        Assert.Equal(3, WeaponSelectorHandler.WeaponToActivate);
    }

    [Fact]
    public void A_weapon_selector_switches_off_every_other_group_whatever_the_scene_had_on()
    {
        var w = new World(1);
        w.MakeCurrent();
        var handler = new Entity("Selector").AddComponent<WeaponSelectorHandler>();
        var groups = Enumerable.Range(0, 3).Select(i => new[] { new Entity($"G{i}a"), new Entity($"G{i}b") }).ToList();
        foreach (var g in groups) handler.WeaponsSelectionDatas.Add(new WeaponSelectorData { WeaponData = g.ToList() });
        // One member of the chosen group starts off while the other groups start on, so the
        // selector has to switch entities in both directions. Leaving the chosen group as it was
        // found would fail here.
        groups[1][1].SetActive(false);
        WeaponSelectorHandler.SetWeaponToUse(1);
        w.Frame(0.02f);
        for (int i = 0; i < 3; i++)
            Assert.All(groups[i], e => Assert.Equal(i == 1, e.ActiveSelf));
    }
}
