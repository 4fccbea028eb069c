using Bonkaroo.Engine;
using P = Bonkaroo.Platform;

namespace TallowbrookMediation;

/// <summary>
/// The platform's remote-configuration service behind <see cref="IRemoteConfigService"/>. Its tasks finish on
/// pool threads; every continuation is handed back to the main thread of the world that made the adapter. The
/// continuations run synchronously, inside the service's callback that completed the task, so a headless frame
/// that waits for that callback finds the hand-over queued.
/// </summary>
public sealed class PlatformRemoteConfig : IRemoteConfigService
{
    private readonly P.RemoteConfigService _service;
    private readonly MainThreadQueue _mainThread;

    public PlatformRemoteConfig(P.RemoteConfigService service, MainThreadQueue? mainThread = null)
    {
        _service = service;
        _mainThread = mainThread ?? World.Current.MainThread;
    }

    public object DefaultApp => _service;

    private const TaskContinuationOptions Inline = TaskContinuationOptions.ExecuteSynchronously;

    public void CheckAndFixDependencies(Action<DependencyStatus> done) =>
        _service.CheckAndFixDependenciesAsync().ContinueWith(t => _mainThread.Post(() =>
            done(t.IsCompletedSuccessfully ? Enum.Parse<DependencyStatus>(t.Result.ToString()) : DependencyStatus.UnavailableOther)),
            CancellationToken.None, Inline, TaskScheduler.Default);

    public void SetDefaults(IDictionary<string, object> defaults, Action done) =>
        _service.SetDefaultsAsync(new Dictionary<string, object>(defaults)).ContinueWith(_ => _mainThread.Post(done),
            CancellationToken.None, Inline, TaskScheduler.Default);

    /// <summary>A fetch that faulted (nothing new, throttled, offline) counts as not completed.</summary>
    public void Fetch(TimeSpan maxCacheAge, Action<FetchResult> done) =>
        _service.FetchAsync(maxCacheAge).ContinueWith(t => _mainThread.Post(() =>
            done(new FetchResult(t.IsCompletedSuccessfully, t.Exception?.InnerException?.Message ?? t.Exception?.Message))),
            CancellationToken.None, Inline, TaskScheduler.Default);

    public ConfigInfo Info
    {
        get
        {
            var i = _service.Info;
            return new ConfigInfo(Enum.Parse<LastFetchStatus>(i.LastFetchStatus.ToString()),
                Enum.Parse<FetchFailureReason>(i.LastFetchFailureReason.ToString()), i.ThrottledEndTime, i.FetchTime);
        }
    }

    public void Activate(Action done) => _service.ActivateAsync().ContinueWith(_ => _mainThread.Post(done),
        CancellationToken.None, Inline, TaskScheduler.Default);

    public ConfigValue GetValue(string key)
    {
        var v = _service.GetValue(key);
        return new ConfigValue(v.BooleanValue, v.DoubleValue, v.LongValue);
    }
}
