/*
 * Checks spring, configurable and fixed joints by hanging or pushing one body and comparing its
 * settled pose, peak angle or joint force with a value worked out by hand. Each test creates its
 * PhysicsFixture first, because entities are built without naming a world and the fixture makes
 * its own world current. It then adds a body and a joint and runs 0.02 s steps. Hanging sets up
 * the spring scenes, and MaxAngleUnderTorque runs the limit scenes and returns the largest angle
 * seen.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Xunit;

namespace Bonkaroo.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// Keeps each reported force, so the list also shows how many times the callback ran.
    /// </summary>
    private sealed class BreakListener : Component
    {
        public readonly List<float> Breaks = new();
        protected override void OnJointBreak(float breakForce) => Breaks.Add(breakForce);
    }

    /// <summary>
    /// The ball starts exactly at the anchor, so its whole drop is the spring's sag. Automatic
    /// anchoring is switched off first so that the anchor set by hand is the one used.
    /// </summary>
    private static (Entity Body, SpringJoint Spring) Hanging(PhysicsFixture f, float spring, float damper, float mass = 2f)
    {
        var e = f.Ball(new Vector3(0, 5, 0), radius: 0.1f, mass: mass);
        var j = e.AddComponent<SpringJoint>();
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = new Vector3(0, 5, 0);
        j.Spring = spring;
        j.Damper = damper;
        return (e, j);
    }

    /// <summary>
    /// For example 2 · 9.81 / 30 = 0.654 m and 2 · 9.81 / 500 = 0.0392 m.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.654f)]   // m·g/k for 2 kg
    [InlineData(500f, 0.0392f)]
    public void SpringSagsByWeightOverStiffness(float spring, float expectedSag)
    {
        using var f = new PhysicsFixture();
        var (body, _) = Hanging(f, spring, 8f);
        // With damper 8 and mass 2 the swing decays as e^(-2t), so after 400 steps (8 s)
        // practically none is left.
        f.Step(400);
        Assert.Equal(expectedSag, 5f - body.Transform.Position.Y, expectedSag * 0.03f);
    }

    [Fact]
    public void StiffeningASpringAtRunTimeIsFelt()
    {
        using var f = new PhysicsFixture();
        var (body, joint) = Hanging(f, 30f, 8f);
        f.Step(300);
        // Settling at the soft value first shows that the later change comes from the new
        // stiffness on the same live joint.
        Assert.Equal(0.654f, 5f - body.Transform.Position.Y, 0.03f);
        joint.Spring = 500f;
        f.Step(300);
        Assert.Equal(0.0392f, 5f - body.Transform.Position.Y, 0.003f);
    }

    [Fact]
    public void SpringPullsTowardsItsAnchorAndFollowsAMovedHandle()
    {
        using var f = new PhysicsFixture();
        var e = f.Ball(new Vector3(3, 0, 0), radius: 0.1f);
        var rb = e.GetComponent<Rigidbody>()!;
        // Without gravity there is no sag, so the ball should rest on the anchor itself.
        rb.UseGravity = false;
        var j = e.AddComponent<SpringJoint>();
        j.AutoConfigureConnectedAnchor = false;
        j.ConnectedAnchor = Vector3.Zero;
        j.Spring = 100f;
        j.Damper = 10f;
        f.Step(150);
        Assert.True(e.Transform.Position.Length() < 0.05f, $"at {e.Transform.Position}");
        j.ConnectedAnchor = new Vector3(0, 2, 0); // drag the handle
        f.Step(150);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(0, 2, 0)) < 0.05f, $"at {e.Transform.Position}");

        // Tied to another body, then let go of it: hangs from the world where the anchor was.
        var other = f.Ball(new Vector3(0, 2, 3), radius: 0.1f, name: "Other");
        // Kinematic, so the spring cannot drag it and it stays where the test puts it.
        other.GetComponent<Rigidbody>()!.IsKinematic = true;
        // Turned back on before connecting, so the anchor is taken from the current poses: the
        // ball at (0, 2, 0) is (0, 0, -3) from the other body. Moving that body to (0, 4, 3) must
        // therefore bring the ball to (0, 4, 0).
        j.AutoConfigureConnectedAnchor = true;
        j.ConnectedBody = other.GetComponent<Rigidbody>();
        f.Step(150);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(0, 2, 0)) < 0.05f, "auto anchor keeps it where it was");
        other.Transform.Position = new Vector3(0, 4, 3);
        f.Step(150);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(0, 4, 0)) < 0.05f, $"follows the body, at {e.Transform.Position}");
        // The anchor has to be turned back into world space on release. The body-relative offset
        // (0, 0, -3) read as a world point would pull the ball away from (0, 4, 0).
        j.ConnectedBody = null;
        f.Step(150);
        Assert.True(Vector3.Distance(e.Transform.Position, new Vector3(0, 4, 0)) < 0.05f, $"stays, at {e.Transform.Position}");
    }

    /// <summary>A 1 m rod hinged to the world at the origin, along +X, pushed hard by a torque about <paramref name="torqueAxis"/>.</summary>
    private static float MaxAngleUnderTorque(ConfigurableJointMotion twist, ConfigurableJointMotion swingY, ConfigurableJointMotion swingZ,
        Vector3 torqueAxis, Func<ConfigurableJoint, Vector3> measure, float limitSpring = 0f)
    {
        using var f = new PhysicsFixture();
        var rod = f.Box(new Vector3(0.5f, 5, 0), new Vector3(1f, 0.3f, 0.3f), mass: 1f);
        var rb = rod.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var j = rod.AddComponent<ConfigurableJoint>();
        // Puts the pivot at the rod's left end: centre x 0.5 minus 0.5 gives world (0, 5, 0).
        j.Anchor = new Vector3(-0.5f, 0, 0);
        j.AngularXMotion = twist;
        j.AngularYMotion = swingY;
        j.AngularZMotion = swingZ;
        // The four limits differ in size, so a joint that used the wrong axis or side would stop
        // at a visibly wrong angle.
        j.LowAngularXLimit = new SoftJointLimit(-20f);
        j.HighAngularXLimit = new SoftJointLimit(45f);
        j.AngularYLimit = new SoftJointLimit(30f);
        j.AngularZLimit = new SoftJointLimit(60f);
        if (limitSpring > 0) j.AngularYZLimitSpring = new SoftJointLimitSpring(limitSpring, 5f);
        // Keeps the peak over 150 steps (3 s), so an overshoot counts as well as the resting
        // angle. The torque is added again before each step to keep the rod pressed against its
        // limit.
        float max = 0f;
        for (int i = 0; i < 150; i++)
        {
            rb.AddTorque(torqueAxis * 5f);
            f.Step();
            max = MathF.Max(max, measure(j).Length());
            Assert.True(Vector3.Distance(j.WorldAnchor, j.WorldConnectedAnchor) < 0.01f, "the socket holds");
        }
        return max;
    }

    /// <summary>
    /// Packs an angle into X because the helper takes the Length of what it measures; the result is
    /// in degrees.
    /// </summary>
    private static Vector3 Deg(float radians) => new(radians * 180f / MathF.PI, 0, 0);
    /// <summary>
    /// Twist about X only, from the quaternion's X and W: a 45° turn has X = 0.383 and W = 0.924,
    /// and 2 · atan2 gives 45 back.
    /// </summary>
    private static float TwistDeg(Quaternion q) => 2f * MathF.Atan2(q.X, q.W) * 180f / MathF.PI;

    [Theory]
    [InlineData(1f, 45f)]    // hinge towards the high limit
    [InlineData(-1f, 20f)]   // and the low one
    public void HingeLimitsHoldUnderTorque(float sign, float limit)
    {
        // TwistDeg returns degrees while Deg expects radians, hence the conversion back. Abs lets
        // the low limit of -20 be compared as 20.
        float max = MaxAngleUnderTorque(ConfigurableJointMotion.Limited, ConfigurableJointMotion.Locked, ConfigurableJointMotion.Locked,
            new Vector3(sign, 0, 0), j => Deg(MathF.Abs(TwistDeg(j.CurrentRotation)) * MathF.PI / 180f));
        Assert.InRange(max, limit - 3f, limit + 3f);
    }

    [Theory]
    [InlineData(0f, 1f, 0f, 30f, 0f)]    // swing about Y stops at the Y limit
    [InlineData(0f, 0f, 1f, 60f, 0f)]    // about Z at the Z limit
    [InlineData(0f, 1f, 0f, 30f, 400f)]  // a stiff soft limit still holds within a few degrees
    public void SwingLimitsHoldUnderTorque(float tx, float ty, float tz, float limit, float spring)
    {
        float max = MaxAngleUnderTorque(ConfigurableJointMotion.Locked, ConfigurableJointMotion.Limited, ConfigurableJointMotion.Limited,
            new Vector3(tx, ty, tz), j =>
            {
                // Swing is the angle between the rod's axis and +X, which a twist about X leaves
                // unchanged. The clamp matters because rounding can push dir.X just past 1, where
                // Acos gives NaN.
                var dir = Vector3.Transform(Vector3.UnitX, j.CurrentRotation);
                return new Vector3(MathF.Acos(Math.Clamp(dir.X, -1f, 1f)) * 180f / MathF.PI, 0, 0);
            }, spring);
        // A soft limit gives a little more: about torque/k (0.7°) plus the overshoot of the arrival.
        Assert.InRange(max, limit - 2f, limit + (spring > 0 ? 6f : 2f));
    }

    [Theory]
    [InlineData(1.5f, false)]
    [InlineData(0.7f, true)]
    public void BreakForceBreaksUnderALoadAboveItOnly(float limitInWeights, bool breaks)
    {
        using var f = new PhysicsFixture();
        var e = f.Box(new Vector3(0, 5, 0), new Vector3(0.2f, 0.2f, 0.2f), mass: 2f);
        var listener = e.AddComponent<BreakListener>();
        var j = e.AddComponent<FixedJoint>();
        // The box weighs 2 · 9.81 = 19.62 N, so the limits are 29.4 N, which holds, and 13.7 N,
        // which breaks.
        j.BreakForce = limitInWeights * 2f * 9.81f;
        f.Step(100);
        if (breaks)
        {
            // Exactly one report in 100 steps: a broken joint must not report again.
            Assert.Single(listener.Breaks);
            Assert.True(listener.Breaks[0] > j.BreakForce);
            Assert.True(j.IsDestroyed);
            // There is no floor, and 2 s of free fall covers nearly 20 m, so a freed box is far
            // below zero.
            Assert.True(e.Transform.Position.Y < 0f, "falls once free");
        }
        else
        {
            Assert.Empty(listener.Breaks);
            Assert.False(j.IsDestroyed);
            Assert.Equal(5f, e.Transform.Position.Y, 0.01f);
            // At rest the joint carries just the weight, 19.62 N.
            Assert.Equal(2f * 9.81f, j.CurrentForce, 0.5f);
        }
    }

    [Fact]
    public void JointedBodiesDoNotCollideWithEachOther()
    {
        using var f = new PhysicsFixture();
        var a = f.Box(new Vector3(0, 5, 0), Vector3.One, name: "A");
        a.GetComponent<Rigidbody>()!.IsKinematic = true;
        // A contact between the two would push B out along X, since A is kinematic and cannot give
        // way. B staying at 0.5 shows that the pair is ignored.
        var b = f.Box(new Vector3(0.5f, 5, 0), Vector3.One, name: "B"); // overlapping half its width
        var j = b.AddComponent<FixedJoint>();
        j.ConnectedBody = a.GetComponent<Rigidbody>();
        f.Step(50);
        Assert.Equal(0.5f, b.Transform.Position.X, 0.01f);
        Assert.Equal(5f, b.Transform.Position.Y, 0.01f);
    }
}
