using Bonkaroo.Engine;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads;
using Bonkaroo.Platform.Ads.NetworkA;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

/// <summary>The format adapters of network A.</summary>
public enum AKind { AppOpen, Banner, SqaureBanner, Interstitial, RewardedVideo, RewardedInterstitial }

/// <summary>
/// Network A's manager with all adapters in use over a zero-latency SDK stand-in, an ads manager on a 4 GB
/// device, and the mediation fixture. Network A has already reported itself started unless told otherwise.
/// </summary>
public sealed class NetworkARig : IDisposable
{
    public readonly MediationFixture F;
    public readonly AdsManager Ads;
    public readonly AdMobManager M;
    public readonly AdNetworkASdk Sdk;
    public bool Offline;
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public NetworkARig(PlatformSettings? settings = null, bool testingMode = false, bool started = true)
    {
        F = new MediationFixture(logging: testingMode);
        F.Facade.SHOW_VERBOSE = true;
        var adsEntity = new Entity("Ads");
        Ads = adsEntity.AddComponent<AdsManager>();
        Ads.SystemMemoryMb = () => 4096;
        F.Sdk.adsManager = Ads;
        Sdk = new AdNetworkASdk(settings ?? new PlatformSettings
        {
            FillRate = 1, LoadLatencySeconds = 0, InitLatencySeconds = 0, AdCountdownSeconds = 30,
            BannerRefreshSeconds = 0, PaidValueMicros = 2500,
        }, () => Offline, () => 0.5);
        M = AdMobManager.CreateWithAdapters(new Entity("Admob"));
        M.Sdk = Sdk;
        int n = 1;
        foreach (var a in Adapters)
        {
            a.IsUsing = true;
            a.ADID = $"nwa-app-pub-1234567890123456/{n++:0000000000}";
        }
        Ads.AdmobManager = M;
        F.Sdk.AdmobIsInitialized = started;
        F.Frames(1);
    }

    public IEnumerable<AdmobAdapter> Adapters => new AdmobAdapter[]
    {
        M.appOpenScript!, M.bannerScript!, M.sqaureBannerScript!, M.intersititialScript!,
        M.splashInterstitialScript!, M.rewardedVideoScript!, M.rewardedInterstitialScript!,
    };

    public AdmobAdapter Adapter(AKind kind) => kind switch
    {
        AKind.AppOpen => M.appOpenScript!,
        AKind.Banner => M.bannerScript!,
        AKind.SqaureBanner => M.sqaureBannerScript!,
        AKind.Interstitial => M.intersititialScript!,
        AKind.RewardedVideo => M.rewardedVideoScript!,
        _ => M.rewardedInterstitialScript!,
    };

    /// <summary>Loads the format through the manager.</summary>
    public void Load(AKind kind)
    {
        switch (kind)
        {
            case AKind.AppOpen: M.LoadOpenAd(); break;
            case AKind.Banner: M.LoadBanner(); break;
            case AKind.SqaureBanner: M.LoadSqaureBanners(); break;
            case AKind.Interstitial: M.RequestInterstitial(); break;
            case AKind.RewardedVideo: M.RequestRewardBasedVideo(); break;
            default: M.LoadRewardedInterstitial(); break;
        }
    }

    /// <summary>Shows the format through the manager.</summary>
    public void Show(AKind kind)
    {
        switch (kind)
        {
            case AKind.AppOpen: M.ShowOpenAd(); break;
            case AKind.Banner: M.ShowBanner(1); break;
            case AKind.SqaureBanner: M.ShowSquareBanner(0); break;
            case AKind.Interstitial: M.ShowInterstitial(); break;
            case AKind.RewardedVideo: M.ShowRewardBasedVideo(); break;
            default: M.ShowRewardedInterstitial(); break;
        }
    }

    /// <summary>The SDK reports a failed load of the format from one of its own threads.</summary>
    public void FailLoad(AKind kind, LoadAdError error) => OffThread(() =>
    {
        switch (kind)
        {
            case AKind.AppOpen: M.appOpenScript!.OnLoaded(null, error); break;
            case AKind.Banner: M.bannerScript!.OnFailedToLoad(error); break;
            case AKind.SqaureBanner: M.sqaureBannerScript!.OnFailedToLoad(error); break;
            case AKind.Interstitial: M.intersititialScript!.OnLoaded(null, error); break;
            case AKind.RewardedVideo: M.rewardedVideoScript!.OnLoaded(null, error); break;
            default: M.rewardedInterstitialScript!.OnLoaded(null, error); break;
        }
    });

    public static void OffThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    /// <summary>The SDK's scheduler: the world's run clock, so its answers come in the frame they fall due.</summary>
    public RunClockScheduler Scheduler => Assert.IsType<RunClockScheduler>(Sdk.Scheduler);

    /// <summary>Runs the SDK's callbacks that are due now on their pool threads; they queue their work for the main thread.</summary>
    public void Release() => Scheduler.ReleaseDue();

    /// <summary>Runs the SDK's callbacks that are due, checks they queued <paramref name="count"/> actions, then runs one frame.</summary>
    public void Deliver(int count = 1, float dt = 1f / 60f)
    {
        Release();
        Assert.True(ThreadDispatcher.PendingCount >= count, $"expected {count} queued SDK callbacks, got {ThreadDispatcher.PendingCount}");
        F.Frames(1, dt);
    }

    public void Frames(int n, float dt = 1f / 60f) => F.Frames(n, dt);

    public IEnumerable<string> Lines
    {
        get { lock (F.LogLines) return F.LogLines.ToArray(); }
    }

    public void Dispose()
    {
        FullScreenAdSession.Current?.Close();
        foreach (var a in Adapters)
        {
            if (a is AdmobBannerScript b) b.Destroy();
            if (a is AdmobSqaureBannerScript s) s.Detroy();
        }
        F.Dispose();
    }
}
