using System.Globalization;
using System.Text.Json;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;

namespace Bonkaroo.Engine.Hosting;

/// <summary>
/// The defaults that command-line flags override, read from <c>settings.json</c>.
/// </summary>
/// <remarks>
/// <para>Two files are read, both optional: the one shipped beside the executable, then the player's
/// copy in the data folder. They are merged per top-level key: a key in the data-folder file replaces
/// the same key from the shipped file (a whole section such as <c>"adNetworkA"</c> is replaced as one
/// value, not merged inside), keys it does not mention keep the shipped value.</para>
/// <para>Each file is UTF-8, with or without a byte-order mark (Windows editors add one). Each file is taken whole or not at all: if it cannot be read, is not valid JSON (comments and
/// trailing commas are allowed), is not an object, or a known key has a bad value, one warning line names
/// the file and the reason and that file is ignored (so with a single bad file the built-in defaults
/// apply). Unknown keys are reported in one warning line per file and otherwise ignored, though they
/// stay visible in <see cref="Raw"/>.</para>
/// <para>The engine's keys are the entries of <see cref="Keys"/>. A section the engine does not read (such as the
/// platform stand-ins' knobs) comes with the flag that can set it (<see cref="FlagSpec.SectionValues"/>): the app's
/// <see cref="FlagTable"/> passes its <see cref="FlagTable.SettingsKeys"/> to <see cref="LoadForLaunch"/>.</para>
/// </remarks>
public sealed record GameSettings
{
    // Declared first: the instance initializers below read it when Default is built.
    private static readonly JsonElement EmptyObject = JsonDocument.Parse("{}").RootElement.Clone();

    public WindowSize Window { get; init; } = WindowSize.Default;

    /// <summary>Fixed frame time in seconds for the headless backend.</summary>
    public float Dt { get; init; } = 1f / 60f;

    /// <summary>Desktop frame-rate cap used until the game asks for its own.</summary>
    public int Fps { get; init; } = 60;

