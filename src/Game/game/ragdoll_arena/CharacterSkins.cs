using Bonkaroo.Engine;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>How a skin button shows its skin.</summary>
public enum CharacterSelectionBtnState
{
    Locked = 0,
    Unlocked = 1,
    Selected = 2,
}

/// <summary>The meshes and accessories that make up one skin of a ragdoll.</summary>
[CopiedByValue]
public sealed class CharacterSkinData
{
    public List<Entity> SkinData = new();

    public void SetActive(bool value)
    {
        foreach (var e in SkinData)
            if (e != null && !e.IsDestroyed) e.SetActive(value);
    }
}

/// <summary>One of the skin screen's own buttons (open, close, unlock, equip) and what its click does.</summary>
[CopiedByValue]
public sealed class CharacterSelectionScreenButton
{
    public Button? ButtonToUse;
    public GameEvent OnButtonClicked = new();

    public void SetActive(bool value)
    {
        if (ButtonToUse != null && !ButtonToUse.IsDestroyed) ButtonToUse.Entity.SetActive(value);
    }

    public bool IsShown => ButtonToUse != null && ButtonToUse.Entity.ActiveSelf;
}
