using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// Places pooled impact effects: sparks where a ragdoll is killed, dust where a projectile strikes the ground.
/// It survives scene loads; the next load of the arena takes it over with its pools (<see cref="TakeOver"/>), or,
/// when it has lost a pool, brings a new one that takes over and lets the old one go.
/// </summary>
public sealed class HitParticlesManager : Component
{
    private static readonly WorldLocal<HitParticlesManager?> Instance_ = new();

    /// <summary>The manager of the latest arena load in this world.</summary>
    public static HitParticlesManager? instance { get => Instance_.Value; set => Instance_.Value = value; }

    public ImpactPoolData ImpactPools = new();

    protected override void Awake()
    {
        var previous = instance;
        instance = this;
        var world = Entity.World!;
        world.DontDestroyOnLoad(Entity);
        // The manager of an earlier load is no longer used: let it go with its pools.
        if (previous != null && previous != this && !previous.IsDestroyed)
            world.Destroy(previous.Transform.Root.Entity);
    }

    /// <summary>
    /// The manager kept from an earlier load with both pools intact, its effects switched off and its pools back at
    /// the first copy; null when the arena has to build one.
    /// </summary>
    public static HitParticlesManager? TakeOver()
    {
        var kept = instance;
        if (kept == null || kept.IsDestroyed) return null;
        var sparks = kept.ImpactPools.SparksParticle;
        var dust = kept.ImpactPools.ConcreteImpactPool;
        if (sparks is not { IsDestroyed: false } || dust is not { IsDestroyed: false }) return null;
        sparks.RecallAll();
        dust.RecallAll();
        return kept;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowHitImpactOn_RagdollHIt(Vector3 ImpactSpawnPoint)
    {
        if (ImpactPools.SparksParticle != null) CreateImpactOnPointFromPool(ImpactPools.SparksParticle, ImpactSpawnPoint, Vector3.Zero);
    }

    public void ShowHitImpactOn_GroundConcrete(Vector3 ImpactSpawnPoint)
    {
        if (ImpactPools.ConcreteImpactPool != null) CreateImpactOnPointFromPool(ImpactPools.ConcreteImpactPool, ImpactSpawnPoint, Vector3.Zero);
    }

    /// <summary>The pool's next copy at the point, looking along the normal (a zero normal leaves it unturned).</summary>
    public void CreateImpactOnPointFromPool(PoolHandler PoolToUse, Vector3 ImpactSpawnPoint, Vector3 ImpactSpawnPointNormal)
    {
        var rotation = ImpactSpawnPointNormal.LengthSquared() > 1e-12f
            ? VectorMath.LookRotation(Vector3.Normalize(ImpactSpawnPointNormal))
            : Quaternion.Identity;
        PoolToUse.UsePool(ImpactSpawnPoint, rotation);
    }
}
