using Bonkaroo.Engine;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Platform;

/// <summary>
/// A scratch data folder, a fresh world for the services' callbacks (a test may make its own current instead) and
/// quick settings (no latency, no countdown unless asked).
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    public readonly TestWorld Run = new();
    public readonly string DataDir = Bonkaroo.Engine.ScratchFolders.Create("platform");

    public PlatformFixture() => Directory.CreateDirectory(DataDir);

    public static PlatformSettings Quick(double fill = 1, double countdown = 0) => new()
    {
        FillRate = fill, LoadLatencySeconds = 0, InitLatencySeconds = 0, AdCountdownSeconds = countdown,
        BannerRefreshSeconds = 0, RemoteConfigTimeoutSeconds = 5,
    };

    public void Dispose()
    {
        Run.Dispose();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Steps frames of the current world until <paramref name="task"/> is done. The services answer in the frame in
    /// which their latency ends, and that frame waits for the answer, so with zero latency one frame does.
    /// </summary>
    public static void StepUntil(Task task, int maxFrames = 120)
    {
        var world = World.Current;
        for (int i = 0; i < maxFrames && !task.IsCompleted; i++) world.Frame(1f / 60f);
        Assert.True(task.IsCompleted, $"the service did not answer within {maxFrames} frames");
    }

    /// <summary>The service's answer, stepping frames until it comes.</summary>
    public static T Await<T>(TaskCompletionSource<T> tcs)
    {
        StepUntil(tcs.Task);
        return tcs.Task.Result;
    }

    public static void Await(TaskCompletionSource tcs) => StepUntil(tcs.Task);

    /// <summary>A service task's result, stepping at most <paramref name="maxFrames"/> frames for it.</summary>
    public static T Result<T>(Task<T> task, int maxFrames = 120)
    {
        StepUntil(task, maxFrames);
        return task.Result;
    }
}
