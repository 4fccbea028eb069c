/*
 * Steps arena worlds through World.Frame and reads a clock and the calling thread's allocation
 * counter around the call, so a frame yields one time and one byte count. Run is the entry: after
 * the optional warm-up it goes through FirstPass, Locked and Weapons, in an order that lets the
 * first of them meet code and levels the others have not yet touched. The three get their worlds
 * from NewArenaWorld and notice a load when CurrentLevel returns a different object. Load frames
 * are kept apart from steady ones, and the sorted samples go through Pct into the tables.
 */
using System.Diagnostics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Bench;

/// <summary>
/// Whole frames of the shooting arena (logic, animation, physics), headless at 50 frames a second, while the
/// autoplay bot shoots.
///
/// First pass: one world from a cold process, the bot plays levels 1 to 25 in order as a player would (each win
/// loads the next level), every frame measured; this is where cold code and level loads show. Then per level:
/// a fresh world with the level locked, so each win reloads the same level, measured after a warm-up.
/// A reload frame is the frame that loads a level and the two after it (the level's first Start and shots).
/// </summary>
public static class ArenaBench
{
    private const float Dt = 0.02f;
    private const int WarmupFrames = 150;
    private const int MeasuredFrames = 500;
    /// <summary>
    /// Cap of 3000 x 0.02 = 60 game seconds, after which FirstPass closes a level's row without a
    /// win, so a level the bot cannot finish does not hold the loop for good.
    /// </summary>
    private const int MaxFramesPerLevel = 3000;
    /// <summary>
    /// Length of a reload in frames. FirstPass and Locked mark from one frame before the new level
    /// shows, hence their `+ ReloadTail - 2`; Weapons counts its three from the frame where the
    /// level shows.
    /// </summary>
    private const int ReloadTail = 3;
    private const double SplashMs = 6000;

    /// <summary>
    /// `cold` leaves out the warm-up, `weaponsOnly` leaves out the first two tables, and `only`
    /// holds weapon numbers for the third; null becomes an empty array, which Weapons reads as no
    /// filter.
    /// </summary>
    public static int Run(bool cold, bool weaponsOnly = false, int[]? only = null)
    {
        int levels = LevelCatalogue.FixedCount + LevelCatalogue.RepeatingCount;
        Console.WriteLine($"Shooting arena, whole frames at {1 / Dt:F0} fps with the bot playing, {Environment.ProcessorCount} cores");
        Console.WriteLine(cold ? "(no warm-up pass before the first level)" : "(the splash's warm-up pass runs before the first level)");
        Console.WriteLine();

        if (!cold)
        {
            long t0 = Stopwatch.GetTimestamp();
            ArenaWarmup.Run();
            double pass = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The splash holds about six seconds from its start, where the pass starts; the runtime finishes its
            // optimised recompiles in the rest of it.
            int rest = (int)Math.Max(0, SplashMs - pass);
            Console.WriteLine($"warm-up pass: {pass:F0} ms, then {rest} ms for the rest of the splash");
            // The clamp above keeps the wait at zero or more: a pass of 2500 ms leaves 3500 ms to
            // sleep, one of 7000 ms leaves 0 instead of a negative timeout.
            Thread.Sleep(rest);
            Console.WriteLine();
        }

        if (!weaponsOnly)
        {
            // Has to run before Locked and Weapons: they play the same levels in this process, and
            // the code they compile would make this pass look faster.
            FirstPass(levels);
            Console.WriteLine();
            Locked(levels);
            Console.WriteLine();
        }
        Weapons(levels, only ?? []);
        return 0;
    }

    /// <summary>
    /// Builds a world, makes it current and loads the arena scene into it. The level lock, the
    /// weapon and the bot are set before the load, so the scene starts with them in place, and the
    /// fresh in-memory preferences keep one measurement's progress out of the next. FirstPass
    /// passes -1 as the lock to let the levels advance.
    /// </summary>
    private static World NewArenaWorld(int seed, int lockedLevel, ArenaWeapon weapon = ArenaWeapon.BallCannon)
    {
        var world = new World(seed);
        world.MakeCurrent();
        // These switches live in the world: set them once it exists.
        PlayerPrefs.Store = PreferenceStore.InMemory();
        AutoPlayBot.Enabled = true;
        GameDataHandler_Bonkaroo.DevLockedLevel = lockedLevel;
        WeaponSelectorHandler.WeaponToActivate = (int)weapon;
        GameSetup.Install(world);
        world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        return world;
    }

