/*
 * Drops and throws small bodies in a physics scene and checks which collision and trigger
 * callbacks arrive, how often and with what values. Counter records them, Breakable compares a hit
 * with thresholds, and Vandal changes the scene from inside its callback. A test adds one of these
 * to a body, advances the scene with f.Step and reads the results afterwards. Step counts and
 * limits come from fall and travel times at 0.02 s a step, so they must change together.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Xunit;

namespace Bonkaroo.Tests.Physics;

public class ContactCallbackTests
{
    /// <summary>Counts every physics callback its entity gets.</summary>
    private sealed class Counter : Component
    {
        public int Enter, Stay, Exit, TriggerEnter, TriggerStay, TriggerExit;
        public readonly List<string> Others = new();
        public Collider? LastThis;
        public int ContactsAtEnter;
        public Vector3 NormalAtEnter;

        protected override void OnCollisionEnter(Collision c)
        {
            Enter++;
            Others.Add(c.Entity.Name);
            LastThis = c.ThisCollider;
            ContactsAtEnter = c.ContactCount;
            // What the tests need is copied out while the callback runs, so they need not hold on
            // to the Collision. The normal stays zero if the collision reports no contact points.
            if (c.ContactCount > 0) NormalAtEnter = c.GetContact(0).Normal;
        }

        protected override void OnCollisionStay(Collision c) => Stay++;
        protected override void OnCollisionExit(Collision c) => Exit++;
        protected override void OnTriggerEnter(Collider other) { TriggerEnter++; Others.Add(other.Entity.Name); }
        protected override void OnTriggerStay(Collider other) => TriggerStay++;
        protected override void OnTriggerExit(Collider other) => TriggerExit++;
    }

    /// <summary>Acts the way game code does: only on a hit faster (or harder) than its threshold.</summary>
    private sealed class Breakable : Component
    {
        /// <summary>
        /// Both limits start at the largest float, which no finite hit exceeds, so just the limit a
        /// test lowers can act.
        /// </summary>
        public float SpeedThreshold = float.MaxValue, ImpulseThreshold = float.MaxValue;
        public bool BrokeBySpeed, BrokeByImpulse;
        public float Speed, Impulse;

        protected override void OnCollisionEnter(Collision c)
        {
            Speed = c.RelativeVelocity.Length();
            Impulse = c.Impulse.Length();
            // Strictly greater: a hit exactly at the threshold does not break, and the 5.0 row
            // depends on that.
            if (Speed > SpeedThreshold) BrokeBySpeed = true;
            if (Impulse > ImpulseThreshold) BrokeByImpulse = true;
        }
    }

    /// <summary>Changes the scene from inside its callbacks, as gameplay does.</summary>
    private sealed class Vandal : Component
    {
        public bool DestroyOnEnter, DisableColliderOnEnter, MakeKinematicOnEnter;
        protected override void OnCollisionEnter(Collision c)
        {
            // Destroying the entity does not leave the method, so the spawn below runs whichever
            // flag is set, and the test can look for Spawned in each row.
            if (DestroyOnEnter) Entity.World!.Destroy(Entity);
            if (DisableColliderOnEnter) GetComponent<Collider>()!.Enabled = false;
            if (MakeKinematicOnEnter) GetComponent<Rigidbody>()!.IsKinematic = true;
            var spawned = new Entity("Spawned");
            spawned.Transform.Position = new Vector3(30, 5, 0);
            spawned.AddComponent<SphereCollider>();
            spawned.AddComponent<Rigidbody>();
        }
    }

    [Fact]
    public void CollisionEntersOnceOnBothSidesStaysWhileTouchingAndExitsOnce()
    {
        using var f = new PhysicsFixture();
        var floor = f.Floor();
        var ball = f.Ball(new Vector3(0, 1.5f, 0));
        var onBall = ball.AddComponent<Counter>();
        var onFloor = floor.AddComponent<Counter>();
        // The fall of 1 m ends around step 23, which leaves about 17 of the 40 steps for Stay.
        f.Step(40); // lands after about 0.45 s
        Assert.Equal(1, onBall.Enter);
        Assert.Equal(1, onFloor.Enter);
        Assert.Equal("Floor", onBall.Others[0]);
        Assert.Equal("Ball", onFloor.Others[0]);
        Assert.InRange(onBall.Stay, 5, 40);
        Assert.Equal(onBall.Stay, onFloor.Stay);
        Assert.True(onBall.ContactsAtEnter >= 1);
        Assert.True(onBall.NormalAtEnter.Y > 0.99f, $"ball's normal {onBall.NormalAtEnter}"); // pushes the ball up
        Assert.Equal(0, onBall.Exit);

        // Lifting the ball breaks the contact. In five steps, 0.1 s, it falls only about 5 cm, so
        // it can't land and enter a second time.
        ball.Transform.Position = new Vector3(0, 5, 0);
        f.Step(5);
        Assert.Equal(1, onBall.Exit);
        Assert.Equal(1, onFloor.Exit);
        Assert.Equal(1, onBall.Enter);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TriggerReportsEnterStayExitAndNeverPushes()
    {
        using var f = new PhysicsFixture();
        var zone = new Entity("Zone");
        zone.Transform.Position = new Vector3(0, 0, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(4, 2, 4);
        box.IsTrigger = true;
        var onZone = zone.AddComponent<Counter>();
        var ball = f.Ball(new Vector3(0, 3f, 0), radius: 0.25f);
        var onBall = ball.AddComponent<Counter>();
        var rb = ball.GetComponent<Rigidbody>()!;
        // Falls beside the zone from the same height, so a push by the trigger would show as a
        // difference in velocity at the end.
        var control = f.Ball(new Vector3(10, 3f, 0), radius: 0.25f, name: "Control").GetComponent<Rigidbody>()!;

        int firstInside = -1, lastInside = -1;
        for (int i = 0; i < 80; i++)
        {
            f.Step();
            if (onZone.TriggerEnter > 0 && firstInside < 0) firstInside = i;
            // Moves on until Exit is reported, so it ends at the step before. If Enter came in
            // step 30 and Exit in step 47, Stay must have come in steps 31 to 46, which is 46 − 30
            // = 16 times.
            if (onZone.TriggerExit == 0) lastInside = i;
        }
        Assert.Equal(1, onZone.TriggerEnter);
        Assert.Equal(1, onBall.TriggerEnter);
        Assert.Equal(1, onZone.TriggerExit);
        Assert.Equal(1, onBall.TriggerExit);
        Assert.Equal("Ball", onZone.Others[0]);
        Assert.Equal("Zone", onBall.Others[0]);
        // Stay every step in between.
        Assert.Equal(lastInside - firstInside, onZone.TriggerStay);
        Assert.Equal(0, onBall.Enter);
        // Fell straight through, exactly as a ball with nothing in its way.
        Assert.Equal(control.Velocity.Y, rb.Velocity.Y, 0.0001f);
        Assert.True(rb.Velocity.Y < -15f);
    }

    [Fact]
    public void CallbacksReachTheRigidBodysEntityWhenTheColliderIsOnAChild()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var root = new Entity("Cart");
        root.Transform.Position = new Vector3(0, 2, 0);
        var onRoot = root.AddComponent<Counter>();
        var wheel = new Entity("Wheel");
        wheel.Transform.SetParent(root.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        wheel.AddComponent<SphereCollider>().Radius = 0.3f;
        var onWheel = wheel.AddComponent<Counter>();
        // The body is added last, when the child's collider is already in place. The wheel's
        // lowest point starts at 2 − 0.5 − 0.3 = 1.2 m, a fall of about 25 of the 60 steps.
        root.AddComponent<Rigidbody>();
        f.Step(60);
        Assert.Equal(1, onRoot.Enter);
        Assert.Equal(1, onWheel.Enter);
        Assert.Same(wheel.GetComponent<Collider>(), onRoot.LastThis);
        // Rests on the wheel: the root 0.8 m up.
        Assert.Equal(0.8f, root.Transform.Position.Y, 0.03f);
        Assert.Same(root.GetComponent<Rigidbody>(), wheel.GetComponent<Collider>()!.AttachedRigidbody);
    }

    [Theory]
    [InlineData(5.0f, false)]   // exactly the approach speed: nothing
    [InlineData(4.99f, true)]   // just under it: acts
    [InlineData(6f, false)]
    public void SpeedThresholdsSeeTheApproachSpeed(float threshold, bool acts)
    {
        var b = HitWallAt(5f, 2f, threshold, float.MaxValue);
        Assert.Equal(5f, b.Speed, 0.0001f);
        Assert.Equal(acts, b.BrokeBySpeed);
    }

    [Theory]
    [InlineData(9.5f, true)]    // m·v = 10 N·s for a 2 kg body stopped from 5 m/s
    [InlineData(10.5f, false)]
    public void ImpulseThresholdsSeeMomentumTimesTheStop(float threshold, bool acts)
    {
        var b = HitWallAt(5f, 2f, float.MaxValue, threshold);
        // A bounce would add to the impulse, so the narrow range around 2 × 5 = 10 also says that
        // the ball stops at the wall.
        Assert.InRange(b.Impulse, 9.8f, 10.2f);
        Assert.Equal(acts, b.BrokeByImpulse);
    }

    /// <summary>
    /// Shoots a ball along x, without gravity, at a fixed wall whose face is at x = 4.5. With a
    /// radius of 0.5 it touches after 4 m, which at 5 m/s is 0.8 s, or 40 of the 60 steps. The
    /// fixture is disposed on return, so callers read only the plain fields of the Breakable.
    /// </summary>
    private static Breakable HitWallAt(float speed, float mass, float speedThreshold, float impulseThreshold)
    {
        using var f = new PhysicsFixture();
        var wall = new Entity("Wall");
        wall.Transform.Position = new Vector3(5, 0, 0);
        wall.AddComponent<BoxCollider>().Size = new Vector3(1, 10, 10);
        var ball = f.Ball(new Vector3(0, 0, 0), mass: mass);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        var b = ball.AddComponent<Breakable>();
        b.SpeedThreshold = speedThreshold;
        b.ImpulseThreshold = impulseThreshold;
        f.Step();
        rb.Velocity = new Vector3(speed, 0, 0);
        f.Step(60);
        // Speed stays 0 without a hit, and the rows that expect nothing to break would then pass
        // for the wrong reason.
        Assert.True(b.Speed > 0, "never hit the wall");
        return b;
    }

    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    [InlineData(false, false, true)]
    public void ChangesMadeInsideCallbacksAreSafe(bool destroy, bool disableCollider, bool kinematic)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ball = f.Ball(new Vector3(0, 1f, 0));
        var v = ball.AddComponent<Vandal>();
        v.DestroyOnEnter = destroy;
        v.DisableColliderOnEnter = disableCollider;
        v.MakeKinematicOnEnter = kinematic;
        // Falls from the same height and so lands at the same time as the ball that changes the
        // scene; its own Enter must still arrive, and once.
        var other = f.Ball(new Vector3(3, 1f, 0), name: "Other");
        var onOther = other.AddComponent<Counter>();
        f.Step(60);
        Assert.True(f.Errors.Count == 0, string.Join("\n", f.Errors));
        Assert.Equal(1, onOther.Enter);
        Assert.NotNull(f.World.Find("Spawned"));
        if (destroy) Assert.True(ball.IsDestroyed);
        if (disableCollider) Assert.True(ball.Transform.Position.Y < -1f, "fell through once its collider went");
        if (kinematic) Assert.True(ball.GetComponent<Rigidbody>()!.IsKinematic && ball.Transform.Position.Y > 0.3f);
    }

    [Fact]
    public void InactiveBodiesLeaveTheSimulationAndRejoinWhereTheyWere()
    {
        using var f = new PhysicsFixture();
        var ball = f.Ball(new Vector3(0, 10, 0));
        f.Step(10);
        ball.SetActive(false);
        float y = ball.Transform.Position.Y;
        f.Step(20);
        Assert.Equal(y, ball.Transform.Position.Y);
        ball.SetActive(true);
        f.Step(10);
        // From rest, ten steps fall only about 0.2 m; with the 2 m/s gained before the pause it is
        // about 0.6 m, and the limit of 0.3 m tells the two apart. The speed check does the same:
        // about −2 from rest, about −4 when kept.
        Assert.True(ball.Transform.Position.Y < y - 0.3f);
        // Its velocity was kept across the pause: it carries on falling as before.
        Assert.True(ball.GetComponent<Rigidbody>()!.Velocity.Y < -3f);
    }
}
