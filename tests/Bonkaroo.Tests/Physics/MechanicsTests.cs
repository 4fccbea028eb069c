/*
 * Compares rigid body motion with textbook results: free fall, force modes, spin, blasts,
 * kinematic pushing, teleporting and drawing between steps. Each test builds a scene in a new
 * PhysicsFixture, acts on the Rigidbody and advances the world in 0.02 s steps; the last test
 * passes half steps to Frame instead. ImpactRecorder and Slider are components that the engine
 * calls during stepping, and the tests read what they recorded afterwards. Some velocities are
 * checked straight after the call with no step between, so the order of calls and steps is part of
 * what is tested.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Xunit;

namespace Bonkaroo.Tests.Physics;

public class MechanicsTests
{
    /// <summary>
    /// Copies the values out during the callback so that they can be checked after the step has
    /// finished.
    /// </summary>
    private sealed class ImpactRecorder : Component
    {
        public readonly List<(Vector3 RelativeVelocity, Vector3 Impulse)> Enters = new();
        protected override void OnCollisionEnter(Collision collision) => Enters.Add((collision.RelativeVelocity, collision.Impulse));
    }

    /// <summary>Moves a kinematic body along +X at a set speed, through MovePosition.</summary>
    private sealed class Slider : Component
    {
        public float Speed;
        public Vector3 Origin;
        public int Steps;
        protected override void FixedUpdate()
        {
            // Counted before the move, so the first call already asks for one step's travel: 0.04
            // m at 2 m/s. The target comes from Origin and the count, not from the current
            // position, so errors don't add up. The 0.02 must match the fixture's step.
            Steps++;
            GetComponent<Rigidbody>()!.MovePosition(Origin + new Vector3(Speed * 0.02f * Steps, 0, 0));
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AKinematicMoveOrTurnAloneKeepsTheOtherHalfOfThePose(bool move, bool turn)
    {
        using var f = new PhysicsFixture();
        var e = new Entity("Kinematic");
        var start = new Vector3(1f, 2f, 0f);
        var startRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        e.Transform.Position = start;
        e.Transform.Rotation = startRot;
        e.AddComponent<BoxCollider>();
        var rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        f.Step();
        var target = new Vector3(2f, 2.5f, 0f);
        var targetRot = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 1.2f);
        // Asks for the same target five times, so a pose that drifts after arriving fails as well.
        for (int i = 0; i < 5; i++)
        {
            if (move) rb.MovePosition(target);
            if (turn) rb.MoveRotation(targetRot);
            f.Step();
        }
        var p = e.Transform.Position;
        var q = e.Transform.Rotation;
        // Checked first so that a NaN pose fails with the pose in its message.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(q.W), $"pose {p} {q}");
        Assert.True(Vector3.Distance(move ? target : start, p) < 1e-3f, $"at {p}");
        // q and -q are the same rotation, hence Abs. A dot of 0.9999 allows about 1.6°, while
        // mixing up the two rotations would give only about 0.94.
        Assert.True(MathF.Abs(Quaternion.Dot(turn ? targetRot : startRot, q)) > 0.9999f, $"turned {q}");
    }

    [Fact]
    public void DroppedBallHitsTheGroundAtFreeFallSpeedAndReportsIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball(new Vector3(0, 2.5f, 0)); // bottom 2 m above the floor
        var rec = ball.AddComponent<ImpactRecorder>();
        var rb = ball.GetComponent<Rigidbody>()!;
        float fastest = 0f;
        // Stops at the first contact. The 2 m fall takes about 0.64 s, or 32 steps, so 60 leaves
        // room without looping forever.
        for (int i = 0; i < 60 && rec.Enters.Count == 0; i++)
        {
            // Read before the step, because the step that lands also changes the velocity.
            fastest = MathF.Max(fastest, -rb.Velocity.Y);
            f.Step();
        }
        // v = √(2gh) for a 2 m drop is about 6.26 m/s.
        float expected = MathF.Sqrt(2f * 9.81f * 2f);
        Assert.Single(rec.Enters);
        Assert.InRange(rec.Enters[0].RelativeVelocity.Length(), expected * 0.97f, expected * 1.03f);
        Assert.InRange(fastest, expected * 0.95f, expected * 1.03f);
        // A 1 kg ball that stops dead takes an impulse of about m·v, pointing up.
        Assert.InRange(rec.Enters[0].Impulse.Y, expected * 0.9f, expected * 1.15f);
        // The fixture collects log lines of Error level and above here, so a logged error fails
        // the test.
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Worked through: 6 / 2 = 3, then 6 unchanged, 100 · 0.02 / 2 = 1 and 50 · 0.02 = 1.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 2f, 6f, 3f)]          // J/m
    [InlineData(ForceMode.VelocityChange, 2f, 6f, 6f)]   // mass ignored
    [InlineData(ForceMode.Force, 2f, 100f, 1f)]          // F·dt/m over one 0.02 s step
    [InlineData(ForceMode.Acceleration, 2f, 50f, 1f)]    // a·dt
    public void ForceModesChangeVelocityAsNewtonSays(ForceMode mode, float mass, float amount, float expectedDv)
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball(new Vector3(0, 5, 0), mass: mass);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.Drag = 0f;
        f.Step();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        // Force and Acceleration act over a step, so the velocity is read only after one has run.
        f.Step();
        Assert.Equal(expectedDv, rb.Velocity.X, 0.01f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }

    [Fact]
    public void ForceOffTheCentreOfMassSpinsAndKinematicBodiesIgnoreForces()
    {
        using var f = new PhysicsFixture();
        var box = f.Box(new Vector3(0, 5, 0), new Vector3(1, 1, 1), mass: 6f);
        var rb = box.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        f.Step();
        // Impulse 1 N·s along +Z at 0.5 m along +X: torque arm gives L = r × J = (0, -0.5, 0); I = m/6 = 1 for this cube.
        rb.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0), ForceMode.Impulse);
        // Read with no step in between: an impulse must change both velocities at once. The linear
        // part is J/m = 1/6, whatever point it was applied at.
        Assert.Equal(1f / 6f, rb.Velocity.Z, 0.001f);
        Assert.Equal(-0.5f, rb.AngularVelocity.Y, 0.01f);

        var kin = f.Box(new Vector3(5, 5, 0), Vector3.One, kinematic: true).GetComponent<Rigidbody>()!;
        f.Step();
        kin.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        f.Step();
        // Compared without tolerance, as neither the impulse nor gravity may move a kinematic body
        // at all.
        Assert.Equal(Vector3.Zero, kin.Velocity);
        Assert.Equal(new Vector3(5, 5, 0), kin.Transform.Position);
    }

    /// <summary>
    /// Expected speed is 100 · (1 - d/10), cut to zero from the radius outwards: 2.5 m gives 75 and
    /// 14 m gives 0. The distance runs to the ball's surface; measured to the centre, the first row
    /// would give 95.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f)]
    [InlineData(2.5f, 75f)]
    [InlineData(5f, 50f)]
    [InlineData(9f, 10f)]
    [InlineData(10f, 0f)]
    [InlineData(14f, 0f)]
    public void ExplosionFallsOffLinearlyToItsRadius(float surfaceDistance, float expectedSpeed)
    {
        using var f = new PhysicsFixture();
        // Unit-mass ball whose nearest point is surfaceDistance from the blast at the origin.
        var ball = f.Ball(new Vector3(surfaceDistance + 0.5f, 0, 0), radius: 0.5f, mass: 1f);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        f.Step();
        // With unit mass the impulse equals the speed gained, so the result can be read without
        // stepping.
        rb.AddExplosionForce(100f, Vector3.Zero, 10f, 0f, ForceMode.Impulse);
        Assert.Equal(expectedSpeed, rb.Velocity.X, 0.05f);
        Assert.Equal(0f, rb.Velocity.Y, 0.001f);
    }

    [Fact]
    public void UpwardsModifierTiltsTheBlastUpwards()
    {
        using var f = new PhysicsFixture();
        var rb = f.Ball(new Vector3(5.5f, 0, 0)).GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        f.Step();
        rb.AddExplosionForce(100f, Vector3.Zero, 10f, 3f, ForceMode.Impulse);
        // Both parts must be clearly positive: the blast is tilted, neither left flat nor turned
        // straight up.
        Assert.True(rb.Velocity.Y > 10f, $"vy {rb.Velocity.Y}");
        Assert.True(rb.Velocity.X > 10f, $"vx {rb.Velocity.X}");
        // The falloff still goes by the distance to the real centre: |v| = 50.
        Assert.Equal(50f, rb.Velocity.Length(), 0.1f);
    }

    [Fact]
    public void KinematicBodyPushesADynamicOneAndIsNotPushedBack()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var pusher = f.Box(new Vector3(-2f, 0.5f, 0), new Vector3(1, 1, 1), kinematic: true, name: "Pusher");
        var slider = pusher.AddComponent<Slider>();
        slider.Speed = 2f;
        // Must equal the pusher's starting position, or the first MovePosition would make it jump.
        slider.Origin = new Vector3(-2f, 0.5f, 0);
        var crate = f.Box(new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1), mass: 50f, name: "Crate");
        f.Step(100); // 2 s at 2 m/s: the pusher travels 4 m, the crate is in its way from 1 m on
        // Uses the counted steps, so the expected position follows the real number of FixedUpdate
        // calls. Matching it also shows that the 50 kg crate did not hold the pusher back.
        Assert.Equal(-2f + 2f * 0.02f * slider.Steps, pusher.Transform.Position.X, 0.01f);
        Assert.Equal(0.5f, pusher.Transform.Position.Y, 0.001f);
        // Both boxes are 1 m wide, so touching centres are 1 m apart; 0.9 allows a little overlap.
        Assert.True(crate.Transform.Position.X > pusher.Transform.Position.X + 0.9f, $"crate {crate.Transform.Position.X} pusher {pusher.Transform.Position.X}");
        // The pusher ends near x = 2, so a pushed crate should be near 3; one that was never moved
        // would still be at 0.
        Assert.True(crate.Transform.Position.X > 1.5f, $"crate at {crate.Transform.Position.X}");
    }

    [Fact]
    public void TransformFollowsTheBodyAndSettingItTeleports()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball(new Vector3(0, 10, 0));
        f.Step(10);
        float y = ball.Transform.Position.Y;
        // Ten steps are 0.2 s, a fall of about 0.2 m, so 0.1 m shows real movement.
        Assert.True(y < 10f - 0.1f);
        Assert.Equal(y, ball.GetComponent<Rigidbody>()!.WorldCenterOfMass.Y, 0.0001f);

        ball.Transform.Position = new Vector3(3, 20, 0);
        f.Step();
        Assert.Equal(3f, ball.Transform.Position.X, 0.0001f);
        // Even if the fall speed of about 2 m/s is kept, one step drops the ball only some 4 cm. A
        // body that ignored the new position would still be near 10.
        Assert.InRange(ball.Transform.Position.Y, 19.9f, 20f);
    }

    [Fact]
    public void BodiesAreDrawnBetweenTheirLastTwoSteps()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball(new Vector3(0, 10, 0));
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var view = new Entity("View");
        view.Transform.SetParent(ball.Transform, false);
        // The offset shows that the drawn pose passes from parent to child: 10 + 1 gives the 11
        // checked below.
        view.Transform.LocalPosition = new Vector3(0, 1, 0);
        var renderer = view.AddComponent<MeshRenderer>();
        f.Step();
        rb.Velocity = new Vector3(5, 0, 0); // 0.1 m a step
        // Two moving steps, so both of the last two poses lie on the path: x goes 0, 0.1, 0.2 and
        // x0 is 0.2.
        f.Step();
        f.Step();
        float x0 = ball.Transform.Position.X;
        // With poses 0.1 and 0.2 the halfway point is 0.15, which is x0 - 0.05.
        f.World.Frame(0.01f); // half a step: no physics, drawn halfway between the last two poses
        var m = renderer.RenderMatrix;
        Assert.Equal(x0 - 0.05f, m.Translation.X, 0.002f);
        Assert.Equal(11f, m.Translation.Y, 0.001f);
        // The two halves add up to 0.02 s, so a step runs and the body reaches 0.3. No time is
        // left over, so drawing uses the earlier pose, 0.2.
        f.World.Frame(0.01f); // completes a step: drawn at the start of it, one step behind
        Assert.Equal(x0 + 0.1f, ball.Transform.Position.X, 0.002f);
        Assert.Equal(x0, renderer.RenderMatrix.Translation.X, 0.002f);
    }
}
