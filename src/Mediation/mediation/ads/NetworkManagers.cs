namespace TallowbrookMediation;

/// <summary>
/// What the ads manager needs of network A's manager (the ad-network SDK and its six adapters).
/// Events may be raised on any thread; the ads manager moves them to the main thread.
/// </summary>
public interface IAdMobManager
{
    // banner adapter
    bool BannerIsUsing { get; }
    bool BannerCallbackReceived { get; }
    bool HasBannerView { get; }
    void LoadBanner();
    void ShowBanner(int position);
    void HideBanner();

    // square banner adapter
    bool SqaureBannerIsUsing { get; }
    bool SqaureBannerCallbackReceived { get; }
    bool HasSqaureBannerView { get; }
    void LoadSqaureBanners();
    void ShowSquareBanner(int position);
    void HideSquareBanner();

    // interstitial adapters (timed and splash)
    bool InterstitialIsUsing { get; }
    void RequestInterstitial();
    bool IsAnyInterstitialCallBackReceived();
    bool IsInterstitialLoaded();
    void ShowInterstitial();
    bool IsSplashInterstitialLoaded();
    void ShowSplashInterstitial();

    // rewarded video adapter
    bool RewardedVideoIsUsing { get; }
    void RequestRewardBasedVideo();
    bool IsAnyRewardedVideoCallBackReceived();
    bool IsVideoLoaded();
    void ShowRewardBasedVideo();

    // rewarded interstitial adapter
    bool RewardedInterstitialIsUsing { get; }
    void LoadRewardedInterstitial();
    bool IsAnyRewardedInterstitialCallBackReceived();
    bool IsRewardedInterstitialLoaded();
    void ShowRewardedInterstitial();

    // app-open adapter
    bool AppOpenIsUsing { get; }
    bool IsAppOpenLoaded();
    void ShowOpenAd();

    /// <summary>The shown rewarded video granted its reward.</summary>
    event Action? RewardedVideoRewarded;
    /// <summary>The shown rewarded video closed (with or without a reward).</summary>
    event Action? RewardedVideoClosed;
    /// <summary>The shown rewarded interstitial granted its reward.</summary>
    event Action? RewardedInterstitialRewarded;
    /// <summary>The shown rewarded interstitial closed (with or without a reward).</summary>
    event Action? RewardedInterstitialClosed;
}

/// <summary>
/// What the ads manager needs of network B's manager (the mediation SDK and its adapters).
/// Events may be raised on any thread; the ads manager moves them to the main thread.
/// </summary>
public interface IMaxManager
{
    bool BannerIsUsing { get; }
    bool BannerCallbackReceived { get; }
    void LoadBanner();
    bool IsBannerLoaded();
    void ShowBanner(int position);
    void HideBanner();

    bool SqaureBannerIsUsing { get; }
    bool SqaureBannerCallbackReceived { get; }
    void LoadMRecAds();
    bool IsSqaureBannerLoaded();
    void ShowSquareBanner(int position);
    void HideSquareBanner();

    bool InterstitialIsUsing { get; }
    void LoadInterstitial();
    bool IsAnyInterstitialCallBackReceived();
    bool IsInterstitialLoaded();
    void ShowInterstitial();

    bool RewardedVideoIsUsing { get; }
    void LoadRewardedAd();
    bool IsAnyRewardedVideoCallBackReceived();
    bool IsVideoLoaded();
    void ShowRewardedAd();

    event Action? RewardedVideoRewarded;
    event Action? RewardedVideoClosed;
}
