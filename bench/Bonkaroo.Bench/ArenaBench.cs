using System.Diagnostics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Bench;

/// <summary>
/// Whole frames of the shooting arena (logic, animation, physics), headless at 50 frames a second, while the
/// autoplay bot shoots: per level, the median and worst frame time and the bytes allocated per frame once the
/// level runs (after a warm-up that covers the first shots).
/// </summary>
public static class ArenaBench
{
    private const float Dt = 0.02f;
    private const int WarmupFrames = 150;
    private const int MeasuredFrames = 500;

    public static int Run()
    {
        Console.WriteLine($"Shooting arena, whole frames at {1 / Dt:F0} fps with the bot playing ({MeasuredFrames} frames after {WarmupFrames} of warm-up)");
        Console.WriteLine("(bytes: the median frame, the mean over all frames incl. level reloads after a win, and the share of frames allocating nothing)");
        Console.WriteLine("level | template              | median ms | p95 ms | worst ms | bytes median      mean   zero");
        Console.WriteLine("------|-----------------------|-----------|--------|----------|------------------------------");
        int levels = LevelCatalogue.FixedCount + LevelCatalogue.RepeatingCount;
        (int Level, double Median) busiest = (0, 0);
        AutoPlayBot.Enabled = true;
        // Lock the level so a win reloads the same one and the frames keep measuring it.
        for (int level = 1; level <= levels; level++)
        {
            GameDataHandler_Bonkaroo.DevLockedLevel = level;
            PlayerPrefs.Store = PreferenceStore.InMemory();
            var world = new World(level);
            world.MakeCurrent();
            GameSetup.Install(world);
            world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
            string template = LevelCatalogue.Holder.AllLevelDatas.Count >= level
                ? LevelCatalogue.Holder.AllLevelDatas[level - 1].Entity.Name
                : "(repeating)";
            for (int i = 0; i < WarmupFrames; i++) world.Frame(Dt);

            var times = new double[MeasuredFrames];
            var allocs = new long[MeasuredFrames];
            for (int i = 0; i < MeasuredFrames; i++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                world.Frame(Dt);
                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                allocs[i] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Array.Sort(times);
            long total = allocs.Sum();
            int zeroFrames = allocs.Count(a => a == 0);
            Array.Sort(allocs);
            double median = times[MeasuredFrames / 2], p95 = times[(int)(MeasuredFrames * 0.95)], worst = times[^1];
            if (median > busiest.Median) busiest = (level, median);
            Console.WriteLine($"{level,5} | {Trim(template),-21} | {median,9:F3} | {p95,6:F3} | {worst,8:F3} | {allocs[MeasuredFrames / 2],8} {total / (double)MeasuredFrames,9:F0} {100.0 * zeroFrames / MeasuredFrames,7:F0}%");
        }
        AutoPlayBot.Enabled = false;
        GameDataHandler_Bonkaroo.DevLockedLevel = -1;
        Console.WriteLine();
        Console.WriteLine($"busiest level: {busiest.Level}, median {busiest.Median:F3} ms a frame");
        return 0;
    }

    private static string Trim(string s) => s.Length <= 21 ? s : s[..21];
}
