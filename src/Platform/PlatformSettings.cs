using System.Text.Json;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Platform;

/// <summary>
/// Every knob of the desktop stand-ins for the outside services, read from the <c>"platform"</c>
/// section of settings.json. A missing section or key keeps the default; a bad value logs one
/// warning and keeps the default. The table of knobs lives in docs/platform.md.
/// </summary>
public sealed record PlatformSettings
{
    /// <summary>The settings in use; the App replaces it at start with <see cref="Load"/>.</summary>
    public static PlatformSettings Current { get; set; } = new();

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
    /// Reads the section into <see cref="Current"/> and drops the services built with older
    /// settings, so the next use of any <c>Shared</c> service sees the new ones. Call once at start.
    /// </summary>
    public static PlatformSettings Configure(JsonElement? section)
    {
        Current = Load(section);
        DeviceBridge.ResetShared();
        RemoteConfigService.ResetShared();
        Ads.NetworkA.AdNetworkASdk.ResetShared();
        Ads.NetworkB.AdNetworkBSdk.ResetShared();
        Consent.ConsentFormService.ResetShared();
        return Current;
    }

    /// <summary>Reads the section; null or not an object gives the defaults.</summary>
    public static PlatformSettings Load(JsonElement? section)
    {
        var s = new PlatformSettings();
        if (section is not { ValueKind: JsonValueKind.Object } obj) return s;
        foreach (var p in obj.EnumerateObject())
        {
            try
            {
                s = p.Name switch
                {
                    "fillRate" => s with { FillRate = Fraction(p.Value) },
                    "loadLatencySeconds" => s with { LoadLatencySeconds = Seconds(p.Value) },
                    "initLatencySeconds" => s with { InitLatencySeconds = Seconds(p.Value) },
                    "failureRate" => s with { FailureRate = Fraction(p.Value) },
                    "showFailureRate" => s with { ShowFailureRate = Fraction(p.Value) },
                    "adCountdownSeconds" => s with { AdCountdownSeconds = Seconds(p.Value) },
                    "bannerRefreshSeconds" => s with { BannerRefreshSeconds = Seconds(p.Value) },
                    "paidValueMicros" => s with { PaidValueMicros = p.Value.TryGetInt64(out var m) && m >= 0 ? m : throw Bad() },
                    "offline" => s with { Offline = Bool(p.Value) },
                    "memoryMb" => s with { MemoryMb = p.Value.TryGetInt32(out var mb) && mb > 0 ? mb : throw Bad() },
                    "pingHost" => s with { PingHost = NonEmpty(p.Value) },
                    "realPing" => s with { RealPing = Bool(p.Value) },
                    "fakePingMs" => s with { FakePingMs = p.Value.TryGetInt32(out var ms) && ms >= 0 ? ms : throw Bad() },
                    "consentRegion" => s with { ConsentRegion = Str(p.Value) is "eea" or "other" ? p.Value.GetString()! : throw Bad() },
                    "remoteConfigAddress" => s with { RemoteConfigAddress = Address(p.Value) },
                    "remoteConfigDependencies" => s with { RemoteConfigDependencies = NonEmpty(p.Value) },
                    "remoteConfigMinFetchIntervalSeconds" => s with { RemoteConfigMinFetchIntervalSeconds = Seconds(p.Value) },
                    "remoteConfigTimeoutSeconds" => s with { RemoteConfigTimeoutSeconds = Seconds(p.Value) },
                    "lowMemoryAfterSeconds" => s with { LowMemoryAfterSeconds = Seconds(p.Value) },
                    _ => throw new FormatException("unknown key"),
                };
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException)
            {
                Log.Warning($"settings.json platform.{p.Name}: {e.Message}; using the default");
            }
        }
        return s;
    }

    private static FormatException Bad() => new("bad value");
    private static double Number(JsonElement v) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw Bad();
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
