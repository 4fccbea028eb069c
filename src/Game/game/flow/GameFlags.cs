using Bonkaroo.Engine.Hosting;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// The game's own command-line flags. The app puts <see cref="All"/> into its flag table beside the engine's, so
/// they are parsed, checked and listed in the usage like any other, and hands the parsed options to
/// <see cref="Apply"/> before installing the game.
/// </summary>
public static class GameFlags
{
    public const int MaxTestLevel = 100000;

    public static readonly FlagSpec<bool> Autoplay = FlagSpec.Switch("--autoplay",
        "A bot plays the shooting arena with the player's touch input (tests, soak runs, demo).");

    public static readonly FlagSpec<int> TestLevel = FlagSpec.Int("--test-level", "N",
        "Development: the shooting arena always plays level N.", 1, MaxTestLevel);

    public static readonly FlagSpec<int> TestLevelJump = FlagSpec.Int("--test-level-jump", "N",
        "Development: each win or skip in the shooting arena advances N levels.", 1, MaxTestLevel);

    public static readonly FlagSpec<int> AutoplayLevels = FlagSpec.Int("--autoplay-levels", "N",
        "With --autoplay: after N levels in an arena the bot goes back to the menu and starts its next tour.", 1, MaxTestLevel);

    public static readonly FlagSpec<int> AutoplaySkip = FlagSpec.Int("--autoplay-skip", "N",
        "With --autoplay: the bot skips every Nth level it begins.", 1, MaxTestLevel);

    public static readonly FlagSpec<int> Weapon = FlagSpec.Int("--weapon", "N",
        "Development: the shooting arena starts with weapon N switched on (0-11, docs/weapons.md; with --scene 3).", 0, ArenaWeapons.Count - 1);

    /// <summary>In the order the usage lists them.</summary>
    public static IReadOnlyList<FlagSpec> All { get; } = [Autoplay, AutoplayLevels, AutoplaySkip, TestLevel, TestLevelJump, Weapon];

    /// <summary>Sets the game's development and test switches from the command line (absent flags switch them off).</summary>
    public static void Apply(LaunchOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        AutoPlayBot.Enabled = options.Get(Autoplay, false);
        AutoPlayTours.LevelsPerVisit = options.Get(AutoplayLevels, 0);
        AutoPlayTours.SkipEvery = options.Get(AutoplaySkip, 0);
        GameDataHandler_Bonkaroo.DevLockedLevel = options.Get(TestLevel, -1);
        GameDataHandler_Bonkaroo.DevJumpNextTo = options.Get(TestLevelJump, -1);
        WeaponSelectorHandler.WeaponToActivate = options.Get(Weapon, 0);
    }
}
