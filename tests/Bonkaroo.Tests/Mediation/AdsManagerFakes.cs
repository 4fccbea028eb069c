using TallowbrookMediation;

namespace Bonkaroo.Tests.Mediation;

/// <summary>Network A stand-in: settable state, every load/show/hide written to <see cref="Calls"/>.</summary>
public sealed class FakeAdMob : IAdMobManager
{
    /// <summary>
    /// Lines read as network letter, verb, ad kind and, for banners, the position, such as "A show
    /// banner 1". Tests compare them literally and filter on the verb with a space on each side, so
    /// rewording a line breaks those filters.
    /// </summary>
    public readonly List<string> Calls = new();
    /// <summary>
    /// The IsUsing switches start as true, unlike the other state, so a test has to turn an adapter
    /// off explicitly.
    /// </summary>
    public bool BannerIsUsing { get; set; } = true;
    public bool BannerCallbackReceived { get; set; }
    public bool HasBannerView { get; set; }
    public bool SqaureBannerIsUsing { get; set; } = true;
    public bool SqaureBannerCallbackReceived { get; set; }
    public bool HasSqaureBannerView { get; set; }
    public bool InterstitialIsUsing { get; set; } = true;
    /// <summary>
    /// Result says that an answer has arrived and Loaded says that an ad is ready. They are
    /// separate so a test can express a failed load, with Result true and Loaded false, as well as
    /// one still unanswered, with both false.
    /// </summary>
    public bool InterstitialResult, InterstitialLoaded, SplashLoaded;
    public bool RewardedVideoIsUsing { get; set; } = true;
    public bool VideoResult, VideoLoaded;
    public bool RewardedInterstitialIsUsing { get; set; } = true;
    public bool RewardedInterstitialResult, RewardedInterstitialLoaded;
    public bool AppOpenIsUsing { get; set; } = true;
    public bool AppOpenLoaded;

    public void LoadBanner() => Calls.Add("A load banner");
    public void ShowBanner(int position) => Calls.Add("A show banner " + position);
    public void HideBanner() => Calls.Add("A hide banner");
    public void LoadSqaureBanners() => Calls.Add("A load square");
    public void ShowSquareBanner(int position) => Calls.Add("A show square " + position);
    public void HideSquareBanner() => Calls.Add("A hide square");
    public void RequestInterstitial() => Calls.Add("A load interstitial");
    public bool IsAnyInterstitialCallBackReceived() => InterstitialResult;
    public bool IsInterstitialLoaded() => InterstitialLoaded;
    /// <summary>
    /// Showing does not clear InterstitialLoaded, so a test that needs the ad used up must reset
    /// the field itself.
    /// </summary>
    public void ShowInterstitial() => Calls.Add("A show interstitial");
    public bool IsSplashInterstitialLoaded() => SplashLoaded;
    public void ShowSplashInterstitial() => Calls.Add("A show splash");
    public void RequestRewardBasedVideo() => Calls.Add("A load video");
    public bool IsAnyRewardedVideoCallBackReceived() => VideoResult;
    public bool IsVideoLoaded() => VideoLoaded;
    public void ShowRewardBasedVideo() => Calls.Add("A show video");
    public void LoadRewardedInterstitial() => Calls.Add("A load rewarded interstitial");
    public bool IsAnyRewardedInterstitialCallBackReceived() => RewardedInterstitialResult;
    public bool IsRewardedInterstitialLoaded() => RewardedInterstitialLoaded;
    public void ShowRewardedInterstitial() => Calls.Add("A show rewarded interstitial");
    public bool IsAppOpenLoaded() => AppOpenLoaded;
    public void ShowOpenAd() => Calls.Add("A show app open");

    /// <summary>
    /// C# lets an event be raised only from inside its own class, which is why the Raise methods
    /// below exist. Reward and close are separate so that a test picks their order or leaves the
    /// reward out.
    /// </summary>
    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;
    public event Action? RewardedInterstitialRewarded;
    public event Action? RewardedInterstitialClosed;

    /// <summary>
    /// The null-conditional call makes raising without a subscriber do nothing instead of throwing.
    /// </summary>
    public void RaiseVideoReward() => RewardedVideoRewarded?.Invoke();
    public void RaiseVideoClosed() => RewardedVideoClosed?.Invoke();
    public void RaiseRewardedInterstitialReward() => RewardedInterstitialRewarded?.Invoke();
    public void RaiseRewardedInterstitialClosed() => RewardedInterstitialClosed?.Invoke();

    /// <summary>Shows are what matter for routing; loads and hides are left out.</summary>
    public IEnumerable<string> Shows => Calls.Where(c => c.Contains(" show "));
}

/// <summary>Network B stand-in.</summary>
public sealed class FakeMax : IMaxManager
{
    /// <summary>
    /// Same wording as network A's log but with the letter B, so lines from both lists can be
    /// joined and still be told apart.
    /// </summary>
    public readonly List<string> Calls = new();
    public bool BannerIsUsing { get; set; } = true;
    public bool BannerCallbackReceived { get; set; }
    /// <summary>
    /// Network B answers the loaded question through IsBannerLoaded, so this is a plain field
    /// behind a method, where network A exposes a HasBannerView property.
    /// </summary>
    public bool BannerLoaded;
    public bool SqaureBannerIsUsing { get; set; } = true;
    public bool SqaureBannerCallbackReceived { get; set; }
    public bool SqaureLoaded;
    public bool InterstitialIsUsing { get; set; } = true;
    public bool InterstitialResult, InterstitialLoaded;
    public bool RewardedVideoIsUsing { get; set; } = true;
    public bool VideoResult, VideoLoaded;

    public void LoadBanner() => Calls.Add("B load banner");
    public bool IsBannerLoaded() => BannerLoaded;
    public void ShowBanner(int position) => Calls.Add("B show banner " + position);
    public void HideBanner() => Calls.Add("B hide banner");
    /// <summary>
    /// Logged as "square", like network A's differently named method, so that expectations read
    /// alike for both networks.
    /// </summary>
    public void LoadMRecAds() => Calls.Add("B load square");
    public bool IsSqaureBannerLoaded() => SqaureLoaded;
    public void ShowSquareBanner(int position) => Calls.Add("B show square " + position);
    public void HideSquareBanner() => Calls.Add("B hide square");
    public void LoadInterstitial() => Calls.Add("B load interstitial");
    public bool IsAnyInterstitialCallBackReceived() => InterstitialResult;
    public bool IsInterstitialLoaded() => InterstitialLoaded;
    public void ShowInterstitial() => Calls.Add("B show interstitial");
    public void LoadRewardedAd() => Calls.Add("B load video");
    public bool IsAnyRewardedVideoCallBackReceived() => VideoResult;
    public bool IsVideoLoaded() => VideoLoaded;
    public void ShowRewardedAd() => Calls.Add("B show video");

    public event Action? RewardedVideoRewarded;
    public event Action? RewardedVideoClosed;

    public void RaiseVideoReward() => RewardedVideoRewarded?.Invoke();
    public void RaiseVideoClosed() => RewardedVideoClosed?.Invoke();

    /// <summary>
    /// Evaluated anew on each enumeration, so a stored reference also picks up shows recorded
    /// later.
    /// </summary>
    public IEnumerable<string> Shows => Calls.Where(c => c.Contains(" show "));
}
