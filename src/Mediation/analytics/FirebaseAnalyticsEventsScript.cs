/*
 * Turns the hub's calls into events and consent settings for the event-analytics service.
 * Impressions and consent are forwarded as they come, while a finished level is reported only for
 * a win and once the SDK manager says the service is initialised.
 */
using Bonkaroo.Engine;

namespace TallowbrookMediation;

/// <summary>Impression events, the level-finished event and consent for the event-analytics service.</summary>
public class FirebaseAnalyticsEventsScript : Component
{
    /// <summary>The event-analytics service; nothing is sent without one.</summary>
    public IEventAnalyticsService? Service;

    public virtual void FirebaseMonotizationEventForMAx(MaxImpression? impression)
    {
        // Without an impression there is no revenue to report, so neither the log line nor the
        // event is produced.
        if (impression == null) return;
        Print.IfEnabled("FirebaseTag, EventName " + "ad_impression");
        Service?.LogEvent("ad_impression",
            ("ad_platform", "AppLovin"),
            ("ad_source", impression.NetworkName),
            ("ad_unit_name", impression.AdUnitIdentifier),
            ("ad_format", impression.AdFormat),
            ("value", impression.Revenue),
            ("currency", "USD"));
    }

    public virtual void FirebaseLevelCompleteEvent(MissionOverValue value, int currentLevel)
    {
        if (value != MissionOverValue.Win) return;
        // The pattern also fails when there is no SDK manager; the event is then dropped, not kept
        // for later. A win on level 7 sends Level_Finished with Complete = 7.
        if (SDKManager.Instance is not { FirebaseInitialized: true }) return;
        Service?.LogEvent("Level_Finished", ("Complete", currentLevel));
    }

    public virtual void SendFirebaseConsentDetail(bool ad_Personalization)
    {
        // One answer decides all four consent types. The type names must match those
        // PlatformEventAnalyticsService.SetConsent recognises, as it skips unknown ones.
        var s = ad_Personalization ? ConsentStatus.Granted : ConsentStatus.Denied;
        Service?.SetConsent(new[]
        {
            ("analytics_storage", s),
            ("ad_storage", s),
            ("ad_user_data", s),
            ("ad_personalization", s),
        });
    }

    /// <summary>Switches the service's data collection on (remote-values start-up).</summary>
    public virtual void EnableDataCollection() => Service?.SetAnalyticsCollectionEnabled(true);
}
