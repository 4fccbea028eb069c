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

    public static IReadOnlyList<FlagSpec> All { get; } = [Platform];
}