    public bool Headless { get; init; }
    public int? Seed { get; init; }
    public string? Trace { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    public bool Fullscreen { get; init; }

    /// <summary>
    /// Multisample anti-aliasing in the window: true, false, or null ("auto", the default): on, except on a
    /// software renderer (Xvfb's llvmpipe), where it cost a third of the frame rate.
    /// </summary>
    public bool? Antialias { get; init; }

    /// <summary>The merged top-level JSON object (empty when no file was used).</summary>
    public JsonElement Raw { get; init; } = EmptyObject;

    /// <summary>The files that were applied, in order.</summary>
    public IReadOnlyList<string> Sources { get; init; } = [];

    public static GameSettings Default { get; } = new();

    public const int MinFps = 1;
    public const int MaxFps = 1000;
    public const float MaxDt = 1f;

    /// <summary>A top-level value (e.g. a section like <c>"adNetworkA"</c>), or null when absent.</summary>
    public JsonElement? GetSection(string name) =>
        Raw.ValueKind == JsonValueKind.Object && Raw.TryGetProperty(name, out var value) ? value : null;

    /// <summary>
    /// A copy whose section <paramref name="name"/> has <paramref name="values"/> set key by key over
    /// what the files gave (a later value for the same key wins; keys not mentioned keep the file's
    /// value). A section that was missing or null starts empty. The values are not checked here: the
    /// module that owns the section reads and validates them.
    /// </summary>
    public GameSettings WithSectionValues(string name, IEnumerable<KeyValuePair<string, JsonElement>> values)
    {
        var keys = new List<string>();
        var merged = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        void Set(string key, JsonElement value)
        {
            if (!merged.ContainsKey(key)) keys.Add(key);
            merged[key] = value;
        }

        if (GetSection(name) is { ValueKind: JsonValueKind.Object } old)
            foreach (var p in old.EnumerateObject()) Set(p.Name, p.Value);
        foreach (var (key, value) in values) Set(key, value);

        var topKeys = new List<string>();
        var top = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        if (Raw.ValueKind == JsonValueKind.Object)
            foreach (var p in Raw.EnumerateObject()) { topKeys.Add(p.Name); top[p.Name] = p.Value; }
        if (!top.ContainsKey(name)) topKeys.Add(name);
        top[name] = BuildObject(keys, merged);
        return this with { Raw = BuildObject(topKeys, top) };
    }

    // ---- the keys ----

    /// <summary>How one top-level key is read. <c>Apply</c> throws <see cref="FormatException"/> for a bad value.</summary>
    public sealed record KeySpec(string Name, Func<GameSettings, JsonElement, GameSettings> Apply);

    /// <summary>A key holding a free-form object that another module reads through <see cref="GetSection"/>.</summary>
    public static KeySpec Section(string name) => new(name, (s, v) =>
        v.ValueKind is JsonValueKind.Object or JsonValueKind.Null ? s : throw new FormatException("must be an object"));

    public static IReadOnlyList<KeySpec> Keys { get; } =
    [
        new("window", (s, v) => s with { Window = ReadWindow(v) }),
        new("dt", (s, v) => s with { Dt = ReadDt(v) }),
        new("fps", (s, v) => s with { Fps = ReadInt(v, MinFps, MaxFps) }),
        new("headless", (s, v) => s with { Headless = ReadBool(v) }),
        new("seed", (s, v) => s with { Seed = v.ValueKind == JsonValueKind.Null ? null : ReadInt(v, int.MinValue, int.MaxValue) }),
        new("trace", (s, v) => s with { Trace = ReadOptionalPath(v) }),
        new("logLevel", (s, v) => s with { LogLevel = ReadLogLevel(v) }),
        new("fullscreen", (s, v) => s with { Fullscreen = ReadBool(v) }),
        new("antialias", (s, v) => s with { Antialias = ReadAuto(v) }),
    ];

    // ---- loading ----

    /// <summary>
    /// Reads the shipped file then the data-folder file (either may be null or missing) and merges them
    /// per top-level key, the data-folder file winning. <paramref name="keys"/> are the known keys (default
    /// <see cref="Keys"/>); others are reported and kept raw.
    /// </summary>
    public static GameSettings Load(string? exeDirFile, string? dataDirFile, IReadOnlyList<KeySpec>? keys = null)
    {
        keys ??= Keys;
        var merged = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        var order = new List<string>();
        var sources = new List<string>();

        foreach (var path in new[] { exeDirFile, dataDirFile })
        {
            if (string.IsNullOrEmpty(path)) continue;
            if (sources.Count > 0 && PathsEqual(sources[^1], path)) continue; // same file passed twice
            var file = ReadFile(path, keys);
            if (file is null) continue;
            foreach (var (key, value) in file)
            {
                if (!merged.ContainsKey(key)) order.Add(key);
                merged[key] = value;
            }
            sources.Add(path);
        }

        if (sources.Count == 0) return Default;

        var settings = Default;
        var byName = keys.ToDictionary(k => k.Name, StringComparer.Ordinal);
        foreach (var key in order)
            if (byName.TryGetValue(key, out var spec))
                settings = spec.Apply(settings, merged[key]); // already validated per file

        return settings with { Raw = BuildObject(order, merged), Sources = sources };
    }

    /// <summary>
    /// Loads the settings the app starts with: <c>settings.json</c> in <paramref name="exeDir"/> (default:
    /// the executable's folder), then the one in the data folder named by <c>--data-dir</c> in
    /// <paramref name="args"/>, or the default data folder.
    /// </summary>
    public static GameSettings LoadForLaunch(string[] args, string? exeDir = null, IReadOnlyList<KeySpec>? keys = null)
    {
        var dataDir = LaunchOptions.PrescanDataDir(args) ?? DataPaths.DefaultDataDir();
        return Load(Path.Combine(exeDir ?? AppContext.BaseDirectory, DataPaths.SettingsFileName),
                    DataPaths.SettingsFile(dataDir), keys);
    }

    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and validates one file; null (after one warning) when it is missing or unusable.</summary>
    private static List<KeyValuePair<string, JsonElement>>? ReadFile(string path, IReadOnlyList<KeySpec> keys)
    {
        if (!File.Exists(path) && !Directory.Exists(path)) return null;

        List<KeyValuePair<string, JsonElement>> props;
        var unknown = new List<string>();
        try
        {
            var bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(Utf8Bom.Skip(bytes), DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new FormatException($"top level must be an object, not {doc.RootElement.ValueKind}");

            props = [];
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var probe = Default;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw new FormatException($"key \"{p.Name}\" appears twice");
                var spec = keys.FirstOrDefault(k => k.Name == p.Name);
                if (spec is null) unknown.Add(p.Name);
                else
                {
                    try { probe = spec.Apply(probe, p.Value); }
                    catch (FormatException ex) { throw new FormatException($"\"{p.Name}\" {ex.Message}"); }
                }
                props.Add(new(p.Name, p.Value.Clone()));
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            var reason = ex is JsonException ? "not valid JSON: " + ex.Message : ex.Message;
            Log.Warning($"Settings file {path} ignored, using defaults instead: {reason}");
            return null;
        }

        if (unknown.Count > 0)
            Log.Warning($"Settings file {path}: unknown keys ignored: {string.Join(", ", unknown.Select(k => $"\"{k}\""))}");
        return props;
    }

