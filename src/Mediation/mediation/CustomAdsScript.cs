using System.Globalization;
using System.Text;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;

namespace TallowbrookMediation;

/// <summary>
/// The game's one entry point into the ad mediation and the analytics hub. It lives on the root entity of the
/// mediation, created in the splash scene and kept across scene loads. Ad requests go to the ads manager,
/// reports to <see cref="AnalyticsManager.Instance"/>; each is skipped when its receiver is absent, so the game
/// also runs without advertising. The remote value set is carried as public fields.
/// </summary>
public class CustomAdsScript : Component
{
    public const string SessionNumberKey = "SeasionNumber";
    public const string InternetDialogueKey = "InternetDialogueValue";
    public const string RemoveAdsKey = "RemoveAds";
    public const string RandomAdsPlacement = "RandomAds";

    private static readonly WorldLocal<CustomAdsScript?> Instance_ = new();
    private static readonly WorldLocal<IGameLinks?> GameLinks_ = new();

    /// <summary>This world's facade (the one created last).</summary>
    public static CustomAdsScript? Instance { get => Instance_.Value; internal set => Instance_.Value = value; }

    // ---------------------------------------------------------------- remote value set (code defaults)

    public bool REVIEW_BOOL;
    public bool SHOW_VERBOSE;
    public double START_AD_TIME = -1;
    public double AD_TIME = 20;
    public bool DIRECT_IN_GAME;
    public long ADS_LOADING_STRATEGY;
    public bool AdmobInterOnStart;
    public double RewardedInterTimer = -1;
    public long RateUsLevel = 5;
    public long SpecialOfferPopupLevel = 20;
    public bool showAdBreakUI;
    public long RandomAdsTime = 30;
    public bool ShowOnlyRandomAds;

    /// <summary>Whether the no-internet dialog is shown; kept in the preferences as 1 or 0.</summary>
    public bool ShowInternetDialogue
    {
        get => PlayerPrefs.GetInt(InternetDialogueKey, 0) == 1;
        set => PlayerPrefs.SetInt(InternetDialogueKey, value ? 1 : 0);
    }

    /// <summary>The launch counter: 1 during the first launch of the app.</summary>
    public int SeassionNumber
    {
        get => PlayerPrefs.GetInt(SessionNumberKey, 0);
        set => PlayerPrefs.SetInt(SessionNumberKey, value);
    }

    /// <summary>The store and policy links, when the game has registered them.</summary>
    public static IGameLinks? GameLinks { get => GameLinks_.Value; set => GameLinks_.Value = value; }

    private Func<bool>? _pluginInitialized;

    private static IAdsManager? Ads => SDKManager.Instance?.adsManager;
    private static AnalyticsManager? Hub => AnalyticsManager.Instance;

