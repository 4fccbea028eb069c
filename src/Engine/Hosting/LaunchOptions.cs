using System.Globalization;
using System.Text;
using System.Text.Json;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;

namespace Bonkaroo.Engine.Hosting;

/// <summary>
/// How this run of the game was asked to start: <c>settings.json</c> values overridden by command-line flags.
/// </summary>
/// <remarks>
/// Every flag is one entry of <see cref="Flags"/>; the parser and <see cref="UsageText"/> both come from
/// that table, so adding a flag means adding one line there (and a property here if it needs one).
/// Flags take their value as <c>--flag value</c> or <c>--flag=value</c>; a later repeat of a flag wins.
/// </remarks>
public sealed class LaunchOptions
{
    public LaunchOptions(GameSettings settings)
    {
        Settings = settings;
        Headless = settings.Headless;
        Dt = settings.Dt;
        Window = settings.Window;
        DefaultFps = settings.Fps;
        Fullscreen = settings.Fullscreen;
        Antialias = settings.Antialias;
        LogLevel = settings.LogLevel;
        TracePath = settings.Trace;
        if (settings.Seed is { } seed) { Seed = seed; SeedFromClock = false; }
    }

    /// <summary>
    /// The settings the flags were applied on, with the <c>--platform</c> pairs already set into the
    /// <c>"platform"</c> section, so whoever reads that section sees the flags' values.
    /// </summary>
    public GameSettings Settings { get; private set; }

    /// <summary>
    /// The <c>--platform KEY=VALUE</c> pairs in command-line order. Their keys and values are not checked
    /// here (the platform layer owns them); the app checks each one before starting and refuses a bad one.
    /// </summary>
    public IReadOnlyList<SettingOverride> PlatformOverrides => _platformOverrides;

    private readonly List<SettingOverride> _platformOverrides = [];

    /// <summary>The settings.json section that <c>--platform</c> writes into.</summary>
    public const string PlatformSection = "platform";

    public bool Headless { get; set; }

    /// <summary>Fixed frame time (seconds) in headless mode.</summary>
    public float Dt { get; set; }

    /// <summary>Quit cleanly after this many frames; null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>The random seed. When none was given it is drawn from the clock (see <see cref="SeedFromClock"/>).</summary>
    public int Seed { get; set; } = ClockSeed();

    public bool SeedFromClock { get; set; } = true;

    /// <summary>The data folder from <c>--data-dir</c>; null means <see cref="DataPaths.DefaultDataDir"/>.</summary>
    public string? DataDir { get; set; }

    public string ResolvedDataDir => Path.GetFullPath(DataDir ?? DataPaths.DefaultDataDir());

    public string? TracePath { get; set; }

    /// <summary>Development: the scene index to start in instead of the splash.</summary>
    public int? Scene { get; set; }

    public WindowSize Window { get; set; }

    /// <summary>Window backend only: the last frame is saved here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Frame-rate cap used until the game sets its own.</summary>
    public int DefaultFps { get; set; }

    /// <summary>From <c>--fps</c>: a frame rate that wins over whatever the game asks for.</summary>
    public int? FpsOverride { get; set; }

    public bool Fullscreen { get; set; }

    /// <summary>Multisample anti-aliasing in the window (settings.json "antialias"; <c>--no-antialias</c> turns it off).</summary>
    public bool Antialias { get; set; } = true;

    public LogLevel LogLevel { get; set; }

    public bool ShowHelp { get; set; }

    /// <summary>From <c>--autoplay</c>: a bot plays the arena through the player's touch input.</summary>
    public bool Autoplay { get; set; }

    /// <summary>From <c>--test-level N</c>: every read of the shooting arena's level gives N (development).</summary>
    public int? TestLevel { get; set; }

    /// <summary>From <c>--test-level-jump N</c>: winning or skipping advances the shooting arena by N levels (development).</summary>
    public int? TestLevelJump { get; set; }

    public const int MaxScene = 99;

    // ---- the flags ----

