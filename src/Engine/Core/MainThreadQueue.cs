using System.Collections.Concurrent;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine;

/// <summary>Work posted from any thread, run on the main thread after the frame's updates.</summary>
public sealed class MainThreadQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    public int Count => _queue.Count;

    /// <summary>Runs what was queued before the call; work queued while running waits for the next frame.</summary>
    public void RunAll()
    {
        int n = _queue.Count;
        for (int i = 0; i < n && _queue.TryDequeue(out var a); i++)
        {
            try { a(); }
            catch (Exception ex) { Log.Exception("Main-thread work", ex); }
        }
    }
}
