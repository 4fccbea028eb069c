using Bonkaroo.Engine;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// What a reload of the shooting arena (a win, a retry, a skip: the arena loading itself again) carries over
/// instead of building anew: the cannon's ball pool with its sixteen balls, the park around the levels and the
/// screen. The impact pools already outlive the load with their <see cref="HitParticlesManager"/>, and the next
/// build takes them over too.
///
/// Making the pools again was most of the cost of a reload: of 1.66 MB allocated in the frame after a load,
/// about 1 MB was the balls, the effect copies and their particle arrays. Of the 126 KB the scene build still
/// allocated then, the park was 53 KB (a hundred entities of scenery) and the screen 45 KB. The park holds no state;
/// the screen is put back as it was built (<see cref="ArenaScreen.Restore"/>) and wired to the new game manager.
/// Everything else (the level, the game manager, the rig) is built fresh, so a level starts from the state it
/// always did.
/// </summary>
public static class ArenaReload
{
    /// <summary>One root kept across a reload: the one of this load, and the one a reload kept for the next build.</summary>
    private class Slot
    {
        public Entity? Live;
        public Entity? Kept;
    }

    /// <summary>A weapon's pool kept across a reload, with the call that brings its copies home.</summary>
    private sealed class PoolSlot : Slot
    {
        public Action<Entity> Recall = static _ => { };
    }

    private static readonly WorldLocal<Dictionary<string, PoolSlot>> Pools_ = new(static () => new(StringComparer.Ordinal));
    private static readonly WorldLocal<Slot> Park_ = new(static () => new());
    private static readonly WorldLocal<Slot> Screen_ = new(static () => new());
    private static readonly WorldLocal<World?> Hooked_ = new();

    /// <summary>
    /// The scene build names a weapon's pool of this load, under <paramref name="key"/> (one per pool), with what
    /// calls its copies back: <paramref name="recall"/> runs when the reload keeps it and again when it is taken.
    /// </summary>
    public static void TrackPool(string key, Entity root, Action<Entity> recall)
    {
        var pools = Pools_.Value;
        if (!pools.TryGetValue(key, out var slot)) pools[key] = slot = new PoolSlot();
        slot.Live = root;
        slot.Recall = recall;
    }

    /// <summary>The ball pool of this load.</summary>
    public static void Track(BallsToShootManager pool) => TrackPool(BallPoolKey, pool.Entity, static e => e.GetComponent<BallsToShootManager>()?.RecallAll());

    private const string BallPoolKey = "Ball Pool";

    /// <summary>The scene build names the park (a root holding only scenery) of this load.</summary>
    public static void TrackPark(Entity park) => Park_.Value.Live = park;

    /// <summary>The scene build names the screen of this load.</summary>
    public static void TrackScreen(ArenaScreen screen) => Screen_.Value.Live = screen.Entity;

    /// <summary>
    /// Just before the arena asks for itself: the balls go back to the pool (as the unload would have removed them)
    /// and forget the cannon that fired them; the screen is switched off (no finger stays on one of its buttons);
    /// and each leaves the scene as a root kept across the load.
    /// </summary>
    public static void KeepForReload()
    {
        foreach (var slot in Pools_.Value.Values)
        {
            var recall = slot.Recall;
            Keep(slot, pool =>
            {
                recall(pool);
                pool.Transform.SetParent(null, true);
            });
        }
        Keep(Park_.Value, null);
        Keep(Screen_.Value, static screen => screen.SetActive(false));
    }

    private static void Keep(Slot slot, Action<Entity>? prepare)
    {
        var live = slot.Live;
        slot.Live = null;
        if (live == null || live.IsDestroyed || live.World is not { } world) return;
        prepare?.Invoke(live);
        world.DontDestroyOnLoad(live);
        slot.Kept = live;
        if (Hooked_.Value != world)
        {
            Hooked_.Value = world;
            world.Scenes.SceneLoaded += static (_, _) => DropUnclaimed();
        }
    }

    private static Entity? Take(Slot slot)
    {
        var kept = slot.Kept;
        slot.Kept = null;
        if (kept is not { IsDestroyed: false }) return null;
        // Taken over by this build, it goes with the next load unless that one keeps it again.
        kept.World?.ReturnToScene(kept);
        return kept;
    }

    /// <summary>The pool under <paramref name="key"/> the last reload kept, for the arena build to adopt; null when there is none.</summary>
    public static Entity? TakeKeptPool(string key)
    {
        if (!Pools_.Value.TryGetValue(key, out var slot)) return null;
        var pool = Take(slot);
        // A shot fired between the reload request and the end of that frame is called back too.
        if (pool != null) slot.Recall(pool);
        return pool;
    }

    /// <summary>The ball pool the last reload kept; null when there is none.</summary>
    public static BallsToShootManager? TakeKeptBallPool() => TakeKeptPool(BallPoolKey)?.GetComponent<BallsToShootManager>();

    /// <summary>The park the last reload kept; null when the build has to make one.</summary>
    public static Entity? TakeKeptPark() => Take(Park_.Value);

    /// <summary>The screen the last reload kept, switched off; the build restores it, wires it and switches it on.</summary>
    public static ArenaScreen? TakeKeptScreen() => Take(Screen_.Value)?.GetComponent<ArenaScreen>();

    /// <summary>
    /// After every load: what no arena build took (another load won the frame, the menu or the drag arena came
    /// next) goes, as it would have gone with the scene.
    /// </summary>
    private static void DropUnclaimed()
    {
        foreach (var slot in Pools_.Value.Values) Drop(Take(slot));
        Drop(Take(Park_.Value));
        Drop(Take(Screen_.Value));
    }

    private static void Drop(Entity? e) => e?.World?.Destroy(e);
}
