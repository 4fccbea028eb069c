using System.Diagnostics;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JitterThreads = Jitter2.Parallelization.ThreadPool;
using JitterWorld = Jitter2.World;

namespace Bonkaroo.Bench;

/// <summary>
/// Ragdoll physics cost per fixed step: our layer (a world with built ragdolls, stepped frame by frame) against
/// the same bodies and constraints built on bare Jitter2 with the same solver settings. Falling = the first 1.5 s
/// after a drop (landing, tumbling); resting = 2 s once everything has settled.
/// </summary>
public static class Program
{
    private const float Dt = 0.02f;
    private const int FallSteps = 75;
    private const int SettleSteps = 500;
    private const int RestSteps = 100;

    public static int Main(string[] args)
    {
        Bonkaroo.Engine.Diagnostics.Log.MinimumLevel = Bonkaroo.Engine.Diagnostics.LogLevel.Warning;
        if (args.Length > 0 && args[0] == "arena") return ArenaBench.Run(cold: args.Contains("--cold"));
        int[] counts = args.Length > 0 ? args.Select(int.Parse).ToArray() : new[] { 1, 10, 20, 30, 60 };
        Console.WriteLine($"Ragdoll physics per fixed step ({Dt * 1000:F0} ms, {PhysicsSystem.DefaultSubsteps} substeps, " +
                          $"{PhysicsSystem.DefaultSolverIterations}+{PhysicsSystem.DefaultRelaxIterations} iterations), {Environment.ProcessorCount} cores");
        Console.WriteLine();

        // Warm up the JIT on both paths.
        RunOurs(5, parallel: false, quiet: true);
        RunBare(5, parallel: false);

        Console.WriteLine("single-threaded");
        Header();
        foreach (int n in counts) Compare(n, parallel: false);
        Console.WriteLine();
        Console.WriteLine($"multithreaded ({JitterThreads.Instance.ThreadCount} worker threads)");
        Header();
        foreach (int n in counts) Compare(n, parallel: true);
        Console.WriteLine();

        Console.WriteLine("threads, 30 ragdolls falling (our layer, always parallel)");
        foreach (int threads in new[] { 1, 2, 4, 8 })
        {
            JitterThreads.Instance.ChangeThreadCount(threads);
            var r = RunOurs(30, parallel: true, quiet: true);
            Console.WriteLine($"  {threads,2} threads: falling median {r.Fall.Median:F3} ms, worst {r.Fall.Worst:F3}; resting median {r.Resting.Median:F3} ms");
        }
        JitterThreads.Instance.ChangeThreadCount(PhysicsSystem.DefaultThreadCount);
        return 0;
    }

    private static void Header()
    {
        Console.WriteLine("ragdolls | phase   | ours median  worst | bare median  worst | ratio | bytes/step ours (thread, total) | bare");
        Console.WriteLine("---------|---------|--------------------|--------------------|-------|---------------------------------|------");
    }

    private static void Compare(int n, bool parallel)
    {
        var ours = RunOurs(n, parallel, quiet: false);
        var bare = RunBare(n, parallel);
        Row(n, "falling", ours.Fall, bare.Fall);
        Row(n, "resting", ours.Resting, bare.Resting);
    }

    private static void Row(int n, string phase, Stats ours, Stats bare)
    {
        Console.WriteLine($"{n,8} | {phase} | {ours.Median,11:F3} {ours.Worst,6:F3} | {bare.Median,11:F3} {bare.Worst,6:F3} | {ours.Median / Math.Max(1e-6, bare.Median),5:F2} | {ours.ThreadBytes,14:F0} {ours.TotalBytes,16:F0} | {bare.TotalBytes:F0}");
    }

    private readonly record struct Stats(double Median, double Worst, double ThreadBytes, double TotalBytes);

    private static Stats Measure(int steps, Action step)
    {
        var times = new double[steps];
        long thread0 = GC.GetAllocatedBytesForCurrentThread();
        long total0 = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long thread1 = GC.GetAllocatedBytesForCurrentThread();
        long total1 = GC.GetTotalAllocatedBytes(true);
        Array.Sort(times);
        return new Stats(times[steps / 2], times[^1], (thread1 - thread0) / (double)steps, (total1 - total0) / (double)steps);
    }

