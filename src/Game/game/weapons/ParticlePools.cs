using Bonkaroo.Engine;
using Bonkaroo.Engine.Particles;

namespace Bonkaroo.Game.Weapons;

internal static class ParticlePools
{
    /// <summary>Gives every particle system under <paramref name="root"/> its particle pool now, so the first shot allocates nothing.</summary>
    public static void Prewarm(Entity root)
    {
        foreach (var ps in root.GetComponentsInChildren<ParticleSystem>(includeInactive: true)) ps.Emit(0);
    }
}
