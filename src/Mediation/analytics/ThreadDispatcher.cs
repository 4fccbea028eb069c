using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace TallowbrookMediation;

/// <summary>
/// The main-thread queue of the mediation. Ad-network and consent callbacks arrive on their own threads and
/// only queue an action here; the queue runs, on the main thread, after the frame's updates, under one lock.
/// An action that fails is reported as an error event and the rest of the queue still runs.
/// </summary>
public sealed class ThreadDispatcher : Component
{
    public const string EntityName = "Thread Dispatcher";

    private static readonly Queue<Action?> adEventsQueue = new();
    private static volatile bool adEventsQueueEmpty = true;
    private static bool isInitialized;
    private static ThreadDispatcher? _live;

    /// <summary>Creates the dispatcher entity once; it survives scene loads.</summary>
    public static void Initialize()
    {
        // A dispatcher of another world (or one already gone) no longer drains the queue.
        if (isInitialized && _live is { IsDestroyed: false } live && live.Entity.World == World.CurrentOrNull) return;
        var world = World.CurrentOrNull;
        if (world == null) return;
        isInitialized = true;
        var e = new Entity(EntityName);
        _live = e.AddComponent<ThreadDispatcher>();
        world.DontDestroyOnLoad(e);
    }

    /// <summary>Queues <paramref name="action"/> for the main thread; callable from any thread.</summary>
    public static void Enqueue(Action? action)
    {
        lock (adEventsQueue)
        {
            adEventsQueue.Enqueue(action);
            adEventsQueueEmpty = false;
        }
    }

    /// <summary>Actions waiting for the main thread.</summary>
    public static int PendingCount
    {
        get { lock (adEventsQueue) return adEventsQueue.Count; }
    }

    protected override void OnDisable()
    {
        if (_live == this) isInitialized = false;
    }

    protected override void OnDestroy()
    {
        if (_live == this) { isInitialized = false; _live = null; }
    }

    protected override void LateUpdate() => RunQueued();

    internal static void RunQueued()
    {
        if (adEventsQueueEmpty) return;
        lock (adEventsQueue)
        {
            while (adEventsQueue.Count > 0)
            {
                var action = adEventsQueue.Dequeue();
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
                adEventsQueueEmpty = true;
            }
        }
    }

    /// <summary>Drops everything queued and forgets the dispatcher (a fresh run of the library).</summary>
    internal static void ResetForTests()
    {
        lock (adEventsQueue)
        {
            adEventsQueue.Clear();
            adEventsQueueEmpty = true;
        }
        isInitialized = false;
        _live = null;
    }
}
