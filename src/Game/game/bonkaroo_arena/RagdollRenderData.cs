using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>Renderers of a ragdoll and the materials they take when it dies.</summary>
[CopiedByValue]
public sealed class RagdollRenderData
{
    public List<MeshRenderer> ragdollSkinColors = new();
    public List<Material> OnDeathMats = new();

    /// <summary>Every renderer gets the death materials as its whole material list.</summary>
    public void ApplyDeathMaterials()
    {
        if (OnDeathMats.Count == 0) return;
        foreach (var r in ragdollSkinColors)
            if (r != null && !r.IsDestroyed) r.SharedMaterials = OnDeathMats.ToArray();
    }
}
