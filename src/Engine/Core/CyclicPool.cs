using System.Globalization;

namespace Bonkaroo.Engine;

/// <summary>
/// A copy a <see cref="CyclicPool"/> hands out implements this on its root to be called back cleanly: its pending
/// return cancelled, its effects off, the entity switched off. Without it the pool just switches the copy off.
/// </summary>
public interface IPoolRecall
{
    void RecallToPool();
}

/// <summary>
/// A fixed-size cyclic pool of copies of one template: made once, inactive and numbered ("Template (0)" …), under
/// a parent, then handed out in strict turn, wrapping at the end. Nothing is made or destroyed while it is used.
/// Every projectile, effect and prop pool of the game is one of these, held by the component that owns it.
///
/// A copy that is still out when its slot comes round again is recalled first (<see cref="IPoolRecall"/>), so
/// whoever takes it sets it up and launches it afresh, with a fresh return time; a copy switched on again while
/// still active would not run its activation at all.
/// </summary>
[CopiedByValue]
public sealed class CyclicPool
{
    /// <summary>The copies, in slot order.</summary>
    public List<Entity> Items = new();

    /// <summary>The slot handed out last; -1 before the first.</summary>
    public int Index = -1;

    /// <summary>How many copies the pool makes.</summary>
    public int Size;

    /// <summary>Where the copies live; a recall puts a copy that wandered off back under it.</summary>
    public Transform? Parent;

    public int Count => Items.Count;

    /// <summary>The copy in <paramref name="slot"/>, or null outside the pool or for a destroyed copy.</summary>
    public Entity? this[int slot] => (uint)slot < (uint)Items.Count && Items[slot] is { IsDestroyed: false } e ? e : null;

    /// <summary>One of <paramref name="templates"/>, drawn uniformly from the world's random source; null for none.</summary>
    public static Entity? PickTemplate(IReadOnlyList<Entity> templates) =>
        templates.Count == 0 ? null : templates[Rng.Range(0, templates.Count)];

    /// <summary>
    /// Empties the pool and makes <see cref="Size"/> copies of <paramref name="template"/> under
    /// <paramref name="parent"/>, each switched off and named after the template with its slot; the turn goes back
    /// to the start. <paramref name="made"/> sees each new copy (to warm its effects, say). No template, no copies.
    /// </summary>
    public void Fill(Entity? template, Transform parent, Action<Entity>? made = null)
    {
        Items.Clear();
        Parent = parent;
        Index = -1;
        if (template == null) return;
        for (int i = 0; i < Size; i++)
        {
            var copy = Templates.Instantiate(template, parent);
            copy.SetActive(false);
            copy.Name = template.Name + " (" + i.ToString(CultureInfo.InvariantCulture) + ")";
            Items.Add(copy);
            made?.Invoke(copy);
        }
    }

    /// <summary>The slot after <paramref name="from"/>, 0 once it reaches <see cref="Size"/>; stored as the slot used last.</summary>
    public int Next(int from) => Next(from, out _);

    /// <inheritdoc cref="Next(int)"/>
    /// <param name="wrapped">Whether the turn went round to slot 0.</param>
    public int Next(int from, out bool wrapped)
    {
        int next = from + 1;
        wrapped = next >= Size;
        if (wrapped) next = 0;
        Index = next;
        return next;
    }

    /// <summary>
    /// The copy of the slot after <paramref name="from"/>, recalled first if it is still out; null when the slot
    /// holds none. The caller places it, sets it up and switches it on.
    /// </summary>
    public Entity? HandOut(int from)
    {
        var copy = this[Next(from)];
        if (copy is { ActiveSelf: true }) Recall(copy);
        return copy;
    }

    /// <summary>
    /// The copy in <paramref name="slot"/> ready to be handed out again: recalled if still out. For shots that take
    /// several consecutive slots and advance the turn themselves.
    /// </summary>
    public Entity? Ready(int slot)
    {
        var copy = this[slot];
        if (copy is { ActiveSelf: true }) Recall(copy);
        return copy;
    }

    /// <summary>Every copy called back, switched off and put back under the pool's parent; the turn back to the start.</summary>
    public void RecallAll()
    {
        CallBackAll();
        Index = -1;
    }

    /// <summary>Every copy, in slot order, called back, switched off and put back under the pool's parent; the turn stays.</summary>
    public void CallBackAll()
    {
        for (int i = 0; i < Items.Count; i++)
        {
            var copy = this[i];
            if (copy == null) continue;
            Recall(copy);
            if (Parent != null && copy.Transform.Parent != Parent) copy.Transform.SetParent(Parent, true);
        }
    }

    private static void Recall(Entity copy)
    {
        if (copy.GetComponent<IPoolRecall>() is { } recall) recall.RecallToPool();
        if (copy.ActiveSelf) copy.SetActive(false);
    }
}
