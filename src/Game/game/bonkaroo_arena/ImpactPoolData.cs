using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>The two impact pools: sparks on ragdolls and dust on the ground.</summary>
[CopiedByValue]
public sealed class ImpactPoolData
{
    public PoolHandler? SparksParticle;
    public PoolHandler? ConcreteImpactPool;
}
