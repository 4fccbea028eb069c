/*
 * Checks the two camera rigs a ragdoll level can run on: which one a level turns on, where it is
 * placed, what it follows and how it shakes at a death. CameraRigFixture builds both rigs in a
 * test world; a test passes Rigs.Setup a FakeLevelCamera, whose Updated flag picks the newer rig
 * (New) or the older one (Old), then steps frames and reads transforms, cameras and flags. Setup
 * comes before ShakeCameraOnDeath, because the chosen rig decides the kind of shake. Haptics,
 * trace and touch input are static, so tests compare counts before and after or put values back.
 * The last two tests use FollowCamera without the rigs.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>A level's camera wishes, set by hand.</summary>
public sealed class FakeLevelCamera : ILevelCameraData
{
    /// <summary>
    /// True asks Setup for the newer rig, false for the older one.
    /// </summary>
    public bool Updated;
    public float Fov = 50f;
    public Transform? CameraPoint;
    /// <summary>
    /// Null means the level follows nothing, so both rigs' follow scripts must end up disabled with
    /// no player.
    /// </summary>
    public Transform? FollowPoint;
    public Vector3 Offset = new(0, 0, -0.1f);
    public bool Outline, Depth;

    public bool IsLevelUpdated() => Updated;
    public float GetCameraFOV() => Fov;
    public Transform? GetLevelCameraPoint() => CameraPoint;
    public Transform? GetPlayerFollowPoint() => FollowPoint;
    public Vector3 GetCameraFollowOffset() => Offset;
    public bool HasOutline() => Outline;
    public bool RequireDepthComponent() => Depth;
}

/// <summary>
/// Remembers the last camera handed over, which tells a test whose rig got the touches after Setup.
/// </summary>
public sealed class FakeTouchInput : ITouchCameraUser
{
    public Camera? Camera;
    public int Calls;

    public void SetCamera(Camera camera)
    {
        Camera = camera;
        Calls++;
    }
}

/// <summary>Both rigs built as the arena builds them, a drag input listening, two camera points and two follow points.</summary>
public sealed class CameraRigFixture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world exists before the first
    /// entity or rig is made.
    /// </summary>
    public readonly TestWorld Tw = new();
    public readonly LevelCameraRigs Rigs;
    public readonly CameraHandler New;
    public readonly CameraControllerManager Old;
    public readonly FakeTouchInput Touch = new();
    public readonly Transform PointA, PointB, FollowA, FollowB;

    public CameraRigFixture()
    {
        // A portrait screen, 540 / 960 = 0.5625, set before any camera is built.
        Tw.World.Screen.Width = 540;
        Tw.World.Screen.Height = 960;
        // The listener is static and must be in place before Setup hands a camera over; each
        // fixture puts its own fake here.
        CameraHandler.TouchInput = Touch;
        Rigs = CameraRigs.Build(new Vector3(0, 3, -9), Quaternion.Identity);
        New = Rigs.cameraHandler!;
        // The older rig's manager comes from its static instance, which has to be set by the time
        // Build returns.
        Old = CameraControllerManager.instance!;
        // A and B differ in position and rotation, and so do the follow points in position, so
        // anything left over from an earlier level shows up in a comparison.
        PointA = Point("Camera Point A", new Vector3(1, 4, -8), VectorMath.Euler(15, 5, 0));
        PointB = Point("Camera Point B", new Vector3(-2, 2.5f, -7), VectorMath.Euler(8, -10, 0));
        FollowA = Point("Follow A", new Vector3(0.5f, 2, -5), Quaternion.Identity);
        FollowB = Point("Follow B", new Vector3(-1, 1.5f, -4), Quaternion.Identity);
        // One frame lets the new components start before a test calls Setup.
        Tw.Frames(1, 0.02f);
    }

    private static Transform Point(string name, Vector3 p, Quaternion r)
    {
        var t = new Entity(name).Transform;
        t.Position = p;
        t.Rotation = r;
        return t;
    }

    public Entity OldHolder => Rigs.CameraHolderBase!;
    public FollowCamera OldFollow => Rigs.CameraHolderBaseFollow!;
    public Camera OldCamera => Rigs.CameraHolderBaseCamera!;
    /// <summary>
    /// A custom shake moves this transform, while the death clips move a child of it found at
    /// CameraRigs.ShakePath.
    /// </summary>
    public Transform OldShaken => Old.cameraBase!;

    public void Dispose() => Tw.Dispose();
}

public class CameraRigTests
{
    /// <summary>
    /// Compares by the distance between the points, so the tolerance covers the three axes together
    /// rather than each one.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The eight rows are every mix of rig, follow point and previous rig, so switching rigs and
    /// staying on the same one are both covered.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void A_level_turns_its_own_rig_on_at_its_point_and_only_that_rig_follows_and_takes_the_touches(bool updated, bool follow, bool otherRigBefore)
    {
        using var f = new CameraRigFixture();
        // The level before (the other rig or the same) followed something else: nothing of it may linger.
        f.Rigs.Setup(new FakeLevelCamera { Updated = otherRigBefore ? !updated : updated, CameraPoint = f.PointB, FollowPoint = f.FollowB, Fov = 70f });
        // Gives the previous level's follow time to pull its rig towards FollowB, so that Setup
        // really has something to undo.
        f.Tw.Frames(5, 0.02f);

        var level = new FakeLevelCamera { Updated = updated, CameraPoint = f.PointA, FollowPoint = follow ? f.FollowA : null, Fov = 37f };
        f.Rigs.Setup(level);

        // Exactly one rig may be active, and the main camera and the touch camera must both belong
        // to it.
        Assert.Equal(updated, f.New.Entity.ActiveSelf);
        Assert.Equal(!updated, f.OldHolder.ActiveSelf);
        var expectedCamera = updated ? f.New.mainCamera! : f.OldCamera;
        Assert.Same(expectedCamera, Camera.Main);
        Assert.Same(expectedCamera, f.Touch.Camera);
        // The newer rig puts its main camera at the level's point, the older one puts the holder
        // there.
        var placed = updated ? f.New.mainCamera!.Transform : f.OldHolder.Transform;
        Near(f.PointA.Position, placed.Position);
        Assert.True(VectorMath.Angle(f.PointA.Rotation, placed.Rotation) < 0.05f);
        // The level before asked for 70, so 37 on the three cameras proves that each was set
        // again.
        if (updated)
            Assert.All(new[] { f.New.mainCamera!, f.New.uiCamera!, f.New.lineRendererCamera! }, c => Assert.Equal(37f, c.FieldOfView));

        // The rig that is not in use must have its follow script off and its player cleared even
        // when the level has a follow point.
        Assert.Equal(updated && follow, f.New.followScript!.Enabled);
        Assert.Same(updated && follow ? f.FollowA : null, f.New.followScript.player);
        Assert.Equal(!updated && follow, f.OldFollow.Enabled);
        Assert.Same(!updated && follow ? f.FollowA : null, f.OldFollow.player);

        // Read before the long run, so that without a follow point any drift is caught.
        var still = placed.Position;
        // 200 frames of 0.02 s are 4 s, enough for the smoothed follow to settle. FollowA (0.5, 2,
        // -5) plus the offset (0, 0, -0.1) gives (0.5, 2, -5.1); the tolerance is wider because
        // smoothing only approaches its goal.
        f.Tw.Frames(200, 0.02f);
        if (follow) Near(f.FollowA.Position + level.Offset, placed.Position, 1e-3f);
        else Near(still, placed.Position);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Outline_and_depth_normals_switch_per_level_both_ways(bool outline, bool depth)
    {
        using var f = new CameraRigFixture();
        var cam = f.New.mainCamera!;
        // The first Setup asks for the opposite of both flags, so the second has to change each of
        // them. In the row false, false both effects go from on to off.
        f.Rigs.Setup(new FakeLevelCamera { Updated = true, CameraPoint = f.PointA, Outline = !outline, Depth = !depth });
        f.Rigs.Setup(new FakeLevelCamera { Updated = true, CameraPoint = f.PointA, Outline = outline, Depth = depth });

        // The effect component and the camera's own flag are switched separately and must agree.
        Assert.Equal(outline, f.New.outlineEffect!.Enabled);
        Assert.Equal(outline, cam.OutlineEffect);
        Assert.Equal(depth, f.New.normalsReplacementShader!.Enabled);
        Assert.Equal(depth, cam.DepthNormalsEffect);
        if (depth) Assert.True(cam.DepthTextureMode.HasFlag(DepthTextureMode.DepthNormals));
    }

    /// <summary>
    /// The rows vary explosion, custom shake, strength and length, yet expect the same result: with
    /// the newer rig none of these arguments changes the length of one second or the single buzz.
    /// </summary>
    [Theory]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, true, 4f, 3f)]       // the ragdoll's own long, strong shake counts for nothing here
    [InlineData(true, false, 0.1f, 0.2f)]
    public void A_death_with_the_newer_rig_shakes_its_holder_for_exactly_one_second_and_buzzes_once(bool explosion, bool customShake, float strength, float duration)
    {
        using var f = new CameraRigFixture();
        f.Rigs.Setup(new FakeLevelCamera { Updated = true, CameraPoint = f.PointA });
        var holder = f.New.holder!;
        var rest = holder.LocalPosition;
        // The haptics device is shared, so only the difference from this count means anything.
        int heavyBefore = HapticsDevice.Shared.HeavyCount;

        f.Rigs.ShakeCameraOnDeath(explosion, customShake, strength, duration);

        Assert.Equal(heavyBefore + 1, HapticsDevice.Shared.HeavyCount);
        const float dt = 0.125f; // exact in binary: the shake's end falls on a frame
        float moved = 0f;
        // Seven frames of 0.125 s reach 0.875 s. The largest distance is kept because a shake can
        // pass close to its rest on any single frame.
        for (int i = 0; i < 7; i++)
        {
            f.Tw.Frames(1, dt);
            moved = MathF.Max(moved, Vector3.Distance(rest, holder.LocalPosition));
        }
        Assert.True(f.New.IsShaking, "still shaking at 0.875 s");
        Assert.True(moved > 0.02f, $"the holder barely moved ({moved})");
        // The eighth frame reaches exactly 1 s, where the shake must stop and put the holder back
        // at its rest.
        f.Tw.Frames(1, dt);
        Assert.False(f.New.IsShaking, "done at 1 s");
        Near(rest, holder.LocalPosition);
        Assert.False(f.Old.IsShaking);
    }

    [Theory]
    [InlineData(false, CameraRigs.KilledState)]
    [InlineData(true, CameraRigs.KilledExplodeState)]
    public void A_death_with_the_older_rig_plays_the_clip_of_its_kind_and_leaves_the_buzz_to_the_ragdoll(bool explosion, string state)
    {
        using var f = new CameraRigFixture();
        f.Rigs.Setup(new FakeLevelCamera { Updated = false, CameraPoint = f.PointA });
        int heavyBefore = HapticsDevice.Shared.HeavyCount;

        // Strength and length of 5 must be ignored without a custom shake: a shake of that length
        // would outlast the whole test.
        f.Rigs.ShakeCameraOnDeath(explosion, useCustomShake: false, 5f, 5f);
        f.Tw.Frames(3, 1f / 60f);

        var anim = f.Old.CameraShakeAnimator!;
        Assert.Equal(state, anim.GetCurrentStateName());
        // The clip moves this child and not OldShaken, and IsShaking stays false because it
        // reports the custom shake only.
        var kicked = f.OldShaken.Find(CameraRigs.ShakePath)!;
        Assert.NotEqual(Vector3.Zero, kicked.LocalPosition);
        Assert.False(f.Old.IsShaking);
        Assert.Equal(heavyBefore, HapticsDevice.Shared.HeavyCount);
        // With the three frames before, this is 63 / 60 = 1.05 s, by which time the clip must have
        // ended, returned to idle and left the child at zero.
        f.Tw.Frames(60, 1f / 60f);
        Assert.Equal(CameraRigs.IdleState, anim.GetCurrentStateName());
        Near(Vector3.Zero, kicked.LocalPosition, 1e-3f);
    }

    [Fact]
    public void A_custom_death_shake_with_the_older_rig_takes_the_ragdolls_strength_and_length()
    {
        using var f = new CameraRigFixture();
        f.Rigs.Setup(new FakeLevelCamera { Updated = false, CameraPoint = f.PointA });
        var rest = f.OldShaken.LocalPosition;

        // Custom wins over explosion: the animator has to stay in its idle state although the
        // death was an explosion.
        f.Rigs.ShakeCameraOnDeath(explosion: true, useCustomShake: true, 0.5f, 0.5f);
        // Three frames make 0.375 s, still inside the 0.5 s asked for; the fourth lands on 0.5 s
        // and ends the shake.
        f.Tw.Frames(3, 0.125f);
        Assert.True(f.Old.IsShaking);
        Assert.Equal(CameraRigs.IdleState, f.Old.CameraShakeAnimator!.GetCurrentStateName());
        f.Tw.Frames(1, 0.125f);
        Assert.False(f.Old.IsShaking);
        Near(rest, f.OldShaken.LocalPosition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Deaths_close_together_never_walk_the_shaken_camera_off_its_rest(bool newRig)
    {
        using var f = new CameraRigFixture();
        f.Rigs.Setup(new FakeLevelCamera { Updated = newRig, CameraPoint = f.PointA });
        var shaken = newRig ? f.New.holder! : f.OldShaken;
        // Taken before the first shake; this is the rest that the overlapping shakes must return
        // to.
        var rest = shaken.LocalPosition;
        // Each shake lasts 1 s but the next starts after 0.3 s, so three of them begin while the
        // camera is displaced. A shake that took the current position as its rest would add that
        // error up.
        for (int i = 0; i < 4; i++)
        {
            f.Rigs.ShakeCameraOnDeath(false, useCustomShake: true, 0.6f, 1f);
            f.Tw.Frames(3, 0.1f);
            Assert.NotEqual(rest, shaken.LocalPosition);
        }
        // 1.5 s outlasts the final shake.
        f.Tw.Frames(15, 0.1f);
        Near(rest, shaken.LocalPosition);
    }

    [Fact]
    public void The_trace_tells_which_rig_each_level_took_and_how_each_death_shook_it()
    {
        using var f = new CameraRigFixture();
        Trace.KeepInMemory = true;
        try
        {
            f.Rigs.Setup(new FakeLevelCamera { Updated = true, CameraPoint = f.PointA, FollowPoint = f.FollowA, Fov = 40f, Outline = true });
            f.Rigs.ShakeCameraOnDeath(true, true, 1f, 1f);
            // The second Setup switches to the older rig, so the two deaths after it trace the
            // older rig's kinds.
            f.Rigs.Setup(new FakeLevelCamera { Updated = false, CameraPoint = f.PointB });
            f.Rigs.ShakeCameraOnDeath(true, false, 1f, 1f);
            f.Rigs.ShakeCameraOnDeath(false, true, 1f, 1f);
            var lines = Trace.Lines.Where(l => l.Contains("\"camera_")).ToArray();
            // Two setups and three deaths give one line each. Another camera trace line in either
            // call would break this count and the indices below.
            Assert.Equal(5, lines.Length);
            Assert.Contains("\"rig\":\"new\"", lines[0]);
            Assert.Contains("\"follow\":true", lines[0]);
            // The newer rig reports one kind whatever the flags; the older one reports the
            // explosion clip, or custom when that is asked for.
            Assert.Contains("\"kind\":\"handler\"", lines[1]);
            Assert.Contains("\"rig\":\"old\"", lines[2]);
            Assert.Contains("\"kind\":\"clip_explode\"", lines[3]);
            Assert.Contains("\"kind\":\"custom\"", lines[4]);
        }
        finally
        {
            // The switch is static, so it goes back even when an assertion above throws.
            Trace.KeepInMemory = false;
        }
    }

    [Fact]
    public void The_test_switch_shakes_once_and_clears_itself()
    {
        using var f = new CameraRigFixture();
        f.Rigs.Setup(new FakeLevelCamera { Updated = true, CameraPoint = f.PointA });
        int heavyBefore = HapticsDevice.Shared.HeavyCount;
        // Only a flag is set here; the rig acts on it in its next frame.
        f.New.testShake = true;
        f.Tw.Frames(1, 0.1f);
        Assert.False(f.New.testShake);
        Assert.True(f.New.IsShaking);
        // Five more frames would each start another shake if the flag stayed set, and the buzz
        // count would rise by more than one.
        f.Tw.Frames(5, 0.1f);
        Assert.Equal(heavyBefore + 1, HapticsDevice.Shared.HeavyCount);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void Follow_speed_one_snaps_onto_the_target_every_step_and_zero_never_moves(float smoothspeed, bool snaps)
    {
        // FollowCamera works on a bare entity, so neither rig is needed.
        using var tw = new TestWorld();
        var holder = new Entity("Holder");
        holder.Transform.Position = new Vector3(0, 2, -8);
        var target = new Entity("Target").Transform;
        target.Position = new Vector3(1, 1, 3);
        var follow = holder.AddComponent<FollowCamera>();
        follow.player = target;
        follow.offset = new Vector3(0, 0.5f, -2f);
        follow.smoothspeed = smoothspeed;

        for (int i = 0; i < 3; i++)
        {
            tw.Frames(1, 0.05f); // two physics steps
            var expected = snaps ? target.Position + follow.offset : new Vector3(0, 2, -8);
            // Compared exactly: at speed one the first pass must give (1, 1, 3) + (0, 0.5, -2) =
            // (1, 1.5, 1), with no smoothing left over.
            Assert.Equal(expected, holder.Transform.Position);
            // The target moves after the check, so the next pass has a new place to reach: (0.3,
            // 1.7, 2.1) on the second.
            target.Position += new Vector3(-0.7f, 0.2f, 1.1f);
        }
    }

    /// <summary>
    /// In the first row the half-way point is 10 long at 45 degrees, 10 x 0.7071 on both axes,
    /// where a straight line would give (5, 5, 0). In the second the length is 3, so each axis
    /// holds 3 x 0.7071 = 2.1213.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 0f, 0f, 10f, 0f, 0.5f, 7.0710678f, 7.0710678f, 0f)]   // along the arc, not the chord
    [InlineData(2f, 0f, 0f, 0f, 0f, 4f, 0.5f, 2.1213203f, 0f, 2.1213203f)]     // the length goes linearly: 3 at half way
    [InlineData(0f, 0f, 3f, 0f, 0f, -3f, 0.5f, float.NaN, float.NaN, float.NaN)] // opposite: a quarter turn off the line, length 3
    public void Follow_interpolates_positions_as_vectors_from_the_origin(float ax, float ay, float az, float bx, float by, float bz, float t, float ex, float ey, float ez)
    {
        var r = FollowCamera.Slerp(new Vector3(ax, ay, az), new Vector3(bx, by, bz), t);
        // NaN marks the row of opposite vectors, where many perpendicular directions are equally
        // right. Only the length and the absence of Z are checked, to three decimals.
        if (float.IsNaN(ex))
        {
            Assert.Equal(3f, r.Length(), 3);
            Assert.Equal(0f, r.Z, 3);
            return;
        }
        Near(new Vector3(ex, ey, ez), r, 1e-4f);
    }
}