    public static IReadOnlyList<FlagSpec> Flags { get; } =
    [
        FlagSpec.Switch("--headless", "Run without a window, with a fixed frame time.",
            (o, on) => o.Headless = on),
        FlagSpec.Float("--dt", "SECONDS", "Fixed frame time in headless mode (default 1/60).",
            0f, GameSettings.MaxDt, (o, v) => o.Dt = v),
        FlagSpec.Int("--frames", "N", "Quit cleanly after N frames.",
            1, int.MaxValue, (o, v) => o.Frames = v),
        FlagSpec.Int("--seed", "N", "Random seed (default: taken from the clock).",
            int.MinValue, int.MaxValue, (o, v) => { o.Seed = v; o.SeedFromClock = false; }),
        FlagSpec.Text("--data-dir", "DIR", "Folder for preferences and the player's settings.json.",
            (o, v) => o.DataDir = v),
        FlagSpec.Text("--trace", "FILE", "Write a trace of the run to FILE.",
            (o, v) => o.TracePath = v),
        FlagSpec.Int("--scene", "N", "Development: start in scene N instead of the splash.",
            0, MaxScene, (o, v) => o.Scene = v),
        FlagSpec.Size("--window", "WxH", "Window size in pixels (default 540x960).",
            (o, v) => o.Window = v),
        FlagSpec.Text("--screenshot", "FILE", "Window backend only: save the last frame as PNG before quitting.",
            (o, v) => o.ScreenshotPath = v),
        FlagSpec.Int("--fps", "N", "Target frame rate, overriding the game's own.",
            GameSettings.MinFps, GameSettings.MaxFps, (o, v) => o.FpsOverride = v),
        FlagSpec.Switch("--no-antialias", "Window: no multisample anti-aliasing (faster on software renderers).",
            (o, on) => o.Antialias = !on),
        FlagSpec.Switch("--autoplay", "A bot plays the shooting arena with the player's touch input (tests, soak runs, demo).",
            (o, on) => o.Autoplay = on),
        FlagSpec.Int("--test-level", "N", "Development: the shooting arena always plays level N.",
            1, 100000, (o, v) => o.TestLevel = v),
        FlagSpec.Int("--test-level-jump", "N", "Development: each win or skip in the shooting arena advances N levels.",
            1, 100000, (o, v) => o.TestLevelJump = v),
        FlagSpec.KeyValue("--platform", "Set one knob of the outside-service stand-ins, e.g. offline=true or fillRate=0 (repeatable; keys in docs/platform.md).",
            (o, pair) => o._platformOverrides.Add(pair)),
        FlagSpec.Switch("--help", "Print this help and exit.",
            (o, on) => o.ShowHelp = on, shortName: "-h"),
    ];

    public static string UsageText { get; } = BuildUsage();

    private static string BuildUsage()
    {
        var rows = Flags.Select(f =>
        (
            Left: (f.ShortName is null ? "" : f.ShortName + ", ") + f.Name + (f.ValueName is null ? "" : " " + f.ValueName),
            Right: f.Help + (f.RangeText is null ? "" : $" [{f.RangeText}]")
        )).ToList();
        var width = rows.Max(r => r.Left.Length) + 2;
        var sb = new StringBuilder();
        sb.AppendLine("Usage: Bonkaroo [options]");
        sb.AppendLine();
        sb.AppendLine("Options (also --flag=value):");
        foreach (var (left, right) in rows)
            sb.Append("  ").Append(left.PadRight(width)).AppendLine(right);
        sb.AppendLine();
        sb.AppendLine("Defaults come from settings.json beside the executable, then settings.json in the data folder.");
        return sb.ToString();
    }

    // ---- parsing ----

    /// <summary>Parses <paramref name="args"/> on top of <paramref name="defaults"/>.</summary>
    public static LaunchParseResult Parse(string[] args, GameSettings defaults)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(defaults);
        var options = new LaunchOptions(defaults);

        for (var i = 0; i < args.Length; i++)
        {
            var arg = args[i] ?? "";
            if (arg.Length < 2 || arg[0] != '-')
                return LaunchParseResult.Fail($"unexpected argument '{arg}'");

            string name = arg;
            string? inline = null;
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            var spec = Find(name);
            if (spec is null)
                return LaunchParseResult.Fail($"unknown flag '{name}'");

            string? value = inline;
            if (spec.ValueName is not null && value is null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    return LaunchParseResult.Fail($"{spec.Name} needs a value ({spec.ValueName})");
                value = args[++i];
            }

            if (!spec.TryApply(options, value, out var error))
                return LaunchParseResult.Fail($"{spec.Name}: {error}");

            if (options.ShowHelp) return LaunchParseResult.Help();
        }

        if (options.ScreenshotPath is not null && options.Headless)
            return LaunchParseResult.Fail("--screenshot needs the window backend; it cannot be used with headless mode");

        if (options._platformOverrides.Count > 0)
            options.Settings = options.Settings.WithSectionValues(PlatformSection,
                options._platformOverrides.Select(p => KeyValuePair.Create(p.Key, p.Value)));

