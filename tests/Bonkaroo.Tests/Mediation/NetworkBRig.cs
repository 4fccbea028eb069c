using Bonkaroo.Engine;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads.NetworkB;
using TallowbrookMediation;

namespace Bonkaroo.Tests.Mediation;

/// <summary>
/// Network B's manager and its four adapters over a private SDK stand-in (no latency, no banner refresh),
/// with a real ads manager. Tests raise the SDK's events themselves, from another thread, as the SDK does.
/// </summary>
public sealed class NetworkBRig : IDisposable
{
    public readonly MediationFixture F;
    public readonly AdsManager Ads;
    public readonly AdNetworkBSdk Sdk;
    public readonly MaxManager Max;
    public readonly MaxBannerScript Banner;
    public readonly MaxSqaureBannerScript Square;
    public readonly MaxIntersititialScript Inter;
    public readonly MaxRewardedVideoScript Video;

    public NetworkBRig(bool started = true, double fillRate = 0)
    {
        F = new MediationFixture();
        Sdk = new AdNetworkBSdk(new PlatformSettings
        {
            FillRate = fillRate, LoadLatencySeconds = 0, InitLatencySeconds = 0, BannerRefreshSeconds = 0,
        }, isOffline: () => false, random: () => 0.5);
        Ads = new Entity("Ads").AddComponent<AdsManager>();
        F.Sdk.adsManager = Ads;
        var e = new Entity("Max");
        Max = e.AddComponent<MaxManager>();
        Max.Sdk = Sdk;
        Max.maxBannerScript = Banner = e.AddComponent<MaxBannerScript>();
        Max.maxSqaureBannerScript = Square = e.AddComponent<MaxSqaureBannerScript>();
        Max.maxIntersititialScript = Inter = e.AddComponent<MaxIntersititialScript>();
        Max.maxRewardedVideoScript = Video = e.AddComponent<MaxRewardedVideoScript>();
        Banner.IsUsing = Square.IsUsing = Inter.IsUsing = Video.IsUsing = true;
        Square.ADID = "0123456789abcdef";
        foreach (var a in new MaxAdapterBase[] { Banner, Square, Inter, Video }) a.Sdk = Sdk;
        Ads.maxAds = Max;
        F.Sdk.MaxMediationIsInitialized = started;
        Frames(1); // the ads manager starts listening
    }

    public void Frames(int n, float dt = 0.25f) => F.Frames(n, dt);

    /// <summary>Runs <paramref name="action"/> on another thread and waits for it, as the SDK raises events.</summary>
    public static void OffThread(Action action)
    {
        var t = new Thread(() => action());
        t.Start();
        t.Join();
    }

    public static AdInfo Info(string unit, string format = "REWARDED", double revenue = 0.0015) =>
        new(unit, format, AdNetworkBSdk.NetworkName, "stand-in", "", revenue, "estimated");

    public static ErrorInfo Error(ErrorCode code = ErrorCode.NoFill) => new(code, code.ToString());

    public void Dispose() => F.Dispose();
}
