using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>A prop tied to one ragdoll: its first hit kills that ragdoll (if still alive) and uses the prop up.</summary>
public sealed class EnviromentObjectHitScript : Component
{
    public RagdollData? ConnectedRagdollData;
    public bool HideAfterUse;
    public Entity? VfxToShow;
    public bool IsUsed;

    /// <summary>True when this use killed the tied ragdoll; the caller reports the kill.</summary>
    public bool OnEnviromentObjectHit()
    {
        if (IsUsed) return false;
        IsUsed = true;
        if (VfxToShow != null)
        {
            VfxToShow.Transform.SetParent(null, true);
            VfxToShow.SetActive(true);
        }
        if (HideAfterUse) Entity.SetActive(false);
        if (ConnectedRagdollData == null || ConnectedRagdollData.Dead) return false;
        ConnectedRagdollData.RagdollIsHit(null);
        return true;
    }
}
