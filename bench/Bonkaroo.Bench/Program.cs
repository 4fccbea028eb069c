/*
 * Main sends a leading mode word to the matching benchmark; without one it compares RunOurs with
 * RunBare for several ragdoll counts. Compare runs the two in pairs and Row prints them, while
 * Measure does the timing and counting for both. For the figures to be comparable, the two sides
 * must keep the same sequence: same starting spots, one untimed step, Settle, falling, settling,
 * resting. FilterCost and AllocAgain look at single costs in the world from
 * SingleThreadedFloorWorld. The Jitter thread pool is shared by the process, so whoever changes
 * its size has to put it back.
 */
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
///
/// One run of a chaotic scene per side cannot see a 10 % difference on a shared machine (three identical runs of
/// the old one-shot comparison gave falling ratios of 1.04–1.55). So: both sides use the deterministic solver (every
/// run of a side simulates exactly the same thing), both are warmed up first (the first pass runs on cold tiered-JIT
/// code, several times slower), and then they run interleaved, alternating which goes first, over several
/// repetitions. Each repetition gives a pair (ours, bare) of mean milliseconds per step; the figure reported is
/// the median of the pairs' ratios, with their spread.
/// </summary>
public static class Program
{
    private const float Dt = 0.02f;
    private const int FallSteps = 75;
    /// <summary>
    /// 500 x 0.02 = 10 s of untimed steps between the two phases, to let the ragdolls come to rest.
    /// </summary>
    private const int SettleSteps = 500;
    private const int RestSteps = 100;
    /// <summary>
    /// At 2, BENCH_DETAIL prints the engine's time per stage while falling; at 1, RunOurs prints
    /// its engine time while resting instead.
    /// </summary>
    private static readonly bool Detail = Environment.GetEnvironmentVariable("BENCH_DETAIL") == "2";