    private static JsonElement BuildObject(List<string> order, Dictionary<string, JsonElement> values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            foreach (var key in order)
            {
                w.WritePropertyName(key);
                values[key].WriteTo(w);
            }
            w.WriteEndObject();
        }
        using var doc = JsonDocument.Parse(buffer.ToArray());
        return doc.RootElement.Clone();
    }

    private static bool PathsEqual(string a, string b) =>
        string.Equals(Path.GetFullPath(a), Path.GetFullPath(b),
            OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);

    // ---- value readers (messages finish the sentence "\"key\" ...") ----

    private static WindowSize ReadWindow(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.String) throw new FormatException("must be a string like \"540x960\"");
        return WindowSize.TryParse(v.GetString(), out var size, out var error) ? size : throw new FormatException(error);
    }

    private static float ReadDt(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d))
            throw new FormatException("must be a number of seconds");
        var f = (float)d;
        if (!(f > 0f && f <= MaxDt)) throw new FormatException($"must be > 0 and <= {MaxDt}, got {d.ToString(CultureInfo.InvariantCulture)}");
        return f;
    }

    private static int ReadInt(JsonElement v, int min, int max)
    {
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n))
            throw new FormatException("must be a whole number");
        if (n < min || n > max) throw new FormatException($"must be {min}..{max}, got {n}");
        return (int)n;
    }

    private static bool ReadBool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException("must be true or false"),
    };

    private static bool? ReadAuto(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.String when v.GetString() == "auto" => null,
        _ => throw new FormatException("must be true, false or \"auto\""),
    };

    private static string? ReadOptionalPath(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => string.IsNullOrEmpty(v.GetString()) ? null : v.GetString(),
        _ => throw new FormatException("must be a file path or null"),
    };

    public static bool TryParseLogLevel(string? text, out LogLevel level)
    {
        switch (text?.ToLowerInvariant())
        {
            case "debug": level = LogLevel.Debug; return true;
            case "info": level = LogLevel.Info; return true;
            case "warn" or "warning": level = LogLevel.Warning; return true;
            case "error": level = LogLevel.Error; return true;
            default: level = LogLevel.Info; return false;
        }
    }

    private static LogLevel ReadLogLevel(JsonElement v) =>
        v.ValueKind == JsonValueKind.String && TryParseLogLevel(v.GetString(), out var level)
            ? level
            : throw new FormatException("must be one of \"debug\", \"info\", \"warning\", \"error\"");
}

/// <summary>A window size in pixels, written <c>WIDTHxHEIGHT</c> (e.g. <c>540x960</c>).</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public const int MinSide = 100;
    public const int MaxSide = 8192;

    public static readonly WindowSize Default = new(540, 960);

    public override string ToString() => $"{Width}x{Height}";

    /// <summary>Parses <c>WxH</c> with both sides in <see cref="MinSide"/>..<see cref="MaxSide"/>.</summary>
    public static bool TryParse(string? text, out WindowSize size, out string error)
    {
        size = default;
        if (string.IsNullOrEmpty(text))
        {
            error = "expected WIDTHxHEIGHT, e.g. 540x960, got nothing";
            return false;
        }
        var x = text.IndexOfAny(['x', 'X']);
        if (x <= 0 || x == text.Length - 1
            || !int.TryParse(text.AsSpan(0, x), NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(text.AsSpan(x + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var h))
        {
            error = $"expected WIDTHxHEIGHT, e.g. 540x960, got '{text}'";
            return false;
        }
        if (w < MinSide || w > MaxSide || h < MinSide || h > MaxSide)
        {
            error = $"each side must be {MinSide}..{MaxSide}, got '{text}'";
            return false;
        }
        size = new WindowSize(w, h);
        error = "";
        return true;
    }
}
