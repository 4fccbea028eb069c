using System.Collections.Concurrent;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Levels;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Bench;

/// <summary>
/// How the autoplay bot does with each weapon on every level of the catalogue: each (weapon, level) in a fresh world
/// with the level locked, played headless at 50 frames a second until the win or a budget of game seconds. Prints
/// per weapon the levels won and the median and worst game seconds to the win, and which levels were not won.
/// <c>-- grid [seconds] [weapon index ...]</c>; the pairs run in parallel, each world on its own thread.
/// </summary>
public static class WeaponGrid
{
    private const float Dt = 0.02f;

    public static int Run(string[] args)
    {
        float budget = args.Length > 0 && float.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var b) ? b : 60f;
        var only = args.Skip(1).Select(int.Parse).ToHashSet();
        var weapons = WeaponGroups.Table.Where(k => k.Build != null && (only.Count == 0 || only.Contains((int)k.Weapon))).ToArray();
        int levels = LevelCatalogue.FixedCount + LevelCatalogue.RepeatingCount;
        var results = new ConcurrentDictionary<(ArenaWeapon, int), float>();
        var pairs = weapons.SelectMany(k => Enumerable.Range(1, levels).Select(l => (k.Weapon, Level: l))).ToArray();
        Parallel.ForEach(pairs, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, pair =>
            results[pair] = Play(pair.Weapon, pair.Level, budget));

        Console.WriteLine($"The bot on every level with each weapon: game seconds to the win (budget {budget:F0} s), levels 1-{levels}");
        Console.WriteLine("weapon          | won   | median s | worst s | not won");
        Console.WriteLine("----------------|-------|----------|---------|--------");
        bool all = true;
        foreach (var kit in weapons)
        {
            var times = Enumerable.Range(1, levels).Select(l => (Level: l, Seconds: results[(kit.Weapon, l)])).ToArray();
            var won = times.Where(t => !float.IsNaN(t.Seconds)).Select(t => t.Seconds).OrderBy(t => t).ToArray();
            var lost = times.Where(t => float.IsNaN(t.Seconds)).Select(t => t.Level).ToArray();
            all &= lost.Length == 0;
            Console.WriteLine($"{kit.Name,-15} | {won.Length,2}/{levels} | {(won.Length > 0 ? won[won.Length / 2] : 0),8:F1} | " +
                              $"{(won.Length > 0 ? won[^1] : 0),7:F1} | {(lost.Length == 0 ? "-" : string.Join(" ", lost))}");
        }
        return all ? 0 : 1;
    }

    /// <summary>Game seconds until the level is won with the weapon, or NaN within the budget.</summary>
    private static float Play(ArenaWeapon weapon, int level, float budget)
    {
        var world = new World(level * 31 + (int)weapon);
        world.MakeCurrent();
        PlayerPrefs.Store = PreferenceStore.InMemory();
        AutoPlayBot.Enabled = true;
        GameDataHandler_Bonkaroo.DevLockedLevel = level;
        WeaponSelectorHandler.WeaponToActivate = (int)weapon;
        GameSetup.Install(world);
        world.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        int frames = (int)(budget / Dt);
        for (int i = 0; i < frames; i++)
        {
            world.Frame(Dt);
            if (GameManager.instance is { IsGameWon: true }) return (i + 1) * Dt;
        }
        return float.NaN;
    }
}