        return LaunchParseResult.Run(options);
    }

    /// <summary>
    /// Everything the app does before starting: load settings.json (beside the executable, then in the
    /// data folder chosen by <c>--data-dir</c> or the default one), then apply the flags.
    /// </summary>
    public static LaunchParseResult FromCommandLine(string[] args, string? exeDir = null) =>
        Parse(args, GameSettings.LoadForLaunch(args, exeDir));

    /// <summary>
    /// Finds <c>--data-dir</c> before the full parse (settings.json in the data folder must be read
    /// first, as it supplies the defaults). The last occurrence wins, like in <see cref="Parse"/>.
    /// </summary>
    public static string? PrescanDataDir(string[] args)
    {
        string? found = null;
        for (var i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a == "--data-dir")
            {
                if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    found = args[++i];
            }
            else if (a.StartsWith("--data-dir=", StringComparison.Ordinal))
            {
                found = a["--data-dir=".Length..];
            }
        }
        return string.IsNullOrEmpty(found) ? null : found;
    }

    private static FlagSpec? Find(string name)
    {
        foreach (var f in Flags)
            if (f.Name == name || f.ShortName == name) return f;
        return null;
    }

    private static int ClockSeed()
    {
        var ticks = DateTime.UtcNow.Ticks ^ Environment.TickCount64;
        return unchecked((int)ticks ^ (int)(ticks >> 32));
    }
}

/// <summary>What the app should do after reading its command line.</summary>
public enum LaunchAction { Run, ShowHelp, Error }

public sealed class LaunchParseResult
{
    private LaunchParseResult(LaunchAction action, LaunchOptions? options, string? error)
    {
        Action = action;
        Options = options;
        Error = error;
    }

    public LaunchAction Action { get; }

    /// <summary>Set when <see cref="Action"/> is <see cref="LaunchAction.Run"/>.</summary>
    public LaunchOptions? Options { get; }

    /// <summary>Set when <see cref="Action"/> is <see cref="LaunchAction.Error"/>; names the flag at fault.</summary>
    public string? Error { get; }

    public static LaunchParseResult Run(LaunchOptions options) => new(LaunchAction.Run, options, null);
    public static LaunchParseResult Help() => new(LaunchAction.ShowHelp, null, null);
    public static LaunchParseResult Fail(string error) => new(LaunchAction.Error, null, error);

    /// <summary>
    /// For help or an error: prints what is needed (usage to <paramref name="stdout"/>, or
    /// <c>error: ...</c> plus usage to <paramref name="stderr"/>) and returns the exit code (0 or 2).
    /// Returns null when the game should run.
    /// </summary>
    public int? Report(TextWriter stdout, TextWriter stderr)
    {
        switch (Action)
        {
            case LaunchAction.ShowHelp:
                stdout.Write(LaunchOptions.UsageText);
                return 0;
            case LaunchAction.Error:
                stderr.WriteLine($"error: {Error}");
                stderr.Write(LaunchOptions.UsageText);
                return 2;
            default:
                return null;
        }
    }
}

/// <summary>One command-line flag: its name, the value it takes, its help line and how it changes the options.</summary>
public sealed class FlagSpec
{
    private readonly Func<LaunchOptions, string?, string?> _apply; // returns an error, or null when applied

    private FlagSpec(string name, string? shortName, string? valueName, string help, string? rangeText,
        Func<LaunchOptions, string?, string?> apply)
    {
        Name = name;
        ShortName = shortName;
        ValueName = valueName;
        Help = help;
        RangeText = rangeText;
        _apply = apply;
    }

    public string Name { get; }
    public string? ShortName { get; }

    /// <summary>The value's placeholder in the usage text; null for a switch.</summary>
    public string? ValueName { get; }

    public string Help { get; }

    /// <summary>Allowed values, shown in the usage text.</summary>
    public string? RangeText { get; }

    /// <summary>Applies <paramref name="value"/> (null for a bare switch); false with a message if it is malformed.</summary>
    public bool TryApply(LaunchOptions options, string? value, out string error)
    {
        error = _apply(options, value) ?? "";
        return error.Length == 0;
    }

    /// <summary>A flag without a value. <c>--name=true</c> / <c>--name=false</c> are accepted too.</summary>
    public static FlagSpec Switch(string name, string help, Action<LaunchOptions, bool> apply, string? shortName = null) =>
        new(name, shortName, null, help, null, (o, v) =>
        {
            switch (v)
            {
                case null or "true": apply(o, true); return null;
                case "false": apply(o, false); return null;
                default: return $"takes no value (or =true/=false), got '{v}'";
            }
        });

