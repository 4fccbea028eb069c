using System.Text;
using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>Builds the usage-analytics records: ad revenue and design events with nested JSON parameters.</summary>
public static class AppmetricaAnalytics
{
    public enum AdFormat
    {
        Banner = 0,
        MREC = 1,
        Interstitial = 2,
        Rewarded = 3,
        AppOpen = 4,
        NativeAd = 5,
        RewardedInterstitial = 6,
    }

    /// <summary>A scratch builder for the JSON texts, one per thread (worlds running side by side each have their main thread).</summary>
    [ThreadStatic] private static StringBuilder? _stringBuilder;

    private static StringBuilder stringBuilder => _stringBuilder ??= new StringBuilder();

    private static readonly WorldLocal<IUsageAnalyticsService?> Service_ = new();

    /// <summary>This world's usage-analytics service; nothing is sent without one.</summary>
    public static IUsageAnalyticsService? Service { get => Service_.Value; set => Service_.Value = value; }

    public static UsageAdType GetAdType(AdFormat format) => format switch
    {
        AdFormat.Banner => UsageAdType.Banner,
        AdFormat.MREC => UsageAdType.Mrec,
        AdFormat.Interstitial => UsageAdType.Interstitial,
        AdFormat.Rewarded => UsageAdType.Rewarded,
        AdFormat.NativeAd => UsageAdType.Native,
        _ => UsageAdType.Other,
    };

    /// <summary>Only interstitial and rewarded impressions carry a placement name.</summary>
    public static bool isValidPlacementName(AdFormat format) => format is AdFormat.Interstitial or AdFormat.Rewarded;

    public static void ReportRevenue_Admob(AdValue? paid, AdFormat format, string? adUnit, string? PlacementName)
    {
        if (paid == null) return;
        Report(AdjustEventScript.MicrosToRevenue(paid.Value), format, "Admob_Native", adUnit, PlacementName);
    }

    public static void ReportRevenue_Applovin(MaxImpression? impression, AdFormat format, string? PlacementName)
    {
        if (impression == null) return;
        Report(impression.Revenue, format, impression.NetworkName, impression.AdUnitIdentifier, PlacementName);
    }

    private static void Report(double revenue, AdFormat format, string? network, string? adUnit, string? placement)
    {
        var record = new UsageAdRevenue((decimal)revenue, "USD")
        {
            AdType = GetAdType(format),
            AdNetwork = network,
            AdUnitId = adUnit,
            AdPlacementName = !string.IsNullOrEmpty(placement) && isValidPlacementName(format)
                ? placement.ToLower(System.Globalization.CultureInfo.CurrentCulture)
                : null,
        };
        Service?.ReportAdRevenue(record);
    }

    public static void ReportCustomEvent(AnalyticsType type, IReadOnlyList<string>? data)
    {
        // An empty list has no JSON text at all; nothing is sent for it.
        var json = IsNullOrEmpty(data) ? "" : GetJsonFromParams(data!);
        if (json.Length > 0) Service?.ReportEvent(type.ToString(), json);
        Print.IfEnabled(Print.analytics, "AppMetrica Call", json);
    }

    public static bool IsNullOrEmpty(IReadOnlyList<string>? list) => list == null || list.Count == 0;

    /// <summary>
    /// Nests the entries: every entry but the last opens an object keyed by it, the last is the innermost value.
    /// ["a", "b", "c"] gives {"a":{"b":"c"}}. Entries are not escaped.
    /// </summary>
    public static string GetJsonFromParams(IReadOnlyList<string> data)
    {
        stringBuilder.Clear();
        if (data.Count == 0) return "";
        for (int i = 0; i < data.Count - 1; i++)
            stringBuilder.Append('{').Append('"').Append(data[i]).Append('"').Append(':');
        stringBuilder.Append('"').Append(data[^1]).Append('"');
        stringBuilder.Append('}', data.Count - 1);
        return stringBuilder.ToString();
    }
}

/// <summary>The usage-analytics component of the hub; forwards to <see cref="AppmetricaAnalytics"/>.</summary>
public class AppmetricaEventScript : Component
{
    public virtual void AdmobAdEvent(AdValue? paid, AppmetricaAnalytics.AdFormat format, string? adUnit, string? PlacementName) =>
        AppmetricaAnalytics.ReportRevenue_Admob(paid, format, adUnit, PlacementName);

    public virtual void MaxAdEvent(MaxImpression? impression, AppmetricaAnalytics.AdFormat format, string? PlacementName) =>
        AppmetricaAnalytics.ReportRevenue_Applovin(impression, format, PlacementName);

    public virtual void DesignEvent(AnalyticsType type, IReadOnlyList<string> data) =>
        AppmetricaAnalytics.ReportCustomEvent(type, data);
}
