namespace Bonkaroo.Platform;

/// <summary>
/// Raises a service's callbacks the way the real services do: on a pool thread, never on the
/// game's main thread, after an optional delay. Receivers marshal back themselves.
/// </summary>
public static class Worker
{
    private static int _due;

    /// <summary>
    /// Callbacks whose delay is over (or that had none) and that have not finished yet, over every service. A
    /// headless run that steps frames faster than real time waits for this to reach zero between frames, so a busy
    /// machine's slow pool threads don't change what the game sees.
    /// </summary>
    public static int Due => Volatile.Read(ref _due);

    /// <summary>Runs <paramref name="callback"/> on a pool thread after <paramref name="delaySeconds"/>.</summary>
    public static Task Raise(double delaySeconds, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        bool counted = delaySeconds <= 0;
        if (counted) Interlocked.Increment(ref _due);
        return Task.Run(async () =>
        {
            if (!counted)
            {
                await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
                Interlocked.Increment(ref _due);
            }
            Invoke(callback);
        });
    }

    /// <summary>Runs a callback that has been counted as due, and counts it off.</summary>
    internal static void Invoke(Action callback)
    {
        try { callback(); }
        catch (Exception e) { Bonkaroo.Engine.Diagnostics.Log.Exception("platform callback", e); }
        finally { Interlocked.Decrement(ref _due); }
    }

    /// <summary>Counts one callback as due before it is queued.</summary>
    internal static void MarkDue() => Interlocked.Increment(ref _due);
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
        bool counted = delaySeconds <= 0;
        if (counted) Worker.MarkDue();
        lock (_gate)
        {
            _tail = _tail.ContinueWith(async _ =>
            {
                if (!counted)
                {
                    await Task.Delay(TimeSpan.FromSeconds(delaySeconds)).ConfigureAwait(false);
                    Worker.MarkDue();
                }
                Worker.Invoke(callback);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Completes when everything raised so far has run (tests wait on it).</summary>
    public Task Drained { get { lock (_gate) return _tail; } }
}
