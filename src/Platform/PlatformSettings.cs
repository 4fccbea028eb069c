using System.Text.Json;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Platform;

/// <summary>
/// Every knob of the desktop stand-ins for the outside services, read from the <c>"platform"</c>
/// section of settings.json. A missing section or key keeps the default; a bad value logs one
/// warning and keeps the default. The table of knobs lives in docs/platform.md.
/// </summary>
public sealed record PlatformSettings
{
    private static readonly WorldLocal<PlatformSettings> CurrentSlot = new(static () => new PlatformSettings());

    /// <summary>The settings in use in the current world (a new world starts with the defaults); the App sets them at start with <see cref="Configure"/>.</summary>
    public static PlatformSettings Current
    {
        get => CurrentSlot.Value;
        set => CurrentSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Chance (0..1) that an ad load fills.</summary>
    public double FillRate { get; init; } = 0.9;
    /// <summary>Seconds an ad load takes before its result arrives.</summary>
    public double LoadLatencySeconds { get; init; } = 0.5;
    /// <summary>Seconds the networks take to report themselves started.</summary>
    public double InitLatencySeconds { get; init; } = 0.2;
    /// <summary>Chance (0..1) that a load ends in an internal error instead of fill / no fill.</summary>
    public double FailureRate { get; init; }
    /// <summary>Chance (0..1) that showing a loaded full-screen ad fails.</summary>
    public double ShowFailureRate { get; init; }
    /// <summary>Seconds before the close button of a full-screen ad appears (rewarded ads pay out then).</summary>
    public double AdCountdownSeconds { get; init; } = 5;
    /// <summary>Seconds between banner refreshes of network B (0 = no refresh).</summary>
    public double BannerRefreshSeconds { get; init; } = 30;
    /// <summary>Value of one paid event in micro-units of USD.</summary>
    public long PaidValueMicros { get; init; } = 1500;
    /// <summary>The device has no internet.</summary>
    public bool Offline { get; init; }
    /// <summary>System memory in MB reported by the device bridge.</summary>
    public int MemoryMb { get; init; } = 4096;
    /// <summary>Host pinged by the connectivity check.</summary>
    public string PingHost { get; init; } = "8.8.8.8";
    /// <summary>Use a real ICMP ping; false answers with <see cref="FakePingMs"/>.</summary>
    public bool RealPing { get; init; }
    /// <summary>Round trip reported when <see cref="RealPing"/> is off.</summary>
    public int FakePingMs { get; init; } = 40;
    /// <summary>Consent region when no debug geography is given: "eea" or "other".</summary>
    public string ConsentRegion { get; init; } = "eea";
    /// <summary>Address of the remote values: http(s) URL, file URL or local path; empty = nothing to fetch.</summary>
    public string RemoteConfigAddress { get; init; } = "";
    /// <summary>Remote-config dependency check result: "available" or any other status name.</summary>
    public string RemoteConfigDependencies { get; init; } = "available";
    /// <summary>Minimum seconds between two real fetches; a sooner fetch is throttled.</summary>
    public double RemoteConfigMinFetchIntervalSeconds { get; init; }
    /// <summary>Seconds a fetch may take before it counts as failed.</summary>
    public double RemoteConfigTimeoutSeconds { get; init; } = 10;
    /// <summary>Send a low-memory notice this many seconds after start (0 = never).</summary>
    public double LowMemoryAfterSeconds { get; init; }
    /// <summary>
    /// The mediation runs in testing mode: its log lines on, network A on its sample ad units, this
    /// device registered as a test device with network B and treated as being in the EEA by the
    /// consent service.
    /// </summary>
    public bool TestingMode { get; init; }

    /// <summary>
    /// Reads the section into the current world's <see cref="Current"/>. Call once at start, with the world
    /// current and before any <c>Shared</c> service is used: the services take the settings when they are made.
    /// </summary>
    public static PlatformSettings Configure(JsonElement? section) => Current = Load(section);

    /// <summary>Reads the section; null or not an object gives the defaults.</summary>
    public static PlatformSettings Load(JsonElement? section)
    {
        var s = new PlatformSettings();
        if (section is not { ValueKind: JsonValueKind.Object } obj) return s;
        foreach (var p in obj.EnumerateObject())
        {
            try
            {
                s = Apply(s, p.Name, p.Value);
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                Log.Warning($"settings.json platform.{p.Name}: {e.Message}; using the default");
            }
        }
        return s;
    }

    /// <summary>
    /// Checks one knob without applying it, for values that must not fall back to the default quietly
    /// (the <c>--platform KEY=VALUE</c> flags). The error finishes the sentence "KEY=VALUE: ...".
    /// </summary>
    public static bool TryValidate(string key, JsonElement value, out string error)
    {
        try
        {
            Apply(new PlatformSettings(), key, value);
            error = "";
            return true;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            error = e.Message;
            return false;
        }
    }

    private static PlatformSettings Apply(PlatformSettings s, string key, JsonElement v)
    {
        foreach (var (name, apply) in Knobs)
            if (name == key) return apply(s, v);
        var near = Knobs.FirstOrDefault(k => string.Equals(k.Name, key, StringComparison.OrdinalIgnoreCase)).Name;
        throw new FormatException(near is null
            ? $"unknown key (known: {string.Join(", ", Keys)})"
            : $"unknown key (did you mean {near}?)");
    }

    private static readonly (string Name, Func<PlatformSettings, JsonElement, PlatformSettings> Apply)[] Knobs =
    [
        ("fillRate", (s, v) => s with { FillRate = Fraction(v) }),
        ("loadLatencySeconds", (s, v) => s with { LoadLatencySeconds = Seconds(v) }),
        ("initLatencySeconds", (s, v) => s with { InitLatencySeconds = Seconds(v) }),
        ("failureRate", (s, v) => s with { FailureRate = Fraction(v) }),
        ("showFailureRate", (s, v) => s with { ShowFailureRate = Fraction(v) }),
        ("adCountdownSeconds", (s, v) => s with { AdCountdownSeconds = Seconds(v) }),
        ("bannerRefreshSeconds", (s, v) => s with { BannerRefreshSeconds = Seconds(v) }),
        ("paidValueMicros", (s, v) => s with { PaidValueMicros = WholeNumber(v, 0, long.MaxValue) }),
        ("offline", (s, v) => s with { Offline = Bool(v) }),
        ("memoryMb", (s, v) => s with { MemoryMb = (int)WholeNumber(v, 1, int.MaxValue) }),
        ("pingHost", (s, v) => s with { PingHost = NonEmpty(v) }),
        ("realPing", (s, v) => s with { RealPing = Bool(v) }),
        ("fakePingMs", (s, v) => s with { FakePingMs = (int)WholeNumber(v, 0, int.MaxValue) }),
        ("consentRegion", (s, v) => s with { ConsentRegion = Str(v) is "eea" or "other" ? v.GetString()! : throw new FormatException("must be \"eea\" or \"other\"") }),
        ("remoteConfigAddress", (s, v) => s with { RemoteConfigAddress = Address(v) }),
        ("remoteConfigDependencies", (s, v) => s with { RemoteConfigDependencies = NonEmpty(v) }),
        ("remoteConfigMinFetchIntervalSeconds", (s, v) => s with { RemoteConfigMinFetchIntervalSeconds = Seconds(v) }),
        ("remoteConfigTimeoutSeconds", (s, v) => s with { RemoteConfigTimeoutSeconds = Seconds(v) }),
        ("lowMemoryAfterSeconds", (s, v) => s with { LowMemoryAfterSeconds = Seconds(v) }),
        ("testingMode", (s, v) => s with { TestingMode = Bool(v) }),
    ];

    /// <summary>The knobs, in the order of the table in docs/platform.md.</summary>
    public static IReadOnlyList<string> Keys { get; } = Knobs.Select(k => k.Name).ToArray();

    private static double Number(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw new FormatException("must be a number");
    private static long WholeNumber(JsonElement v, long min, long max)
    {
        var range = max is long.MaxValue or int.MaxValue ? $"{min} or more" : $"{min}..{max}";
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var n) || n < min || n > max)
            throw new FormatException($"must be a whole number, {range}");
        return n;
    }
    private static double Fraction(JsonElement v) => Number(v) is var d && d is >= 0 and <= 1 ? d : throw new FormatException("must be between 0 and 1");
    private static double Seconds(JsonElement v) => Number(v) is var d && d is >= 0 and <= 3600 ? d : throw new FormatException("must be 0..3600 seconds");
    private static bool Bool(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException("must be true or false"),
    };
    private static string? Str(JsonElement v) => v.ValueKind == JsonValueKind.String ? v.GetString() : throw new FormatException("must be text");
    private static string NonEmpty(JsonElement v) => Str(v) is { Length: > 0 } t ? t : throw new FormatException("must be non-empty text");
    private static string Address(JsonElement v)
    {
        var t = Str(v) ?? "";
        if (t.Length == 0 || RemoteConfigService.TryResolveAddress(t, out _)) return t;
        throw new FormatException("must be an http, https or file address");
    }
}
