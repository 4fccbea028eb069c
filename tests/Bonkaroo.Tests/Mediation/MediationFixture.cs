/*
 * Builds a small mediation world for tests and records what it sends to outside services.
 * MediationFixture makes a world current, attaches the components and hands one FakeServices
 * object to the attribution, usage, event and product slots as well as the consent slot, so calls
 * to them land in a single list in the order they happened. A test then acts on Sdk, Facade or
 * Hub, advances time with Frames, and reads Services and LogLines. The log sink and log level are
 * process-wide, so the fixture must be disposed to put them back.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using TallowbrookMediation;

namespace Bonkaroo.Tests.Mediation;

/// <summary>One call that reached an outside service: which service, what and with which values.</summary>
public sealed record ServiceCall(string Service, string What, object? Payload = null);

/// <summary>Fake services that write every call into one shared journal, so the order across services shows.</summary>
public sealed class FakeServices : IAttributionService, IUsageAnalyticsService, IEventAnalyticsService, IProductAnalyticsService, IMediationConsent
{
    /// <summary>
    /// Entries are only appended, so list position is call order across services. Nothing locks it.
    /// </summary>
    public readonly List<ServiceCall> Calls = new();

    /// <summary>
    /// Evaluated afresh on each enumeration, so a query kept in a variable also sees calls made
    /// after it was obtained.
    /// </summary>
    public IEnumerable<string> Order => Calls.Select(c => c.Service);
    public IEnumerable<ServiceCall> Of(string service) => Calls.Where(c => c.Service == service);

    public void TrackAdRevenue(AttributionAdRevenue revenue) => Calls.Add(new("attribution", "revenue", revenue));
    public void TrackEvent(string token) => Calls.Add(new("attribution", "event", token));
    /// <summary>
    /// Only the token is journaled; revenue, currency, product and purchase token are dropped, so a
    /// test cannot check them here.
    /// </summary>
    public void TrackPurchase(string token, double revenue, string currency, string productId, string purchaseToken, bool android) =>
        Calls.Add(new("attribution", "purchase", token));

    public void ReportAdRevenue(UsageAdRevenue revenue) => Calls.Add(new("usage", "revenue", revenue));
    public void ReportEvent(string name, string jsonParameters) => Calls.Add(new("usage", name, jsonParameters));

    public void LogEvent(string name, params (string Name, object Value)[] parameters) => Calls.Add(new("event", name, parameters));
    public void SetAnalyticsCollectionEnabled(bool enabled) => Calls.Add(new("event", "collection", enabled));
    public void SetConsent(IReadOnlyList<(string Type, ConsentStatus Status)> consent) => Calls.Add(new("event", "consent", consent));

    public void AddDesignEvent(string eventId) => Calls.Add(new("product", "design", eventId));
    /// <summary>
    /// Both arguments are boxed as one tuple, so a test compares the payload with a tuple of the
    /// same element types.
    /// </summary>
    public void AddProgressionEvent(ProgressionStatus status, string progression) => Calls.Add(new("product", "progression", (status, progression)));
    public void AddAdEvent(AdAction action, ProductAdType adType, string adSdkName, string placement) =>
        Calls.Add(new("product", "ad", (action, adType, adSdkName, placement)));
    /// <summary>
    /// The severity is not recorded; only the message becomes the payload.
    /// </summary>
    public void AddErrorEvent(ErrorSeverity severity, string message) => Calls.Add(new("product", "error", message));
    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        Calls.Add(new("product", "business", itemId));
    /// <summary>
    /// Fixed values with Studio left null, so callers also meet a missing field.
    /// </summary>
    public (string? Platform, string? Organization, string? Studio, string? GameName, string? Build) Settings => ("Android", "Org", null, "Bonkaroo", "1.0");

    public void SetHasUserConsent(bool consent) => Calls.Add(new("networkB", "consent", consent));
    public void SetDoNotSell(bool doNotSell) => Calls.Add(new("networkB", "doNotSell", doNotSell));
}

/// <summary>
/// A fresh world (and with it fresh mediation statics) with in-memory preferences, and the mediation entity set:
/// start-up component, facade, analytics hub and the four service components over <see cref="FakeServices"/>.
/// </summary>
public sealed class MediationFixture : IDisposable
{
    public readonly World World;
    public readonly FakeServices Services = new();
    public readonly List<string> LogLines = new();
    public readonly SDKManager Sdk;
    public readonly CustomAdsScript Facade;
    public readonly AnalyticsManager Hub;
    public readonly AdjustEventScript Adjust;
    /// <summary>
    /// Level in force before construction, kept so Dispose can restore it.
    /// </summary>
    private readonly LogLevel _previousLevel;

    /// <summary>
    /// With withHub false, Hub and Adjust stay null despite their non-nullable types, and no
    /// service is connected, so Services records nothing from the hub's components.
    /// </summary>
    public MediationFixture(bool withHub = true, bool logging = true)
    {
        _previousLevel = Log.MinimumLevel;
        Log.MinimumLevel = LogLevel.Debug;
        // Adding under a lock on the list keeps concurrent log calls from corrupting it; a reader
        // running alongside them needs the same lock.
        Log.SetSink((_, text) => { lock (LogLines) LogLines.Add(text); });

        World = new World(1);
        // Entities take no world argument, so the world has to be current before the first one is
        // created.
        World.MakeCurrent();
        var root = new Entity("Mediation");
        Sdk = root.AddComponent<SDKManager>();
        Sdk.InTestingMode = logging;
        Sdk.GameAnalyticsInitialization = true;
        Sdk.FirebaseInitialized = true;
        Facade = root.AddComponent<CustomAdsScript>();
        Hub = null!;
        Adjust = null!;
        if (withHub)
        {
            var analytics = new Entity("Analytics");
            Hub = analytics.AddComponent<AnalyticsManager>();
            Adjust = analytics.AddComponent<AdjustEventScript>();
            Adjust.Service = Services;
            Hub.adjustEventScript = Adjust;
            Hub.appmetricaEventScript = analytics.AddComponent<AppmetricaEventScript>();
            Hub.firebaseAnalyticsEventsScript = analytics.AddComponent<FirebaseAnalyticsEventsScript>();
            Hub.firebaseAnalyticsEventsScript.Service = Services;
            Hub.gameAnalyticsEventScript = analytics.AddComponent<GameAnalyticsEventScript>();
            Hub.gameAnalyticsEventScript.Service = Services;
            Hub.mediationConsent = Services;
            // This slot is static rather than held by a component, so each fixture with a hub must
            // point it at its own Services, or calls would go to an earlier journal.
            AppmetricaAnalytics.Service = Services;
        }
    }

    /// <summary>
    /// Simulated time is n times dt seconds: Frames(6, 0.1f) advances 0.6 s in six steps. Zero or a
    /// negative n runs nothing.
    /// </summary>
    public void Frames(int n, float dt = 1f / 60f)
    {
        for (int i = 0; i < n; i++) World.Frame(dt);
    }

    /// <summary>
    /// Undoes only the logging changes; the world stays as it is and is replaced when the next one
    /// is made current.
    /// </summary>
    public void Dispose()
    {
        Log.SetSink(null);
        Log.MinimumLevel = _previousLevel;
    }
}
