namespace Bonkaroo.Engine.Animation;

/// <summary>A member of an <see cref="ActiveSet{T}"/> keeps its slot so that leaving the set costs no search.</summary>
internal interface IActiveSetMember
{
    int ActiveSlot { get; set; }
}

/// <summary>
/// The live members of a per-frame service (animators, particle systems, audio sources). Safe to change
/// while it is walked: removals leave a hole that is closed after the walk, additions join at the end and
/// are walked from the next frame on. Order of addition is kept.
/// </summary>
internal sealed class ActiveSet<T> where T : class, IActiveSetMember
{
    private T?[] _items = new T?[16];
    private int _count;
    private int _holes;
    private int _walking;

    /// <summary>Slots in use, holes included; index with <see cref="this[int]"/> and skip nulls.</summary>
    public int Count => _count;

    public T? this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.ActiveSlot >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.ActiveSlot = _count;
        _items[_count++] = item;
    }

    public void Remove(T item)
    {
        int i = item.ActiveSlot;
        if (i < 0 || i >= _count || !ReferenceEquals(_items[i], item)) return;
        _items[i] = null;
        item.ActiveSlot = -1;
        _holes++;
        if (_walking == 0) Compact();
    }

    public void BeginWalk() => _walking++;

    public void EndWalk()
    {
        if (--_walking == 0 && _holes > 0) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var item = _items[r];
            if (item == null) continue;
            item.ActiveSlot = w;
            _items[w++] = item;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }
}
