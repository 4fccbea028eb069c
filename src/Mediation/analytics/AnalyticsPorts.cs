namespace TallowbrookMediation;

/// <summary>Network A's paid value: the amount in micro-units of the currency.</summary>
public sealed record AdValue(long Value, string CurrencyCode = "USD");

/// <summary>Network B's impression record, as far as the analytics read it.</summary>
public sealed record MaxImpression(double Revenue, string NetworkName, string AdUnitIdentifier, string AdFormat);

/// <summary>An ad-revenue report for the attribution service.</summary>
public sealed record AttributionAdRevenue(string Source, double Revenue, string Currency, string? RevenueNetwork = null, string? RevenueUnit = null);

/// <summary>The attribution service.</summary>
public interface IAttributionService
{
    void TrackAdRevenue(AttributionAdRevenue revenue);
    void TrackEvent(string token);
    void TrackPurchase(string token, double revenue, string currency, string productId, string purchaseToken, bool android);
}

/// <summary>Ad types of the usage-analytics revenue record.</summary>
public enum UsageAdType { Native, Banner, Rewarded, Interstitial, Mrec, AppOpen, Other }

/// <summary>The usage-analytics revenue record as the library fills it; the other fields stay empty.</summary>
public sealed record UsageAdRevenue(decimal Revenue, string Currency)
{
    public UsageAdType? AdType { get; init; }
    public string? AdNetwork { get; init; }
    public string? AdUnitId { get; init; }
    public string? AdPlacementName { get; init; }
}

/// <summary>The usage-analytics service.</summary>
public interface IUsageAnalyticsService
{
    void ReportAdRevenue(UsageAdRevenue revenue);
    void ReportEvent(string name, string jsonParameters);
}

/// <summary>A consent state of the event-analytics service.</summary>
public enum ConsentStatus { Granted, Denied }

/// <summary>The event-analytics service.</summary>
public interface IEventAnalyticsService
{
    void LogEvent(string name, params (string Name, object Value)[] parameters);
    void SetAnalyticsCollectionEnabled(bool enabled);

    /// <summary>Consent in the order analytics storage, ad storage, ad user data, ad personalization.</summary>
    void SetConsent(IReadOnlyList<(string Type, ConsentStatus Status)> consent);
}

public enum ProgressionStatus { Start, Complete, Fail }
public enum AdAction { Show, RewardReceived }
public enum ProductAdType { Interstitial, RewardedVideo }
public enum ErrorSeverity { Critical }

/// <summary>The product-analytics service.</summary>
public interface IProductAnalyticsService
{
    void AddDesignEvent(string eventId);
    void AddProgressionEvent(ProgressionStatus status, string progression);
    void AddAdEvent(AdAction action, ProductAdType adType, string adSdkName, string placement);
    void AddErrorEvent(ErrorSeverity severity, string message);
    void AddBusinessEvent(string currency, int amount, string itemType, string itemId, string cartType, string receipt, string signature);

    /// <summary>The first entry of each settings list, or null when unset.</summary>
    (string? Platform, string? Organization, string? Studio, string? GameName, string? Build) Settings { get; }
}

/// <summary>Network B's consent switches.</summary>
public interface IMediationConsent
{
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);
}
