namespace TallowbrookMediation;

/// <summary>The formats the ads manager loads at start-up, in the order of its loading list.</summary>
public enum AdsLoadingOrder
{
    AdmobBanner = 0,
    AdmobSqaureBanner = 1,
    AdmobInterstitial = 2,
    AdmobRewardedVideo = 3,
    AdmobRewardedInterstitial = 4,
    MaxBanner = 5,
    MaxSqaureBanner = 6,
    MaxInterstitial = 7,
    MaxRewardedVideo = 8,
}

/// <summary>Which network an interstitial request may use: <see cref="Admob"/> only network A, <see cref="Mediation"/> network B first.</summary>
public enum InterstitialType
{
    Admob = 0,
    Mediation = 1,
}

/// <summary>Where a banner or square banner is placed.</summary>
public enum BannerPosition
{
    TopCenter = 0,
    BottomCenter = 1,
    TopLeft = 2,
    TopRight = 3,
    Center = 4,
}

/// <summary>Which banner kinds a banner switch shows.</summary>
public enum BannerType
{
    NONE = 0,
    SimpleBanner = 1,
    SqaureBanner = 2,
    Both = 3,
}

/// <summary>The size of the banners of both networks.</summary>
public enum BannerSize
{
    Adaptive = 0,
    Simple_320x50 = 1,
}

/// <summary>Which network served a paid impression.</summary>
public enum AdsType
{
    Admob = 0,
    Mediation = 1,
}

/// <summary>The format of a paid impression.</summary>
public enum AdFormat
{
    AppOpen = 0,
    Banner = 1,
    SqaureBanner = 2,
    Interstitial = 3,
    Rewarded = 4,
    RewardedIntersititial = 5,
}

/// <summary>The result of a level report.</summary>
public enum MissionOverValue
{
    Win = 0,
    lose = 1,
}
