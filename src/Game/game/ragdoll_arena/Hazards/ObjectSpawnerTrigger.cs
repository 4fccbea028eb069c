using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The spawner's kill volume: a draggable prop entering it is removed <see cref="killDelay"/> seconds later, each
/// prop once (its <see cref="DragToucableScript.HasTriggeredNewObjectForSpawning"/> marks it). The removals are
/// delayed calls of this component, so a scene unload drops them with it.
/// </summary>
public sealed class ObjectSpawnerTrigger : Component, IRagdollHazard
{
    public float killDelay = 2f;

    private struct Doomed
    {
        public Entity Entity;
        public double Due;
    }

    [NotCopied] private readonly Queue<Doomed> _doomed = new();

    /// <summary>Props waiting for their removal.</summary>
    public int PendingCount => _doomed.Count;

    protected override void OnTriggerEnter(Collider other) => OnEnter(other);

    /// <summary>A collider entering the volume.</summary>
    public void OnEnter(Collider? other)
    {
        if (other == null) return;
        var prop = other.Entity.GetComponent<DragToucableScript>() ?? other.AttachedRigidbody?.Entity.GetComponent<DragToucableScript>();
        if (prop == null || prop.HasTriggeredNewObjectForSpawning) return;
        prop.HasTriggeredNewObjectForSpawning = true;
        KillObject(prop.Entity);
    }

    /// <summary>Removes <paramref name="entity"/> <see cref="killDelay"/> seconds from now.</summary>
    public void KillObject(Entity entity)
    {
        if (entity == null || entity.IsDestroyed) return;
        float delay = Math.Max(0f, killDelay);
        _doomed.Enqueue(new Doomed { Entity = entity, Due = World.Current.Clock.Time + delay });
        Invoke(nameof(DestroyDue), delay);
    }

    /// <summary>Removes every prop whose time has come (the delays are all the same length, so the queue is in order).</summary>
    public void DestroyDue()
    {
        double now = World.Current.Clock.Time + 1e-6;
        while (_doomed.Count > 0 && _doomed.Peek().Due <= now)
        {
            var e = _doomed.Dequeue().Entity;
            if (!e.IsDestroyed) World.Current.Destroy(e);
        }
    }
}
