namespace TallowbrookMediation;

/// <summary>What the facade forwards to the ads manager: show requests, loaded tests and the pacing state.</summary>
public interface IAdsManager
{
    /// <summary>The splash-ad step is over (shown, attempted or skipped).</summary>
    bool SplashAdShown { get; }

    /// <summary>The interstitial pause has run out.</summary>
    bool CanShowAdNow { get; }

    /// <summary>Ads were removed for good ("RemoveAds" is not 0).</summary>
    bool IsAdsRemoved { get; }

    void ShowBanners(BannerType bannerType, BannerPosition bannerPosition, BannerPosition mrecPosition);
    void ShowIntersitial(string placement, InterstitialType type, bool _withtimer, bool _resettimer);
    bool IsInterstitialLoaded();
    void ShowRewardedVideo(string Placement, Action RewardCallBack);
    bool IsVideoLoaded();
}

/// <summary>The store and policy links the facade opens.</summary>
public interface IGameLinks
{
    void OpenLink_RateUs();
    void OpenLink_MoreGames();
    void OpenLink_PrivacyPolicy();
}
