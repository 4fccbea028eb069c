/*
 * Collects the game's level, action, error, consent and ad-revenue reports and passes them to up
 * to four service components plus network B's consent switches. Level reports form a small state
 * machine: a start opens a level, an end or a reset closes it, and calls that don't fit the
 * current state are ignored. Paid impressions come in through one method per ad format and
 * network, and each hands the same record to the components that take that format. The hub and the
 * open-level flag are held per world, while the consent answers live in the player preferences.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using UsageFormat = TallowbrookMediation.AppmetricaAnalytics.AdFormat;

namespace TallowbrookMediation;

/// <summary>Names the usage-analytics design event.</summary>
public enum AnalyticsType
{
    /// <summary>
    /// The member's name is sent as the usage-analytics event name through ToString, so renaming a
    /// member renames the event in the reports.
    /// </summary>
    Extras = 0,
    GameData = 1,
}

/// <summary>
/// The analytics hub: level reports, actions, paid impressions, errors and consent, each fanned out to the
/// service components in a fixed order. A missing service component is skipped.
/// </summary>
public class AnalyticsManager : Component
{
    /// <summary>
    /// Both keys name stored player preferences. Changing one leaves the saved answer under the old
    /// key, and the getter falls back to its default.
    /// </summary>
    public const string GdprAppliesKey = "TallowbrookISGDPRAPPLIES";
    public const string PersonalizedAdsKey = "TallowbrookISPERSONALIZEDADS";

    /// <summary>
    /// Held per world rather than in plain statics, so worlds running side by side don't see each
    /// other's hub or open level.
    /// </summary>
    private static readonly WorldLocal<AnalyticsManager?> Instance_ = new();
    private static readonly WorldLocal<bool> LevelStartEventIsSent_ = new();

    /// <summary>This world's hub; a second one destroys itself.</summary>
    public static AnalyticsManager? Instance { get => Instance_.Value; internal set => Instance_.Value = value; }

    /// <summary>True between a reported level start and the matching level end.</summary>
    public static bool LevelStartEventIsSent { get => LevelStartEventIsSent_.Value; set => LevelStartEventIsSent_.Value = value; }

    public AdjustEventScript? adjustEventScript;
    public AppmetricaEventScript? appmetricaEventScript;
    public FirebaseAnalyticsEventsScript? firebaseAnalyticsEventsScript;
    public GameAnalyticsEventScript? gameAnalyticsEventScript;

    /// <summary>Network B's consent switches, when the build has network B.</summary>
    public IMediationConsent? mediationConsent;

    /// <summary>The level stored at the level start; 0 while no level is open.</summary>
    public int currentLevel;

    /// <summary>
    /// Reads as false until an answer has been stored, because the missing key defaults to 0.
    /// </summary>
    public bool ISGDPRAPPLIES
    {
        get => PlayerPrefs.GetInt(GdprAppliesKey, 0) == 1;
        set => PlayerPrefs.SetInt(GdprAppliesKey, value ? 1 : 0);
    }

    /// <summary>
    /// Reads as true until an answer has been stored: the default here is 1, unlike the GDPR flag's
    /// 0.
    /// </summary>
    public bool ISPERSONALIZEDADS
    {
        get => PlayerPrefs.GetInt(PersonalizedAdsKey, 1) == 1;
        set => PlayerPrefs.SetInt(PersonalizedAdsKey, value ? 1 : 0);
    }

    protected override void Awake()
    {
        LevelStartEventIsSent = false;
        var live = Instance;
        // A live hub wins over a newcomer. The newcomer's whole entity is destroyed, not just this
        // component, and the early return keeps it from taking over Instance. A hub already
        // destroyed doesn't count and is replaced.
        if (live != null && live != this && !live.IsDestroyed)
        {
            Entity.World?.Destroy(Entity);
            return;
        }
        Instance = this;
    }

    protected override void OnDestroy()
    {
        // Only the registered hub clears the slot; without the check, a duplicate being destroyed
        // would unregister the live one.
        if (Instance == this) Instance = null;
    }

    // ---------------------------------------------------------------- levels and actions

    public void SendLevelStart(int levelno, string Mode)
    {
        // A second start while a level is open is dropped, so the level stored first stays the one
        // that the end reports.
        if (LevelStartEventIsSent) return;
        currentLevel = levelno;
        // The three entries become nested JSON: mode "Classic" and level 5 give
        // {"Classic":{"Level_5":"Start"}} under the event name GameData.
        appmetricaEventScript?.DesignEvent(AnalyticsType.GameData, new[] { Mode, "Level_" + currentLevel, "Start" });
        gameAnalyticsEventScript?.MissionStart_Game_Analytic_calls(levelno, Mode);
        LevelStartEventIsSent = true;
        Print.IfEnabled(Print.analytics, "Level_Started", levelno.ToString(), "Mode", Mode);
    }

    public void SendLevelEnd(MissionOverValue value, string Mode)
    {
        // An end without an open level is dropped, which also makes a repeated end harmless. The
        // level number comes from the matching start, but the mode is taken from this call, so
        // callers must pass the same mode to both.
        if (!LevelStartEventIsSent) return;
        // Only lose counts as a failure; any other value is reported to the usage and product
        // services as a completed level.
        if (value == MissionOverValue.lose)
        {
            appmetricaEventScript?.DesignEvent(AnalyticsType.GameData, new[] { Mode, "Level_" + currentLevel, "Fail" });
            gameAnalyticsEventScript?.MissionLose_Game_Analytic_calls(currentLevel, Mode);
        }
        else
        {
            appmetricaEventScript?.DesignEvent(AnalyticsType.GameData, new[] { Mode, "Level_" + currentLevel, "Complete" });
            gameAnalyticsEventScript?.MissionWin_Game_Analytic_calls(currentLevel, Mode);
        }
        // Gets losses too, and filters them out itself. It must run before the reset below, which
        // sets the level to 0.
        firebaseAnalyticsEventsScript?.FirebaseLevelCompleteEvent(value, currentLevel);
        LevelStartEventIsSent = false;
        currentLevel = 0;
        Print.IfEnabled(Print.analytics, "Level_Finished", value.ToString(), "Mode", Mode);
    }

    /// <summary>
    /// Closes the open level without reporting an end, so that the next SendLevelStart is accepted.
    /// </summary>
    public void ResetLevelEventValues()
    {
        LevelStartEventIsSent = false;
        currentLevel = 0;
    }

    /// <summary>
    /// Puts the mode and level in front of the actions, which makes them the outer JSON keys:
    /// "Classic", "3" and the actions "Shop", "Open" give {"Classic":{"Level_3":{"Shop":"Open"}}}.
    /// </summary>
    public void SendActions(string mode, string levelno, IEnumerable<string> actions)
    {
        var list = new List<string> { mode, "Level_" + levelno };
        list.AddRange(actions);
        SendActions(list);
    }

    public void SendActions(IEnumerable<string> actions)
    {
        // The entries are walked for the log and then indexed for the JSON, so a lazy sequence is
        // copied once instead of being run again. An empty sequence sends nothing, since
        // ReportCustomEvent skips an empty list.
        var list = actions as IReadOnlyList<string> ?? actions.ToList();
        if (Print.IsEnabled())
            foreach (var a in list) Print.DisplayMessage(Print.analytics, a);
        appmetricaEventScript?.DesignEvent(AnalyticsType.GameData, list);
    }

    /// <summary>
    /// ThreadDispatcher calls this from its catch block while draining the queue. An exception
    /// thrown from here would leave that loop and hold back the remaining actions until a later
    /// drain, so the reporting must not throw.
    /// </summary>
    public void SendErrorsEvent(string error)
    {
        gameAnalyticsEventScript?.GAErrorEvent(error);
        appmetricaEventScript?.DesignEvent(AnalyticsType.Extras, new[] { "all_try_catch_erros", error });
        Print.IfEnabled(Print.error, "All Try Catch Errors", "Mediation_Plugin_Error" + error);
    }

    // ---------------------------------------------------------------- consent

    public void SetConsentParameters(bool gdpr_region, bool personalized_ads)
    {
        ISGDPRAPPLIES = gdpr_region;
        ISPERSONALIZEDADS = personalized_ads;
    }

    public void ConsentCallBack()
    {
        // Read once, so that the services and the log line all get the same answer.
        bool personalized = ISPERSONALIZEDADS;
        firebaseAnalyticsEventsScript?.SendFirebaseConsentDetail(personalized);
        mediationConsent?.SetHasUserConsent(personalized);
        // The opposite of the consent switch: a refusal sets user consent to false and do-not-sell
        // to true. The GDPR flag itself is only logged here, not sent.
        mediationConsent?.SetDoNotSell(!personalized);
        Print.IfEnabled(Print.gdpr, "GDPR Values That Has Been Sent Are",
            "ISGDPRAPPLIES", ISGDPRAPPLIES ? "True" : "False",
            "ISPERSONALIZEDADS", personalized ? "True" : "False");
    }

    // ---------------------------------------------------------------- paid impressions of network A

    public void AppOpenAdmobEvent(AdValue? paid, string _id) =>
        AdmobPaid(paid, _id, UsageFormat.AppOpen, null, "Admob AppOpen On Paid Event Sent");

    public void BannerAdmobEvent(AdValue? paid, string _id) =>
        AdmobPaid(paid, _id, UsageFormat.Banner, null, "Admob Banner On Paid Event Sent");

    public void SqaureBannerAdmobEvent(AdValue? paid, string _id) =>
        AdmobPaid(paid, _id, UsageFormat.MREC, null, "Admob Sqaure banner On Paid Event Sent");

    /// <summary>
    /// Besides the two revenue reports, this tells the product service that an interstitial was
    /// shown. That event doesn't depend on the paid value, so it goes out even when paid is null,
    /// while the usage record is skipped.
    /// </summary>
    public void InterstitialAdmobEvent(AdValue? paid, string _id, string _placement)
    {
        adjustEventScript?.AdjustPaidEventAdmob(paid);
        appmetricaEventScript?.AdmobAdEvent(paid, UsageFormat.Interstitial, _id, _placement);
        gameAnalyticsEventScript?.GAInterstitialEvent(AdsType.Admob, _placement);
        Print.IfEnabled(Print.onpaid, "Admob Interstitial On Paid Event Sent");
    }

    public void RewardedAdmobEvent(AdValue? paid, string _id, string _placement)
    {
        adjustEventScript?.AdjustPaidEventAdmob(paid);
        appmetricaEventScript?.AdmobAdEvent(paid, UsageFormat.Rewarded, _id, _placement);
        gameAnalyticsEventScript?.GARewardedVideoEvent("admob", _placement);
        Print.IfEnabled(Print.onpaid, "Admob Rewarded Video On Paid Event Sent");
    }

    /// <summary>
    /// Counts as a rewarded video for the product service, with the placement as given. The usage
    /// record drops the placement, because isValidPlacementName accepts only Interstitial and
    /// Rewarded.
    /// </summary>
    public void RewardedInterstitialAdmobEvent(AdValue? paid, string _id, string _placement)
    {
        adjustEventScript?.AdjustPaidEventAdmob(paid);
        appmetricaEventScript?.AdmobAdEvent(paid, UsageFormat.RewardedInterstitial, _id, _placement);
        gameAnalyticsEventScript?.GARewardedVideoEvent("admob", _placement);
        Print.IfEnabled(Print.onpaid, "Admob Rewarded Interstitial On Paid Event Sent");
    }

    /// <summary>
    /// Shared path for app-open, banner and square-banner impressions, which send no event to the
    /// product service. They have no placement, so null is passed on.
    /// </summary>
    private void AdmobPaid(AdValue? paid, string id, UsageFormat format, string? placement, string log)
    {
        adjustEventScript?.AdjustPaidEventAdmob(paid);
        appmetricaEventScript?.AdmobAdEvent(paid, format, id, placement);
        Print.IfEnabled(Print.onpaid, log);
    }

    // ---------------------------------------------------------------- paid impressions of network B

    public void BannerMaxEvent(MaxImpression? impression) =>
        MaxPaid(impression, AdFormat.Banner, UsageFormat.Banner, null, "Max Banner On Paid Event Sent");

    public void MrecMaxEvent(MaxImpression? impression) =>
        MaxPaid(impression, AdFormat.SqaureBanner, UsageFormat.MREC, null, "Max Sqaure Banner On Paid Event Sent");

    /// <summary>
    /// Network B's impressions also go to the event-analytics service, which network A's methods
    /// don't call. The format is given twice because the attribution and usage components take
    /// different enums.
    /// </summary>
    public void InterstitialMaxEvent(MaxImpression? impression, string _placement)
    {
        firebaseAnalyticsEventsScript?.FirebaseMonotizationEventForMAx(impression);
        adjustEventScript?.AdjustPaidEventMediation(impression, AdFormat.Interstitial);
        appmetricaEventScript?.MaxAdEvent(impression, UsageFormat.Interstitial, _placement);
        gameAnalyticsEventScript?.GAInterstitialEvent(AdsType.Mediation, _placement);
        Print.IfEnabled(Print.onpaid, "Max Interstitial On Paid Event Sent");
    }

    public void RewardedMaxEvent(MaxImpression? impression, string _placement)
    {
        firebaseAnalyticsEventsScript?.FirebaseMonotizationEventForMAx(impression);
        adjustEventScript?.AdjustPaidEventMediation(impression, AdFormat.Rewarded);
        appmetricaEventScript?.MaxAdEvent(impression, UsageFormat.Rewarded, _placement);
        gameAnalyticsEventScript?.GARewardedVideoEvent("max", _placement);
        Print.IfEnabled(Print.onpaid, "Max Rewarded On Paid Event Sent");
    }

    /// <summary>
    /// Makes the same three calls as MaxPaid, but with the event-analytics service last instead of
    /// first.
    /// </summary>
    public void AppOpenMaxEvent(MaxImpression? impression)
    {
        adjustEventScript?.AdjustPaidEventMediation(impression, AdFormat.AppOpen);
        appmetricaEventScript?.MaxAdEvent(impression, UsageFormat.AppOpen, null);
        firebaseAnalyticsEventsScript?.FirebaseMonotizationEventForMAx(impression);
        Print.IfEnabled(Print.onpaid, "Max AppOpen On Paid Event Sent");
    }

    /// <summary>
    /// Shared path for banner and square-banner impressions; format goes to the attribution
    /// component and usage to the usage record, so the two must name the same kind of ad.
    /// </summary>
    private void MaxPaid(MaxImpression? impression, AdFormat format, UsageFormat usage, string? placement, string log)
    {
        firebaseAnalyticsEventsScript?.FirebaseMonotizationEventForMAx(impression);
        adjustEventScript?.AdjustPaidEventMediation(impression, format);
        appmetricaEventScript?.MaxAdEvent(impression, usage, placement);
        Print.IfEnabled(Print.onpaid, log);
    }
}