    /// <summary>
    /// The mode words are looked at first and only as the first argument. What remains is read as
    /// options and ragdoll counts, and text that is neither makes int.Parse throw.
    /// </summary>
    public static int Main(string[] args)
    {
        Bonkaroo.Engine.Diagnostics.Log.MinimumLevel = Bonkaroo.Engine.Diagnostics.LogLevel.Warning;
        // Integers after the word filter the weapons table, so `arena --weapons 3 5` prints that
        // table alone, for weapons 3 and 5.
        if (args.Length > 0 && args[0] == "arena") return ArenaBench.Run(cold: args.Contains("--cold"), weaponsOnly: args.Contains("--weapons"),
            only: args.Skip(1).Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray());
        if (args.Length > 0 && args[0] == "grid") return WeaponGrid.Run(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "drag-grid") return DragBench.Grid(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "drag") return DragBench.Frames(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "drag-hour") return DragBench.Hour(args.Skip(1).ToArray());
        if (args.Length > 0 && args[0] == "filter") return FilterCost();
        if (args.Length > 0 && args[0] == "joint-writes") return JointWrites.Run(args.Length > 1 ? int.Parse(args[1]) : 20, args.Length > 2 ? int.Parse(args[2]) : 5);
        if (args.Length > 0 && args[0] == "reload") return ReloadProbe.Run(args.Length > 1 ? int.Parse(args[1]) : 20);
        if (args.Length > 0 && args[0] == "census") return Census.Run(args.Length > 1 ? int.Parse(args[1]) : 20);
        // Takes one or more ragdoll counts, with 20 as the count if none is given.
        if (args.Length > 0 && args[0] == "alloc") return AllocAgain(args.Skip(1).Select(int.Parse).DefaultIfEmpty(20).ToArray());
        // An odd default, so the median ratio is one that a pair actually gave and not a mean of
        // two.
        int reps = 7;
        bool threaded = true, threadSweep = false, selfCheck = false;
        var counts = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Moves `i` past the value as well, or it would be read again as a ragdoll count:
                // `--reps 9 10 30` means 9 repetitions for 10 and for 30 ragdolls.
                case "--reps": reps = int.Parse(args[++i]); break;
                case "--single": threaded = false; break;
                case "--thread-sweep": threadSweep = true; break;
                // Ours against ours: how far apart two identical sides come out, i.e. the benchmark's own noise.
                case "--self-check": selfCheck = true; break;
                default: counts.Add(int.Parse(args[i])); break;
            }
        }
        if (counts.Count == 0) counts.AddRange(new[] { 1, 10, 20, 30, 60 });
        Console.WriteLine($"Ragdoll physics per fixed step ({Dt * 1000:F0} ms, {PhysicsSystem.DefaultSubsteps} substeps, " +
                          $"{PhysicsSystem.DefaultSolverIterations}+{PhysicsSystem.DefaultRelaxIterations} iterations), {Environment.ProcessorCount} cores");
        Console.WriteLine($"{reps} interleaved repetitions after a warm-up; ms = median over repetitions of the mean step; " +
                          "ratio = median of the paired ratios [lowest–highest]");
        Console.WriteLine(selfCheck ? "self-check: both columns are our layer" : "B = bare Jitter2");
        Console.WriteLine();

        // Warm up the JIT on both paths: tiered compilation needs a few passes before the code is final.
        for (int i = 0; i < 3; i++)
        {
            RunOurs(10, parallel: false, quiet: true);
            RunBare(10, parallel: false);
        }

        // Compare takes the second side as a function, so the self-check runs through the same
        // pairing and printing as the real comparison.
        Func<int, bool, Run> other = selfCheck ? (n, p) => RunOurs(n, p, quiet: true) : RunBare;
        Console.WriteLine("single-threaded");
        Header();
        foreach (int n in counts) Compare(n, parallel: false, reps, other);
        if (threaded)
        {
            Console.WriteLine();
            Console.WriteLine($"multithreaded ({JitterThreads.Instance.ThreadCount} worker threads)");
            Header();
            foreach (int n in counts) Compare(n, parallel: true, reps, other);
        }

        // Independent of `--single`: the sweep runs in parallel even when the multithreaded table
        // is left out.
        if (threadSweep)
        {
            Console.WriteLine();
            Console.WriteLine("threads, 30 ragdolls falling (our layer, always parallel; median of 3)");
            foreach (int threads in new[] { 1, 2, 4, 8 })
            {
                // Resizes the pool that later runs share, hence the reset to the default after the
                // loop.
                JitterThreads.Instance.ChangeThreadCount(threads);
                var runs = Enumerable.Range(0, 3).Select(_ => RunOurs(30, parallel: true, quiet: true)).ToArray();
                Console.WriteLine($"  {threads,2} threads: falling {Median(runs.Select(r => r.Fall.Mean)):F3} ms, " +
                                  $"worst {Median(runs.Select(r => r.Fall.Worst)):F3}; resting {Median(runs.Select(r => r.Resting.Mean)):F3} ms");
            }
            JitterThreads.Instance.ChangeThreadCount(PhysicsSystem.DefaultThreadCount);
        }
        return 0;
    }

    /// <summary>
    /// The column widths here have to match the format widths in Row.
    /// </summary>
    private static void Header()
    {
        Console.WriteLine("ragdolls | phase   | ours ms  worst | B ms     worst | ratio [spread]     | bytes/step ours (thread, total) | B    | contacts ours B");
        Console.WriteLine("---------|---------|----------------|----------------|--------------------|---------------------------------|------|----------------");
    }

    /// <summary>
    /// Runs both sides `reps` times and prints one row per phase. Index `r` holds the two runs made
    /// next to each other, which is what lets Row pair them.
    /// </summary>
    private static void Compare(int n, bool parallel, int reps, Func<int, bool, Run> other)
    {
        var ours = new Run[reps];
        var bare = new Run[reps];
        for (int r = 0; r < reps; r++)
        {
            // Alternate which side goes first, so a drift in the machine's load falls on both alike.
            if (r % 2 == 0)
            {
                // The first repetition alone may print its notes; the simulation is the same in
                // the others, so they would just repeat them.
                ours[r] = RunOurs(n, parallel, quiet: r > 0);
                bare[r] = other(n, parallel);
            }
            else
            {
                bare[r] = other(n, parallel);
                ours[r] = RunOurs(n, parallel, quiet: true);
            }
        }
        Row(n, "falling", ours.Select(x => x.Fall).ToArray(), bare.Select(x => x.Fall).ToArray());
        Row(n, "resting", ours.Select(x => x.Resting).ToArray(), bare.Select(x => x.Resting).ToArray());
    }

    private static void Row(int n, string phase, Stats[] ours, Stats[] bare)
    {
        // Divides within a pair, so a slow spell of the machine that covers both runs largely
        // cancels out. The floor on the divisor avoids a division by zero.
        var ratios = ours.Zip(bare, (o, b) => o.Mean / Math.Max(1e-9, b.Mean)).ToArray();
        // The ratio shown is not the quotient of the two medians beside it. Pairs of 2.0/1.6,
        // 3.0/2.0 and 2.2/2.0 ms give ratios 1.25, 1.5 and 1.1, so 1.25 is printed, although the
        // medians 2.2 and 2.0 would give 1.1.
        Console.WriteLine($"{n,8} | {phase} | {Median(ours.Select(s => s.Mean)),7:F3} {Median(ours.Select(s => s.Worst)),6:F2} | " +
                          $"{Median(bare.Select(s => s.Mean)),7:F3} {Median(bare.Select(s => s.Worst)),6:F2} | " +
                          $"{Median(ratios),5:F2} [{ratios.Min(),4:F2}–{ratios.Max(),4:F2}] | " +
                          $"{Median(ours.Select(s => s.ThreadBytes)),14:F0} {Median(ours.Select(s => s.TotalBytes)),16:F0} | {Median(bare.Select(s => s.TotalBytes)),4:F0} | {Median(ours.Select(s => s.Contacts)),6:F0} {Median(bare.Select(s => s.Contacts)),6:F0}");
    }

    /// <summary>
    /// Sorts a copy and averages the two middle values if their number is even: 1, 2, 4, 9 give 3.
    /// At least one value is required.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length % 2 == 1 ? a[a.Length / 2] : 0.5 * (a[a.Length / 2 - 1] + a[a.Length / 2]);
    }

    /// <summary>Contacts = the engine's active contacts after a step, on average: what the step had to solve.</summary>
    private readonly record struct Stats(double Mean, double Median, double Worst, double ThreadBytes, double TotalBytes, double Contacts);

    /// <summary>
    /// Both phases of one simulation: the resting figures come from the same world that fell
    /// before.
    /// </summary>
    private readonly record struct Run(Stats Fall, Stats Resting);

    /// <summary>
    /// Calls `step` the given number of times, at least once, and times each call. `engine` must be
    /// the Jitter world that `step` advances, as contacts and stage timings are read from it; a
    /// label turns the stage line on.
    /// </summary>
    private static Stats Measure(int steps, Action step, JitterWorld engine, string? label = null)
    {
        long contacts = 0;
        var stages = new double[(int)JitterWorld.Timings.Last];
        var times = new double[steps];
        // The arrays above are allocated before the baselines, so they stay out of the byte
        // counts. This counter covers the calling thread and the next one the whole process, so
        // worker threads show up as the difference between them.
        long thread0 = GC.GetAllocatedBytesForCurrentThread();
        // Passing true asks for an exact figure, which is costly to get, so it is read outside the
        // loop.
        long total0 = GC.GetTotalAllocatedBytes(true);
        for (int i = 0; i < steps; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Read after the clock has stopped, so the bookkeeping does not count as step time.
            contacts += engine.RawData.ActiveContacts.Length;
            if (label != null)
                for (int k = 0; k < stages.Length; k++) stages[k] += engine.DebugTimings[k];
        }
        if (label != null)
            Console.WriteLine($"  {label}: " + string.Join(", ", Enumerable.Range(0, stages.Length)
                .Select(k => $"{(JitterWorld.Timings)k} {stages[k] / steps:F3}")) + $"; whole step {times.Average():F3} ms");
        long thread1 = GC.GetAllocatedBytesForCurrentThread();
        long total1 = GC.GetTotalAllocatedBytes(true);
        double mean = times.Average();
        // Sorted in place once the stage line and the mean are done; the middle and last elements
        // are then the median and the worst step.
        Array.Sort(times);
        return new Stats(mean, times[steps / 2], times[^1], (thread1 - thread0) / (double)steps, (total1 - total0) / (double)steps, contacts / (double)steps);
    }

    /// <summary>Garbage from building the scene is collected before timing, so no collection lands inside a step.</summary>
    private static void Settle()
    {
        // The second collection frees objects that became garbage when the finalisers ran in
        // between.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Lays ragdolls out on a square grid at three alternating heights. For n = 20 the side is 5,
    /// so ragdoll 7 stands in column 2 and row 1, at (3.2, 1.9, 1.6). Both sides of the comparison
    /// take their positions from here; changing it for one would make them simulate different
    /// scenes.
    /// </summary>
    private static Vector3 SpotOf(int i, int n)
    {
        int side = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n)));
        return new Vector3((i % side) * 1.6f, 1.5f + (i % 3) * 0.4f, (i / side) * 1.6f);
    }

    // ---------------------------------------------------------------- our layer

    private static Run RunOurs(int n, bool parallel, bool quiet)
    {
        var world = new World(7);
        world.MakeCurrent();
        var physics = PhysicsSystem.Of(world);
        // The threshold is what switches threading: 0 puts even the smallest scene on the workers,
        // int.MaxValue holds the steps on the calling thread.
        physics.MultithreadThreshold = parallel ? 0 : int.MaxValue;
        var floor = new Entity("Floor");
        // The box is 1 m high and centred at -0.5, which puts its top at y = 0, the level the
        // spots are measured from.
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        for (int i = 0; i < n; i++)
            RagdollBuilder.Build(RagdollKind.Limp, SpotOf(i, n), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f), null, $"R{i}");
        world.Frame(Dt); // builds the bodies
        Settle();
        // The two handlers below add up the time between the start and the end of engine steps,
        // which leaves out what our layer does around them.
        long engineTicks = 0, stepStart = 0;
        physics.JWorld.PreStep += _ => stepStart = Stopwatch.GetTimestamp();
        physics.JWorld.PostStep += _ => engineTicks += Stopwatch.GetTimestamp() - stepStart;
        var fall = Measure(FallSteps, () => world.Frame(Dt), physics.JWorld, Detail ? $"ours {n} falling" : null);
        for (int i = 0; i < SettleSteps; i++) world.Frame(Dt);
        // Drops what the fall and the settling added, so the figure printed below covers the
        // resting steps alone.
        engineTicks = 0;
        var rest = Measure(RestSteps, () => world.Frame(Dt), physics.JWorld);
        // Warns that the resting row still contains moving bodies and is not a pure sleeping cost.
        if (!quiet && physics.AwakeBodyCount > 0) Console.WriteLine($"  ({physics.AwakeBodyCount} bodies still awake when resting was measured)");
        // GetElapsedTime from 0 turns the summed clock ticks into time, which is then spread over
        // the resting steps.
        if (!quiet && Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1")
            Console.WriteLine($"  engine step inside ours, resting: mean {Stopwatch.GetElapsedTime(0, engineTicks).TotalMilliseconds / RestSteps:F3} ms");
        physics.JWorld.Dispose(); // its unmanaged memory, not left for the finaliser across dozens of runs
        return new Run(fall, rest);
    }

    /// <summary>A fresh current world stepping on one thread, with a 200 m floor: the stage of the filter and alloc modes.</summary>
    private static (World World, PhysicsSystem Physics) SingleThreadedFloorWorld()
    {
        var world = new World(7);
        world.MakeCurrent();
        var physics = PhysicsSystem.Of(world);
        // Keeps the step on the calling thread, so the per-thread byte counter that AllocAgain
        // prints sees the work of the step.
        physics.MultithreadThreshold = int.MaxValue;
        var floor = new Entity("Floor");
        floor.Transform.Position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        return (world, physics);
    }

    /// <summary>
    /// Nanoseconds per call of the broad-phase filter over every pair of shapes of 20 ragdolls (half of them
    /// parts of one ragdoll, which the filter looks up most), ours against the bare side's pair set.
    /// </summary>
    private static int FilterCost()
    {
        var (world, physics) = SingleThreadedFloorWorld();
        for (int i = 0; i < 20; i++)
            RagdollBuilder.Build(RagdollKind.Limp, SpotOf(i, 20), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f), null, $"R{i}");
        // Lets the bodies and shapes come into being, since the list below is read from the
        // engine's world.
        for (int i = 0; i < 30; i++) world.Frame(Dt);
        // Filled body by body, so shapes of one ragdoll lie close together, which Time relies on
        // to ask mostly about such pairs.
        var proxies = new List<IDynamicTreeProxy>();
        foreach (var body in physics.JWorld.RigidBodies)
            foreach (var shape in body.Shapes) proxies.Add(shape);
        var ours = physics.JWorld.BroadPhaseFilter!;
        var bare = new PairFilter();
        // Gives the bare filter one ignored entry for each two neighbours in the list, stored with
        // the smaller body id first as PairFilter looks them up.
        for (int i = 0; i + 1 < proxies.Count; i++)
        {
            ulong x = ((RigidBodyShape)proxies[i]).RigidBody.RigidBodyId, y = ((RigidBodyShape)proxies[i + 1]).RigidBody.RigidBodyId;
            bare.Ignored.Add(x < y ? (x, y) : (y, x));
        }
        // Average nanoseconds per call over 20 rounds. Each shape is asked against the window from
        // 12 places before it to 11 after, itself included and cut off at the ends of the list:
        // shape 0 makes 12 calls, one in the middle 24.
        double Time(IBroadPhaseFilter filter)
        {
            int kept = 0;
            long calls = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int rep = 0; rep < 20; rep++)
                for (int a = 0; a < proxies.Count; a++)
                    for (int b = Math.Max(0, a - 12); b < Math.Min(proxies.Count, a + 12); b++)
                    {
                        if (filter.Filter(proxies[a], proxies[b])) kept++;
                        calls++;
                    }
            double ns = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1e6 / calls;
            // Gives the count a use, so the filter results are not dead work that could be
            // optimised away.
            GC.KeepAlive(kept);
            return ns;
        }
        // Five untimed rounds for each filter, so the samples below run on warmed-up code. Those
        // are taken in turns, which spreads a change in the machine's load over both.
        for (int i = 0; i < 5; i++) { Time(ours); Time(bare); }
        var o = new double[7];
        var b2 = new double[7];
        for (int i = 0; i < 7; i++) { o[i] = Time(ours); b2[i] = Time(bare); }
        Console.WriteLine($"broad-phase filter, {proxies.Count} shapes, neighbours in creation order (mostly the same ragdoll): " +
                          $"ours {Median(o):F1} ns a call, bare pair set {Median(b2):F1} ns (median of 7)");
        return 0;
    }

    /// <summary>
    /// Bytes per step of four more drops of the same ragdolls, once the engine's lists have grown to the scene:
    /// the first fall's bytes are that growth (new contacts, the solver's sort lists), not a cost of every step.
    /// </summary>
    private static int AllocAgain(int[] counts)
    {
        // Each count gets a world of its own, because lists already grown by a bigger scene would
        // hide the growth this mode is meant to show.
        foreach (int n in counts)
        {
            var (world, physics) = SingleThreadedFloorWorld();
            var ragdolls = new List<Ragdoll>();
            for (int i = 0; i < n; i++)
                ragdolls.Add(RagdollBuilder.Build(RagdollKind.Limp, SpotOf(i, n), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f), null, $"R{i}"));
            world.Frame(Dt);
            var line = new List<string>();
            // Drop 1 is the fall from the starting spots; drops 2 to 5 lift the settled ragdolls
            // again.
            for (int drop = 1; drop <= 5; drop++)
            {
                if (drop > 1)
                    foreach (var r in ragdolls)
                        foreach (var part in r.Parts)
                        {
                            // Moves the parts of a ragdoll by the same amount, which keeps their
                            // distances and so does not strain the joints. Zeroing the velocities
                            // below makes the new fall start from rest.
                            part.Transform.Position += new Vector3(0, 1.5f, 0);
                            part.Velocity = Vector3.Zero;
                            part.AngularVelocity = Vector3.Zero;
                        }
                var fall = Measure(FallSteps, () => world.Frame(Dt), physics.JWorld);
                // Same lengths of phase as in the main comparison, so these bytes can be set
                // against its columns.
                for (int i = 0; i < SettleSteps; i++) world.Frame(Dt);
                var rest = Measure(RestSteps, () => world.Frame(Dt), physics.JWorld);
                line.Add($"drop {drop}: falling {fall.ThreadBytes:F0}, resting {rest.ThreadBytes:F0}");
            }
            Console.WriteLine($"{n,3} ragdolls, our layer, bytes a step on the stepping thread: {string.Join("; ", line)}");
            // Frees the engine's unmanaged memory before the next count builds its world.
            physics.JWorld.Dispose();
        }
        return 0;
    }

    // ---------------------------------------------------------------- bare Jitter2

    private sealed class PairFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// Pairs of body ids that must not collide, smaller id first. Whoever adds or looks up a
        /// pair has to keep that order, or the two directions would be different entries.
        /// </summary>
        public readonly HashSet<(ulong, ulong)> Ignored = new();

        /// <summary>
        /// True lets the pair through to collision, false drops it. Proxies that are not shapes of
        /// a rigid body pass. Bodies 9 and 4 are looked up as (4, 9), whichever comes first.
        /// </summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b) return true;
            ulong x = a.RigidBody.RigidBodyId, y = b.RigidBody.RigidBodyId;
            return !Ignored.Contains(x < y ? (x, y) : (y, x));
        }
    }

    /// <summary>The same ragdolls on bare Jitter2: the bodies, shapes, masses and constraints our layer makes.</summary>
    private static Run RunBare(int n, bool parallel)
    {
        // Read the layout from one ragdoll built by the game, so both sides simulate the same thing.
        var template = new World(1);
        // The reference ragdoll stands at the origin without rotation, so the positions of its
        // parts can serve as offsets for the copies made below.
        template.MakeCurrent();
        var reference = RagdollBuilder.Build(RagdollKind.Limp, Vector3.Zero, Quaternion.Identity);
        template.Frame(Dt);

        var w = new JitterWorld
        {
            SubstepCount = PhysicsSystem.DefaultSubsteps,
            SolverIterations = (PhysicsSystem.DefaultSolverIterations, PhysicsSystem.DefaultRelaxIterations),
            AllowDeactivation = true,
            // The solver our layer runs: each island's contacts sorted, so every run simulates the same thing.
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        // Installed before the first step and filled while the ragdolls are built, so jointed
        // parts do not collide from the start.
        var filter = new PairFilter();
        w.BroadPhaseFilter = filter;
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(200, 1, 200));
        floor.Position = new JVector(0, -0.5f, 0);
        floor.MotionType = MotionType.Static;

        for (int i = 0; i < n; i++)
        {
            // Spot and turn must be computed as in RunOurs, or the two sides would fall
            // differently.
            var at = SpotOf(i, n);
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
            // Maps the reference's parts to the bodies of the current copy. It is new for each
            // ragdoll, so joints cannot reach into a neighbour.
            var bodies = new Dictionary<Rigidbody, RigidBody>();
            foreach (var part in reference.Parts)
            {
                var b = w.CreateRigidBody();
                var c = part.GetComponent<Collider>()!;
                // Our capsule height includes the round caps, Jitter's length does not: radius 0.1
                // and height 0.5 leave 0.3. Jitter's capsule stands along Y, so another direction
                // is turned by -90 degrees about Z to lie along X. A collider of another kind
                // throws, so it cannot go unnoticed with a wrong shape.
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
                // Follows AddShape, which works out a mass from the shape by itself and would
                // replace one set earlier.
                b.SetMassInertia(part.Mass);
                b.Position = at + Vector3.Transform(part.Transform.Position, turn);
                // The part's own rotation applies first, then the turn of the whole ragdoll.
                b.Orientation = turn * part.Transform.Rotation;
                // Turns drag per second into the fraction of velocity lost per step, for a
                // velocity divided by 1 + drag x Dt. A drag of 0.5 gives 1 - 1/1.01, about 0.0099;
                // no drag gives 0.
                float lin = 1f - 1f / (1f + part.Drag * Dt), ang = 1f - 1f / (1f + part.AngularDrag * Dt);
                b.Damping = (lin, ang);
                b.Friction = c.Material?.Friction ?? 0.6f;
                b.EnableCcd = part.CollisionDetectionMode == CollisionDetectionMode.Continuous;
                b.DeactivationThreshold = (0.1f, 0.1f);
                // A body has to stay below both speeds above for this long before it may go to
                // sleep, which is what makes the resting phase cheap.
                b.DeactivationTime = TimeSpan.FromSeconds(0.6);
                bodies[part] = b;
            }
            // A second pass, since a joint needs the bodies at both its ends to exist.
            foreach (var part in reference.Parts)
            {
                var j = part.GetComponent<ConfigurableJoint>();
                // Leaves out parts without a joint and joints not tied to another body.
                if (j?.ConnectedBody == null) continue;
                var b1 = bodies[j.ConnectedBody];
                var b2 = bodies[part];
                ulong x = b1.RigidBodyId, y = b2.RigidBodyId;
                // Parts held together by a joint touch at it, so contacts between them would work
                // against the joint.
                filter.Ignored.Add(x < y ? (x, y) : (y, x));
                var rot = turn * part.Transform.Rotation;
                // From the part's local space to the reference's world space, then turned and
                // moved to the place of this copy.
                JVector anchor = at + Vector3.Transform(part.Transform.TransformPoint(j.Anchor), turn);
                var xAxis = Vector3.Normalize(j.Axis);
                // Takes the share along the main axis out of the secondary one to make them
                // perpendicular. With axis (1, 0, 0) and secondary (1, 1, 0) this leaves (0, 1,
                // 0), and the cross product gives (0, 0, 1). Parallel axes would leave nothing to
                // normalise.
                var yAxis = Vector3.Normalize(j.SecondaryAxis - xAxis * Vector3.Dot(j.SecondaryAxis, xAxis));
                var zAxis = Vector3.Cross(xAxis, yAxis);
                JVector xw = Vector3.Transform(xAxis, rot), zw = Vector3.Transform(zAxis, rot);
                w.CreateConstraint<BallSocket>(b1, b2).Initialize(anchor);
                // Smaller value first, whichever field holds it: limits of 20 and -70 become the
                // range -70 to 20.
                float lo = MathF.Min(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit);
                float hi = MathF.Max(j.LowAngularXLimit.Limit, j.HighAngularXLimit.Limit);
                // With both swing axes locked only the turn about X is left, and one hinge
                // constraint covers it. Otherwise a cone limits the swing and a separate
                // constraint the twist.
                if (j.AngularYMotion == ConfigurableJointMotion.Locked && j.AngularZMotion == ConfigurableJointMotion.Locked)
                {
                    w.CreateConstraint<HingeAngle>(b1, b2).Initialize(xw, AngularLimit.FromDegree(lo, hi));
                }
                else
                {
                    // The Y and Z limits are single angles, so they become the two half-openings
                    // of the cone, counted from 0.
                    w.CreateConstraint<EllipticalConeLimit>(b1, b2).Initialize(xw, xw, zw,
                        AngularLimit.FromDegree(0, j.AngularYLimit.Limit), AngularLimit.FromDegree(0, j.AngularZLimit.Limit));
                    w.CreateConstraint<TwistAngle>(b1, b2).Initialize(xw, xw, AngularLimit.FromDegree(lo, hi));
                }
                // The limp joint damping our ragdolls keep.
                var servo = w.CreateConstraint<AngularServo>(b1, b2);
                servo.Initialize();
                servo.Softness = 1f / 0.3f;
                // Without bias the constraint does not pull the joint back to an angle; it just
                // resists turning, which is plain damping. The softness above lets it give way,
                // and the torque has no practical cap.
                servo.Bias = 0f;
                servo.MaximumTorque = float.MaxValue;
            }
            // Adds a pair of this copy's bodies to the filter. It goes from the part name through
            // the reference ragdoll to the body, and a pair that a joint has already added stays a
            // single entry in the set.
            void Ignore(RagdollPart a, RagdollPart b)
            {
                ulong p = bodies[reference[a]].RigidBodyId, q = bodies[reference[b]].RigidBodyId;
                filter.Ignored.Add(p < q ? (p, q) : (q, p));
            }
            // Further pairs that can overlap near the trunk and between the thighs.
            Ignore(RagdollPart.UpperArmLeft, RagdollPart.Pelvis);
            Ignore(RagdollPart.UpperArmRight, RagdollPart.Pelvis);
            Ignore(RagdollPart.LowerArmLeft, RagdollPart.Pelvis);
            Ignore(RagdollPart.LowerArmRight, RagdollPart.Pelvis);
            Ignore(RagdollPart.UpperLegLeft, RagdollPart.UpperLegRight);
            Ignore(RagdollPart.LowerArmLeft, RagdollPart.Chest);
            Ignore(RagdollPart.LowerArmRight, RagdollPart.Chest);
        }
        // An untimed step before the collection, to match the first frame that RunOurs spends on
        // building its bodies.
        w.Step(Dt, parallel);
        Settle();
        var fall = Measure(FallSteps, () => w.Step(Dt, parallel), w, Detail ? $"bare {n} falling" : null);
        for (int i = 0; i < SettleSteps; i++) w.Step(Dt, parallel);
        var rest = Measure(RestSteps, () => w.Step(Dt, parallel), w);
        w.Dispose();
        return new Run(fall, rest);
    }
}
