using Bonkaroo.Engine;
using Bonkaroo.Game.Content.Weapons;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>One place the autoplay bot goes from the main menu: its name in the trace, the menu entry it taps, the scene it lands in.</summary>
public sealed record AutoPlayTour(string Name, SceneNames Scene, int Entry);

/// <summary>What the bot does with a level it begins.</summary>
public enum AutoPlayLevelPlan
{
    /// <summary>Play it to the win.</summary>
    Play,

    /// <summary>Fire a shot or two, then skip it with the skip button (the free skip, then the one for a video).</summary>
    Skip,

    /// <summary>Fire a shot or two, then leave for the main menu (pause → home, or the back key), which starts the next tour.</summary>
    GoHome,
}

/// <summary>
/// Where the autoplay bot goes and how long it stays. Each visit to the menu starts the next entry of <see cref="All"/>
/// (round the table, each entry twice in a row); in an arena the bot plays <see cref="LevelsPerVisit"/> levels, then leaves for the menu in the
/// middle of the next one, and skips every <see cref="SkipEvery"/>th level it begins. Both are off (0) unless set
/// (the app's <c>--autoplay-levels</c> / <c>--autoplay-skip</c>, and the soak run): the bot then stays in its first
/// arena and plays every level.
/// </summary>
public static class AutoPlayTours
{
    /// <summary>
    /// Every tour the bot knows, in the order it takes them: the shooting arena with the ball cannon, the drag arena,
    /// then the shooting arena once with each other weapon that is built (the weapon table's order). A new arena the
    /// bot can play adds one line here (the menu action that opens it and the scene it lands in).
    /// </summary>
    public static IReadOnlyList<AutoPlayTour> All { get; } = BuildAll();

    private static AutoPlayTour[] BuildAll()
    {
        var shooting = WeaponGroups.Table.Where(static kit => kit.Build != null).Select(static kit => new AutoPlayTour(
            kit.Weapon == ArenaWeapon.BallCannon ? "shooting arena" : "shooting arena: " + kit.Name.ToLowerInvariant(),
            SceneNames.GameArea_Bonkaroo, Content.Ui.MenuEntries.EntryOf(kit.Weapon))).ToList();
        shooting.Insert(1, new AutoPlayTour("drag arena", SceneNames.GameArea_Ragdoll, Content.Ui.MenuEntries.DragArenaEntry));
        return [.. shooting];
    }

    private static readonly WorldLocal<int> LevelsPerVisit_ = new();
    private static readonly WorldLocal<int> SkipEvery_ = new();
    private static readonly WorldLocal<int> Visits_ = new();
    private static readonly WorldLocal<int> LevelsThisVisit_ = new();
    private static readonly WorldLocal<int> LevelsBegun_ = new();
    private static readonly WorldLocal<int> WaysHome_ = new();

    /// <summary>Levels played in an arena before the bot goes back to the menu; 0 stays for good.</summary>
    public static int LevelsPerVisit { get => LevelsPerVisit_.Value; set => LevelsPerVisit_.Value = Math.Max(0, value); }

    /// <summary>Every this many levels begun, the bot skips one; 0 never skips.</summary>
    public static int SkipEvery { get => SkipEvery_.Value; set => SkipEvery_.Value = Math.Max(0, value); }

    /// <summary>Tours started from the menu so far.</summary>
    public static int Visits => Visits_.Value;

    /// <summary>Levels the bot has begun in all arenas.</summary>
    public static int LevelsBegun => LevelsBegun_.Value;

    /// <summary>
    /// Each tour is taken twice in a row, so the level the bot left for the menu is played again with the same weapon
    /// (the soak run compares such replays to find what a level leaves behind).
    /// </summary>
    public const int VisitsPerTour = 2;

    /// <summary>The menu's pick: the next tour in the table. Counts the visit.</summary>
    public static AutoPlayTour NextTour()
    {
        var tour = All[Visits_.Value / VisitsPerTour % All.Count];
        Visits_.Value++;
        LevelsThisVisit_.Value = 0;
        return tour;
    }

    /// <summary>The bot leaves for the menu by the pause screen's home button and by the back key in turn; true: the back key this time.</summary>
    public static bool NextWayHomeIsBackKey() => WaysHome_.Value++ % 2 == 1;

    /// <summary>Called by the bot as a level begins: what to do with it.</summary>
    public static AutoPlayLevelPlan BeginLevel()
    {
        int inVisit = ++LevelsThisVisit_.Value;
        int begun = ++LevelsBegun_.Value;
        if (LevelsPerVisit > 0 && inVisit > LevelsPerVisit) return AutoPlayLevelPlan.GoHome;
        if (SkipEvery > 0 && begun % SkipEvery == 0) return AutoPlayLevelPlan.Skip;
        return AutoPlayLevelPlan.Play;
    }
}