    protected override void Awake()
    {
        Instance = this;
        Entity.World?.DontDestroyOnLoad(Entity);
        ThreadDispatcher.Initialize();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    // ---------------------------------------------------------------- start-up

    public void StartMediationPlugin()
    {
        SeassionNumber += 1;
        SDKManager.Instance?.StartMediationPlugin();
    }

    /// <summary>
    /// Holds once the plugins are started and the splash-ad step is over. Without a start-up component there is
    /// nothing to wait for; without an ads manager there is no splash ad.
    /// </summary>
    public Func<bool> IsPluginInitialized() =>
        _pluginInitialized ??= static () =>
            SDKManager.Instance == null
            || (SDKManager.AllSDKInitialized && (SDKManager.Instance.adsManager?.SplashAdShown ?? true));

    public void GameStartEvent() => Hub?.gameAnalyticsEventScript?.GameStartEvent();

    // ---------------------------------------------------------------- reports

    public void SendLevel_Start(int levelno, string LevelType) => Hub?.SendLevelStart(levelno, LevelType);
    public void SendLevel_EndWin(string LevelType) => Hub?.SendLevelEnd(MissionOverValue.Win, LevelType);
    public void SendLevel_EndLose(string LevelType) => Hub?.SendLevelEnd(MissionOverValue.lose, LevelType);
    public void SendLevelActions(string mode, string levelno, IEnumerable<string> actions) => Hub?.SendActions(mode, levelno, actions);
    public void SendActions(IEnumerable<string> actions) => Hub?.SendActions(actions);

    public void TrackAdjustEvents(string EventName) => Hub?.adjustEventScript?.TrackAdjustEvents(EventName);

    public void TrackAdjustLevelEvent(int levelnumber)
    {
        switch (levelnumber)
        {
            case 1: case 2: case 3: case 4: case 5:
            case 10: case 20: case 30: case 40: case 50:
                TrackAdjustEvents("level_" + levelnumber);
                break;
        }
    }

    // ---------------------------------------------------------------- links

    public void OpenLink_RateUs() => GameLinks?.OpenLink_RateUs();
    public void OpenLink_MoreGames() => GameLinks?.OpenLink_MoreGames();
    public void OpenLink_PrivacyPolicy() => GameLinks?.OpenLink_PrivacyPolicy();

    // ---------------------------------------------------------------- ads

    public void ShowBanner(BannerType bannerType, BannerPosition bannerPosition, BannerPosition mrecPosition) =>
        Ads?.ShowBanners(bannerType, bannerPosition, mrecPosition);

    /// <summary>
    /// With <see cref="ShowOnlyRandomAds"/> on only the random timed ad may show; with it off every placement
    /// but the random timed ad.
    /// </summary>
    public void ShowIntersitial(string placement, InterstitialType type, bool WithTimer, bool ResetTimer)
    {
        bool isRandom = placement == RandomAdsPlacement;
        if (ShowOnlyRandomAds != isRandom) return;
        Ads?.ShowIntersitial(placement, type, WithTimer, ResetTimer);
    }

    public bool IsInterstitialLoaded() => Ads?.IsInterstitialLoaded() ?? false;

    public void ShowRewardedVideo(string EventTextToSend, Action RewardCallBack) =>
        Ads?.ShowRewardedVideo(EventTextToSend, RewardCallBack);

    public bool IsRewardedVideoLoaded() => Ads?.IsVideoLoaded() ?? false;

    /// <summary>True when the interstitial pause has run out (not whether an ad is on screen).</summary>
    public bool IsInterstitialShowing() => Ads?.CanShowAdNow ?? false;

    public bool CanShowAds() => Ads?.CanShowAdNow ?? false;

    public void RemoveAds()
    {
        if (IsAdsRemoved()) return;
        PlayerPrefs.SetInt(RemoveAdsKey, 1);
    }

    public bool IsAdsRemoved() => Ads?.IsAdsRemoved ?? PlayerPrefs.GetInt(RemoveAdsKey, 0) != 0;

    // ---------------------------------------------------------------- remote values

    /// <summary>The remote keys of the value set, in the order defaults are registered and values read back.</summary>
    public static readonly IReadOnlyList<string> RemoteKeys = new[]
    {
        "Reviewbool", "ShowVerbose", "StartAdTime", "AdTime", "DirectInGame", "AdsLoadingStrategy",
        "AdmobInterOnStart", "RewardedInterTimer", "ShowInternetDialogue", "RateUsLevel",
        "SpecialOfferPopupLevel", "showAdBreakUI", "RandomAdsTime", "ShowOnlyRandomAds",
    };

    public ConfigValue Get(string key) => RemoteValuesScript.GetKey(key);

    public Dictionary<string, object> AddRemoteConfigDefaultValues() => new()
    {
        ["Reviewbool"] = REVIEW_BOOL,
        ["ShowVerbose"] = SHOW_VERBOSE,
        ["StartAdTime"] = START_AD_TIME,
        ["AdTime"] = AD_TIME,
        ["DirectInGame"] = DIRECT_IN_GAME,
        ["AdsLoadingStrategy"] = ADS_LOADING_STRATEGY,
        ["AdmobInterOnStart"] = AdmobInterOnStart,
        ["RewardedInterTimer"] = RewardedInterTimer,
        ["ShowInternetDialogue"] = ShowInternetDialogue,
        ["RateUsLevel"] = RateUsLevel,
        ["SpecialOfferPopupLevel"] = SpecialOfferPopupLevel,
        ["showAdBreakUI"] = showAdBreakUI,
        ["RandomAdsTime"] = RandomAdsTime,
        ["ShowOnlyRandomAds"] = ShowOnlyRandomAds,
    };

    public void GetServerValues()
    {
        REVIEW_BOOL = Get("Reviewbool").BooleanValue;
        SHOW_VERBOSE = Get("ShowVerbose").BooleanValue;
        START_AD_TIME = Get("StartAdTime").DoubleValue;
        AD_TIME = Get("AdTime").DoubleValue;
        DIRECT_IN_GAME = Get("DirectInGame").BooleanValue;
        ADS_LOADING_STRATEGY = Get("AdsLoadingStrategy").LongValue;
        AdmobInterOnStart = Get("AdmobInterOnStart").BooleanValue;
        RewardedInterTimer = Get("RewardedInterTimer").DoubleValue;
        ShowInternetDialogue = Get("ShowInternetDialogue").BooleanValue;
        RateUsLevel = Get("RateUsLevel").LongValue;
        SpecialOfferPopupLevel = Get("SpecialOfferPopupLevel").LongValue;
        showAdBreakUI = Get("showAdBreakUI").BooleanValue;
        RandomAdsTime = Get("RandomAdsTime").LongValue;
        ShowOnlyRandomAds = Get("ShowOnlyRandomAds").BooleanValue;

        if (!Print.IsEnabled()) return;
        var sb = new StringBuilder("FirebaseTag, ");
        foreach (var (key, value) in AddRemoteConfigDefaultValues())
            sb.Append(key).Append(" => ").Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(", ");
        Print.DisplayMessage(sb.ToString());
    }
}
