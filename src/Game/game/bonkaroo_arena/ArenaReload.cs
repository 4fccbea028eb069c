using Bonkaroo.Engine;
using Bonkaroo.Game.Weapons;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// What a reload of the shooting arena (a win, a retry, a skip: the arena loading itself again) carries over
/// instead of building anew: the cannon's ball pool, with its sixteen balls. The impact pools already outlive the
/// load with their <see cref="HitParticlesManager"/>, and the next build takes them over too.
///
/// Making the pools again was most of the cost of a reload: of 1.66 MB allocated in the frame after a load,
/// about 1 MB was the balls, the effect copies and their particle arrays. Everything else (the level, the game
/// manager, the screen, the rig) is built fresh as before, so a reload starts from the same state it always did.
/// </summary>
public static class ArenaReload
{
    private static readonly WorldLocal<BallsToShootManager?> Live_ = new();
    private static readonly WorldLocal<BallsToShootManager?> Kept_ = new();
    private static readonly WorldLocal<World?> Hooked_ = new();

    /// <summary>The scene build names the ball pool of this load.</summary>
    public static void Track(BallsToShootManager pool) => Live_.Value = pool;

    /// <summary>
    /// Just before the arena asks for itself: the balls go back to the pool (as the unload would have removed them)
    /// and forget the cannon that fired them, and the pool leaves the scene as a root kept across the load.
    /// </summary>
    public static void KeepForReload()
    {
        var pool = Live_.Value;
        Live_.Value = null;
        if (pool == null || pool.IsDestroyed || pool.Entity.World is not { } world) return;
        pool.RecallAll();
        pool.Transform.SetParent(null, true);
        world.DontDestroyOnLoad(pool.Entity);
        Kept_.Value = pool;
        if (Hooked_.Value != world)
        {
            Hooked_.Value = world;
            world.Scenes.SceneLoaded += static (_, _) => DropUnclaimed();
        }
    }

    /// <summary>The pool the last reload kept, for the arena build to adopt; null when there is none.</summary>
    public static BallsToShootManager? TakeKeptBallPool()
    {
        var pool = Kept_.Value;
        Kept_.Value = null;
        if (pool is not { IsDestroyed: false }) return null;
        // A shot fired between the reload request and the end of that frame is called back too.
        pool.RecallAll();
        return pool;
    }

    /// <summary>
    /// After every load: a pool no arena build took (another load won the frame, the menu or the drag arena came
    /// next) goes, as it would have gone with the scene.
    /// </summary>
    private static void DropUnclaimed()
    {
        var pool = TakeKeptBallPool();
        if (pool != null) pool.Entity.World?.Destroy(pool.Entity);
    }
}
