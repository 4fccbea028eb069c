namespace Bonkaroo.Engine;

/// <summary>
/// A value that each world keeps for itself behind a static name: <c>GameManager.instance</c>, a stand-in
/// service, the freeze holds. Reads and writes go to the current world (<see cref="World.CurrentOrNull"/>), so a
/// new world starts from the initial value and two worlds running side by side (parallel tests) never see each
/// other's. With no world current the value lives in one process-wide slot.
///
/// Each world keeps one small box per slot, made on first use; after that a read is a thread-static (or
/// async-local) read, an array index and a field read, and nothing allocates.
/// </summary>
public sealed class WorldLocal<T>
{
    private readonly Func<T>? _initial;
    private Box? _detached;

    internal readonly int Slot;

    /// <param name="initial">Makes the value a world starts with (called once per world, on first use); default(T) when null.</param>
    public WorldLocal(Func<T>? initial = null)
    {
        _initial = initial;
        Slot = WorldState.NewSlot();
    }

    /// <summary>The current world's value.</summary>
    public T Value
    {
        get => BoxOf(World.CurrentOrNull).Value;
        set => BoxOf(World.CurrentOrNull).Value = value;
    }

    /// <summary>The value kept by <paramref name="world"/> (a specific world, not the current one).</summary>
    public T Get(World world) => BoxOf(world).Value;

    public void Set(World world, T value) => BoxOf(world).Value = value;

    /// <summary>Puts the initial value back in the current world (a test that wants a fresh start mid-run).</summary>
    public void Reset() => Value = _initial != null ? _initial() : default!;

    private Box BoxOf(World? world)
    {
        if (world == null) return _detached ?? Interlocked.CompareExchange(ref _detached, NewBox(), null) ?? _detached;
        return world.State.Get(Slot) as Box ?? (Box)world.State.GetOrAdd(Slot, this, static self => self.NewBox());
    }

    private Box NewBox() => new(_initial != null ? _initial() : default!);

    private sealed class Box(T value)
    {
        public T Value = value;
    }
}

/// <summary>The per-world slots behind <see cref="WorldLocal{T}"/>.</summary>
internal sealed class WorldState
{
    private static int _slots;
    private readonly object _gate = new();
    private object?[] _values = new object?[64];

    internal static int NewSlot() => Interlocked.Increment(ref _slots) - 1;

    public object? Get(int slot)
    {
        var values = Volatile.Read(ref _values);
        return slot < values.Length ? Volatile.Read(ref values[slot]) : null;
    }

    public object GetOrAdd<TArg>(int slot, TArg arg, Func<TArg, object> create)
    {
        // Made under the lock so a service with side effects is made once. The lock is re-entrant: an initial
        // value may itself read other world-locals of this world.
        lock (_gate)
        {
            if (slot < _values.Length && _values[slot] is { } existing) return existing;
            var made = create(arg);
            if (slot >= _values.Length)
            {
                var grown = new object?[Math.Max(slot + 1, _values.Length * 2)];
                Array.Copy(_values, grown, _values.Length);
                Volatile.Write(ref _values, grown);
            }
            return _values[slot] ??= made;
        }
    }
}
