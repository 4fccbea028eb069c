using System.Text.Json;
using Bonkaroo.Engine;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads.NetworkB;

namespace Bonkaroo.Platform.Analytics;

/// <summary>The attribution service: ad revenue, events by token and store purchases.</summary>
public sealed class AttributionService
{
    public const string ServiceName = "attribution";
    private static readonly WorldLocal<AttributionService> SharedSlot = new(static () => new AttributionService(AnalyticsLog.DataDir));
    private readonly EventLane _lane;

    /// <param name="scheduler">Raises the purchase answers; the current world's <see cref="ServiceScheduler.Current"/> by default.</param>
    public AttributionService(string dataDir, Func<DateTime>? utcNow = null, IServiceScheduler? scheduler = null)
    {
        Log = new AnalyticsLog(dataDir, ServiceName, utcNow);
        Scheduler = scheduler ?? ServiceScheduler.Current;
        _lane = Scheduler.NewLane();
    }

    /// <summary>The current world's service, on first use.</summary>
    public static AttributionService Shared { get => SharedSlot.Value; set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value)); }
    public AnalyticsLog Log { get; }
    public IServiceScheduler Scheduler { get; }

    /// <summary>One ad impression's revenue; <paramref name="source"/> names the SDK that earned it.</summary>
    public void TrackAdRevenue(string source, double revenue, string currency, string? network = null, string? adUnit = null) =>
        Log.Write("ad_revenue", ("source", source), ("revenue", revenue), ("currency", currency), ("network", network), ("unit", adUnit));

    public void TrackEvent(string token) => Log.Write("event", ("token", token));

    /// <summary>
    /// Verifies and tracks a store purchase. The purchase token or transaction id is kept only as a
    /// fingerprint. The stand-in accepts every purchase; the answer comes on a pool thread.
    /// </summary>
    public void VerifyAndTrackPurchase(string token, double revenue, string currency, string productId, string purchaseToken,
        string store, Action<PurchaseVerification>? onVerified)
    {
        Log.Write("purchase", ("token", token), ("revenue", revenue), ("currency", currency), ("product", productId),
            ("purchase", AnalyticsLog.Fingerprint(purchaseToken)), ("store", store));
        if (onVerified != null) _lane.Raise(0, () => onVerified(new PurchaseVerification("Accepted", 200, "verified by the stand-in")));
    }
}

public sealed record PurchaseVerification(string Status, int Code, string Message);

public enum UsageAdType { Native, Banner, Rewarded, Interstitial, Mrec, AppOpen, Other }

/// <summary>An ad-revenue record of the usage-analytics service.</summary>
public sealed record AdRevenueRecord(decimal Revenue, string Currency)
{
    public UsageAdType? AdType { get; init; }
    public string? AdNetwork { get; init; }
    public string? AdUnitId { get; init; }
    public string? AdPlacementName { get; init; }
    public string? AdUnitName { get; init; }
    public string? AdPlacementId { get; init; }
    public string? Precision { get; init; }
}

/// <summary>
/// The usage-analytics service: ad revenue and named events with JSON parameters. It buffers
/// records and writes them out on <see cref="SendEventsBuffer"/>, which the app calls on pause and
/// quit (<see cref="FlushOnPauseAndQuit"/> does it for a world).
/// </summary>
public sealed class UsageAnalyticsService
{
    public const string ServiceName = "usage";
    private static readonly WorldLocal<UsageAnalyticsService> SharedSlot = new(static () => new UsageAnalyticsService(AnalyticsLog.DataDir));
    private readonly object _gate = new();
    private readonly List<string> _buffer = [];

    public UsageAnalyticsService(string dataDir, Func<DateTime>? utcNow = null) => Log = new AnalyticsLog(dataDir, ServiceName, utcNow);
    /// <summary>The current world's service, on first use.</summary>
    public static UsageAnalyticsService Shared { get => SharedSlot.Value; set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value)); }
    public AnalyticsLog Log { get; }

    public int BufferedCount { get { lock (_gate) return _buffer.Count; } }

    public void ReportAdRevenue(AdRevenueRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        Buffer(Log.Line("ad_revenue", [
            new("revenue", record.Revenue), new("currency", record.Currency), new("adType", record.AdType?.ToString()),
            new("adNetwork", record.AdNetwork), new("adUnitId", record.AdUnitId), new("adPlacementName", record.AdPlacementName),
        ]));
    }

    /// <summary>A named event; well-formed JSON parameters are kept as JSON, anything else as text.</summary>
    public void ReportEvent(string name, string? jsonParameters = null)
    {
        object? parameters = jsonParameters;
        if (!string.IsNullOrEmpty(jsonParameters))
        {
            try { parameters = JsonDocument.Parse(jsonParameters).RootElement.Clone(); }
            catch (JsonException) { parameters = jsonParameters; }
        }
        Buffer(Log.Line("event", [new("name", name), new("parameters", parameters)]));
    }

    /// <summary>Writes out everything buffered.</summary>
    public void SendEventsBuffer()
    {
        string[] lines;
        lock (_gate) { lines = [.. _buffer]; _buffer.Clear(); }
        Log.WriteLines(lines);
    }

    private void Buffer(string line) { lock (_gate) _buffer.Add(line); }
}

