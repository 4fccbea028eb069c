/*
 * Checks four weapon arms, the projectiles they fire and their sounds against tables of expected
 * names, times and sizes. Arm tests look up an ArmCase by key, build the arm, set its trigger and
 * step frames of 0.02 s, while an ArmCalls component on the root logs the clip events that arrive.
 * Projectile tests build under a parent entity and share AssertVisual and AssertTrail for
 * hierarchy, size and particle settings. Sound tests read the samples of the clips in the Sounds
 * table. Each test that builds entities opens its TestWorld first and disposes it at the end.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Particles;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>
/// The banana, bee, bomb and music arms and what they fire, checked for what the weapons' logic wires to by name:
/// triggers, states, clip events and their times, the launch point, the held piece hidden at the release, and the
/// named pieces of each projectile.
/// </summary>
public class ThrownWeaponModelTests
{
    /// <summary>One arm: how to build it and what its logic expects of it.</summary>
    public sealed record ArmCase(
        Func<(Entity Root, Animator Animator, Transform Start)> Build, AnimatorController Controller,
        string Trigger, string IdleState, string ShotState, string IdleEvent, string ShotEvent,
        float ShotLength, float ShotTime, float AgainFrom, string? HeldPath, float RepeatEvery);

    /// <summary>
    /// Build is a delegate so that the arm is made inside the test's own TestWorld, not when this
    /// table is filled. HeldPath is null for bee and music, so only banana and bomb can run the
    /// held-piece test. RepeatEvery is the gap in seconds between trigger pulls in the firing test.
    /// </summary>
    private static readonly Dictionary<string, ArmCase> Arms = new()
    {
        ["banana"] = new(() => { var a = BananaArmModel.Build(null, Vector3.Zero); return (a.Root, a.Animator, a.BananaStartPos); },
            BananaArmModel.Controller, "Shoot", "Idle", "Shoot", "IdleBanana", "ShootBanana",
            BananaArmModel.ShootLength, BananaArmModel.ShootTime, BananaArmModel.ShootAgainFrom, BananaArmModel.HeldBananaPath, 0.3f),
        ["bee"] = new(() => { var a = BeeArmModel.Build(null, Vector3.Zero); return (a.Root, a.Animator, a.BeeStartPos); },
            BeeArmModel.Controller, "Shoot", "Idle", "Shoot", "IdleBee", "ShootBee",
            BeeArmModel.ShootLength, BeeArmModel.ShootTime, BeeArmModel.ShootAgainFrom, null, 1f / 15f),
        ["bomb"] = new(() => { var a = BombArmModel.Build(null, Vector3.Zero); return (a.Root, a.Animator, a.BombStartPos); },
            BombArmModel.Controller, "Throw", "Idle", "Throw", "IdleHand", "ShootBomb",
            BombArmModel.ThrowLength, BombArmModel.ShootTime, BombArmModel.ThrowAgainFrom, BombArmModel.HeldBombPath, 0.3f),
        ["music"] = new(() => { var a = MusicArmModel.Build(null, Vector3.Zero); return (a.Root, a.Animator, a.MusicStartPos); },
            MusicArmModel.Controller, "Shoot", "Idle", "Shoot", "IdleMusic", "ShootMusic",
            MusicArmModel.ShootLength, MusicArmModel.ShootTime, MusicArmModel.ShootAgainFrom, null, 0.22f),
    };

    /// <summary>
    /// Hands the theories only the keys; each test looks the case up again in Arms. An arm added to
    /// the table is picked up by every theory that uses this property.
    /// </summary>
    public static TheoryData<string> ArmNames => new(Arms.Keys);

    /// <summary>
    /// Reads the controller alone, so no arm is built and no world is needed. A failure here points
    /// at the animation data, while the firing test below shows whether the same data works when
    /// stepped.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmNames))]
    public void The_controller_has_the_trigger_the_states_and_the_events_at_their_times(string arm)
    {
        var c = Arms[arm];
        var controller = c.Controller;
        Assert.Contains(controller.Parameters, p => p.Name == c.Trigger && p.Type == AnimatorParameterType.Trigger);

        var idle = controller.FindState(c.IdleState);
        var shot = controller.FindState(c.ShotState);
        Assert.NotNull(idle);
        Assert.NotNull(shot);
        Assert.Same(idle, controller.DefaultState);
        Assert.True(idle!.Clip!.Loop);
        Assert.False(shot!.Clip!.Loop);
        Assert.Equal(c.ShotLength, shot.Clip.Length, 3);

        // Single also rules out a second event on the clip, which would call the weapon's logic
        // twice per loop. The idle event must sit at exactly 0, so it arrives as soon as the state
        // starts.
        var idleEvent = Assert.Single(idle.Clip.Events);
        Assert.Equal((c.IdleEvent, 0f), (idleEvent.FunctionName, idleEvent.Time));
        var shotEvent = Assert.Single(shot.Clip.Events);
        Assert.Equal(c.ShotEvent, shotEvent.FunctionName);
        Assert.Equal(c.ShotTime, shotEvent.Time, 3);

        // Idle to the shot at once on the trigger, the shot again from its repeat point, and home when it ends.
        Assert.Contains(idle.Transitions, t => t.Destination == shot && t.Conditions.Any(k => k.Parameter == c.Trigger) && !t.HasExitTime);
        // AgainFrom is compared directly with ExitTime, so both must be in the same unit. The
        // condition and the exit time have to be on one transition: without the exit time, a
        // second pull could restart the shot before its event.
        Assert.Contains(shot.Transitions, t => t.Destination == shot && t.Conditions.Any(k => k.Parameter == c.Trigger)
            && t.HasExitTime && MathF.Abs(t.ExitTime - c.AgainFrom) < 1e-4f);
        // No condition at all, so the arm returns to idle without being asked; an exit time of
        // 0.99 or later lets the shot clip play out first.
        Assert.Contains(shot.Transitions, t => t.Destination == idle && t.Conditions.Count == 0 && t.HasExitTime && t.ExitTime >= 0.99f);
    }

    /// <summary>
    /// Runs one arm through rest, a single shot and a second of repeated fire. The event log is
    /// never cleared, so later counts include the earlier shot.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmNames))]
    public void Firing_plays_the_shot_once_per_pull_and_its_events_reach_the_root(string arm)
    {
        using var tw = new TestWorld();
        var c = Arms[arm];
        var (root, animator, _) = c.Build();
        var calls = root.AddComponent<ArmCalls>();

        tw.Frames(2, 0.02f);
        Assert.True(animator.IsInState(c.IdleState));
        Assert.Equal(1, calls.Count(c.IdleEvent));

        animator.SetTrigger(c.Trigger);
        tw.Frames(1, 0.02f);
        Assert.Equal(c.ShotState, animator.GetCurrentStateName());
        // The count starts after the frame that entered the shot state, and a step is counted only
        // while the event is still missing. An event on the fifth step gives frames = 5, or 0.10
        // s, which must not exceed ShotTime by more than about one frame. The limit of 50 steps
        // ends the loop if the event never comes.
        int frames = 0;
        while (calls.Count(c.ShotEvent) == 0 && frames++ < 50) tw.Frames(1, 0.02f);
        Assert.Equal(1, calls.Count(c.ShotEvent));
        Assert.InRange(frames * 0.02f, 0f, c.ShotTime + 0.021f); // the event comes at its time, not at the clip's end
        Assert.True(animator.IsInState(c.ShotState));

        // Steps the whole shot plus ten spare frames, about 35 for a clip of 0.5 s, so the return
        // to idle has finished. The count must still be one, as a single trigger may not fire
        // twice.
        tw.Frames((int)MathF.Ceiling(c.ShotLength / 0.02f) + 10, 0.02f);
        Assert.True(animator.IsInState(c.IdleState));
        Assert.Equal(1, calls.Count(c.ShotEvent));
        Assert.DoesNotContain(tw.LogLines, l => l.Text.Contains("receiver"));

        // Held down (or tapped fast) for a second at the weapon's own pace: every pull is a shot.
        float clock = 0f, next = 0f;
        int pulls = 0;
        // The 1e-4 margins keep rounding in the summed clock from adding a frame or delaying a
        // pull.
        while (clock < 1f - 1e-4f)
        {
            // The next pull is counted from the schedule, not from the frame it landed on, so the
            // pace does not drift. At 1/15 s the bee is pulled at 0, 0.08, 0.14 and 0.20 s, giving
            // 15 pulls in the second; a gap of 0.3 s gives 4 and 0.22 s gives 5.
            if (clock >= next - 1e-4f) { animator.SetTrigger(c.Trigger); pulls++; next += c.RepeatEvery; }
            tw.Frames(1, 0.02f);
            clock += 0.02f;
        }
        // The last pull may come just before the second is up, so 0.4 s more lets its event arrive
        // before counting. The 1 in the sum below is the single shot fired earlier.
        tw.Frames(20, 0.02f);
        Assert.Equal(1 + pulls, calls.Count(c.ShotEvent));
    }

    /// <summary>
    /// A projectile starts from this point, so recoil must not shift or turn it. The test checks
    /// the hierarchy first, then compares positions while the shot plays.
    /// </summary>
    [Theory]
    [MemberData(nameof(ArmNames))]
    public void The_launch_point_is_off_the_animated_child_and_holds_still_through_the_shot(string arm)
    {
        using var tw = new TestWorld();
        var c = Arms[arm];
        var (root, animator, start) = c.Build();
        var recoil = root.Transform.Find("Recoil");
        Assert.NotNull(recoil);
        // Climbs from the launch point through all its ancestors; meeting the recoil node anywhere
        // would mean the animation carries the point along.
        for (var t = start; t != null; t = t.Parent) Assert.NotSame(recoil, t);
        Assert.Same(root.Transform, start.Parent);
        Assert.True(Vector3.Dot(start.Forward, root.Transform.Forward) > 0.999f);
        Assert.True(start.LocalPosition.Z > 0.15f, "the launch point is in front of the hand");

        Assert.All(root.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.ReceiveShadows));

        tw.Frames(2, 0.02f);
        var rest = start.Position;
        // Measured one unit ahead of the node, so a recoil that only rotates counts as movement
        // too.
        var handAtRest = recoil!.Position + recoil.Forward;
        animator.SetTrigger(c.Trigger);
        float moved = 0f;
        for (int i = 0; i < 6; i++)
        {
            tw.Frames(1, 0.02f);
            // Exact equality is intended: nothing in the shot may write to this transform or its
            // parent. The hand's largest offset is kept alongside, so the test cannot pass merely
            // because no animation ran.
            Assert.Equal(rest, start.Position);
            moved = MathF.Max(moved, Vector3.Distance(handAtRest, recoil.Position + recoil.Forward));
        }
        Assert.True(moved > 0.01f, "the shot moves the hand");
    }

    /// <summary>
    /// Lists only the arms whose HeldPath is set, which the null-forgiving lookup below relies on.
    /// </summary>
    [Theory]
    [InlineData("banana")]
    [InlineData("bomb")]
    public void The_held_piece_vanishes_at_the_release_and_is_back_by_the_end(string arm)
    {
        using var tw = new TestWorld();
        var c = Arms[arm];
        var (root, animator, _) = c.Build();
        var calls = root.AddComponent<ArmCalls>();
        var held = root.Transform.Find(c.HeldPath!);
        Assert.NotNull(held);
        tw.Frames(2, 0.02f);
        // Remembered before the throw, because the piece must come back at this size and not
        // merely become visible.
        float restScale = held!.LocalScale.X;
        Assert.True(restScale > 0.5f);

        animator.SetTrigger(c.Trigger);
        while (calls.Count(c.ShotEvent) == 0) tw.Frames(1, 0.02f);
        tw.Frames(1, 0.02f);
        // The clip may hide the piece in either of two ways, by switching its entity off or by
        // shrinking it to almost nothing. Both must be undone by the time the arm is idle again.
        Assert.True(!held.Entity.ActiveInHierarchy || held.LocalScale.X < 0.05f, "gone once thrown");

        tw.Frames((int)MathF.Ceiling(c.ShotLength / 0.02f) + 10, 0.02f);
        Assert.True(animator.IsInState(c.IdleState));
        Assert.True(held.Entity.ActiveInHierarchy);
        Assert.Equal(restScale, held.LocalScale.X, 3);
    }

    /// <summary>
    /// Builds all four projectiles under one parent and follows the references each builder
    /// returns, so a reference left pointing outside the parent fails.
    /// </summary>
    [Fact]
    public void Each_projectile_builder_gives_its_named_pieces_under_the_parent()
    {
        using var tw = new TestWorld();
        var parent = new Entity("Pool").Transform;

        var banana = BananaModels.BuildProjectile(parent);
        AssertVisual(parent, banana.Gfx);
        AssertTrail(parent, banana.Trail);

        var bee = BeeModels.BuildProjectile(parent);
        AssertVisual(parent, bee.BeeGfxObject);
        AssertTrail(parent, bee.Trail);

        var bomb = BombModels.BuildProjectile(parent);
        AssertVisual(parent, bomb.Spinner);
        AssertTrail(parent, bomb.Trail);
        // The two blasts must be separate entities, since switching one on would otherwise show
        // the other as well.
        Assert.NotSame(bomb.ImpactEffect, bomb.ImpactEffectOnDeath);
        foreach (var blast in new[] { bomb.ImpactEffect, bomb.ImpactEffectOnDeath })
        {
            Assert.True(IsUnder(blast.Transform, parent));
            Assert.False(blast.ActiveSelf, $"{blast.Name} waits switched off");
            Assert.NotEmpty(blast.GetComponentsInChildren<ParticleSystem>(true));
        }
        Assert.NotSame(bomb.Spinner, bomb.ImpactEffect);

        var music = MusicModels.BuildProjectile(parent);
        AssertVisual(parent, music.MusicGfxObject);
        AssertTrail(parent, music.Trail);
        Assert.True(music.MusicTypeColor.Count >= 4);
        // The note and burst lists run in parallel: index i in one belongs to index i in the
        // other, so an entry added to one needs its partner at the same place.
        Assert.Equal(music.MusicTypeColor.Count, music.MusicImpactColors.Count);
        Assert.Equal(music.MusicTypeColor.Count, music.MusicTypeColor.Distinct().Count());
        Assert.All(music.MusicTypeColor, n => Assert.Same(music.MusicGfxObject.Transform, n.Transform.Parent));
        Assert.All(music.MusicImpactColors, b => Assert.Same(music.MusicImpactBase.Transform, b.Transform.Parent));
        // Exactly one note is visible from the start; with none, the AssertVisual call above would
        // find no active renderer.
        Assert.Single(music.MusicTypeColor, n => n.ActiveSelf);
        Assert.False(music.MusicImpactBase.ActiveSelf);
        // Each burst is the colour of the note in the same place in the list (nearer it than any other note's).
        var inks = music.MusicTypeColor.Select(n => n.GetComponentsInChildren<MeshRenderer>(true).First().SharedMaterial!.Color).ToArray();
        var random = new RandomSource(1);
        for (int i = 0; i < inks.Length; i++)
        {
            var burst = music.MusicImpactColors[i].GetComponent<ParticleSystem>()!;
            // A start colour can be a range, so eight picks are tried with a fixed seed that makes
            // every run the same. IndexOf returns the first match, so two notes of equal colour
            // would fail at the later one.
            for (int k = 0; k < 8; k++)
            {
                var c = burst.StartColor.Pick(random);
                Assert.Equal(i, Array.IndexOf(inks, inks.MinBy(ink => Distance(ink, c))));
            }
        }
        // Together with the loop above this holds the list at four notes: a fifth would have to
        // share a colour and would fail its index check.
        Assert.Equal(4, music.MusicTypeColor.Select(n => n.GetComponentsInChildren<MeshRenderer>(true).First().SharedMaterial!.Color).Distinct().Count());
    }

    [Fact]
    public void Switching_an_impact_on_plays_it_again_each_time()
    {
        using var tw = new TestWorld();
        var parent = new Entity("Pool").Transform;
        var bomb = BombModels.BuildProjectile(parent);
        var music = MusicModels.BuildProjectile(parent);
        tw.Frames(2, 0.02f);

        foreach (var effect in new[] { bomb.ImpactEffect, bomb.ImpactEffectOnDeath, music.MusicImpactBase })
        {
            // The second round is the real check, as an effect that plays only on its first
            // activation passes round one.
            for (int round = 0; round < 2; round++)
            {
                effect.SetActive(true);
                tw.Frames(3, 0.02f);
                Assert.Contains(effect.GetComponentsInChildren<ParticleSystem>(false), p => p.ParticleCount > 0);
                // Waits about twice the blast length before switching off; the cast applies before
                // the doubling, so 0.5 s would give 25 and then 50 frames.
                tw.Frames((int)(BombModels.BlastLength / 0.02f) * 2, 0.02f);
                effect.SetActive(false);
            }
        }
    }

    /// <summary>
    /// No trigger or script call is made, only frames. Four different rotations out of six are
    /// enough, because a flap may pass through the same angle twice.
    /// </summary>
    [Fact]
    public void The_bees_wings_flap_on_their_own()
    {
        using var tw = new TestWorld();
        var bee = BeeModels.BuildProjectile(new Entity("Pool").Transform);
        var hinge = bee.BeeGfxObject.Transform.Find("Wing Hinge L")!;
        var seen = new HashSet<Quaternion>();
        for (int i = 0; i < 6; i++)
        {
            tw.Frames(1, 0.02f);
            seen.Add(hinge.LocalRotation);
        }
        Assert.True(seen.Count >= 4);
    }

    /// <summary>
    /// Evaluated on each access, so it does not matter that Sounds is declared, and therefore
    /// initialised, after it.
    /// </summary>
    public static TheoryData<string> SoundNames => new(Sounds.Keys);

    /// <summary>
    /// Delegates rather than clips, so the theory can ask twice and check that both calls return
    /// the same instance.
    /// </summary>
    private static readonly Dictionary<string, Func<AudioClip>> Sounds = new()
    {
        ["banana fire"] = () => BananaSounds.Fire,
        ["banana splat"] = () => BananaSounds.Splat,
        ["bee fire"] = () => BeeSounds.Fire,
        ["bee sting"] = () => BeeSounds.Sting,
        ["bomb fire"] = () => BombSounds.Fire,
        ["bomb explosion"] = () => BombSounds.Explosion,
        ["music fire"] = () => MusicSounds.Fire,
        ["music hit"] = () => MusicSounds.Hit,
    };

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Sounds_are_short_loud_enough_and_start_and_end_silent(string name)
    {
        var clip = Sounds[name]();
        Assert.Same(clip, Sounds[name]()); // made once
        Assert.Equal(22050, clip.SampleRate);
        Assert.InRange(clip.Length, 0.05f, 1.2f);
        // The lower bound rejects a clip too faint to hear in play, and the upper one keeps the
        // peak below full scale.
        Assert.InRange(clip.Peak, 0.4f, 0.95f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, "no click at either end");
    }

    [Fact]
    public void The_bee_buzz_is_short_enough_for_fifteen_a_second_and_the_toots_differ()
    {
        // The limit is about 0.087 s against a shot every 0.067 s, so one buzz overlaps the next
        // by 0.02 s at most.
        Assert.True(BeeSounds.Fire.Length <= 1f / 15f + 0.02f);
        var toots = MusicSounds.FireVariants;
        Assert.True(toots.Count >= 4);
        Assert.Equal(toots.Count, toots.Select(t => t.Id).Distinct().Count());
        Assert.Same(MusicSounds.Fire, toots[0]);
        // Different notes: the clips' zero crossings come at different rates.
        var rates = toots.Select(ZeroCrossings).ToArray();
        Assert.Equal(rates.Length, rates.Distinct().Count());
    }

    /// <summary>
    /// Counts sign changes over the whole clip, not per second. Zero counts as positive, so the
    /// samples 1, 0, -1 give one crossing.
    /// </summary>
    private static int ZeroCrossings(AudioClip clip)
    {
        int n = 0;
        var s = clip.Samples;
        for (int i = 1; i < s.Length; i++) if ((s[i - 1] < 0) != (s[i] < 0)) n++;
        return n;
    }

    /// <summary>
    /// Only active renderers are measured, but the search for physics components includes
    /// switched-off pieces, since those could be switched on later.
    /// </summary>
    private static void AssertVisual(Transform parent, Entity gfx)
    {
        Assert.True(IsUnder(gfx.Transform, parent));
        Assert.True(gfx.ActiveInHierarchy);
        var renderers = gfx.GetComponentsInChildren<MeshRenderer>(false).ToArray();
        Assert.NotEmpty(renderers);
        Assert.DoesNotContain(gfx.GetComponentsInChildren<Component>(true), k => k.GetType().Namespace?.Contains("Physics") == true);
        // Sized to read at play distance: a projectile is about a quarter to half a metre across.
        var b = renderers.Select(r => WorldBounds(r)).Aggregate((x, y) => (Vector3.Min(x.Min, y.Min), Vector3.Max(x.Max, y.Max)));
        // Takes the longest side of the world box around all the pieces: 0.3 by 0.2 by 0.45 gives
        // 0.45, which passes.
        float size = MathF.Max(b.Max.X - b.Min.X, MathF.Max(b.Max.Y - b.Min.Y, b.Max.Z - b.Min.Z));
        Assert.InRange(size, 0.2f, 0.6f);
    }

    private static void AssertTrail(Transform parent, Entity trail)
    {
        Assert.True(IsUnder(trail.Transform, parent));
        var ps = trail.GetComponent<ParticleSystem>();
        Assert.NotNull(ps);
        Assert.True(ps!.Looping);
        Assert.Equal(ParticleSimulationSpace.World, ps.SimulationSpace); // left behind as the projectile flies
    }

    /// <summary>
    /// Transforms every vertex instead of the corners of a local box, so a rotated piece is not
    /// measured too large. The extreme starting values are replaced by the first vertex.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) WorldBounds(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in r.Mesh!.Vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// Starts at the parent, so a transform does not count as being under itself.
    /// </summary>
    private static bool IsUnder(Transform t, Transform parent)
    {
        for (var p = t.Parent; p != null; p = p.Parent) if (p == parent) return true;
        return false;
    }

    /// <summary>
    /// Sums the channel differences and ignores alpha; it serves only to rank colours by nearness.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
}

/// <summary>Receives every clip event of the four arms and counts them.</summary>
public sealed class ArmCalls : Component
{
    /// <summary>
    /// Keeps one entry per event received. The method names below must equal the event names in the
    /// Arms table, because each logs its own name and Count looks for an exact match.
    /// </summary>
    private readonly List<string> _log = new();

    public int Count(string name) => _log.Count(n => n == name);

    public void IdleBanana() => _log.Add(nameof(IdleBanana));
    public void ShootBanana() => _log.Add(nameof(ShootBanana));
    public void IdleBee() => _log.Add(nameof(IdleBee));
    public void ShootBee() => _log.Add(nameof(ShootBee));
    public void IdleHand() => _log.Add(nameof(IdleHand));
    public void ShootBomb() => _log.Add(nameof(ShootBomb));
    public void IdleMusic() => _log.Add(nameof(IdleMusic));
    public void ShootMusic() => _log.Add(nameof(ShootMusic));
}
