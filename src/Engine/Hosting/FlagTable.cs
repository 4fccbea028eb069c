using System.Text;

namespace Bonkaroo.Engine.Hosting;

/// <summary>
/// Every flag one program understands, in the order the usage lists them: the engine's own
/// (<see cref="LaunchOptions.EngineFlags"/>), then the flags the callers contribute, part by part (the game's, the
/// app's), then <c>--help</c>. The parser and the usage text both come from this table, so a contributor adds a
/// flag by adding one entry to its part and reads the value back from the parsed <see cref="LaunchOptions"/>.
/// </summary>
/// <remarks>
/// A name (long or short) used twice, by the engine and a contributor or by two contributors, is refused when the
/// table is made, as is a settings section claimed by two flags or clashing with an engine settings key. A
/// <see cref="FlagSpec.SectionValues"/> flag makes its section a known settings.json key (<see cref="SettingsKeys"/>).
/// </remarks>
public sealed class FlagTable
{
    public FlagTable(params IEnumerable<FlagSpec>[] contributions)
    {
        ArgumentNullException.ThrowIfNull(contributions);
        var flags = new List<FlagSpec>(LaunchOptions.EngineFlags);
        foreach (var part in contributions)
        {
            ArgumentNullException.ThrowIfNull(part, nameof(contributions));
            foreach (var flag in part) flags.Add(flag ?? throw new ArgumentException("a contributed flag is null", nameof(contributions)));
        }
        flags.Add(LaunchOptions.HelpFlag);

        var byName = new Dictionary<string, FlagSpec>(StringComparer.Ordinal);
        foreach (var flag in flags)
            foreach (var name in flag.ShortName is null ? [flag.Name] : new[] { flag.Name, flag.ShortName })
                if (!byName.TryAdd(name, flag))
                    throw new ArgumentException($"the flag {name} is declared twice (\"{byName[name].Help}\" and \"{flag.Help}\")", nameof(contributions));

        var keys = new List<GameSettings.KeySpec>(GameSettings.Keys);
        foreach (var flag in flags)
        {
            if (flag.Section is not { } section) continue;
            if (keys.Any(k => k.Name == section))
                throw new ArgumentException($"the settings key \"{section}\" of {flag.Name} is already declared", nameof(contributions));
            keys.Add(GameSettings.Section(section));
        }

        Flags = flags;
        SettingsKeys = keys;
        _byName = byName;
    }

    private readonly Dictionary<string, FlagSpec> _byName;

    public IReadOnlyList<FlagSpec> Flags { get; }

    /// <summary>The settings.json keys of the engine plus the sections of the table's section flags.</summary>
    public IReadOnlyList<GameSettings.KeySpec> SettingsKeys { get; }

    /// <summary>The text <c>--help</c> prints, headed by <see cref="Application.ProductName"/>.</summary>
    public string UsageText
    {
        get
        {
            var rows = Flags.Select(f =>
            (
                Left: (f.ShortName is null ? "" : f.ShortName + ", ") + f.Name + (f.ValueName is null ? "" : " " + f.ValueName),
                Right: f.Help + (f.RangeText is null ? "" : $" [{f.RangeText}]")
            )).ToList();
            var width = rows.Max(r => r.Left.Length) + 2;
            var sb = new StringBuilder();
            sb.AppendLine($"Usage: {Application.ProductName} [options]");
            sb.AppendLine();
            sb.AppendLine("Options (also --flag=value):");
            foreach (var (left, right) in rows)
                sb.Append("  ").Append(left.PadRight(width)).AppendLine(right);
            sb.AppendLine();
            sb.AppendLine("Defaults come from settings.json beside the executable, then settings.json in the data folder.");
            return sb.ToString();
        }
    }

    /// <summary>Parses <paramref name="args"/> on top of <paramref name="defaults"/>.</summary>
    public LaunchParseResult Parse(string[] args, GameSettings defaults)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(defaults);
        var options = new LaunchOptions(defaults);

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? "";
            if (arg.Length < 2 || arg[0] != '-')
                return LaunchParseResult.Fail($"unexpected argument '{arg}'", UsageText);

            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            if (!_byName.TryGetValue(name, out var spec))
                return LaunchParseResult.Fail($"unknown flag '{name}'", UsageText);

            string? value = inline;
            if (spec.ValueName is not null && value is null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return LaunchParseResult.Fail($"{spec.Name} needs a value ({spec.ValueName})", UsageText);
                value = args[++i];
            }

            if (!spec.TryApply(options, value, out var error))
                return LaunchParseResult.Fail($"{spec.Name}: {error}", UsageText);

            if (options.ShowHelp) return LaunchParseResult.Help(UsageText);
        }

        if (options.CheckEngineFlags() is { } conflict)
            return LaunchParseResult.Fail(conflict, UsageText);

        foreach (var flag in Flags)
        {
            if (flag.Section is not { } section) continue;
            var pairs = options.GetAll((FlagSpec<SettingOverride>)flag);
            if (pairs.Count > 0)
                options.Settings = options.Settings.WithSectionValues(section, pairs.Select(p => KeyValuePair.Create(p.Key, p.Value)));
        }

        return LaunchParseResult.Run(options, UsageText);
    }

    /// <summary>
    /// Everything the app does before starting: load settings.json (beside the executable, then in the
    /// data folder chosen by <c>--data-dir</c> or the default one) with this table's keys, then apply the flags.
    /// </summary>
    public LaunchParseResult FromCommandLine(string[] args, string? exeDir = null) =>
        Parse(args, GameSettings.LoadForLaunch(args, exeDir, SettingsKeys));
}
