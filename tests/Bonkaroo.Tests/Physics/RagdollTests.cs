/*
 * Builds whole ragdolls with RagdollBuilder, steps the fixture and measures where the parts end
 * up: copied from a template, flung at a wall, standing, hanging from a hook and held up by a pin
 * weight. A standing ragdoll's parts are kinematic until Die makes them dynamic, so pushes and
 * flings come after that call. A step is 0.02 s, so 50 of them make a second. LargestJointGap is
 * the common measure of whether the joints held, and the tolerances are in metres.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Xunit;
using Xunit.Abstractions;

namespace Bonkaroo.Tests.Physics;

public class RagdollTests
{
    private readonly ITestOutputHelper _out;
    public RagdollTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void ACopiedTemplateRagdollKeepsItsOwnPartsAndItsCollisionIgnores()
    {
        using var f = new PhysicsFixture();
        Templates.Register("Tests/RagdollTemplate", () => RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity).Entity);
        var template = Templates.Load("Tests/RagdollTemplate")!;
        var copy = Templates.Instantiate(template, new Vector3(3, 0, 0), Quaternion.Identity).GetComponent<Ragdoll>()!;

        Assert.Equal(11, copy.Parts.Count);
        // Guards against a copy whose part references still point into the template, which would
        // make Die and Fling act on the wrong bodies.
        Assert.All(copy.Parts, p => Assert.True(p.Transform.IsChildOf(copy.Transform), $"{p.Name} is not the copy's own part"));
        var arm = copy[RagdollPart.UpperArmLeft].GetComponent<Collider>()!;
        var pelvis = copy[RagdollPart.Pelvis].GetComponent<Collider>()!;
        // Collision ignores belong to pairs of colliders, and the copy has new ones, so the arm
        // and pelvis pair must be set up again for it.
        Assert.True(Bonkaroo.Engine.Physics.Physics.GetIgnoreCollision(arm, pelvis));

        copy.Die();
        f.Step(50);
        Assert.All(copy.Parts, p => Assert.False(p.IsKinematic));
    }

    [Fact]
    public void RagdollFlungIntoAWallHoldsTogetherAndComesToRest()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var wall = new Entity("Wall");
        // Half the 1 m thickness puts the near face at x = 4.0, the limit the loop checks, and
        // half the 5 m height puts the base at y = 0.
        wall.Transform.Position = new Vector3(4.5f, 2.5f, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1f, 5f, 10f);

        var ragdoll = RagdollBuilder.Build(RagdollKind.Standing, new Vector3(0, 0.3f, 0), Quaternion.Identity);
        f.Step();
        ragdoll.Die();
        // At 20 m/s a part covers 0.4 m in one step, enough to test that fast, thin limbs don't
        // pass through the wall.
        ragdoll.Fling(new Vector3(20f, 3f, 0f), new Vector3(0, 0, -4f));

        float worstGap = 0f;
        int restStep = -1;
        for (int i = 0; i < 300; i++)
        {
            f.Step();
            foreach (var rb in ragdoll.Parts)
            {
                var p = rb.Transform.Position;
                Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{rb.Entity.Name} went to {p}");
                // This tests the part's centre against the wall's face with 1 cm of slack, so a
                // limb may press into the surface a little but its middle may not cross.
                Assert.True(p.X < 4.0f + 0.01f, $"{rb.Entity.Name} went through the wall: {p}");
                Assert.True(p.Y > -0.05f, $"{rb.Entity.Name} went through the floor: {p}");
            }
            // Kept over the whole run, so a joint that springs open at the impact and closes again
            // still counts.
            worstGap = MathF.Max(worstGap, ragdoll.LargestJointGap());
            bool resting = ragdoll.Parts.All(rb => rb.IsSleeping || (rb.Velocity.Length() < 0.05f && rb.AngularVelocity.Length() < 0.1f));
            // Holds the first step of the current unbroken rest. A body that rests at step 120,
            // stirs at 130 and settles at 140 ends with 140; one still moving at the end leaves
            // -1, which fails the range check below.
            if (resting && restStep < 0) restStep = i;
            if (!resting) restStep = -1;
        }
        _out.WriteLine($"worst joint gap {worstGap * 1000f:F1} mm, at rest from step {restStep}");
        Assert.True(worstGap < 0.03f, $"a joint came {worstGap * 100f:F1} cm apart");
        Assert.InRange(restStep, 0, 250); // at rest within 5 s
        Assert.True(ragdoll.Parts.All(rb => rb.IsSleeping), "asleep once at rest");
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void StandingRagdollStaysPutUntilItDiesThenFalls()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ragdoll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity);
        f.Step(50);
        var head = ragdoll[RagdollPart.Head];
        // A second of gravity has not moved the head from its built height of 1.70, since its body
        // is kinematic.
        Assert.Equal(1.70f, head.Transform.Position.Y, 0.001f);
        ragdoll.Die();
        // The push must follow Die, as an impulse does not move a kinematic body; it tips the
        // figure over rather than leaving the fall to chance.
        head.AddForce(new Vector3(0, 0, 30f), ForceMode.Impulse);
        f.Step(150);
        Assert.True(head.Transform.Position.Y < 0.6f, $"head at {head.Transform.Position}");
        Assert.True(ragdoll.LargestJointGap() < 0.02f);
    }

    [Fact]
    public void HangingRagdollHangsFromItsHookOnSoftJoints()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ragdoll = RagdollBuilder.Build(RagdollKind.Hanging, new Vector3(0, 0.5f, 0), Quaternion.Identity);
        f.Step();
        // Read before the push, as the fixed point that the swinging body's own anchor is compared
        // with later.
        var hookPoint = ragdoll.Hook!.WorldConnectedAnchor;
        ragdoll[RagdollPart.Pelvis].AddForce(new Vector3(15, 0, 0), ForceMode.Impulse);
        // Eight seconds give the swing time to die down, so the checks below see the settled pose
        // rather than a moment in mid-swing.
        f.Step(400);
        var head = ragdoll[RagdollPart.Head];
        // The hook may give by up to 15 cm, far more than the 2 cm allowed between the body's own
        // joints.
        Assert.True(Vector3.Distance(ragdoll.Hook.WorldAnchor, hookPoint) < 0.15f, $"hangs from the hook: {ragdoll.Hook.WorldAnchor} vs {hookPoint}");
        var pelvis = ragdoll[RagdollPart.Pelvis].Transform.Position;
        Assert.True(pelvis.Y < head.Transform.Position.Y - 0.5f, $"hangs below its head: pelvis {pelvis} head {head.Transform.Position}");
        Assert.True(MathF.Abs(pelvis.X) < 0.2f, $"swung back under the hook: {pelvis}");
        Assert.True(ragdoll.LargestJointGap() < 0.02f);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    [InlineData(3f, true)]   // above 1 acts as 1
    public void PinWeightHoldsTheStandingPose(float pinWeight, bool stands)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ragdoll = RagdollBuilder.Build(RagdollKind.Standing, Vector3.Zero, Quaternion.Identity);
        f.Step();
        ragdoll.Active!.PinWeight = pinWeight;
        foreach (var rb in ragdoll.Parts) rb.IsKinematic = false; // alive and dynamic: only the pin holds it up
        f.Step(150);
        float headY = ragdoll[RagdollPart.Head].Transform.Position.Y;
        // The weight is clamped when used: 3 gives 1, so the last case must stand just as the
        // second does.
        Assert.Equal(Math.Clamp(pinWeight, 0f, 1f), ragdoll.Active.EffectiveWeight);
        // The built head height is 1.70, so this band allows some sag or sway under the pin but no
        // fall.
        if (stands) Assert.InRange(headY, 1.55f, 1.8f);
        else Assert.True(headY < 0.8f, $"a limp body falls; head at {headY}");

        // PinWeight is left as it was, so for weights 1 and 3 this shows that death overrides the
        // pin; at weight 0 the body is already down.
        ragdoll.Active.SetDead();
        f.Step(150);
        Assert.True(ragdoll[RagdollPart.Head].Transform.Position.Y < 0.8f, "dead is limp whatever the weight");
    }
}
