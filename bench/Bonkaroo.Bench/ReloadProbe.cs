/*
 * Measures allocation in two independent ways at once. Run plays each level in a fresh world on
 * the calling thread, warms it up, then repeatedly resets the level and reads the thread's
 * allocated-byte counter around the next three frames. Over the same frames it raises a switch
 * that lets the nested listener add the runtime's allocation events to a per-type table. The
 * counter differences give the per-level and mean lines, while the table, shared by all levels, is
 * printed once at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Bench;

/// <summary>
/// What a reload of the arena allocates: for each level locked in its own world, retries forced every 40 frames;
/// bytes of the load frame and the two after it, and the runtime's allocation samples (one about every 100 KB,
/// with the type that crossed the mark) taken during those frames only, summed by type.
/// </summary>
public static class ReloadProbe
{
    private sealed class Ticks : EventListener
    {
        /// <summary>
        /// Gates the recording: Run sets it around the measured frames, and it is volatile because
        /// event callbacks may arrive on another thread.
        /// </summary>
        public volatile bool On;
        public readonly ConcurrentDictionary<string, long> ByType = new();

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int ti = e.PayloadNames!.IndexOf("TypeName");
            int ai = e.PayloadNames.IndexOf("AllocationAmount64");
            string type = ti >= 0 ? e.Payload[ti]?.ToString() ?? "?" : "?";
            // The event carries the bytes allocated since the previous tick, so the whole amount
            // is credited to the one type that triggered it. Without that field, 100,000 stands
            // in.
            long amount = ai >= 0 ? Convert.ToInt64(e.Payload[ai]) : 100_000;
            ByType.AddOrUpdate(type, amount, (_, v) => v + amount);
        }
    }

    /// <summary>
    /// reloadsPerLevel must be at least 1, since the averages divide by it.
    /// </summary>
    public static int Run(int reloadsPerLevel)
    {
        using var ticks = new Ticks();
        int levels = LevelCatalogue.FixedCount + LevelCatalogue.RepeatingCount;
        long totalLoad = 0, totalNext = 0, totalThird = 0;
        int count = 0;
        for (int level = 1; level <= levels; level++)
        {
            var world = new World(level);
            world.MakeCurrent();
            PlayerPrefs.Store = PreferenceStore.InMemory();
            AutoPlayBot.Enabled = true;
            GameDataHandler_Bonkaroo.DevLockedLevel = level;
            GameSetup.Install(world);
            world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
            // 100 frames of 0.02 s play 2 game seconds, keeping start-up allocations out of the
            // figures.
            for (int i = 0; i < 100; i++) world.Frame(0.02f);
            long l = 0, n = 0, t = 0;
            for (int r = 0; r < reloadsPerLevel; r++)
            {
                for (int i = 0; i < 40; i++) world.Frame(0.02f);
                GameManager.instance?.levelsManager?.ResetLevel();
                ticks.On = true;
                // Read after ResetLevel returns, so what that call itself allocates is not
                // counted. The counter is cumulative and covers this thread only, hence the
                // differences below.
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(0.02f);
                long b1 = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(0.02f);
                long b2 = GC.GetAllocatedBytesForCurrentThread();
                world.Frame(0.02f);
                long b3 = GC.GetAllocatedBytesForCurrentThread();
                ticks.On = false;
                l += b1 - b0; n += b2 - b1; t += b3 - b2;
            }
            Console.WriteLine($"level {level,2}: load frame {l / reloadsPerLevel,8} B, next {n / reloadsPerLevel,8} B, third {t / reloadsPerLevel,8} B");
            totalLoad += l; totalNext += n; totalThird += t; count += reloadsPerLevel;
        }
        Console.WriteLine($"mean per reload: load frame {totalLoad / count} B, next {totalNext / count} B, third {totalThird / count} B, sum {(totalLoad + totalNext + totalThird) / count} B");
        Console.WriteLine($"sampled allocations by type (bytes, all reloads; {ticks.ByType.Values.Sum()} in all):");
        // Only the 80 largest types are listed, so the rows can add up to less than the total
        // above.
        foreach (var (type, bytes) in ticks.ByType.OrderByDescending(p => p.Value).Take(80))
            Console.WriteLine($"{bytes,12}  {type}");
        return 0;
    }
}
