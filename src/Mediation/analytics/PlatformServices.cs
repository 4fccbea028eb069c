/*
 * Wraps the platform's services in their adapters and assigns them to the hub's components and the
 * remote values. Callers may pass their own service instances in place of the shared ones.
 */
using P = Bonkaroo.Platform;
using PA = Bonkaroo.Platform.Analytics;

namespace TallowbrookMediation;

/// <summary>Connects the hub's service components and the remote values to the platform's services.</summary>
public static class PlatformServices
{
    /// <summary>Each service defaults to the platform's shared instance.</summary>
    public static void Connect(AnalyticsManager hub,
        PA.AttributionService? attribution = null, PA.UsageAnalyticsService? usage = null,
        PA.EventAnalyticsService? events = null, PA.ProductAnalyticsService? product = null)
    {
        // A component that isn't set at this moment is skipped, so the hub's fields must be filled
        // before connecting.
        if (hub.adjustEventScript != null)
            hub.adjustEventScript.Service = new PlatformAttributionService(attribution ?? PA.AttributionService.Shared);
        // Needs no component, because the usage service is kept per world in a static property;
        // connect while the hub's world is the current one.
        AppmetricaAnalytics.Service = new PlatformUsageAnalyticsService(usage ?? PA.UsageAnalyticsService.Shared);
        if (hub.firebaseAnalyticsEventsScript != null)
            hub.firebaseAnalyticsEventsScript.Service = new PlatformEventAnalyticsService(events ?? PA.EventAnalyticsService.Shared);
        if (hub.gameAnalyticsEventScript != null)
            hub.gameAnalyticsEventScript.Service = new PlatformProductAnalyticsService(product ?? PA.ProductAnalyticsService.Shared);
    }

    /// <summary>
    /// Replaces whatever service the remote values held before.
    /// </summary>
    public static void Connect(RemoteValuesScript remote, P.RemoteConfigService? service = null) =>
        remote.Service = new PlatformRemoteConfig(service ?? P.RemoteConfigService.Shared);
}
