using System.Collections;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Drops a copy of <see cref="ObjectTemplate"/> at <see cref="SpawnPoint"/> every <see cref="NextSpawnObjectDelay"/>
/// seconds of game time (the length is read once, at the start), the first that long after the start, for as long
/// as the level runs. Props that fall into the level's <see cref="ObjectSpawnerTrigger"/> are cleared there; the
/// rest would pile up for ever (a prop every 3 s is 1200 an hour), so the spawner keeps at most
/// <see cref="maxAlive"/> of its own: making one more retires the oldest one not in the player's hand, with the
/// planks it burst into.
/// </summary>
public sealed class ObjectSpawnnerManager : Component, IRagdollHazard
{
    public Entity? ObjectTemplate;
    public Transform? SpawnPoint;
    public float NextSpawnObjectDelay = 3f;

    /// <summary>Most copies alive at once; 0 or less leaves them unbounded.</summary>
    public int maxAlive = 6;

    /// <summary>The pipe's plop: played with each new prop.</summary>
    public ClipPlayer? spawnAnimation;
    public AudioSource? spawnSound;

    /// <summary>A copy made here and the loose pieces it may burst into (they leave its hierarchy when it does).</summary>
    private sealed class Spawn
    {
        public Entity Root = null!;
        public readonly List<Entity> Pieces = new();

        public bool Alive
        {
            get
            {
                if (!Root.IsDestroyed) return true;
                foreach (var p in Pieces) if (!p.IsDestroyed) return true;
                return false;
            }
        }
    }

    [NotCopied] private readonly List<Spawn> _spawns = new();

    /// <summary>Copies made here that still exist (with their pieces).</summary>
    public int AliveCount
    {
        get
        {
            Prune();
            return _spawns.Count;
        }
    }

    protected override void Start() => StartCoroutine(SpawnRoutine(NextSpawnObjectDelay));

    private IEnumerator SpawnRoutine(float delay)
    {
        // Counted against the clock, not wait after wait: each wait would end up to a frame late, and the pipe would
        // fall behind its beat by a frame a crate. A zero or negative delay is a crate a frame.
        var clock = World.Current.Clock;
        double next = clock.Time + Math.Max(0f, delay);
        while (true)
        {
            do yield return null;
            while (clock.Time < next - 1e-6);
            SpawnNewObject();
            next = Math.Max(next + Math.Max(0f, delay), clock.Time);
        }
    }

    public Entity? SpawnNewObject()
    {
        if (ObjectTemplate == null || SpawnPoint == null) return null;
        if (maxAlive > 0)
        {
            Prune();
            while (_spawns.Count >= maxAlive)
                if (!RetireOldest()) return null; // every one of them is in the hand: none to spare
        }
        var copy = Templates.Instantiate(ObjectTemplate, SpawnPoint.Position, SpawnPoint.Rotation);
        copy.SetActive(true);
        var spawn = new Spawn { Root = copy };
        var prop = copy.GetComponent<DragToucableScript>();
        if (prop != null)
            foreach (var piece in prop.parts)
                if (piece != null) spawn.Pieces.Add(piece.Entity);
        _spawns.Add(spawn);
        if (spawnAnimation != null && !spawnAnimation.IsDestroyed) spawnAnimation.Play();
        if (spawnSound != null && !spawnSound.IsDestroyed) spawnSound.Play();
        return copy;
    }

    private void Prune()
    {
        for (int i = _spawns.Count - 1; i >= 0; i--)
            if (!_spawns[i].Alive) _spawns.RemoveAt(i);
    }

    private bool RetireOldest()
    {
        var heldProp = TouchInputManager.instance?.HeldProp;
        var held = heldProp != null && !heldProp.IsDestroyed ? heldProp.Entity : null;
        for (int i = 0; i < _spawns.Count; i++)
        {
            var s = _spawns[i];
            if (held != null && s.Root == held) continue;
            var world = World.Current;
            if (!s.Root.IsDestroyed) world.Destroy(s.Root);
            foreach (var p in s.Pieces) if (!p.IsDestroyed) world.Destroy(p);
            _spawns.RemoveAt(i);
            return true;
        }
        return false;
    }
}
