/*
 * Adapts the platform's analytics services and network B's SDK to the interfaces the mediation
 * code works with. Most calls are passed straight on; the rest translate the mediation's own
 * enums, consent names and settings into the platform's types. PlatformServices creates the four
 * analytics adapters and hands them out, and a purchase verification result returns through
 * ThreadDispatcher.
 */
using PA = Bonkaroo.Platform.Analytics;

namespace TallowbrookMediation;

/// <summary>The attribution service of the platform behind <see cref="IAttributionService"/>.</summary>
public sealed class PlatformAttributionService(PA.AttributionService service) : IAttributionService
{
    /// <summary>
    /// Unpacks the record into positional arguments, so the order must follow the platform method's
    /// parameters; several are strings and a swap would still compile.
    /// </summary>
    public void TrackAdRevenue(AttributionAdRevenue r) => service.TrackAdRevenue(r.Source, r.Revenue, r.Currency, r.RevenueNetwork, r.RevenueUnit);

    public void TrackEvent(string token) => service.TrackEvent(token);

    // The verification answer comes on a service thread; it is logged from the main thread.
    public void TrackPurchase(string token, double revenue, string currency, string productId, string purchaseToken, bool android) =>
        service.VerifyAndTrackPurchase(token, revenue, currency, productId, purchaseToken, android ? "GooglePlay" : "AppStore",
            v => ThreadDispatcher.Enqueue(() => AdjustEventScript.OnPurchaseVerified(productId, v.Status, v.Code, v.Message)));
}

/// <summary>The usage-analytics service of the platform behind <see cref="IUsageAnalyticsService"/>.</summary>
public sealed class PlatformUsageAnalyticsService(PA.UsageAnalyticsService service) : IUsageAnalyticsService
{
    /// <summary>
    /// The ad type is matched by member name, not number, so the two enums may be ordered
    /// differently. A name missing on the platform side makes Enum.Parse throw, so a new ad type
    /// must be added to both. A null type stays null.
    /// </summary>
    public void ReportAdRevenue(UsageAdRevenue r) => service.ReportAdRevenue(new PA.AdRevenueRecord(r.Revenue, r.Currency)
    {
        AdType = r.AdType is { } t ? Enum.Parse<PA.UsageAdType>(t.ToString()) : null,
        AdNetwork = r.AdNetwork,
        AdUnitId = r.AdUnitId,
        AdPlacementName = r.AdPlacementName,
    });

    public void ReportEvent(string name, string jsonParameters) => service.ReportEvent(name, jsonParameters);
}

/// <summary>The event-analytics service of the platform behind <see cref="IEventAnalyticsService"/>.</summary>
public sealed class PlatformEventAnalyticsService(PA.EventAnalyticsService service) : IEventAnalyticsService
{
    public void LogEvent(string name, params (string Name, object Value)[] parameters) => service.LogEvent(name, parameters);

    public void SetAnalyticsCollectionEnabled(bool enabled) => service.SetAnalyticsCollectionEnabled(enabled);

    public void SetConsent(IReadOnlyList<(string Type, ConsentStatus Status)> consent)
    {
        // Keyed by consent type, so if a type occurs twice the later status replaces the earlier
        // one.
        var map = new Dictionary<PA.ConsentType, PA.ConsentState>();
        foreach (var (type, status) in consent)
        {
            // Consent types arrive as text; a name not listed here gives null and is left out of
            // the map instead of failing the call.
            PA.ConsentType? t = type switch
            {
                "analytics_storage" => PA.ConsentType.AnalyticsStorage,
                "ad_storage" => PA.ConsentType.AdStorage,
                "ad_user_data" => PA.ConsentType.AdUserData,
                "ad_personalization" => PA.ConsentType.AdPersonalization,
                _ => null,
            };
            // Anything other than Granted is passed on as Denied.
            if (t is { } key) map[key] = status == ConsentStatus.Granted ? PA.ConsentState.Granted : PA.ConsentState.Denied;
        }
        service.SetConsent(map);
    }
}

/// <summary>The product-analytics service of the platform behind <see cref="IProductAnalyticsService"/>.</summary>
public sealed class PlatformProductAnalyticsService(PA.ProductAnalyticsService service) : IProductAnalyticsService
{
    /// <summary>
    /// Gives callers holding the adapter access to the platform service it wraps.
    /// </summary>
    public PA.ProductAnalyticsService Service => service;

    public void AddDesignEvent(string eventId) => service.AddDesignEvent(eventId);

    /// <summary>
    /// Matched by member name like the ad type above, so Start, Complete and Fail must exist under
    /// the same names in the platform's enum.
    /// </summary>
    public void AddProgressionEvent(ProgressionStatus status, string progression) =>
        service.AddProgressionEvent(Enum.Parse<PA.ProgressionStatus>(status.ToString()), progression);

    /// <summary>
    /// Both mappings test one value and send everything else to the other branch. A new action or
    /// ad type would be reported as a received reward or a rewarded video until it gets a case of
    /// its own.
    /// </summary>
    public void AddAdEvent(AdAction action, ProductAdType adType, string adSdkName, string placement) =>
        service.AddAdEvent(action == AdAction.Show ? PA.ProductAdAction.Show : PA.ProductAdAction.RewardReceived,
            adType == ProductAdType.Interstitial ? PA.ProductAdType.Interstitial : PA.ProductAdType.RewardedVideo,
            adSdkName, placement);

    /// <summary>
    /// The severity argument isn't read, as Critical is the only member of the mediation's enum;
    /// adding a member requires a mapping here.
    /// </summary>
    public void AddErrorEvent(ErrorSeverity severity, string message) => service.AddErrorEvent(PA.ErrorSeverity.Critical, message);

    public void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature) =>
        service.AddBusinessEvent(currency, amount, itemType, itemId, cartType, receipt, signature);

    public (string? Platform, string? Organization, string? Studio, string? GameName, string? Build) Settings
    {
        get
        {
            var s = service.Settings;
            // Build is reported as unset, so PrintGAConfigValues shows "GA Version: -" with this
            // adapter.
            return (s.Platform, s.Organization, s.Studio, s.GameName, null);
        }
    }
}

/// <summary>Network B's consent switches on the platform's network B SDK.</summary>
public sealed class PlatformMediationConsent(Bonkaroo.Platform.Ads.NetworkB.AdNetworkBSdk sdk) : IMediationConsent
{
    public void SetHasUserConsent(bool consent) => sdk.SetHasUserConsent(consent);
    public void SetDoNotSell(bool doNotSell) => sdk.SetDoNotSell(doNotSell);
}
