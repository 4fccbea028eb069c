using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// On a ragdoll that can change its look: its skins by skin index. It registers with the skin manager before its
/// first frame and from then on wears whatever skin is equipped.
/// </summary>
public sealed class CharacterDataHolder : Component
{
    public List<CharacterSkinData> CharacterSkinDatas = new();

    /// <summary>The manager to register with when no manager has published itself (scene data).</summary>
    public CharacterSelectionManager? characterSelectionManager;

    /// <summary>The skin worn now (-1 before the first switch).</summary>
    public int WornSkinIndex { get; private set; } = -1;

    protected override void Start()
    {
        if (CharacterSelectionManager.instance is { } live) characterSelectionManager = live;
        var manager = characterSelectionManager;
        if (manager != null && !manager.IsDestroyed) manager.AddNew(this);
        else SwitchSkinData(CharacterSelectionManager.GetSelectedSkinIndex()); // no screen in this scene: the stored skin still holds
    }

    /// <summary>Switches every skin off, then the one at <paramref name="SkinIndexToUse"/> on.</summary>
    public void SwitchSkinData(int SkinIndexToUse)
    {
        foreach (var skin in CharacterSkinDatas) skin?.SetActive(false);
        // An index past this ragdoll's skins (a save from a build with more of them) falls back to the first skin
        // rather than leaving the ragdoll bare.
        int index = (uint)SkinIndexToUse < (uint)CharacterSkinDatas.Count ? SkinIndexToUse : 0;
        if (CharacterSkinDatas.Count == 0) return;
        CharacterSkinDatas[index]?.SetActive(true);
        WornSkinIndex = index;
    }
}
