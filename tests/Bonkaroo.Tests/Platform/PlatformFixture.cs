using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads;
using Xunit;

namespace Bonkaroo.Tests.Platform;

/// <summary>A scratch data folder and quick settings (no latency, no countdown unless asked).</summary>
public sealed class PlatformFixture : IDisposable
{
    public readonly string DataDir = Bonkaroo.Engine.ScratchFolders.Create("platform");

    public PlatformFixture() => Directory.CreateDirectory(DataDir);

    public static PlatformSettings Quick(double fill = 1, double countdown = 0) => new()
    {
        FillRate = fill, LoadLatencySeconds = 0, InitLatencySeconds = 0, AdCountdownSeconds = countdown,
        BannerRefreshSeconds = 0, RemoteConfigTimeoutSeconds = 5,
    };

    public void Dispose()
    {
        FullScreenAdSession.ResetForTests();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>Waits for a service's answer; the services answer at once with zero latency.</summary>
    public static T Await<T>(TaskCompletionSource<T> tcs)
    {
        Assert.True(tcs.Task.Wait(TimeSpan.FromSeconds(20)), "the service never answered");
        return tcs.Task.Result;
    }

    public static void Await(TaskCompletionSource tcs) =>
        Assert.True(tcs.Task.Wait(TimeSpan.FromSeconds(20)), "the service never answered");
}
