using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Xunit;
using Xunit.Abstractions;

namespace Bonkaroo.Tests.Physics;

/// <summary>
/// The drag arena's ragdolls rewrite their joints' limits and drives every frame from what is held, ask for drives
/// of 1e20 on a held limb, tear parts off with a break force of 0, and are pulled by a hand spring that stiffens
/// from 30 to 500. These check that the joints take all that.
/// </summary>
public class SoftRagdollJointTests
{
    private readonly ITestOutputHelper _out;
    public SoftRagdollJointTests(ITestOutputHelper output) => _out = output;

    private static List<ConfigurableJoint> JointsOf(Ragdoll r) =>
        r.Parts.Select(p => p.GetComponent<ConfigurableJoint>()).Where(j => j != null).Select(j => j!).ToList();

    /// <summary>Writes back every limit and drive a joint has, as the arena does each frame with an unchanged state.</summary>
    private static void WriteSame(ConfigurableJoint j)
    {
        j.LowAngularXLimit = j.LowAngularXLimit with { };
        j.HighAngularXLimit = new SoftJointLimit(j.HighAngularXLimit.Limit) { Bounciness = j.HighAngularXLimit.Bounciness, ContactDistance = j.HighAngularXLimit.ContactDistance };
        j.AngularYLimit = j.AngularYLimit;
        j.AngularZLimit = j.AngularZLimit;
        j.AngularXLimitSpring = j.AngularXLimitSpring;
        j.AngularYZLimitSpring = j.AngularYZLimitSpring;
        j.XDrive = new JointDrive(j.XDrive.PositionSpring, j.XDrive.PositionDamper, j.XDrive.MaximumForce);
        j.YDrive = j.YDrive;
        j.ZDrive = j.ZDrive;
        j.AngularXDrive = j.AngularXDrive;
        j.AngularYZDrive = j.AngularYZDrive;
        j.SlerpDrive = j.SlerpDrive;
        j.TargetRotation = j.TargetRotation;
        j.TargetPosition = j.TargetPosition;
    }

