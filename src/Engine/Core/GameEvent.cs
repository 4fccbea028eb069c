using System.Buffers;
using System.Reflection;
using System.Runtime.CompilerServices;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine;

/// <summary>
/// A configured event: a list of callbacks wired in scene or level data, run in the order added.
/// Callbacks that are methods of components or entities are stored as (target, method) so that a cloned
/// template's events call the clones' methods. A listener that throws is logged; the rest still run.
/// </summary>
public class GameEvent : ICloneRemappable
{
    private List<Delegate> _listeners = new(); // set by CloneRemapped on an uninitialised copy

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action action) => _listeners.Add(action ?? throw new ArgumentNullException(nameof(action)));
    public void RemoveListener(Action action) => _listeners.Remove(action);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // Listeners added or removed while running take effect next time; the snapshot is pooled.
        var snapshot = ArrayPool<Delegate>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = snapshot[i];
                try { ((Action)d)(); }
                catch (Exception ex) { Log.Exception($"Event listener {DelegateNames.Describe(d)}", ex); }
            }
        }
        finally
        {
            ArrayPool<Delegate>.Shared.Return(snapshot, clearArray: true);
        }
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> map)
    {
        var copy = (GameEvent)RuntimeHelpers.GetUninitializedObject(GetType());
        copy._listeners = DelegateNames.RemapAll(_listeners, map);
        return copy;
    }
}

/// <summary>A configured event with one argument (for example the collider that touched).</summary>
public class GameEvent<T> : ICloneRemappable
{
    private List<Delegate> _listeners = new(); // set by CloneRemapped on an uninitialised copy

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> action) => _listeners.Add(action ?? throw new ArgumentNullException(nameof(action)));
    public void RemoveListener(Action<T> action) => _listeners.Remove(action);
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T arg)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        var snapshot = ArrayPool<Delegate>.Shared.Rent(n);
        _listeners.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var d = snapshot[i];
                try { ((Action<T>)d)(arg); }
                catch (Exception ex) { Log.Exception($"Event listener {DelegateNames.Describe(d)}", ex); }
            }
        }
        finally
        {
            ArrayPool<Delegate>.Shared.Return(snapshot, clearArray: true);
        }
    }

    object ICloneRemappable.CloneRemapped(Func<object?, object?> map)
    {
        var copy = (GameEvent<T>)RuntimeHelpers.GetUninitializedObject(GetType());
        copy._listeners = DelegateNames.RemapAll(_listeners, map);
        return copy;
    }
}

/// <summary>The event kind that passes the collider involved.</summary>
public sealed class ColliderEvent : GameEvent<Physics.Collider>
{
}

/// <summary>Implemented by values that know how to copy themselves for a clone, pointing inner references at the copies.</summary>
public interface ICloneRemappable
{
    object CloneRemapped(Func<object?, object?> map);
}

internal static class DelegateNames
{
    public static string Describe(Delegate d) =>
        d.Target is Component c ? $"{c.GetType().Name}.{d.Method.Name} on '{c.EntityOrNull?.Name}'" : d.Method.Name;

    public static List<Delegate> RemapAll(List<Delegate> source, Func<object?, object?> map)
    {
        var list = new List<Delegate>(source.Count);
        foreach (var d in source) list.Add(Remap(d, map));
        return list;
    }

    /// <summary>Points a delegate at the copy of its target when the target was copied; others stay as they are.</summary>
    public static Delegate Remap(Delegate d, Func<object?, object?> map)
    {
        if (!d.HasSingleTarget)
        {
            var parts = d.GetInvocationList();
            Delegate? combined = null;
            foreach (var p in parts) combined = Delegate.Combine(combined, Remap(p, map));
            return combined!;
        }
        if (d.Target == null) return d;
        var mapped = map(d.Target);
        if (ReferenceEquals(mapped, d.Target)) return d;
        return Delegate.CreateDelegate(d.GetType(), mapped, d.Method);
    }
}
