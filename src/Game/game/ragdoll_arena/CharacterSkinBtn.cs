using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Engine.UI;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>A skin's button on the skin screen: its name, its picture and its locked, unlocked and equipped looks.</summary>
public sealed class CharacterSkinBtn : Component
{
    public string CharacterSkinName = "";
    public Texture2D? CharacterSkinSprite;
    public List<Text> BaseNamesText = new();
    public List<Image> BaseImages = new();
    public Entity? LockedData;
    public Entity? UnlockedData;
    public Entity? SelectedData;

    /// <summary>Marks the skin being previewed.</summary>
    public Entity? ShowSelectedData;

    /// <summary>Scene data only: the logic shows the state through the three entities.</summary>
    public CharacterSelectionBtnState BtnState;

    protected override void Start()
    {
        foreach (var t in BaseNamesText)
            if (t != null) t.Value = CharacterSkinName;
        foreach (var i in BaseImages)
            if (i != null) i.Texture = CharacterSkinSprite;
    }

    public void SetState(CharacterSelectionBtnState NewState)
    {
        Show(LockedData, NewState == CharacterSelectionBtnState.Locked);
        Show(UnlockedData, NewState == CharacterSelectionBtnState.Unlocked);
        Show(SelectedData, NewState == CharacterSelectionBtnState.Selected);
    }

    public void SetShowSelectedData(bool value) => Show(ShowSelectedData, value);

    /// <summary>The state the three entities show now.</summary>
    public CharacterSelectionBtnState ShownState =>
        SelectedData != null && SelectedData.ActiveSelf ? CharacterSelectionBtnState.Selected
        : UnlockedData != null && UnlockedData.ActiveSelf ? CharacterSelectionBtnState.Unlocked
        : CharacterSelectionBtnState.Locked;

    private static void Show(Entity? e, bool value)
    {
        if (e != null && !e.IsDestroyed) e.SetActive(value);
    }
}
