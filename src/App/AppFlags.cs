using Bonkaroo.Engine.Hosting;

namespace Bonkaroo.App;

/// <summary>The app's own command-line flags, in the same table as the engine's and the game's (<see cref="GameHost.Flags"/>).</summary>
public static class AppFlags
{
    /// <summary>The settings.json section of the outside-service stand-ins' knobs (docs/platform.md).</summary>
    public const string PlatformSection = "platform";

    /// <summary>
    /// <c>--platform KEY=VALUE</c>: one knob of the stand-ins for this run, set into <see cref="PlatformSection"/>
    /// over both settings files. The pairs are not checked by the parser (the platform layer owns the keys);
    /// <see cref="GameHost"/> checks each one before starting and refuses a bad one.
    /// </summary>
    public static readonly FlagSpec<SettingOverride> Platform = FlagSpec.SectionValues("--platform", PlatformSection,
        "Set one knob of the outside-service stand-ins, e.g. offline=true or fillRate=0 (repeatable; keys in docs/platform.md).");

    /// <summary><c>--soak SECONDS</c>: the soak run (<see cref="SoakRun"/>), headless, with the bot on its tours, for that much game time.</summary>
    public static readonly FlagSpec<int> Soak = FlagSpec.Int("--soak", "SECONDS",
        "Soak run: headless from the splash, the autoplay bot on all its tours for SECONDS of game time; prints a report, exit code 1 when a check fails.",
        1, 7 * 24 * 3600);

    public static readonly FlagSpec<string> SoakReport = FlagSpec.Text("--soak-report", "FILE",
        "Soak run: write the report as JSON to FILE too.");

    public static readonly FlagSpec<int> SoakEvery = FlagSpec.Int("--soak-every", "SECONDS",
        "Soak run: game seconds between samples (default: a thirtieth of the run, 5..180).", 1, 24 * 3600);

    /// <summary>The bot's tour knobs a soak run takes unless --autoplay-levels / --autoplay-skip say otherwise.</summary>
    public const int SoakLevelsPerVisit = 5, SoakSkipEvery = 7;

    public static IReadOnlyList<FlagSpec> All { get; } = [Platform, Soak, SoakReport, SoakEvery];
}