    /// <summary>The level instance now in play; a new one means a level was loaded.</summary>
    private static object? CurrentLevel() => GameManager.instance?.levelsManager?.CurrentLevelData;

    private static void FirstPass(int levels)
    {
        Console.WriteLine($"First pass: levels 1-{levels} in order in one world, every frame; load = the frame before a new level shows and the two after");
        Console.WriteLine("level | frames | median ms | p95 ms | steady worst | worst load | bytes/frame");
        Console.WriteLine("------|--------|-----------|--------|--------------|------------|------------");
        var world = NewArenaWorld(1, -1);
        // Baselines for the differences taken after the loop. The counts are those of the process,
        // and a collection of a higher generation also counts in the lower ones, so gen0 includes
        // gen1 and gen2.
        int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1), gen2 = GC.CollectionCount(2);
        var times = new List<double>();
        var bytes = new List<long>();
        var starts = new List<int> { 0 }; // first frame of each level
        var shown = CurrentLevel();
        int framesThisLevel = 0;
        // Runs until there is one start more than there are levels: 25 levels need 26 entries, the
        // last of which only closes level 25.
        while (starts.Count <= levels)
        {
            // The counter covers this thread, so what worker threads allocate during the frame
            // does not show in the bytes column.
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            world.Frame(Dt);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            var now = CurrentLevel();
            framesThisLevel++;
            if (shown == null) shown = now; // level 1 shows in the first frame, built with the scene
            else if ((now != null && !ReferenceEquals(now, shown)) || framesThisLevel >= MaxFramesPerLevel)
            {
                shown = now;
                // The index of the frame just run, the first to show the new level, so it opens
                // the next row and the row before ends just ahead of it.
                starts.Add(times.Count - 1);
                framesThisLevel = 0;
            }
        }
        int g0 = GC.CollectionCount(0) - gen0, g1 = GC.CollectionCount(1) - gen1, g2 = GC.CollectionCount(2) - gen2;
        var isLoad = new bool[times.Count];
        // Marks three frames around a start: a level first seen in frame 400 marks 399, 400 and
        // 401. The first start is 0 and has no frame before it, so it marks 0 and 1; the upper
        // bound is needed for the last start, which is the last frame recorded.
        for (int i = 0; i < starts.Count; i++)
            for (int k = Math.Max(0, starts[i] - 1); k <= starts[i] + ReloadTail - 2 && k < times.Count; k++) isLoad[k] = true;
        double worstAll = 0, worstLoad = 0;
        for (int level = 1; level <= levels; level++)
        {
            // The range is half open, so the frame that ran a load, one before the new level
            // shows, counts in the row of the level being left, and the other two in the row of
            // the new one.
            int from = starts[level - 1], to = starts[level]; // the frame at `to` shows the next level
            var all = new List<double>();
            double steadyWorst = 0, loadWorst = 0;
            long b = 0;
            for (int k = from; k < to; k++)
            {
                all.Add(times[k]);
                b += bytes[k];
                if (isLoad[k]) loadWorst = Math.Max(loadWorst, times[k]);
                else steadyWorst = Math.Max(steadyWorst, times[k]);
            }
            worstAll = Math.Max(worstAll, all.Max());
            worstLoad = Math.Max(worstLoad, loadWorst);
            // Pct needs ascending samples; sorting this copy leaves `times` in frame order, which
            // `isLoad` and the following rows index by.
            all.Sort();
            Console.WriteLine($"{level,5} | {all.Count,6} | {Pct(all, 0.5),9:F3} | {Pct(all, 0.95),6:F3} | {steadyWorst,12:F3} | {loadWorst,10:F3} | {b / (double)all.Count,11:F0}");
        }
        // Number of frames before the closing start. The one frame recorded after them already
        // shows the level past the last row and stays out of the totals.
        int n = starts[^1];
        long steadyBytes = 0;
        int steadyFrames = 0;
        for (int k = 0; k < n; k++)
            if (!isLoad[k]) { steadyBytes += bytes[k]; steadyFrames++; }
        Console.WriteLine($"all: {n} frames, worst {worstAll:F3} ms (worst in a load {worstLoad:F3} ms), " +
                          $"{bytes.Take(n).Sum() / (double)n:F0} bytes a frame ({steadyBytes / (double)Math.Max(1, steadyFrames):F0} without load frames), " +
                          $"GCs gen0 {g0}, gen1 {g1}, gen2 {g2}");
    }

    /// <summary>
    /// Fills one row per level from 500 frames, sorting reload frames out by index afterwards, and
    /// carries sums along for the closing line over the whole set.
    /// </summary>
    private static void Locked(int levels)
    {
        Console.WriteLine($"Locked levels: a fresh world per level, each win reloads it; {MeasuredFrames} frames after {WarmupFrames} of warm-up");
        Console.WriteLine("(median, p95 and steady worst leave out the reload frames; bytes/frame: all frames | steady ones)");
        Console.WriteLine("level | template              | median ms | p95 ms | steady worst | reloads | worst incl. reload | bytes/frame     | gen0 gen1");
        Console.WriteLine("------|-----------------------|-----------|--------|--------------|---------|--------------------|-----------------|----------");
        (int Level, double Median, double P95) busiest = (0, 0, 0);
        double worstOverall = 0;
        long bytesOverall = 0, steadyBytesOverall = 0;
        int steadyFramesOverall = 0;
        for (int level = 1; level <= levels; level++)
        {
            // The level number is also the seed, so a level starts from the same random state in
            // another run.
            var world = NewArenaWorld(level, level);
            // Levels count from 1 and the list from 0. A level beyond the end of the list has no
            // entry of its own there and gets the fixed label instead.
            string template = LevelCatalogue.Holder.AllLevelDatas.Count >= level
                ? LevelCatalogue.Holder.AllLevelDatas[level - 1].Entity.Name
                : "(repeating)";
            for (int i = 0; i < WarmupFrames; i++) world.Frame(Dt);

            // Arrays sized up front, so storing a sample allocates nothing that would show up in
            // the bytes being measured.
            var frameMs = new double[MeasuredFrames];
            var frameBytes = new long[MeasuredFrames];
            var isLoad = new bool[MeasuredFrames];
            long total = 0;
            int reloads = 0;
            // Read after the warm-up, so a reload during those frames is not counted as one of the
            // measured reloads.
            var shown = CurrentLevel();
            int gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1);
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(Dt);
                frameMs[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                frameBytes[i] = GC.GetAllocatedBytesForCurrentThread() - before;
                total += frameBytes[i];
                var now = CurrentLevel();
                // Compares references, not level numbers: with the lock on, a reload brings the
                // same level back as a new object.
                if (now != null && !ReferenceEquals(now, shown))
                {
                    // The load ran at the end of the frame before; this one started the new level.
                    shown = now;
                    reloads++;
                    // The frame before has already been measured when the reload is noticed, so
                    // frames are flagged here and filtered after the loop. A reload seen at 120
                    // flags 119 to 121; the bounds cut this to 0 and 1 at the start and to 498 and
                    // 499 at the end.
                    for (int k = Math.Max(0, i - 1); k <= i + ReloadTail - 2 && k < MeasuredFrames; k++) isLoad[k] = true;
                }
            }
            var times = frameMs.ToList();
            var steady = frameMs.Where((_, k) => !isLoad[k]).ToList();
            long steadyBytes = frameBytes.Where((_, k) => !isLoad[k]).Sum();
            steadyBytesOverall += steadyBytes;
            steadyFramesOverall += steady.Count;
            int g0 = GC.CollectionCount(0) - gen0, g1 = GC.CollectionCount(1) - gen1;
            times.Sort();
            steady.Sort();
            // The median and p95 come from the steady frames, while `worst` is the last of the
            // full sorted list and so takes in the reloads.
            double median = Pct(steady, 0.5), p95 = Pct(steady, 0.95), worst = times[^1];
            // A strict comparison: of two levels with equal medians the earlier one stays.
            if (median > busiest.Median) busiest = (level, median, p95);
            worstOverall = Math.Max(worstOverall, worst);
            bytesOverall += total;
            Console.WriteLine($"{level,5} | {Trim(template),-21} | {median,9:F3} | {p95,6:F3} | {steady[^1],12:F3} | {reloads,7} | {worst,18:F3} | " +
                              $"{total / (double)MeasuredFrames,7:F0} | {steadyBytes / (double)Math.Max(1, steady.Count),5:F0} | {g0,4} {g1,4}");
        }
        Console.WriteLine();
        Console.WriteLine($"busiest level: {busiest.Level}, median {busiest.Median:F3} ms, p95 {busiest.P95:F3} ms; " +
                          $"worst frame incl. reloads {worstOverall:F3} ms; mean {bytesOverall / (double)(levels * MeasuredFrames):F0} bytes a frame, " +
                          $"{steadyBytesOverall / (double)Math.Max(1, steadyFramesOverall):F0} without the reload frames");
    }

    private const int WeaponWarmup = 100;
    /// <summary>
    /// At 0.02 s a frame this is 6 game seconds per level and weapon, after 2 of warm-up.
    /// </summary>
    private const int WeaponFrames = 300;

    /// <summary>
    /// Every built weapon on every level (locked, a fresh world each, the bot playing): the busiest level per weapon
    /// by median frame, with its p95 and the bytes its median frame allocates (reload frames left out).
    /// </summary>
    private static void Weapons(int levels, int[] only)
    {
        Console.WriteLine($"Weapons: each built weapon on every level, {WeaponFrames} frames after {WeaponWarmup}; the busiest level per weapon");
        Console.WriteLine("weapon          | busiest level | median ms | p95 ms | median frame bytes | mean bytes/frame (steady)");
        Console.WriteLine("----------------|---------------|-----------|--------|--------------------|--------------------------");
        foreach (var kit in Bonkaroo.Game.Content.Weapons.WeaponGroups.Table)
        {
            // Passes over kits without a build function. A filter given on the command line is
            // matched against the weapon's enum number.
            if (kit.Build == null || (only.Length > 0 && !only.Contains((int)kit.Weapon))) continue;
            (int Level, double Median, double P95, long MedianBytes, double MeanBytes) busiest = (0, -1, 0, 0, 0);
            for (int level = 1; level <= levels; level++)
            {
                var world = NewArenaWorld(level, level, kit.Weapon);
                for (int i = 0; i < WeaponWarmup; i++) world.Frame(Dt);
                var ms = new List<double>();
                var bytes = new List<long>();
                var shown = CurrentLevel();
                int skip = 0;
                for (int i = 0; i < WeaponFrames; i++)
                {
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    long t0 = Stopwatch.GetTimestamp();
                    world.Frame(Dt);
                    double t = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    long b = GC.GetAllocatedBytesForCurrentThread() - before;
                    var now = CurrentLevel();
                    // A level first seen in frame 80 sets `skip` to 3, so the next line drops 80,
                    // 81 and 82, and 83 is the first sample again. Another load within the tail
                    // starts the count anew.
                    if (now != null && !ReferenceEquals(now, shown)) { shown = now; skip = ReloadTail; }
                    if (skip > 0) { skip--; continue; }
                    ms.Add(t);
                    bytes.Add(b);
                }
                double mean = bytes.Count == 0 ? 0 : bytes.Average();
                ms.Sort();
                // Times and bytes are sorted separately, so the byte figure is the median of the
                // byte counts and need not belong to the frame with the median time.
                bytes.Sort();
                double median = Pct(ms, 0.5);
                // `busiest` starts with a median of -1, so the first level takes its place even if
                // its own median is 0.
                if (median > busiest.Median) busiest = (level, median, Pct(ms, 0.95), bytes.Count == 0 ? 0 : bytes[bytes.Count / 2], mean);
            }
            Console.WriteLine($"{kit.Name,-15} | {busiest.Level,13} | {busiest.Median,9:F3} | {busiest.P95,6:F3} | {busiest.MedianBytes,18} | {busiest.MeanBytes,25:F0}");
        }
    }

    /// <summary>
    /// Takes the sample at the truncated rank, without interpolation; `sorted` must be ascending.
    /// 500 samples at 0.5 give index 250, and 10 at 0.95 give index 9. An empty list gives 0, and
    /// the clamp holds the index in range for a `q` of 1.
    /// </summary>
    private static double Pct(List<double> sorted, double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>
    /// Cuts to the 21 characters of the template column, so a long name cannot push the figures out
    /// of line.
    /// </summary>
    private static string Trim(string s) => s.Length <= 21 ? s : s[..21];
}
