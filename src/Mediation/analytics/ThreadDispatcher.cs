using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace TallowbrookMediation;

/// <summary>
/// The main-thread queue of the mediation. Ad-network and consent callbacks arrive on their own threads and
/// only queue an action here; the queue runs, on the main thread, after the frame's updates, under one lock.
/// An action that fails is reported as an error event and the rest of the queue still runs.
///
/// Each world has its own queue and its own dispatcher: a callback queues into the world its flow belongs to
/// (<see cref="World.CurrentOrNull"/> follows the service's task back to the world that asked).
/// </summary>
public sealed class ThreadDispatcher : Component
{
    public const string EntityName = "Thread Dispatcher";

    /// <summary>One world's queue and the dispatcher draining it (null until initialised, and after it is disabled).</summary>
    private sealed class WorldQueue
    {
        public readonly Queue<Action?> adEventsQueue = new();
        public volatile bool adEventsQueueEmpty = true;
        public ThreadDispatcher? live;
    }

    private static readonly WorldLocal<WorldQueue> Queues = new(static () => new WorldQueue());

    /// <summary>The queue of the world this dispatcher was made for.</summary>
    [NotCopied] private WorldQueue? _queue;

    /// <summary>Creates the dispatcher entity once per world; it survives scene loads.</summary>
    public static void Initialize()
    {
        var world = World.CurrentOrNull;
        if (world == null) return;
        var q = Queues.Get(world);
        if (q.live is { IsDestroyed: false }) return;
        var e = new Entity(EntityName);
        var dispatcher = e.AddComponent<ThreadDispatcher>();
        dispatcher._queue = q;
        q.live = dispatcher;
        world.DontDestroyOnLoad(e);
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; callable from any thread.</summary>
    public static void Enqueue(Action? action)
    {
        var q = Queues.Value;
        lock (q.adEventsQueue)
        {
            q.adEventsQueue.Enqueue(action);
            q.adEventsQueueEmpty = false;
        }
    }

    /// <summary>Actions waiting for the main thread.</summary>
    public static int PendingCount
    {
        get
        {
            var q = Queues.Value;
            lock (q.adEventsQueue) return q.adEventsQueue.Count;
        }
    }

    // A disabled dispatcher no longer drains: the next Initialize makes a new one (the queue is kept).
    protected override void OnDisable() => Forget();

    protected override void OnDestroy() => Forget();

    private void Forget()
    {
        if (_queue != null && _queue.live == this) _queue.live = null;
    }

    protected override void LateUpdate()
    {
        if (_queue != null) RunQueued(_queue);
    }

    private static void RunQueued(WorldQueue q)
    {
        if (q.adEventsQueueEmpty) return;
        lock (q.adEventsQueue)
        {
            while (q.adEventsQueue.Count > 0)
            {
                var action = q.adEventsQueue.Dequeue();
                try
                {
                    action?.Invoke();
                }
                catch (Exception ex)
                {
                    var hub = AnalyticsManager.Instance;
                    if (hub != null) hub.SendErrorsEvent(ex.Message);
                    else Log.Exception("Mediation queued action", ex);
                }
                q.adEventsQueueEmpty = true;
            }
        }
    }
}