    /// <summary>Drops a limp ragdoll onto the floor and returns the step at which all its parts sleep (-1: never).</summary>
    private static int StepsToSleep(PhysicsFixture f, Ragdoll r, Action? everyFrame, int maxSteps = 600)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            everyFrame?.Invoke();
            f.Step();
            if (r.Parts.All(p => p.IsSleeping)) return i;
        }
        return -1;
    }

    [Fact]
    public void SameValuesWrittenEveryFrameLetARestingRagdollSleepAsOneLeftAlone()
    {
        int alone, written;
        using (var f = new PhysicsFixture())
        {
            f.Floor();
            var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.3f, 0), Quaternion.Identity);
            alone = StepsToSleep(f, r, null);
        }
        using (var f = new PhysicsFixture())
        {
            f.Floor();
            var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.3f, 0), Quaternion.Identity);
            var joints = JointsOf(r);
            written = StepsToSleep(f, r, () => joints.ForEach(WriteSame));
            // Asleep, it stays asleep under the writes.
            for (int i = 0; i < 50; i++)
            {
                joints.ForEach(WriteSame);
                f.Step();
            }
            Assert.All(r.Parts, p => Assert.True(p.IsSleeping, $"{p.Entity.Name} woke up"));
        }
        _out.WriteLine($"asleep at step {alone} left alone, {written} written every frame");
        Assert.InRange(alone, 1, 400);
        Assert.Equal(alone, written);
    }

    public static TheoryData<string> RealChanges => new() { "elbow limit", "twist limit spring", "slerp drive", "target rotation" };

    [Theory]
    [MemberData(nameof(RealChanges))]
    public void ARealChangeWakesASleepingRagdollAndIsFelt(string change)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        Assert.True(StepsToSleep(f, r, null) >= 0, "fell asleep");
        var elbow = r[RagdollPart.LowerArmLeft].GetComponent<ConfigurableJoint>()!;
        switch (change)
        {
            case "elbow limit": elbow.LowAngularXLimit = new SoftJointLimit(elbow.LowAngularXLimit.Limit + 10f); break;
            case "twist limit spring": elbow.AngularXLimitSpring = new SoftJointLimitSpring(50f, 2f); break;
            case "slerp drive": elbow.SlerpDrive = new JointDrive(200f, 5f); break;
            default: elbow.TargetRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -1f); break;
        }
        f.Step();
        Assert.False(r[RagdollPart.LowerArmLeft].IsSleeping, "the changed joint's part woke");
    }

    public static TheoryData<float> HugeSprings => new() { 1e20f, float.MaxValue, float.PositiveInfinity };

    /// <summary>
    /// A limb held on drives of 1e20 (or more) on all six axes, pulled about by a hand spring stiffening 30 → 500:
    /// no NaN, no explosion, joints stay together, nothing through the floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(HugeSprings))]
    public void HugeDrivesOnAHeldLimbStayStable(float spring)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        f.Step(60);
        var held = r[RagdollPart.LowerArmRight];
        var drive = new JointDrive(spring, 0f, float.MaxValue);
        foreach (var part in new[] { RagdollPart.LowerArmRight, RagdollPart.UpperArmRight, RagdollPart.Chest })
        {
            var j = r[part].GetComponent<ConfigurableJoint>()!;
            j.XDrive = j.YDrive = j.ZDrive = drive;
            j.AngularXDrive = j.AngularYZDrive = j.SlerpDrive = drive;
        }
        var hand = held.Entity.AddComponent<SpringJoint>();
        hand.AutoConfigureConnectedAnchor = false;
        hand.ConnectedAnchor = held.Transform.Position;
        hand.Spring = 30f;
        hand.Damper = 1f;

        float worstGap = 0f, fastest = 0f;
        for (int i = 0; i < 250; i++)
        {
            float t = i * 0.02f;
            hand.Spring += (500f - hand.Spring) * MathF.Min(1f, 0.02f * 1f);
            hand.ConnectedAnchor = new Vector3(1.5f * MathF.Sin(t * 2f), 1.2f + 0.8f * MathF.Sin(t * 3f), 0f);
            f.Step();
            foreach (var p in r.Parts)
            {
                var pos = p.Transform.Position;
                Assert.True(float.IsFinite(pos.X + pos.Y + pos.Z + p.Velocity.X + p.Velocity.Y + p.AngularVelocity.Z), $"{p.Entity.Name} went to {pos}");
                Assert.True(pos.Y > -0.05f, $"{p.Entity.Name} sank into the floor: {pos}");
                fastest = MathF.Max(fastest, p.Velocity.Length());
            }
            worstGap = MathF.Max(worstGap, r.LargestJointGap());
        }
        _out.WriteLine($"spring {spring}: worst gap {worstGap * 1000f:F1} mm, fastest part {fastest:F1} m/s");
        Assert.True(worstGap < 0.05f, $"a joint came {worstGap * 100f:F1} cm apart");
        Assert.True(fastest < 25f, $"a part flew at {fastest:F1} m/s");
        Assert.Empty(f.Errors);
    }

    private sealed class BreakCounter : Component
    {
        public int Breaks;
        protected override void OnJointBreak(float force) => Breaks++;
    }

    [Theory]
    [InlineData(0f, true)]                          // tearing a part off: breaks at the next step, resting or not
    [InlineData(float.PositiveInfinity, false)]     // the default: never breaks, however hard the fling
    public void BreakForceZeroBreaksAtOnceAndInfinityNever(float breakForce, bool breaks)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        Assert.True(StepsToSleep(f, r, null) >= 0, "fell asleep");
        var arm = r[RagdollPart.UpperArmLeft];
        var joint = arm.GetComponent<ConfigurableJoint>()!;
        var counter = arm.Entity.AddComponent<BreakCounter>();
        joint.BreakForce = breakForce;
        f.Step();
        if (breaks)
        {
            Assert.Equal(1, counter.Breaks);
            Assert.Null(arm.GetComponent<ConfigurableJoint>());
            f.Step(20);
            Assert.Equal(1, counter.Breaks);
            return;
        }
        r.Fling(new Vector3(40f, 10f, 0f), new Vector3(0, 0, 30f));
        arm.Velocity = new Vector3(-40f, 0, 0);
        f.Step(100);
        Assert.Equal(0, counter.Breaks);
        Assert.True(joint.IsBuilt);
    }

    /// <summary>
    /// Drops and flings of a limp ragdoll whose joints break past 600 N·m. Peak joint torques measured here: gentle
    /// drops and throws 160–310 N·m (0.3 m: 290, 4 m: 160, 6 m/s into the wall: 305), hard flings into the wall
    /// 1070 N·m at 40 m/s and 1540 at 60, so the limit sits about a factor of two from both.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0f, false, false)]   // set down
    [InlineData(1.5f, 0f, 0f, false, false)]   // dropped
    [InlineData(4f, 0f, 0f, false, false)]     // dropped from high up
    [InlineData(0.6f, 2f, 0f, true, false)]    // nudged into the wall
    [InlineData(1f, 6f, 0f, true, false)]      // tossed into the wall
    [InlineData(1f, 40f, 0f, true, true)]      // flung hard into the wall
    [InlineData(1f, 60f, 0f, true, true)]
    public void DropsAndFlingsTearOnlyWhenHardAndNeverExplodeOrSink(float height, float vx, float vy, bool wall, bool tears)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        const float wallFace = 3f;
        if (wall)
        {
            var w = new Entity("Wall");
            w.Transform.Position = new Vector3(wallFace + 0.5f, 2.5f, 0);
            w.AddComponent<BoxCollider>().Size = new Vector3(1f, 5f, 10f);
        }
        var r = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, height, 0), Quaternion.Identity);
        var joints = JointsOf(r);
        foreach (var j in joints) j.BreakTorque = 600f;
        f.Step();
        r.Fling(new Vector3(vx, vy, 0));

        float worstGap = 0f;
        int torn = 0;
        float bodySpeed = 0f, limbSpeedAt300 = 0f, limbSpeed = 0f;
        static float Speed(Rigidbody p) => MathF.Max(p.Velocity.Length(), p.AngularVelocity.Length());
        for (int i = 0; i < 350; i++)
        {
            f.Step();
            foreach (var p in r.Parts)
            {
                var pos = p.Transform.Position;
                Assert.True(float.IsFinite(pos.X + pos.Y + pos.Z), $"{p.Entity.Name} went to {pos}");
                Assert.True(pos.Y > 0f, $"{p.Entity.Name} sank into the floor at step {i}: {pos}");
                Assert.True(pos.X < wallFace || !wall, $"{p.Entity.Name} went through the wall: {pos}");
            }
            torn = joints.Count(j => j.IsDestroyed || !j.IsBuilt);
            worstGap = MathF.Max(worstGap, r.LargestJointGap());
            if (i < 300) continue;
            // A torn-off limb may still roll on the floor (a 5 cm capsule: nothing but its angular drag slows it);
            // the body, and every part still on it, must have come to rest.
            var limbs = r.Parts.Where(p => p.GetComponent<ConfigurableJoint>() == null && p != r[RagdollPart.Pelvis]).ToList();
            bodySpeed = MathF.Max(bodySpeed, r.Parts.Except(limbs).Max(Speed));
            limbSpeed = limbs.Count == 0 ? 0f : limbs.Max(p => p.Velocity.Length());
            if (i == 300) limbSpeedAt300 = limbSpeed;
        }
        _out.WriteLine($"torn {torn}, worst gap {worstGap * 1000f:F0} mm, over the last second: body {bodySpeed:F3}, torn limbs {limbSpeedAt300:F3} → {limbSpeed:F3} m/s");
        Assert.Equal(tears, torn > 0);
        Assert.True(worstGap < 0.05f, $"a joint came {worstGap * 100f:F1} cm apart");
        Assert.True(bodySpeed < 0.1f, $"the body still moves after 6 s: {bodySpeed:F2}");
        Assert.True(limbSpeed < 0.5f && (limbSpeed <= limbSpeedAt300 || limbSpeed < 0.05f), $"a torn limb does not settle: {limbSpeedAt300:F2} → {limbSpeed:F2} m/s");
        Assert.Empty(f.Errors);
    }

    private sealed class FailingDamage : Component
    {
        protected override void OnTriggerStay(Collider other) => throw new InvalidOperationException("Initialize First! (test volume)");
    }

    [Fact]
    public void AFaultRepeatedByEveryPartOnEveryStepIsSaidOnce()
    {
        using var f = new PhysicsFixture();
        var volume = new Entity("Damage volume");
        var box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(6f, 6f, 6f);
        box.IsTrigger = true;
        var r = RagdollBuilder.Build(RagdollKind.Hanging, new Vector3(0, -1f, 0), Quaternion.Identity);
        foreach (var p in r.Parts) p.Entity.AddComponent<FailingDamage>();
        f.Step(50);
        var lines = f.Errors.Where(e => e.Contains("Initialize First! (test volume)")).ToList();
        Assert.Single(lines);
        Assert.Contains("OnTriggerStay", lines[0]);
    }
}
