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
/// The engine's own flags are the entries of <see cref="EngineFlags"/>, and set the properties here. The app and
/// the game add theirs to the same table (<see cref="FlagTable"/>, which parses and writes the usage text) and
/// read the values back with <see cref="Get{T}"/> / <see cref="GetAll{T}"/>. Flags take their value as
/// <c>--flag value</c> or <c>--flag=value</c>; a later repeat of a flag wins.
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
    /// The settings the flags were applied on, with the pairs of every section flag (<see cref="FlagSpec.SectionValues"/>)
    /// already set into their section, so whoever reads that section sees the flags' values.
    /// </summary>
    public GameSettings Settings { get; internal set; }

    // Every value given on the command line, per flag, in command-line order.
    private readonly Dictionary<FlagSpec, List<object?>> _given = [];

    internal void Record(FlagSpec flag, object? value)
    {
        if (!_given.TryGetValue(flag, out var values)) _given[flag] = values = [];
        values.Add(value);
    }

    /// <summary>The value of <paramref name="flag"/> from its last use on the command line; false when it was not given.</summary>
    public bool TryGet<T>(FlagSpec<T> flag, out T value)
    {
        ArgumentNullException.ThrowIfNull(flag);
        if (_given.TryGetValue(flag, out var values))
        {
            value = (T)values[^1]!;
            return true;
        }
        value = default!;
        return false;
    }

    /// <summary>The value of <paramref name="flag"/> (its last use), or <paramref name="absent"/> when it was not given.</summary>
    public T Get<T>(FlagSpec<T> flag, T absent) => TryGet(flag, out var value) ? value : absent;

    /// <summary>Every value given for <paramref name="flag"/>, in command-line order (for flags that may be repeated).</summary>
    public IReadOnlyList<T> GetAll<T>(FlagSpec<T> flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        return _given.TryGetValue(flag, out var values) ? values.Select(v => (T)v!).ToArray() : [];
    }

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

    /// <summary>
    /// Multisample anti-aliasing in the window (settings.json "antialias"; <c>--no-antialias</c> turns it off);
    /// null lets the window decide (off on a software renderer).
    /// </summary>
    public bool? Antialias { get; set; }

    public LogLevel LogLevel { get; set; }

    public bool ShowHelp { get; set; }

    public const int MaxScene = 99;

    // ---- the engine's flags ----

    /// <summary>
    /// The flags of the engine and its host loop. A <see cref="FlagTable"/> lists them first, then the flags its
    /// callers contribute, then <see cref="HelpFlag"/>.
    /// </summary>
    public static IReadOnlyList<FlagSpec> EngineFlags { get; } =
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
        FlagSpec.Switch("--no-antialias", "Window: no multisample anti-aliasing (already off on software renderers).",
            (o, on) => o.Antialias = !on),
    ];

    /// <summary><c>-h</c>, <c>--help</c>: always the last line of the usage.</summary>
    public static FlagSpec HelpFlag { get; } = FlagSpec.Switch("--help", "Print this help and exit.",
        (o, on) => o.ShowHelp = on, shortName: "-h");

    /// <summary>Checks across the engine's flags, once every flag is read; null when they agree.</summary>
    internal string? CheckEngineFlags() =>
        ScreenshotPath is not null && Headless
            ? "--screenshot needs the window backend; it cannot be used with headless mode"
            : null;

    /// <summary>
    /// Finds <c>--data-dir</c> before the full parse (settings.json in the data folder must be read
    /// first, as it supplies the defaults). The last occurrence wins, like in <see cref="FlagTable.Parse"/>.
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
    private LaunchParseResult(LaunchAction action, LaunchOptions? options, string? error, string usageText)
    {
        Action = action;
        Options = options;
        Error = error;
        UsageText = usageText;
    }

    public LaunchAction Action { get; }

    /// <summary>Set when <see cref="Action"/> is <see cref="LaunchAction.Run"/>.</summary>
    public LaunchOptions? Options { get; }

    /// <summary>Set when <see cref="Action"/> is <see cref="LaunchAction.Error"/>; names the flag at fault.</summary>
    public string? Error { get; }

    /// <summary>The usage text of the table that parsed the command line.</summary>
    public string UsageText { get; }

    public static LaunchParseResult Run(LaunchOptions options, string usageText) => new(LaunchAction.Run, options, null, usageText);
    public static LaunchParseResult Help(string usageText) => new(LaunchAction.ShowHelp, null, null, usageText);
    public static LaunchParseResult Fail(string error, string usageText) => new(LaunchAction.Error, null, error, usageText);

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
                stdout.Write(UsageText);
                return 0;
            case LaunchAction.Error:
                stderr.WriteLine($"error: {Error}");
                stderr.Write(UsageText);
                return 2;
            default:
                return null;
        }
    }
}

