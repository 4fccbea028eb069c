/*
 * Checks how LookAtIK turns a head, and optionally a body, towards a target. Each test opens a
 * TestWorld, builds a Dummy in it, hands Look a target, runs frames and then reads world rotations
 * back as yaw angles. Yaw and AtYaw share one convention, so the angle a target is placed at is
 * the angle an unclamped, full-weight turn should show.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Animation;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Animation;

public class LookAtTests
{
    /// <summary>A ragdoll target: root → Body → Head, the head 1.7 m up, everything facing +Z.</summary>
    private sealed class Dummy
    {
        public readonly Entity Root = new("Dummy");
        public readonly Transform Body;
        public readonly Transform Head;
        public readonly LookAtIK Look;

        public Dummy()
        {
            Body = new Entity("Body").Transform;
            Body.SetParent(Root.Transform, false);
            Body.LocalPosition = new Vector3(0, 1f, 0);
            Head = new Entity("Head").Transform;
            Head.SetParent(Body, false);
            Head.LocalPosition = new Vector3(0, 0.7f, 0);
            Look = Root.AddComponent<LookAtIK>();
            // Names of the entities below Root, joined by slashes; the animation clip further down
            // addresses the same head by the same path.
            Look.HeadPath = "Body/Head";
            // With no easing the whole turn shows after one frame, which the tests that run a
            // single frame rely on.
            Look.Smoothing = 0f;
        }

        public float HeadYaw => Yaw(Head);
    }

    /// <summary>
    /// Rotates +Z by the world rotation and measures it in the XZ plane: 0 is +Z, positive leans to
    /// +X, and pitch is ignored. A forward of (1, 0, 1) gives 45.
    /// </summary>
    private static float Yaw(Transform t)
    {
        var f = Vector3.Transform(Vector3.UnitZ, t.Rotation);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>
    /// The height equals the head's, 1 + 0.7, so the turn is pure yaw. AtYaw(90) is about (5, 1.7,
    /// 0).
    /// </summary>
    private static Vector3 AtYaw(float degrees, float distance = 5f) =>
        new(MathF.Sin(degrees * Mathf.Deg2Rad) * distance, 1.7f, MathF.Cos(degrees * Mathf.Deg2Rad) * distance);

    [Theory]
    [InlineData(0f, 75f, 45f, 0f)]      // weight 0 leaves the pose
    [InlineData(1f, 75f, 45f, 45f)]     // weight 1 faces the target
    [InlineData(0.5f, 75f, 40f, 20f)]   // in between: part of the way
    [InlineData(1f, 30f, 90f, 30f)]     // clamped
    [InlineData(1f, 30f, -120f, -30f)]  // clamped on the other side
    public void The_head_turns_by_weight_towards_the_target_within_the_clamp(float weight, float clamp, float targetYaw, float expectedYaw)
    {
        using var tw = new TestWorld();
        var d = new Dummy();
        d.Look.Weight = weight;
        d.Look.ClampAngle = clamp;
        d.Look.LookAt(AtYaw(targetYaw));
        // The target stands still for ten frames, so a turn added to the previous frame's result
        // would overshoot.
        tw.Frames(10);
        Assert.Equal(expectedYaw, d.HeadYaw, 1);
        Assert.Equal(0f, Yaw(d.Body), 3); // no body weight: the body is left alone
    }

    [Fact]
    public void Facing_the_target_is_exact_in_three_dimensions()
    {
        using var tw = new TestWorld();
        var d = new Dummy();
        var target = new Entity("Killer").Transform;
        target.Position = new Vector3(2f, 3.5f, 4f);
        d.Look.LookAt(target);
        tw.Frames(1);
        var forward = Vector3.Transform(Vector3.UnitZ, d.Head.Rotation);
        var wanted = Vector3.Normalize(target.Position - d.Head.Position);
        // For unit vectors this dot product allows an error of roughly 0.8°, pitch included.
        Assert.True(Vector3.Dot(forward, wanted) > 0.9999f);

        target.Position = new Vector3(-3f, 1.7f, 3f); // it moves: the head follows
        tw.Frames(1);
        // The target was passed as a Transform, so its new position counts without another LookAt:
        // atan2(-3, 3) is -45°.
        Assert.Equal(-45f, d.HeadYaw, 1);
    }

    [Fact]
    public void The_turn_goes_on_top_of_the_animated_pose_and_goes_away_with_the_target()
    {
        using var tw = new TestWorld();
        var d = new Dummy();
        var c = new AnimatorController();
        c.AddState("Idle", new AnimationClip("Idle", 1f, true).AddEulerKey("Body/Head", 0f, new Vector3(0, 20, 0)));
        d.Root.AddComponent<Animator>().Controller = c;
        d.Look.ClampAngle = 10f; // at most 10° from where the animation points the head
        d.Look.LookAt(AtYaw(90f));
        tw.Frames(5);
        // The clip holds the head at 20° and the target lies 70° further, so the clamp adds 10: 20
        // + 10 = 30.
        Assert.Equal(30f, d.HeadYaw, 1);

        d.Look.ClearTarget();
        tw.Frames(1);
        Assert.Equal(20f, d.HeadYaw, 1);
    }

    [Fact]
    public void Without_animation_the_turn_does_not_pile_up_and_clearing_restores_the_pose()
    {
        using var tw = new TestWorld();
        var d = new Dummy();
        d.Head.LocalRotation = VectorMath.Euler(0, -10, 0); // the pose the builder left
        d.Look.LookAt(AtYaw(30f));
        tw.Frames(30);
        // No animator rewrites the pose here, so each frame must start from the stored -10° and
        // not from the last result.
        Assert.Equal(30f, d.HeadYaw, 1);
        d.Look.ClearTarget();
        tw.Frames(1);
        Assert.Equal(-10f, d.HeadYaw, 2);
    }

    [Fact]
    public void The_body_takes_its_share_and_the_head_the_rest()
    {
        using var tw = new TestWorld();
        var d = new Dummy();
        d.Look.BodyPath = "Body";
        d.Look.BodyWeight = 0.5f;
        d.Look.LookAt(AtYaw(60f, 50f)); // far away, so the turn of the body barely changes the head's view of it
        tw.Frames(1);
        // Half of 60° goes to the body. The head's yaw is measured in the world, so it includes
        // those 30° and adds only the other 30.
        Assert.Equal(30f, Yaw(d.Body), 1);
        Assert.Equal(60f, d.HeadYaw, 1);
    }

    [Fact]
    public void Smoothing_eases_towards_the_target_instead_of_snapping()
    {
        using var tw = new TestWorld();
        var d = new Dummy();
        d.Look.Smoothing = 0.2f;
        d.Look.LookAt(AtYaw(60f));
        tw.Frames(1);
        float first = d.HeadYaw;
        // After one frame the turn has begun but is at most halfway.
        Assert.InRange(first, 1f, 30f);
        tw.Frames(120);
        Assert.Equal(60f, d.HeadYaw, 1);
    }
}
