using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>
/// Places pooled impact effects: sparks where a ragdoll is killed, dust where a projectile strikes the ground.
/// It survives scene loads, but each load of the arena brings a new one that takes over and lets the old one go.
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
