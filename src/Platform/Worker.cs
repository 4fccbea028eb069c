namespace Bonkaroo.Platform;

/// <summary>
/// Raises a service's callbacks the way the real services do: on a pool thread, never on the
/// game's main thread, after an optional delay. Receivers marshal back themselves.
/// </summary>
public static class Worker
{
    /// <summary>Runs <paramref name="callback"/> on a pool thread after <paramref name="delaySeconds"/>.</summary>
    public static Task Raise(double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        return Task.Run(async () =>
        {
            if (delaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
            try { callback(); }
            catch (Exception e) { Bonkaroo.Engine.Diagnostics.Log.Exception("platform callback", e); }
        });
    }
}

/// <summary>
/// A queue of callbacks raised one after another on pool threads, so the events of one ad
/// (loaded, shown, rewarded, closed) arrive in the order they happened.
/// </summary>
public sealed class EventLane
{
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;

    public void Raise(double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                if (delaySeconds > 0) await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
                try { callback(); }
                catch (Exception e) { Bonkaroo.Engine.Diagnostics.Log.Exception("platform callback", e); }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes when everything raised so far has run (tests wait on it).</summary>
    public Task Drained { get { lock (_gate) return _tail; } }
}
