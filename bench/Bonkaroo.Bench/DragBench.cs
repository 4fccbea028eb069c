/*
 * Runs the drag arena headless in three modes that share the level catalogue and the percentile
 * helper. Grid plays levels side by side through Play and counts game time, which the machine's
 * load does not change; Frames and Hour measure wall time and therefore run one world at a time.
 * Grid and Frames set their worlds up with NewWorld, while Hour repeats those steps with the bot
 * off. The modes register the catalogue before they read its count or load a scene, and a level is
 * chosen by writing its number to the preferences ahead of the scene load.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Bench;

/// <summary>
/// The drag arena with its bot. <c>-- drag-grid [seconds]</c>: every level in a fresh world, played headless at 50
/// frames a second until the win or a budget of game seconds; prints each level's seconds to the win, the levels won
/// and the median. <c>-- drag [level ...]</c>: whole frames per level with the bot playing, the level kept (each win
/// stores the next level; the bench puts the level back, so the reload plays it again), reload frames left out:
/// median, p95, worst, the bytes of the median frame and the mean. After the splash's warm-up pass unless
/// <c>--cold</c>.
/// </summary>
public static class DragBench
{
    private const float Dt = 0.02f;
    private const int WarmupFrames = 150;
    private const int MeasuredFrames = 500;
    /// <summary>
    /// Samples dropped after a load, counted from the frame in which a new gameplay manager shows.
    /// </summary>
    private const int ReloadTail = 3;

    /// <summary>
    /// Builds a current world with the drag scene loaded at `level`. The number is written after
    /// the store is swapped, or it would land in the store being replaced, and before the load, so
    /// the scene finds it there.
    /// </summary>
    private static World NewWorld(int seed, int level)
    {
        var world = new World(seed);
        world.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        // Setting BENCH_NOBOT to 1 leaves the levels unplayed, which shows what the arena costs
        // without the bot.
        AutoPlayBot.Enabled = Environment.GetEnvironmentVariable("BENCH_NOBOT") != "1";
        PlayerPrefs.SetInt(GameplayManager.LevelPrefKey, level);
        GameSetup.Install(world);
        world.Scenes.LoadNow((int)SceneNames.GameArea_Ragdoll);
        return world;
    }

    /// <summary>
    /// Returns 0 if the bot won every level and 1 otherwise, so a script can use the exit code as a
    /// check.
    /// </summary>
    public static int Grid(string[] args)
    {
        // The budget counts only as the first argument: `--fps 100` on its own does not parse as a
        // number and keeps 90 s. The invariant culture reads 1.5 alike under any regional setting.
        float budget = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var b) ? b : 90f;
        // `--fps 100` gives a step of 0.01 s; without the option, or with no value after it, the
        // step stays at 0.02 s.
        int fpsAt = Array.IndexOf(args, "--fps");
        float dt = fpsAt >= 0 && fpsAt + 1 < args.Length ? 1f / float.Parse(args[fpsAt + 1], System.Globalization.CultureInfo.InvariantCulture) : Dt;
        DragLevelCatalogue.Register();
        int levels = DragLevelCatalogue.Count;
        // Levels finish on several threads and in no fixed order, so results are stored by level
        // and printed in order afterwards.
        var results = new ConcurrentDictionary<int, (float Seconds, string Name)>();
        // Uses half the cores but at least one: 8 cores play 4 levels at a time.
        Parallel.ForEach(Enumerable.Range(1, levels), new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            level => results[level] = Play(level, budget, dt));
        Console.WriteLine($"The bot on every drag level at {1 / dt:F0} frames a second: game seconds to the win (budget {budget:F0} s)");
        Console.WriteLine("level | template                     | seconds");
        Console.WriteLine("------|------------------------------|--------");
        var won = new List<float>();
        for (int level = 1; level <= levels; level++)
        {
            var (s, name) = results[level];
            // NaN stands for a level not won within the budget. It stays out of the list, so the
            // median and the worst speak of won levels alone.
            if (!float.IsNaN(s)) won.Add(s);
            Console.WriteLine($"{level,5} | {Trim(name, 28),-28} | {(float.IsNaN(s) ? "not won" : s.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)),7}");
        }
        won.Sort();
        Console.WriteLine($"won {won.Count}/{levels}, median {(won.Count > 0 ? won[won.Count / 2] : 0):F1} s, worst {(won.Count > 0 ? won[^1] : 0):F1} s");
        return won.Count == levels ? 0 : 1;
    }

    /// <summary>
    /// Steps one level until its manager reports the win. Returns the game seconds and the level's
    /// name, or NaN when the budget runs out.
    /// </summary>
    private static (float, string) Play(int level, float budget, float dt)
    {
        // A seed that differs per level and repeats from run to run: level 3 gets 116.
        var world = NewWorld(level * 37 + 5, level);
        string? name = null;
        // 90 s at 0.02 s makes 4500 frames.
        int frames = (int)(budget / dt);
        for (int i = 0; i < frames; i++)
        {
            world.Frame(dt);
            // Keeps the first name that shows up, since the manager or its level may be missing in
            // early frames, and strips the clone suffix from it.
            name ??= GameplayManager.Instance?.activeLevel?.Entity.Name.Replace("(Clone)", "");
            // Frame `i` has already run, so a win seen at i = 249 took 250 frames, or 5 s.
            if (GameplayManager.Instance is { IsGameWon: true }) return ((i + 1) * dt, name ?? "?");
        }
        return (float.NaN, name ?? "?");
    }

    /// <summary>
    /// Integers among the arguments choose the levels, in the order given; without one the whole
    /// catalogue is measured.
    /// </summary>
    public static int Frames(string[] args)
    {
        DragLevelCatalogue.Register();
        var only = args.Where(a => int.TryParse(a, out _)).Select(int.Parse).ToArray();
        if (!args.Contains("--cold"))
        {
            // As the window's splash does: the warm-up pass of both arenas, then the rest of the splash's six seconds.
            long w0 = Stopwatch.GetTimestamp();
            Bonkaroo.Game.Content.Scenes.ArenaWarmup.Run();
            double pass = Stopwatch.GetElapsedTime(w0).TotalMilliseconds;
            int rest = (int)Math.Max(0, 6000 - pass);
            Console.WriteLine($"warm-up pass: {pass:F0} ms, then {rest} ms for the rest of the splash");
            Thread.Sleep(rest);
        }
        var levels = only.Length > 0 ? only : Enumerable.Range(1, DragLevelCatalogue.Count).ToArray();
        Console.WriteLine($"Drag arena, whole frames at {1 / Dt:F0} fps with the bot playing, {MeasuredFrames} frames after {WarmupFrames}, each level kept; {Environment.ProcessorCount} cores");
        Console.WriteLine("level | template                     | median ms | p95 ms | worst ms | wins | median frame bytes | mean bytes (steady) | gen0 frames, their worst, worst without");
        Console.WriteLine("------|------------------------------|-----------|--------|----------|------|--------------------|---------------------|-----------------------------------------");
        (int Level, double Median) busiest = (0, -1);
        foreach (int level in levels)
        {
            var world = NewWorld(level, level);
            int wins = 0;
            // The won state can hold for several frames until the reload. This flag makes it one
            // win, and a new manager clears it.
            bool wonSeen = false;
            // A reload is recognised by a new manager object, so the one in play before the first
            // frame is the starting point.
            object? shown = GameplayManager.Instance;
            string? name = null;
            var ms = new List<double>();
            var bytes = new List<long>();
            int skip = 0, gcs = 0, sinceLoad = 0;
            double worstGc = 0, worstNoGc = 0;
            for (int i = 0; i < WarmupFrames + MeasuredFrames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                // Compared with the count after the frame to tell whether a collection ran during
                // it, so that its cost can be reported apart from the other frames.
                int gcBefore = GC.CollectionCount(0);
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(Dt);
                double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                long b = GC.GetAllocatedBytesForCurrentThread() - before;
                bool collected = GC.CollectionCount(0) != gcBefore;
                var gm = GameplayManager.Instance;
                name ??= gm?.activeLevel?.Entity.Name.Replace("(Clone)", "");
                if (gm is { IsGameWon: true } && !wonSeen)
                {
                    wonSeen = true;
                    wins++;
                    PlayerPrefs.SetInt(GameplayManager.LevelPrefKey, level); // play it again after the reload
                }
                sinceLoad++;
                if (gm != null && !ReferenceEquals(gm, shown)) { shown = gm; wonSeen = false; skip = ReloadTail; sinceLoad = 0; }
                // Stands after the win and reload handling, which must run during the warm-up too,
                // or the level would not be put back. Wins from the warm-up are therefore in the
                // count, and a skip set there is held until measuring starts.
                if (i < WarmupFrames) continue;
                if (skip > 0) { skip--; continue; }
                ms.Add(t);
                bytes.Add(b);
                if (collected) { gcs++; worstGc = Math.Max(worstGc, t); }
                else worstNoGc = Math.Max(worstNoGc, t);
                // With BENCH_DETAIL at 1, prints frames above 5 ms with their distance from the
                // last load, to tell start-up cost from cost during play.
                if (t > 5 && Environment.GetEnvironmentVariable("BENCH_DETAIL") == "1")
                    Console.WriteLine($"  slow frame {t:F1} ms at {i}, {sinceLoad} frames after the level's load, won {wonSeen}");
            }
            double mean = bytes.Count == 0 ? 0 : bytes.Average();
            ms.Sort();
            bytes.Sort();
            double median = Pct(ms, 0.5);
            if (median > busiest.Median) busiest = (level, median);
            Console.WriteLine($"{level,5} | {Trim(name ?? "?", 28),-28} | {median,9:F3} | {Pct(ms, 0.95),6:F3} | {(ms.Count > 0 ? ms[^1] : 0),8:F3} | {wins,4} | " +
                              $"{(bytes.Count == 0 ? 0 : bytes[bytes.Count / 2]),18} | {mean,19:F0} | {gcs,3} {worstGc,7:F3} {worstNoGc,7:F3}");
        }
        Console.WriteLine($"busiest level: {busiest.Level}, median {busiest.Median:F3} ms");
        return 0;
    }

    /// <summary>
    /// <c>-- drag-hour LEVEL</c>: the level left running without the bot for an hour of game time at 50 frames a
    /// second (a spawner's level keeps making props), every ten minutes the median frame, live entities and bodies.
    /// </summary>
    public static int Hour(string[] args)
    {
        DragLevelCatalogue.Register();
        int level = args.Length > 0 ? int.Parse(args[0]) : 25;
        // Same order of steps as NewWorld, but the bot is off whatever BENCH_NOBOT says.
        var world = new World(level);
        world.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        AutoPlayBot.Enabled = false;
        PlayerPrefs.SetInt(GameplayManager.LevelPrefKey, level);
        GameSetup.Install(world);
        world.Scenes.LoadNow((int)SceneNames.GameArea_Ragdoll);
        const int block = 30000; // ten minutes
        Console.WriteLine($"Drag level {level} left running for an hour at {1 / Dt:F0} fps, no bot");
        Console.WriteLine("minute | median ms | p95 ms | entities | bodies");
        for (int b = 1; b <= 6; b++)
        {
            // Given its full capacity at once, so it does not grow while the block runs.
            var ms = new List<double>(block);
            for (int i = 0; i < block; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(Dt);
                ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
            ms.Sort();
            // Counted between blocks, outside the timed frames.
            int entities = CountEntities(world);
            int bodies = Bonkaroo.Engine.Physics.PhysicsSystem.Of(world).BodyCount;
            Console.WriteLine($"{b * 10,6} | {Pct(ms, 0.5),9:F3} | {Pct(ms, 0.95),6:F3} | {entities,8} | {bodies,6}");
        }
        return 0;
    }

    /// <summary>
    /// Walks the tree under each root, counting the entity itself plus its descendants: a root with
    /// two children, one of which has a child, gives 4.
    /// </summary>
    private static int CountEntities(World world)
    {
        int n = 0;
        foreach (var root in world.Roots) n += Count(root.Transform);
        return n;
        static int Count(Transform t)
        {
            int c = 1;
            for (int i = 0; i < t.ChildCount; i++) c += Count(t.GetChild(i));
            return c;
        }
    }

    /// <summary>
    /// Sample at the truncated rank of an ascending list, 0 if it is empty: 30000 samples at 0.5
    /// give index 15000.
    /// </summary>
    private static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    private static string Trim(string s, int n) => s.Length <= n ? s : s[..n];
}