    public static FlagSpec Int(string name, string valueName, string help, int min, int max, Action<LaunchOptions, int> apply)
    {
        string? range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => null,
            (_, int.MaxValue) => $"{valueName} >= {min}",
            _ => $"{min}..{max}",
        };
        return new(name, null, valueName, help, range, (o, v) =>
        {
            if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                return $"expected a whole number, got '{v}'";
            if (n < min || n > max)
                return $"{n} is out of range (allowed {(range ?? $"{min}..{max}")})";
            apply(o, (int)n);
            return null;
        });
    }

    /// <summary>A number in (<paramref name="minExclusive"/>, <paramref name="maxInclusive"/>].</summary>
    public static FlagSpec Float(string name, string valueName, string help, float minExclusive, float maxInclusive,
        Action<LaunchOptions, float> apply)
    {
        var range = string.Create(CultureInfo.InvariantCulture, $"{minExclusive} < {valueName} <= {maxInclusive}");
        return new(name, null, valueName, help, range, (o, v) =>
        {
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                return $"expected a number, got '{v}'";
            if (!(f > minExclusive && f <= maxInclusive))
                return string.Create(CultureInfo.InvariantCulture, $"{f} is out of range (allowed {range})");
            apply(o, f);
            return null;
        });
    }

    /// <summary>A non-empty text value, such as a path.</summary>
    public static FlagSpec Text(string name, string valueName, string help, Action<LaunchOptions, string> apply) =>
        new(name, null, valueName, help, null, (o, v) =>
        {
            if (string.IsNullOrEmpty(v)) return $"{valueName} must not be empty";
            apply(o, v);
            return null;
        });

    /// <summary>
    /// A <c>KEY=VALUE</c> pair (split at the first '='); the value becomes a JSON scalar as described at
    /// <see cref="SettingOverride.ValueFromText"/>. May be given many times.
    /// </summary>
    public static FlagSpec KeyValue(string name, string help, Action<LaunchOptions, SettingOverride> apply) =>
        new(name, null, "KEY=VALUE", help, null, (o, v) =>
        {
            var eq = v?.IndexOf('=') ?? -1;
            if (v is null || eq < 0) return $"expected KEY=VALUE, got '{v}'";
            if (eq == 0 || string.IsNullOrWhiteSpace(v[..eq])) return $"the KEY before '=' must not be empty, got '{v}'";
            apply(o, new SettingOverride(v[..eq], SettingOverride.ValueFromText(v[(eq + 1)..]), v));
            return null;
        });

    public static FlagSpec Size(string name, string valueName, string help, Action<LaunchOptions, WindowSize> apply) =>
        new(name, null, valueName, help, $"each side {WindowSize.MinSide}..{WindowSize.MaxSide}", (o, v) =>
        {
            if (!WindowSize.TryParse(v, out var size, out var error)) return error;
            apply(o, size);
            return null;
        });
}

/// <summary>One settings value given on the command line, such as <c>--platform offline=true</c>.</summary>
/// <param name="Key">The key inside its section.</param>
/// <param name="Value">The value as JSON, read by the section's owner exactly like a value from settings.json.</param>
/// <param name="Text">The pair as typed (<c>KEY=VALUE</c>), for error messages.</param>
public sealed record SettingOverride(string Key, JsonElement Value, string Text)
{
    /// <summary>
    /// How a flag's text becomes a settings value: <c>true</c> and <c>false</c> are booleans, a number
    /// (invariant culture, e.g. <c>0.5</c>, <c>1024</c>, <c>1e3</c>) is a number, text in double quotes is
    /// the text inside them (<c>"1"</c> is the text 1), anything else is the text as written.
    /// </summary>
    public static JsonElement ValueFromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            if (text == "true") w.WriteBooleanValue(true);
            else if (text == "false") w.WriteBooleanValue(false);
            else if (text.Length >= 2 && text[0] == '"' && text[^1] == '"') w.WriteStringValue(text[1..^1]);
            else if (IsJsonNumber(text)) w.WriteRawValue(text);
            else if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d))
                w.WriteNumberValue(d); // spellings JSON lacks, such as ".5" or "+2"
            else w.WriteStringValue(text);
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }

    // Kept as written so a large whole number (paid values in micros) does not lose digits through a double.
    private static bool IsJsonNumber(string text)
    {
        if (text.Length == 0 || !(text[0] == '-' || char.IsAsciiDigit(text[0]))) return false;
        try
        {
            var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(text));
            return reader.Read() && reader.TokenType == JsonTokenType.Number && !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