    private static Vector3 SpotOf(int i, int n)
    {
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
        return new Vector3((i % side) * 1.6f, 1.5f + (i % 3) * 0.4f, (i / side) * 1.6f);
    }

    // ---------------------------------------------------------------- our layer

    private static (Stats Fall, Stats Resting) RunOurs(int n, bool parallel, bool quiet)
    {
        var world = new World(7);
        world.MakeCurrent();
        var physics = PhysicsSystem.Of(world);
        physics.MultithreadThreshold = parallel ? 0 : int.MaxValue;
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < n; i++)
            RagdollBuilder.Build(RagdollKind.Limp, SpotOf(i, n), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f), null, $"R{i}");
        world.Frame(Dt); // builds the bodies
        long engineTicks = 0, stepStart = 0;
        physics.JWorld.PreStep += _ => stepStart = Stopwatch.GetTimestamp();
        physics.JWorld.PostStep += _ => engineTicks += Stopwatch.GetTimestamp() - stepStart;
        var fall = Measure(FallSteps, () => world.Frame(Dt));
        for (int i = 0; i < SettleSteps; i++) world.Frame(Dt);
        engineTicks = 0;
        var rest = Measure(RestSteps, () => world.Frame(Dt));
        if (!quiet && physics.AwakeBodyCount > 0) Console.WriteLine($"  ({physics.AwakeBodyCount} bodies still awake when resting was measured)");
        if (!quiet && Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1")
            Console.WriteLine($"  engine step inside ours, resting: mean {Stopwatch.GetElapsedTime(0, engineTicks).TotalMilliseconds / RestSteps:F3} ms");
        return (fall, rest);
    }

    // ---------------------------------------------------------------- bare Jitter2

    private sealed class PairFilter : IBroadPhaseFilter
    {
        public readonly HashSet<(ulong, ulong)> Ignored = new();

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            ulong x = a.RigidBody.RigidBodyId, y = b.RigidBody.RigidBodyId;
            return !Ignored.Contains(x < y ? (x, y) : (y, x));
        }
    }

    /// <summary>The same ragdolls on bare Jitter2: the bodies, shapes, masses and constraints our layer makes.</summary>
    private static (Stats Fall, Stats Resting) RunBare(int n, bool parallel)
    {
        // Read the layout from one ragdoll built by the game, so both sides simulate the same thing.
        var template = new World(1);
        template.MakeCurrent();
        var reference = RagdollBuilder.Build(RagdollKind.Limp, Vector3.Zero, Quaternion.Identity);
        template.Frame(Dt);

        var w = new JitterWorld
        {
            SubstepCount = PhysicsSystem.DefaultSubsteps,
            SolverIterations = (PhysicsSystem.DefaultSolverIterations, PhysicsSystem.DefaultRelaxIterations),
            AllowDeactivation = true,
        };
        var filter = new PairFilter();
        w.BroadPhaseFilter = filter;
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;

        for (int i = 0; i < n; i++)
        {
            var at = SpotOf(i, n);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            var bodies = new Dictionary<Rigidbody, RigidBody>();
            foreach (var part in reference.Parts)
            {
                var b = w.CreateRigidBody();
                var c = part.GetComponent<Collider>()!;
                RigidBodyShape shape = c switch
                {
                    SphereCollider s => new SphereShape(s.Radius),
                    CapsuleCollider cap => cap.Direction == CapsuleDirection.YAxis
                        ? new CapsuleShape(cap.Radius, cap.Height - 2 * cap.Radius)
                        : new TransformedShape(new CapsuleShape(cap.Radius, cap.Height - 2 * cap.Radius), JVector.Zero,
                            JMatrix.CreateRotationZ(-MathF.PI / 2f)),
                    _ => throw new InvalidOperationException(),
                };
                b.AddShape(shape);
                b.SetMassInertia(part.Mass);
                b.Position = at + Vector3.Transform(part.Transform.Position, turn);
                b.Orientation = turn * part.Transform.Rotation;
                float lin = 1f - 1f / (1f + part.Drag * Dt), ang = 1f - 1f / (1f + part.AngularDrag * Dt);
                b.Damping = (lin, ang);
                b.Friction = c.Material?.Friction ?? 0.6f;
                b.EnableCcd = part.CollisionDetectionMode == CollisionDetectionMode.Continuous;
                b.DeactivationThreshold = (0.1f, 0.1f);
                b.DeactivationTime = TimeSpan.FromSeconds(0.6);
                bodies[part] = b;
            }
            foreach (var part in reference.Parts)
            {
                var j = part.GetComponent<ConfigurableJoint>();
                if (j?.ConnectedBody == null) continue;
                var b1 = bodies[j.ConnectedBody];
                var b2 = bodies[part];
                ulong x = b1.RigidBodyId, y = b2.RigidBodyId;
                filter.Ignored.Add(x < y ? (x, y) : (y, x));
                var rot = turn * part.Transform.Rotation;
                JVector anchor = at + Vector3.Transform(part.Transform.TransformPoint(j.Anchor), turn);
                var xAxis = Vector3.Normalize(j.Axis);
                var yAxis = Vector3.Normalize(j.SecondaryAxis - xAxis * Vector3.Dot(j.SecondaryAxis, xAxis));
                var zAxis = Vector3.Cross(xAxis, yAxis);
                JVector xw = Vector3.Transform(xAxis, rot), zw = Vector3.Transform(zAxis, rot);
                w.CreateConstraint<BallSocket>(b1, b2).Initialize(anchor);
                float lo = MathF.Min(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit);
                float hi = MathF.Max(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit);
                if (j.AngularYMotion == ConfigurableJointMotion.Locked && j.AngularZMotion == ConfigurableJointMotion.Locked)
                {
                    w.CreateConstraint<HingeAngle>(b1, b2).Initialize(xw, AngularLimit.FromDegree(lo, hi));
                }
                else
                {
                    w.CreateConstraint<EllipticalConeLimit>(b1, b2).Initialize(xw, xw, zw,
                        AngularLimit.FromDegree(0, j.AngularYLimit.Limit), AngularLimit.FromDegree(0, j.AngularZLimit.Limit));
                    w.CreateConstraint<TwistAngle>(b1, b2).Initialize(xw, xw, AngularLimit.FromDegree(lo, hi));
                }
                // The limp joint damping our ragdolls keep.
                var servo = w.CreateConstraint<AngularServo>(b1, b2);
                servo.Initialize();
                servo.Softness = 1f / 0.3f;
                servo.Bias = 0f;
                servo.MaximumTorque = float.MaxValue;
            }
            void Ignore(RagdollPart a, RagdollPart b)
            {
                ulong p = bodies[reference[a]].RigidBodyId, q = bodies[reference[b]].RigidBodyId;
                filter.Ignored.Add(p < q ? (p, q) : (q, p));
            }
            Ignore(RagdollPart.UpperArmLeft, RagdollPart.Pelvis);
            Ignore(RagdollPart.UpperArmRight, RagdollPart.Pelvis);
            Ignore(RagdollPart.LowerArmLeft, RagdollPart.Pelvis);
            Ignore(RagdollPart.LowerArmRight, RagdollPart.Pelvis);
            Ignore(RagdollPart.UpperLegLeft, RagdollPart.UpperLegRight);
            Ignore(RagdollPart.LowerArmLeft, RagdollPart.Chest);
            Ignore(RagdollPart.LowerArmRight, RagdollPart.Chest);
        }
        w.Step(Dt, parallel);
        var fall = Measure(FallSteps, () => w.Step(Dt, parallel));
        for (int i = 0; i < SettleSteps; i++) w.Step(Dt, parallel);
        var rest = Measure(RestSteps, () => w.Step(Dt, parallel));
        w.Dispose();
        return (fall, rest);
    }
}
