using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Xunit;
using Xunit.Abstractions;
using Phys = Bonkaroo.Engine.Physics.Physics;

namespace Bonkaroo.Tests.Physics;

/// <summary>
/// The broad-phase filter (layer matrix, ignored collider pairs, jointed bodies), bodies stopped when they fall
/// asleep and woken by a hit, and continuous detection that is only on while a body is fast: cannon balls at the
/// cannon's speeds must never pass through a ragdoll part, a glass pane or a crate stack.
/// </summary>
public sealed class FilterSleepAndCcdTests
{
    private readonly ITestOutputHelper _out;
    public FilterSleepAndCcdTests(ITestOutputHelper output) => _out = output;

    /// <summary>Remembers what it touched.</summary>
    private sealed class Touches : Component
    {
        public readonly List<string> Names = new();
        public int FirstStep = -1;
        public int Step;
        protected override void OnCollisionEnter(Collision collision)
        {
            Names.Add(collision.Entity.Name);
            if (FirstStep < 0) FirstStep = Step;
        }
    }

    // ---------------------------------------------------------------- the filter, as a table of pairs

    // A ball dropped onto a ball resting on the floor: it stays on top if the pair collides, and falls through to the
    // floor if the filter leaves the pair out.
    [Theory]
    [InlineData("same layer", true)]
    [InlineData("layers apart", true)]
    [InlineData("layer pair ignored", false)]
    [InlineData("layer pair ignored, other way round", false)]
    [InlineData("a third layer ignored", true)]
    [InlineData("layer pair ignored then restored", true)]
    [InlineData("own layer ignored", false)]
    [InlineData("layer changed into an ignored pair after the start", false)]
    [InlineData("collider pair ignored", false)]
    [InlineData("collider pair ignored then restored", true)]
    [InlineData("jointed", false)]
    [InlineData("jointed with collision on", true)]
    [InlineData("joint removed", true)]
    [InlineData("child collider on an ignored layer", false)]
    public void FilterKeepsOrDropsThePair(string setup, bool collides)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var lower = f.Ball(new Vector3(0, 0.5f, 0), 0.5f, 1f, "Lower");
        var upper = f.Ball(new Vector3(0, 2.5f, 0), 0.5f, 1f, "Upper");
        lower.Layer = 8;
        upper.Layer = setup == "same layer" || setup == "own layer ignored" ? 8 : 9;
        var sys = f.System;
        var lc = lower.GetComponent<Collider>()!;
        var uc = upper.GetComponent<Collider>()!;
        switch (setup)
        {
            case "layer pair ignored": sys.IgnoreLayerCollision(8, 9); break;
            case "layer pair ignored, other way round": sys.IgnoreLayerCollision(9, 8); break;
            case "a third layer ignored": sys.IgnoreLayerCollision(8, 10); sys.IgnoreLayerCollision(9, 11); break;
            case "layer pair ignored then restored": sys.IgnoreLayerCollision(8, 9); sys.IgnoreLayerCollision(8, 9, false); break;
            case "own layer ignored": sys.IgnoreLayerCollision(8, 8); break;
            case "layer changed into an ignored pair after the start": sys.IgnoreLayerCollision(8, 12); break;
            case "collider pair ignored": Phys.IgnoreCollision(uc, lc); break;
            case "collider pair ignored then restored": Phys.IgnoreCollision(uc, lc); Phys.IgnoreCollision(lc, uc, false); break;
            case "jointed":
            case "jointed with collision on":
            case "joint removed":
                // A loose distance limit (0–5 m): it never pulls, so only the filter decides whether they touch.
                var j = upper.AddComponent<SpringJoint>();
                j.ConnectedBody = lower.GetComponent<Rigidbody>();
                j.MinDistance = 0f;
                j.MaxDistance = 5f;
                j.EnableCollision = setup == "jointed with collision on";
                if (setup == "joint removed")
                {
                    f.Step();
                    f.World.Destroy(j);
                }
                break;
            case "child collider on an ignored layer":
                // The upper ball's shape sits on a child entity of another layer: the child's layer counts.
                upper.GetComponent<SphereCollider>()!.Enabled = false;
                var child = new Entity("Shell") { Layer = 13 };
                child.Transform.SetParent(upper.Transform, false);
                child.AddComponent<SphereCollider>().Radius = 0.5f;
                sys.IgnoreLayerCollision(13, 8);
                break;
        }
        Assert.Equal(setup is "layer pair ignored" or "layer pair ignored, other way round" or "own layer ignored",
            sys.GetIgnoreLayerCollision(upper.Layer, lower.Layer));
        f.Step();
        if (setup == "layer changed into an ignored pair after the start") upper.Layer = 12;
        f.Step(120);
        float y = upper.Transform.Position.Y;
        _out.WriteLine($"{setup}: upper ball at y = {y:F3}");
        if (collides) Assert.InRange(y, 1.4f, 1.6f); // resting on the lower ball
        else Assert.InRange(y, 0.3f, 0.7f);          // fell through it onto the floor
        Assert.Empty(f.Errors);
    }

    // ---------------------------------------------------------------- sleeping

    [Fact]
    public void ABodyFallingAsleepIsStoppedAndAHitWakesIt()
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var crate = f.Box(new Vector3(0, 0.36f, 0), new Vector3(0.7f), 2f, name: "Crate");
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.Velocity = new Vector3(0.5f, 0, 0.2f); // slides a little first, so its last velocity is not zero by chance
        rb.AngularVelocity = new Vector3(0, 0.3f, 0);
        int steps = 0;
        while (!rb.IsSleeping && steps < 500)
        {
            f.Step();
            steps++;
        }
        Assert.True(rb.IsSleeping, "the crate never fell asleep");
        _out.WriteLine($"asleep after {steps} steps");
        f.Step();
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        var restingAt = crate.Transform.Position;

        // Stays asleep and put while nothing touches it.
        f.Step(50);
        Assert.True(rb.IsSleeping);
        Assert.Equal(restingAt, crate.Transform.Position);

        // A cannon ball (0.25 kg at 20 m/s) into its side wakes it and shoves it.
        var ball = CannonBall(f, restingAt + new Vector3(-3f, 0f, 0f), new Vector3(20f, 0, 0));
        f.Step(10);
        Assert.False(rb.IsSleeping, "the hit did not wake the crate");
        Assert.True(crate.Transform.Position.X > restingAt.X + 0.02f, $"the crate did not move: {crate.Transform.Position}");
        Assert.True(ball.Transform.Position.X < crate.Transform.Position.X, "the ball went through the crate");

        // Put to sleep by the game: stopped at once too.
        rb.Sleep();
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Empty(f.Errors);
    }

    // ---------------------------------------------------------------- tunnelling

    /// <summary>A ball as the cannon fires it: radius 0.5 scaled by 0.4 (0.8 when charged big), 0.25 kg, swept.</summary>
    private static Entity CannonBall(PhysicsFixture f, Vector3 at, Vector3 velocity, float scale = 0.4f)
    {
        var e = new Entity("Cannon Ball");
        e.Transform.Position = at;
        e.Transform.LocalScale = new Vector3(scale);
        var c = e.AddComponent<SphereCollider>();
        c.Radius = 0.5f;
        c.Material = new PhysicMaterial { Bounciness = 0.45f, Friction = 0.5f };
        var rb = e.AddComponent<Rigidbody>();
        rb.Mass = 0.25f;
        rb.AngularDrag = 0.3f;
        rb.CollisionDetectionMode = CollisionDetectionMode.Continuous;
        e.AddComponent<Touches>();
        rb.Velocity = velocity;
        return e;
    }

    private static void StepCounting(PhysicsFixture f, Entity ball, int steps, Action? eachStep = null)
    {
        var t = ball.GetComponent<Touches>()!;
        for (int i = 0; i < steps; i++)
        {
            t.Step = i;
            f.Step();
            eachStep?.Invoke();
        }
    }

    // The cannon's launch impulse is 5–10 N·s on a 0.25 kg ball: 20–40 m/s, 0.4–0.8 m a step.
    [Theory]
    [InlineData(20f, 0.4f, 0f)]
    [InlineData(40f, 0.4f, 0f)]
    [InlineData(40f, 0.4f, 35f)]
    [InlineData(40f, 0.8f, 0f)]
    [InlineData(60f, 0.4f, 0f)]
    public void FastBallNeverPassesThroughAThinGlassPane(float speed, float scale, float angle)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // A level's pane: 4.4 × 2.4 m, 12 cm thick, static.
        var pane = new Entity("Glass");
        pane.Transform.Position = new Vector3(0, 1.5f, 6f);
        pane.AddComponent<BoxCollider>().Size = new Vector3(4.4f, 2.4f, 0.12f);
        float a = angle * MathF.PI / 180f;
        var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        var ball = CannonBall(f, new Vector3(0, 1.5f, 6f) - dir * 4f, dir * speed, scale);
        float radius = 0.5f * scale;
        float worst = float.MinValue;
        StepCounting(f, ball, 60, () => worst = MathF.Max(worst, ball.Transform.Position.Z));
        _out.WriteLine($"{speed} m/s, scale {scale}, {angle}°: furthest z {worst:F3} (pane front 5.94, back 6.06)");
        Assert.Contains("Glass", ball.GetComponent<Touches>()!.Names);
        Assert.True(worst < 6.06f - radius * 0.5f, $"the ball reached z = {worst:F3}, into or past the pane");
        Assert.Empty(f.Errors);
    }

    // A standing target's parts are kinematic (swept as set); a hanging victim's are dynamic and slow, so only the
    // ball's own sweep can catch a thin forearm.
    [Theory]
    [InlineData(RagdollKind.Standing, 20f, RagdollPart.LowerArmLeft)]
    [InlineData(RagdollKind.Standing, 40f, RagdollPart.LowerArmLeft)]
    [InlineData(RagdollKind.Standing, 40f, RagdollPart.Head)]
    [InlineData(RagdollKind.Hanging, 20f, RagdollPart.LowerArmLeft)]
    [InlineData(RagdollKind.Hanging, 40f, RagdollPart.LowerArmLeft)]
    [InlineData(RagdollKind.Hanging, 40f, RagdollPart.LowerLegRight)]
    public void FastBallHitsTheRagdollPartItIsAimedAt(RagdollKind kind, float speed, RagdollPart part)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ragdoll = RagdollBuilder.Build(kind, kind == RagdollKind.Hanging ? new Vector3(0, 1f, 0) : Vector3.Zero, Quaternion.Identity);
        f.Step(kind == RagdollKind.Hanging ? 150 : 1);
        // Shot front to back past the part's outer side, so that it grazes only that part (half the ball's width
        // overlaps a 10 cm forearm), from a distance that is no whole number of steps.
        var target = ragdoll[part];
        var at = target.WorldCenterOfMass;
        float outwards = part == RagdollPart.Head ? 0f : MathF.Sign(at.X - ragdoll[RagdollPart.Pelvis].WorldCenterOfMass.X) * 0.15f;
        var ball = CannonBall(f, at + new Vector3(outwards, 0, -4.37f), new Vector3(0, 0, speed));
        ball.GetComponent<Rigidbody>()!.UseGravity = false;
        StepCounting(f, ball, 30);
        var names = ball.GetComponent<Touches>()!.Names;
        _out.WriteLine($"{kind}, {speed} m/s at {part}: touched {string.Join(", ", names)}");
        Assert.Contains(target.Entity.Name, names);
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(40f)]
    public void FastBallHitsALyingRagdollAsleepOnTheFloor(float speed)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        var ragdoll = RagdollBuilder.Build(RagdollKind.Limp, new Vector3(0, 0.3f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        for (int i = 0; i < 600 && !ragdoll.Parts.All(p => p.IsSleeping); i++) f.Step();
        Assert.True(ragdoll.Parts.All(p => p.IsSleeping), "the ragdoll did not come to rest");
        // Straight down at the thinnest part lying there (a forearm, 5 cm radius), from 3 m up.
        var arm = ragdoll[RagdollPart.LowerArmLeft];
        var at = arm.WorldCenterOfMass;
        var ball = CannonBall(f, at + new Vector3(0, 3f, 0), new Vector3(0, -speed, 0));
        StepCounting(f, ball, 30);
        var names = ball.GetComponent<Touches>()!.Names;
        _out.WriteLine($"{speed} m/s down onto the forearm: touched {string.Join(", ", names)}");
        Assert.Contains(arm.Entity.Name, names);
        Assert.False(arm.IsSleeping, "the hit did not wake the arm");
        Assert.Empty(f.Errors);
    }

    [Theory]
    [InlineData(20f, 0.4f)]
    [InlineData(40f, 0.4f)]
    [InlineData(40f, 0.8f)]
    public void FastBallStopsAtTheFrontOfACrateStack(float speed, float scale)
    {
        using var f = new PhysicsFixture();
        f.Floor();
        // Three by three crates of 0.7 m and 6 kg (the levels' crate), two deep, resting asleep.
        var crates = new List<Entity>();
        for (int depth = 0; depth < 2; depth++)
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
            crates.Add(f.Box(new Vector3((col - 1) * 0.71f, 0.35f + row * 0.701f, 6f + depth * 0.71f), new Vector3(0.7f), 6f,
                name: $"Crate{depth}{row}{col}"));
        for (int i = 0; i < 400 && !crates.All(c => c.GetComponent<Rigidbody>()!.IsSleeping); i++) f.Step();
        float front = 6f - 0.35f;
        var ball = CannonBall(f, new Vector3(0, 1.05f, 2f), new Vector3(0, 0, speed), scale);
        float radius = 0.5f * scale;
        var touches = ball.GetComponent<Touches>()!;
        float furthestBeforeHit = float.MinValue;
        StepCounting(f, ball, 40, () =>
        {
            if (touches.FirstStep < 0) furthestBeforeHit = MathF.Max(furthestBeforeHit, ball.Transform.Position.Z);
        });
        _out.WriteLine($"{speed} m/s, scale {scale}: touched {string.Join(", ", touches.Names.Distinct())}; before the first hit it reached z {furthestBeforeHit:F3} (front face {front})");
        // The first thing it meets is a crate of the front layer, and it had not got into the stack before.
        Assert.NotEmpty(touches.Names);
        Assert.StartsWith("Crate0", touches.Names[0]);
        Assert.True(furthestBeforeHit < front - radius * 0.5f, $"the ball was at z = {furthestBeforeHit:F3} before touching anything");
        // And it did not come out of the back of the stack.
        Assert.True(ball.Transform.Position.Z < 6f + 0.71f + 0.35f + radius, $"the ball ended behind the stack at {ball.Transform.Position}");
        Assert.Empty(f.Errors);
    }
}
