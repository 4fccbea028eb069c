/*
 * Exercises the ragdoll targets: what kills them, what death changes, how survivors turn to look
 * at a kill, and how idle targets pop in and blink. Most of the kill and look tests load level 2
 * and call the hit or hook methods directly, so the outcome does not depend on aiming or on a
 * simulated collision. The pop-in and blink tests use a bare World and step it by hand. Counting a
 * kill is separate from dying: a hard contact, a hook release or KillRagdoll scores, while
 * RagdollIsHit alone only kills. Timings assume frames of 0.02 s.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Xunit;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Tests.BonkarooArena;

public class RagdollTargetTests
{
    /// <summary>
    /// Makes a cube with sides of 0.5 in the current world, so a world must be made current first.
    /// The tag lets the same shape stand for ground or for an ordinary object.
    /// </summary>
    private static Rigidbody Crate(Vector3 at, bool kinematic = false, string tag = "Untagged")
    {
        var e = new Entity("Crate") { Tag = tag };
        e.Transform.Position = at;
        e.AddComponent<BoxCollider>().Size = new Vector3(0.5f);
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        return rb;
    }

    [Theory]
    [InlineData(20f, false)]     // exactly the threshold: nothing
    [InlineData(20.001f, true)]  // just above: dead and counted
    [InlineData(500f, true)]
    public void A_hard_contact_kills_only_above_the_ragdolls_threshold(float impulse, bool kills)
    {
        using var a = new ArenaFixture(storedLevel: 2);
        var target = a.Targets[0];
        var part = target.ragdollbodyparts[1];
        var crate = Crate(part.Transform.Position + new Vector3(0, 0, -1));
        // The contact lies on the -Z side of the part, so a push away from it shows up as positive
        // Z velocity.
        var contact = part.Transform.Position + new Vector3(0, 0, -0.15f);

        part.OnHardContact(crate.Entity, crate, contact, impulse);

        Assert.Equal(kills, target.Dead);
        Assert.Equal(kills ? 1 : 0, a.GM.GameplayDatas.CurrentScore);
        // One frame has to pass before the push can be read from the body's velocity.
        a.Frames(1);
        Assert.Equal(kills, part.Body!.Velocity.Z > 1f); // pushed away from the contact point
    }

    [Fact]
    public void Any_contact_with_a_barrel_sets_it_off_even_from_a_dead_limb()
    {
        using var a = new ArenaFixture(storedLevel: 4); // three round a barrel, one apart
        var barrel = a.World.FindObjectOfType<Explosive>()!;
        var outsider = a.Targets[3];
        var limb = outsider.ragdollbodyparts[8];
        Assert.True(limb.RagdollIsHit());
        // An impulse of 0.01 is far below the 20 needed for a kill by force, so only the contact
        // with the barrel itself can explain the explosion.
        limb.OnHardContact(barrel.Entity, null, barrel.Transform.Position, 0.01f);
        Assert.True(barrel.IsUsed);
        Assert.All(barrel.RagdollsToExplode, r => Assert.True(r.Dead));
        Assert.Equal(3, a.GM.GameplayDatas.CurrentScore); // the limb's own hit was not reported; the blast's three were
    }

    [Theory]
    [InlineData("Untagged", true, true)]
    [InlineData("Ground", true, false)]
    public void A_loose_hit_box_shoves_what_strikes_it_unless_that_is_ground(string tag, bool hasBody, bool shoved)
    {
        var w = new World(1);
        w.MakeCurrent();
        var loose = Crate(new Vector3(0, 1, 0));
        var box = loose.Entity.AddComponent<RagdollHitBox>();
        // The other body starts kinematic so that the shove can be seen without measuring motion:
        // being shoved releases it, and ground stays kinematic.
        var other = Crate(new Vector3(0, 1, -0.6f), kinematic: true, tag: tag);
        w.Frame(0.02f);

        box.OnHardContact(other.Entity, hasBody ? other : null, new Vector3(0, 1, -0.3f), 1000f);
        Assert.False(box.RagdollIsHit()); // no ragdoll behind it: never a kill
        Assert.Equal(shoved, !other.IsKinematic);
    }

    [Fact]
    public void A_loose_hit_box_struck_by_something_without_a_body_does_nothing()
    {
        var w = new World(1);
        w.MakeCurrent();
        var box = Crate(Vector3.Zero).Entity.AddComponent<RagdollHitBox>();
        var wall = new Entity("Wall");
        wall.AddComponent<BoxCollider>();
        box.OnHardContact(wall, null, Vector3.Zero, 1000f); // no exception, nothing moved
        Assert.Null(box.myRagdollData);
    }

    [Fact]
    public void Death_releases_the_body_recolours_it_and_throws_its_loose_parts()
    {
        using var a = new ArenaFixture(storedLevel: 2); // the second target wears a hat
        var t = a.Targets[1];
        var hat = Assert.Single(t.ExtraParts);
        var hatCollider = hat.GetComponent<Collider>()!;
        // The hat's collider is off while it is worn and must be on once death throws the hat
        // loose.
        Assert.False(hatCollider.Enabled);

        // An extra part without a collider is thrown all the same.
        var button = new Entity("Loose Button");
        button.Transform.SetParent(t.HeadBone!, false);
        var buttonBody = button.AddComponent<Rigidbody>();
        // Kinematic while attached, like a worn part, so that the later check for a released body
        // proves something.
        buttonBody.IsKinematic = true;
        t.ExtraParts.Add(buttonBody);
        a.Frames(1);

        Assert.True(t.ragdollbodyparts[1].RagdollIsHit());
        Assert.True(t.Dead);
        Assert.All(t.ragdollbodyparts, p => Assert.False(p.Body!.IsKinematic));
        Assert.False(t.ragdollAnimator!.Enabled);
        Assert.False(t.ragdollFaceEyesScript!.Enabled);
        // Disabling the eyes is not enough; the scheduled blink must be cancelled as well.
        Assert.False(t.ragdollFaceEyesScript.IsInvoking(nameof(RagdollFaceEyesScript.BlinkEyes)));
        foreach (var extra in t.ExtraParts)
        {
            // A thrown part is detached from the ragdoll, otherwise it would still follow the bone
            // it was worn on.
            Assert.Null(extra.Transform.Parent);
            Assert.False(extra.IsKinematic);
        }
        Assert.True(hatCollider.Enabled);
        Assert.NotEmpty(t.ragdollRenderData);
        foreach (var group in t.ragdollRenderData)
            foreach (var r in group.ragdollSkinColors)
                Assert.Equal(group.OnDeathMats, r.SharedMaterials);
        // A dead target must also leave the level's pop-in cycle, or its animation would be
        // started again on a limp body.
        Assert.DoesNotContain(t.GetComponent<PopInMember>()!.player!, a.Level.GetComponent<CharacterPopInHelper>()!.RagdollPopInAnimations);

        a.Frames(10);
        // After ten frames the hat may still be rising or already be slowing above the head;
        // either one counts as having flown up.
        Assert.True(hat.Velocity.Y > 0.1f || hat.Transform.Position.Y > t.HeadBone!.Position.Y); // it flew off upwards
    }

    /// <summary>
    /// KillRagdoll takes no hit position, so the look point is the origin. The second call finds
    /// the target dead and adds nothing to the score.
    /// </summary>
    [Fact]
    public void Killing_from_a_level_event_reports_at_the_origin_once()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        a.Targets[0].KillRagdoll();
        a.Targets[0].KillRagdoll();
        Assert.Equal(1, a.GM.GameplayDatas.CurrentScore);
        Assert.Equal(Vector3.Zero, a.Levels.RagdollLookAtKillPoint);
    }

    [Fact]
    public void A_held_ragdoll_hangs_limp_alive_and_its_release_is_the_kill()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        var t = a.Targets[0];
        var part = t.ragdollbodyparts[2];

        part.OnWebHooking();
        Assert.True(part.WebHook!.ActiveSelf);
        Assert.False(t.Dead);
        // With the pin weight at 0 the pose no longer holds the body, and the released parts hang
        // under physics although the target is still alive.
        Assert.Equal(0f, t.poseHolder!.PinWeight);
        Assert.All(t.ragdollbodyparts, p => Assert.False(p.Body!.IsKinematic));
        Assert.Equal(0, a.GM.GameplayDatas.CurrentScore);

        part.OnWebUnHooking();
        Assert.True(t.Dead);
        // The web hook stays visible after release, unlike the whip hook checked below, which is
        // hidden again.
        Assert.True(part.WebHook.ActiveSelf);
        Assert.Equal(1, a.GM.GameplayDatas.CurrentScore);

        part.OnWebHooking(); // dead: nothing more
        part.OnWebUnHooking();
        Assert.Equal(1, a.GM.GameplayDatas.CurrentScore);

        var other = a.Targets[1].ragdollbodyparts[1];
        other.OnWhipHooking();
        Assert.True(other.WhipHook!.ActiveSelf);
        other.OnWhipUnHooking();
        Assert.False(other.WhipHook.ActiveSelf);
        Assert.Equal(2, a.GM.GameplayDatas.CurrentScore);
    }

    /// <summary>
    /// At 0.02 s a frame, the second look arrives at 0.2 s and the last weight check at 0.54 s. Had
    /// the second look restarted the hold, it would last until 0.7 s and the weight would still be
    /// 1 at that check.
    /// </summary>
    [Fact]
    public void A_look_holds_for_half_a_second_then_fades_and_a_second_kill_does_not_restart_it()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        var t = a.Targets[1];
        var first = new Vector3(-3, 1, 6);

        t.RagollLookAtLastHit(first);
        Assert.True(t.LookModeStarted);
        Assert.True(t.ragdollIk!.CanLookAt);
        Assert.Equal(1f, t.ragdollIk.LookAtWeight);

        a.Frames(10); // 0.2 s
        t.RagollLookAtLastHit(new Vector3(3, 1, 6));
        Assert.Equal(first, t.ragdollIk.ImpactPosition);
        a.Frames(12); // 0.44 s: still held
        Assert.Equal(1f, t.ragdollIk.LookAtWeight);

        a.Frames(5);
        Assert.InRange(t.ragdollIk.LookAtWeight, 0.1f, 0.99f); // fading

        // Another second is enough for the fade to end, after which the look state is cleared so
        // that a later kill can start a new look.
        a.Seconds(1f);
        Assert.False(t.LookModeStarted);
        Assert.False(t.ragdollIk.CanLookAt);
        Assert.Equal(0f, t.ragdollIk.LookAtWeight);
        Assert.Equal(Vector3.Zero, t.ragdollIk.ImpactPosition);
    }

    [Fact]
    public void Dead_ragdolls_and_ragdolls_with_nothing_to_turn_never_look()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        var dead = a.Targets[0];
        // The hit comes without a position and is not reported; it serves only to make the target
        // dead.
        dead.RagdollIsHit(null);
        dead.RagollLookAtLastHit(Vector3.One);
        Assert.False(dead.LookModeStarted);

        var blind = a.Targets[1];
        // Without an animator and a head bone there is neither a state machine to steer nor a bone
        // to turn by hand.
        blind.ragdollAnimator = null;
        blind.HeadBone = null;
        blind.RagollLookAtLastHit(Vector3.One);
        Assert.False(blind.LookModeStarted);
    }

    [Fact]
    public void Without_a_state_machine_the_head_turns_by_hand_and_comes_back_exactly()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        var t = a.Targets[0];
        // The component is disabled as well as unlinked, because clearing the field alone would
        // leave it running on the entity and able to pose the head.
        t.ragdollAnimator!.Enabled = false;
        t.ragdollAnimator = null;
        var head = t.HeadBone!;
        var initial = VectorMath.Euler(t.IniHeadBoneRot); // the pose it had when it started
        // Four to the side and four towards -Z puts the point 45 degrees between two axes at head
        // height, so the head has to turn clearly but not tilt.
        var point = head.Position + new Vector3(4, 0, -4);

        t.RagollLookAtLastHit(point);
        Assert.True(RagdollData.AngleBetween(initial, head.Rotation) > 20f);
        var facing = Vector3.Normalize(point - head.Position);
        // A dot product above 0.99 means the head faces the point to within about 8 degrees.
        Assert.True(Vector3.Dot(head.Forward, facing) > 0.99f);

        // Two seconds cover the half-second hold and the fade back, after which the starting pose
        // must be restored, not merely approached.
        a.Seconds(2f);
        Assert.False(t.LookModeStarted);
        Assert.True(RagdollData.AngleBetween(initial, head.Rotation) < 0.01f);
    }

    /// <summary>
    /// A quaternion and its negation are the same rotation. For a yaw of 90 the dot product with
    /// identity is about 0.707, and -0.707 after negation; unless the sign is dropped, the second
    /// would read as 270 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 90f)]
    [InlineData(180f, 180f)]
    public void The_angle_between_rotations_is_in_degrees_and_ignores_the_quaternion_sign(float yaw, float expected)
    {
        var a = Quaternion.Identity;
        var b = VectorMath.Euler(0, yaw, 0);
        Assert.Equal(expected, RagdollData.AngleBetween(a, b), 2);
        Assert.Equal(expected, RagdollData.AngleBetween(a, Quaternion.Negate(b)), 2);
    }

    /// <summary>
    /// Builds a cycle of targets that are started only by the helper, since automatic play is off.
    /// Each clip lasts 0.05 s, shorter than the delays used here, so one has stopped before its
    /// next turn and every start can be told apart.
    /// </summary>
    private static (World, CharacterPopInHelper, List<ClipPlayer>) PopInCycle(int count, float delay, bool scaleWithCount)
    {
        var w = new World(1);
        w.MakeCurrent();
        var helper = new Entity("Pop In").AddComponent<CharacterPopInHelper>();
        helper.DelayToStartNext = delay;
        helper.CheckWithNumberOfAnims = scaleWithCount;
        var players = new List<ClipPlayer>();
        for (int i = 0; i < count; i++)
        {
            var p = new Entity("Target " + i).AddComponent<ClipPlayer>();
            p.Clip = new AnimationClip("Pop " + i, 0.05f);
            p.PlayAutomatically = false;
            players.Add(p);
            helper.RagdollPopInAnimations.Add(p);
        }
        return (w, helper, players);
    }

    /// <summary>Steps the cycle and notes each entry played, with the time it started.</summary>
    private static List<(float Time, int Index)> Played(World w, CharacterPopInHelper helper, List<ClipPlayer> players, float seconds, Action<float>? during = null)
    {
        var played = new List<(float, int)>();
        // Remembers the last frame's state, because a clip plays over several frames and only the
        // change from stopped to playing counts as a start.
        var wasPlaying = new bool[players.Count];
        for (float t = 0; t < seconds; t += 0.02f)
        {
            w.Frame(0.02f);
            // The callback runs after the frame and before starts are noted, so a change it makes
            // can only affect later steps of the cycle.
            during?.Invoke(Time.TimeSinceStart);
            for (int i = 0; i < players.Count; i++)
            {
                bool now = players[i].IsPlaying;
                if (now && !wasPlaying[i]) played.Add((Time.TimeSinceStart, i));
                wasPlaying[i] = now;
            }
        }
        return played;
    }

    [Fact]
    public void The_pop_in_cycle_plays_entry_one_first_and_entry_zero_last()
    {
        var (w, helper, players) = PopInCycle(3, 0.2f, false);
        var played = Played(w, helper, players, 1.5f);
        // The index moves on before it is used: from 0 to 1, then 2, then back to 0. Starts 0.2 s
        // apart give at least seven within 1.5 s.
        Assert.Equal(new[] { 1, 2, 0, 1, 2, 0, 1 }, played.Select(p => p.Index).Take(7));
    }

    [Fact]
    public void A_list_of_one_plays_entry_zero_and_an_empty_list_ends_the_cycle()
    {
        var (w, helper, _) = PopInCycle(1, 0.1f, false);
        w.Frame(0.02f);
        // With one entry, moving on from 0 wraps straight back to 0.
        Assert.Equal(0, helper.RagdollPopInAnimationIndex);
        helper.RagdollPopInAnimations.Clear();
        // The step already scheduled must still come due after 0.1 s; it finds the list empty,
        // marks the end and schedules nothing more.
        w.Frame(0.1f);
        w.Frame(0.02f);
        Assert.True(helper.ListEnded);
        Assert.False(helper.IsInvoking());
    }

    [Fact]
    public void Leaving_the_cycle_shortens_the_next_delay_when_it_scales_with_the_count()
    {
        // The delay is 0.5 s times the number of entries: 1.5 s with three and 1.0 s with two.
        var (w, helper, players) = PopInCycle(3, 0.5f, true);
        bool removed = false;
        var played = Played(w, helper, players, 4f, _ =>
        {
            if (removed) return;
            removed = true;
            // By now the first pop-in has already scheduled the next with three entries counted,
            // so the removal shortens the second gap, not the first.
            helper.RemoveRagdollAnimation(players[0]); // right after the first pop-in
        });
        var gaps = played.Zip(played.Skip(1), (x, y) => MathF.Round(y.Time - x.Time, 2)).ToList();
        Assert.Equal(1.5f, gaps[0], 1); // scheduled while three were in the cycle
        Assert.Equal(1.0f, gaps[1], 1); // two left
        Assert.DoesNotContain(played, p => p.Index == 0 && p.Time > 0.1f && players[0].IsPlaying);
    }

    [Fact]
    public void Blinks_come_at_random_intervals_within_the_bounds()
    {
        var w = new World(3);
        w.MakeCurrent();
        var eyes = new Entity("Eyes").AddComponent<RagdollFaceEyesScript>();
        eyes.EyesBlinkAfterMin = 0.5f;
        eyes.EyesBlinkAfterMax = 1f;
        var seen = new List<float>();
        for (int i = 0; i < 200; i++) seen.Add(eyes.RandomEyesBlinkAfterValue());
        Assert.All(seen, v => Assert.InRange(v, 0.5f, 1f));
        // The bounds are 0.5 apart, so a spread above 0.3 over 200 draws rules out a constant or
        // barely varying interval.
        Assert.True(seen.Max() - seen.Min() > 0.3f);
        // The first frame starts the component, which must then have a blink scheduled without
        // further calls.
        w.Frame(0.02f);
        Assert.True(eyes.IsInvoking(nameof(RagdollFaceEyesScript.BlinkEyes)));
    }
}
