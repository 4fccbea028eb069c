using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Turns its entity every frame so that its forward axis points at another entity, world up kept up.</summary>
public sealed class LookAtObject_Bonkaroo : Component
{
    public Entity? ToLookAtObject;

    protected override void LateUpdate()
    {
        if (ToLookAtObject == null || ToLookAtObject.IsDestroyed) return;
        var to = ToLookAtObject.Transform.Position - Transform.Position;
        if (to.LengthSquared() < 1e-10f) return;
        Transform.LookAt(ToLookAtObject.Transform.Position);
    }
}
