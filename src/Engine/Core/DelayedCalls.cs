using System.Collections.Concurrent;
using System.Reflection;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine;

/// <summary>
/// Delayed calls by method name, counted in scaled time. A call whose component is disabled or whose entity
/// is inactive waits until it is active and enabled again; destroying the component drops its calls.
/// </summary>
internal sealed class DelayedCalls
{
    private sealed class Entry
    {
        public Component Owner = null!;
        public string Name = "";
        public Action Action = null!;
        public double Due;
        public float Repeat;
        public long Sequence;
        public bool Dead;
        public bool Queued; // in this frame's due list
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();
    private readonly World _world;
    private readonly List<Entry> _entries = new();
    private readonly List<Entry> _due = new();
    private readonly Stack<Entry> _pool = new();
    // Bound delegates per component and method, so repeated calls of the same method allocate nothing.
    private readonly Dictionary<(Component, string), Action> _bound = new();
    private long _sequence;

    public DelayedCalls(World world) => _world = world;

    public int Count => _entries.Count;

    public void Schedule(Component owner, string methodName, float delay, float repeat)
    {
        var method = Methods.GetOrAdd((owner.GetType(), methodName), static key =>
            key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes));
        if (method == null)
        {
            Log.Warning($"Invoke: {owner.GetType().Name} has no parameterless method '{methodName}'.");
            return;
        }
        if (repeat == 0f || float.IsNaN(repeat))
        {
            Log.Warning($"InvokeRepeating '{methodName}' on {owner}: the repeat rate must be above zero; called once.");
            repeat = -1f;
        }
        if (!_bound.TryGetValue((owner, methodName), out var action))
        {
            action = (Action)method.CreateDelegate(typeof(Action), owner);
            _bound[(owner, methodName)] = action;
        }
        var entry = _pool.Count > 0 ? _pool.Pop() : new Entry();
        entry.Owner = owner;
        entry.Name = methodName;
        entry.Action = action;
        entry.Due = _world.Clock.Time + Math.Max(0f, delay);
        entry.Repeat = repeat;
        entry.Sequence = _sequence++;
        entry.Dead = false;
        _entries.Add(entry);
    }

    /// <summary>Drops everything kept for a destroyed component.</summary>
    public void Forget(Component owner)
    {
        Cancel(owner, null);
        if (_bound.Count == 0) return;
        List<(Component, string)>? stale = null;
        foreach (var key in _bound.Keys)
            if (key.Item1 == owner) (stale ??= new()).Add(key);
        if (stale != null) foreach (var key in stale) _bound.Remove(key);
    }

    private void Recycle(Entry e)
    {
        e.Dead = true;
        e.Owner = null!;
        e.Action = null!;
        _pool.Push(e);
    }

    public void Cancel(Component owner, string? name)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            var e = _entries[i];
            if (e.Owner == owner && (name == null || e.Name == name))
            {
                _entries.RemoveAt(i);
                // Still in this frame's due list? Then it is recycled after the run, not now. One that is not
                // (a callback cancelling a call due later) is reached by nothing any more and goes back at once;
                // it used to be dropped for the collector, 64 bytes per cancel.
                if (e.Queued) e.Dead = true;
                else Recycle(e);
            }
        }
    }

    public bool IsPending(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void RunDue()
    {
        double now = _world.Clock.Time;
        _due.Clear();
        foreach (var e in _entries)
            if (e.Due <= now + 1e-9 && e.Owner.IsActiveAndEnabled) _due.Add(e);
        if (_due.Count == 0) return;
        _due.Sort(DueOrder);
        // Callbacks cancel and schedule calls: they change _entries, never this snapshot.
        foreach (var e in _due) e.Queued = true;
        foreach (var e in _due)
        {
            if (e.Dead || !e.Owner.IsActiveAndEnabled) continue;
            if (e.Repeat > 0)
            {
                e.Due += e.Repeat;
                if (e.Due <= now) e.Due = now + e.Repeat; // never more than one call per frame
            }
            else
            {
                e.Dead = true;
                _entries.Remove(e);
            }
            try { e.Action(); }
            catch (Exception ex) { World.ReportException(e.Owner, ex, $"delayed call {e.Name}"); }
        }
        foreach (var e in _due)
        {
            e.Queued = false;
            if (e.Dead) Recycle(e);
        }
        _due.Clear();
    }

    private static readonly Comparison<Entry> DueOrder =
        static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence);
}