/// <summary>Flushes the usage-analytics buffer when the app is paused, resumed or quits.</summary>
public sealed class FlushOnPauseAndQuit : Component
{
    public UsageAnalyticsService? Service { get; set; }
    private UsageAnalyticsService Target => Service ?? UsageAnalyticsService.Shared;
    protected override void OnApplicationPause(bool paused) => Target.SendEventsBuffer();
    protected override void OnApplicationQuit() => Target.SendEventsBuffer();
}

public enum ConsentType { AnalyticsStorage, AdStorage, AdUserData, AdPersonalization }
public enum ConsentState { Granted, Denied }

/// <summary>The event-analytics service: named events with parameters and the user's consent.</summary>
public sealed class EventAnalyticsService
{
    public const string ServiceName = "events";
    private static readonly WorldLocal<EventAnalyticsService> SharedSlot = new(static () => new EventAnalyticsService(AnalyticsLog.DataDir));

    public EventAnalyticsService(string dataDir, Func<DateTime>? utcNow = null) => Log = new AnalyticsLog(dataDir, ServiceName, utcNow);
    /// <summary>The current world's service, on first use.</summary>
    public static EventAnalyticsService Shared { get => SharedSlot.Value; set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value)); }
    public AnalyticsLog Log { get; }

    /// <summary>While off, events are dropped.</summary>
    public bool CollectionEnabled { get; private set; }

    public void SetAnalyticsCollectionEnabled(bool on)
    {
        CollectionEnabled = on;
        Log.Write("collection", ("enabled", on));
    }

    public void LogEvent(string name, params (string Name, object Value)[] parameters)
    {
        if (!CollectionEnabled) return;
        Log.Write("event", ("name", name), ("parameters", parameters.ToDictionary(p => p.Name, p => p.Value, StringComparer.Ordinal)));
    }

    public void SetConsent(IReadOnlyDictionary<ConsentType, ConsentState> consent) =>
        Log.Write("consent", ("consent", consent.ToDictionary(c => c.Key.ToString(), c => c.Value.ToString(), StringComparer.Ordinal)));
}

public enum ProgressionStatus { Start, Complete, Fail }
public enum ProductAdAction { Clicked, Show, FailedShow, RewardReceived, Request, Loaded }
public enum ProductAdType { Video, RewardedVideo, Playable, Interstitial, OfferWall, Banner }
public enum ErrorSeverity { Debug, Info, Warning, Error, Critical }

/// <summary>The product-analytics service's account settings (what start-up prints when verbose).</summary>
public sealed record ProductAnalyticsSettings(string Platform, string? Organization, string? Studio, string? GameName);

/// <summary>The product-analytics service: design, progression, ad, error and business events.</summary>
public sealed class ProductAnalyticsService
{
    public const string ServiceName = "product";
    private static readonly WorldLocal<ProductAnalyticsService> SharedSlot = new(static () => new ProductAnalyticsService(AnalyticsLog.DataDir));

    public ProductAnalyticsService(string dataDir, Func<DateTime>? utcNow = null) => Log = new AnalyticsLog(dataDir, ServiceName, utcNow);
    /// <summary>The current world's service, on first use.</summary>
    public static ProductAnalyticsService Shared { get => SharedSlot.Value; set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value)); }
    public AnalyticsLog Log { get; }

    public ProductAnalyticsSettings Settings { get; set; } = new("Desktop", null, null, Application.ProductName);
    public bool IsInitialized { get; private set; }
    public bool InfoLogging { get; set; }
    public bool VerboseLogging { get; set; }

    /// <summary>Starts the service; events sent before are dropped.</summary>
    public void Initialize()
    {
        IsInitialized = true;
        Log.Write("start", ("platform", Settings.Platform));
    }

    /// <summary>Records network B's paid impressions as they happen.</summary>
    public void SubscribeToImpressions(AdNetworkBSdk sdk)
    {
        ArgumentNullException.ThrowIfNull(sdk);
        sdk.OnAdImpressionData += info => Record("impression", ("network", info.NetworkName), ("format", info.AdFormat),
            ("unit", info.AdUnitIdentifier), ("revenue", info.Revenue));
    }

    public void AddDesignEvent(string eventId, double? value = null) => Record("design", ("id", eventId), ("value", value));
    public void AddProgressionEvent(ProgressionStatus status, string progression) => Record("progression", ("status", status.ToString()), ("name", progression));
    public void AddAdEvent(ProductAdAction action, ProductAdType type, string sdkName, string placement) =>
        Record("ad", ("action", action.ToString()), ("adType", type.ToString()), ("sdk", sdkName), ("placement", placement));
    public void AddErrorEvent(ErrorSeverity severity, string message) => Record("error", ("severity", severity.ToString()), ("message", message));

    /// <summary>A store purchase; the receipt and signature are kept only as fingerprints.</summary>
    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        Record("business", ("currency", currency), ("amount", amount), ("itemType", itemType), ("itemId", itemId), ("cartType", cartType),
            ("receipt", AnalyticsLog.Fingerprint(receipt)), ("signature", AnalyticsLog.Fingerprint(signature)));

    private void Record(string kind, params (string, object?)[] fields)
    {
        if (IsInitialized) Log.Write(kind, fields);
    }
}