/// <summary>
/// Reads one flag's text: returns null and sets <paramref name="value"/> when the text is good, else the reason it
/// is not (it finishes the sentence "--flag: ..."). <paramref name="text"/> is null for a bare switch.
/// </summary>
public delegate string? FlagParser<T>(string? text, out T value);

/// <summary>
/// One command-line flag: its name, the value it takes, its help line and how its text is read. The engine's flags
/// also set a <see cref="LaunchOptions"/> property; any flag's values can be read back from the options
/// (<see cref="LaunchOptions.Get{T}"/>), which is how the app and the game get theirs.
/// </summary>
public abstract class FlagSpec
{
    private protected FlagSpec(string name, string? shortName, string? valueName, string help, string? rangeText, string? section)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(help);
        if (!IsLongName(name)) throw new ArgumentException($"a flag is named --word (letters, digits, '-'), not '{name}'", nameof(name));
        if (shortName is not null && !IsShortName(shortName))
            throw new ArgumentException($"a short flag is '-' and one letter, not '{shortName}'", nameof(shortName));
        Name = name;
        ShortName = shortName;
        ValueName = valueName;
        Help = help;
        RangeText = rangeText;
        Section = section;
    }

    public string Name { get; }
    public string? ShortName { get; }

    /// <summary>The value's placeholder in the usage text; null for a switch.</summary>
    public string? ValueName { get; }

    public string Help { get; }

    /// <summary>Allowed values, shown in the usage text.</summary>
    public string? RangeText { get; }

    /// <summary>For a <see cref="SectionValues"/> flag, the settings.json section its pairs are set into; else null.</summary>
    public string? Section { get; }

    /// <summary>Applies <paramref name="value"/> (null for a bare switch); false with a message if it is malformed.</summary>
    public abstract bool TryApply(LaunchOptions options, string? value, out string error);

    private static bool IsLongName(string? name) =>
        name is { Length: > 2 } && name.StartsWith("--", StringComparison.Ordinal) && char.IsAsciiLetterOrDigit(name[2])
        && name.Skip(2).All(c => char.IsAsciiLetterOrDigit(c) || c == '-');

    private static bool IsShortName(string name) => name.Length == 2 && name[0] == '-' && char.IsAsciiLetter(name[1]);

    /// <summary>A flag whose text is read by <paramref name="parse"/> (the parse and the checks in one).</summary>
    public static FlagSpec<T> Of<T>(string name, string? valueName, string help, string? rangeText, FlagParser<T> parse,
        Action<LaunchOptions, T>? apply = null, string? shortName = null) =>
        new(name, shortName, valueName, help, rangeText, null, parse, apply);

    /// <summary>A flag without a value. <c>--name=true</c> / <c>--name=false</c> are accepted too.</summary>
    public static FlagSpec<bool> Switch(string name, string help, Action<LaunchOptions, bool>? apply = null, string? shortName = null) =>
        Of(name, null, help, null, (string? v, out bool on) =>
        {
            switch (v)
            {
                case null or "true": on = true; return null;
                case "false": on = false; return null;
                default: on = false; return $"takes no value (or =true/=false), got '{v}'";
            }
        }, apply, shortName);

    public static FlagSpec<int> Int(string name, string valueName, string help, int min, int max, Action<LaunchOptions, int>? apply = null)
    {
        string? range = (min, max) switch
        {
            (int.MinValue, int.MaxValue) => null,
            (_, int.MaxValue) => $"{valueName} >= {min}",
            _ => $"{min}..{max}",
        };
        return Of(name, valueName, help, range, (string? v, out int value) =>
        {
            value = 0;
            if (!long.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
                return $"expected a whole number, got '{v}'";
            if (n < min || n > max)
                return $"{n} is out of range (allowed {(range ?? $"{min}..{max}")})";
            value = (int)n;
            return null;
        }, apply);
    }

    /// <summary>A number in (<paramref name="minExclusive"/>, <paramref name="maxInclusive"/>].</summary>
    public static FlagSpec<float> Float(string name, string valueName, string help, float minExclusive, float maxInclusive,
        Action<LaunchOptions, float>? apply = null)
    {
        var range = string.Create(CultureInfo.InvariantCulture, $"{minExclusive} < {valueName} <= {maxInclusive}");
        return Of(name, valueName, help, range, (string? v, out float value) =>
        {
            value = 0f;
            if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                return $"expected a number, got '{v}'";
            if (!(f > minExclusive && f <= maxInclusive))
                return string.Create(CultureInfo.InvariantCulture, $"{f} is out of range (allowed {range})");
            value = f;
            return null;
        }, apply);
    }

    /// <summary>A non-empty text value, such as a path.</summary>
    public static FlagSpec<string> Text(string name, string valueName, string help, Action<LaunchOptions, string>? apply = null) =>
        Of(name, valueName, help, null, (string? v, out string value) =>
        {
            value = v ?? "";
            return string.IsNullOrEmpty(v) ? $"{valueName} must not be empty" : null;
        }, apply);

    /// <summary>
    /// A <c>KEY=VALUE</c> pair (split at the first '='); the value becomes a JSON scalar as described at
    /// <see cref="SettingOverride.ValueFromText"/>. May be given many times.
    /// </summary>
    public static FlagSpec<SettingOverride> KeyValue(string name, string help, Action<LaunchOptions, SettingOverride>? apply = null) =>
        Of(name, "KEY=VALUE", help, null, ParsePair, apply);

    /// <summary>
    /// A repeatable <c>KEY=VALUE</c> flag that sets keys of the settings.json section <paramref name="section"/>
    /// for this run, over both files (see <see cref="GameSettings.WithSectionValues"/>); a table holding it also
    /// knows <paramref name="section"/> as a settings key. The keys and values are not checked here: the section's
    /// owner reads them, like values from the files, and may refuse them (<see cref="LaunchOptions.GetAll{T}"/>).
    /// </summary>
    public static FlagSpec<SettingOverride> SectionValues(string name, string section, string help)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(section);
        return new(name, null, "KEY=VALUE", help, null, section, ParsePair, null);
    }

    public static FlagSpec<WindowSize> Size(string name, string valueName, string help, Action<LaunchOptions, WindowSize>? apply = null) =>
        Of(name, valueName, help, $"each side {WindowSize.MinSide}..{WindowSize.MaxSide}", (string? v, out WindowSize size) =>
            WindowSize.TryParse(v, out size, out var error) ? null : error, apply);

    private static string? ParsePair(string? v, out SettingOverride pair)
    {
        pair = null!;
        var eq = v?.IndexOf('=') ?? -1;
        if (v is null || eq < 0) return $"expected KEY=VALUE, got '{v}'";
        if (eq == 0 || string.IsNullOrWhiteSpace(v[..eq])) return $"the KEY before '=' must not be empty, got '{v}'";
        pair = new SettingOverride(v[..eq], SettingOverride.ValueFromText(v[(eq + 1)..]), v);
        return null;
    }
}

/// <summary>A flag whose values are <typeparamref name="T"/>; <see cref="LaunchOptions.Get{T}"/> reads them back.</summary>
public sealed class FlagSpec<T> : FlagSpec
{
    private readonly FlagParser<T> _parse;
    private readonly Action<LaunchOptions, T>? _apply;

    internal FlagSpec(string name, string? shortName, string? valueName, string help, string? rangeText, string? section,
        FlagParser<T> parse, Action<LaunchOptions, T>? apply)
        : base(name, shortName, valueName, help, rangeText, section)
    {
        _parse = parse ?? throw new ArgumentNullException(nameof(parse));
        _apply = apply;
    }

    public override bool TryApply(LaunchOptions options, string? value, out string error)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (_parse(value, out var parsed) is { } problem)
        {
            error = problem;
            return false;
        }
        options.Record(this, parsed);
        _apply?.Invoke(options, parsed);
        error = "";
        return true;
    }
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
