using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// The skin screen's logic: previews a skin, unlocks a locked one by a rewarded video, equips an unlocked one, and
/// puts the equipped skin on every registered ragdoll. The equipped index is stored under "Pref_SelectedSkin_", each
/// unlocked skin under "Pref_SkinData_" + its index.
/// </summary>
public sealed class CharacterSelectionManager : Component
{
    public CharacterSelectionScreenButton OpenSkinSelectionArea = new();
    public CharacterSelectionScreenButton CloseSkinSelectionArea = new();
    public CharacterSelectionScreenButton UnlockSkinSelection = new();
    public CharacterSelectionScreenButton SelectSkinSelection = new();
    public List<CharacterSkinBtn> AllSkinBtns = new();
    public List<Entity> CharacterSkinsToShow = new();
    public List<CharacterDataHolder> AllCharacterDataHolders = new();
    public int SelectedSkinIndex = -1;
    public CharacterSkinBtn? SelectedSkinBtn;
    public int ShowingSkinIndex = -1;

    private static readonly WorldLocal<CharacterSelectionManager?> Instance_ = new();

    /// <summary>The newest skin manager of this world, or null.</summary>
    public static CharacterSelectionManager? instance { get => Instance_.Value; set => Instance_.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // Ragdolls that registered before this start stay in the list: they are told of every later equip too.
        // (Emptying the list here left them in the skin they started in for the rest of the level.)
        SetupUis();
    }

    public void SetupUis()
    {
        foreach (var b in new[] { OpenSkinSelectionArea, CloseSkinSelectionArea, UnlockSkinSelection, SelectSkinSelection })
        {
            var screenButton = b;
            screenButton.ButtonToUse?.OnClick.AddListener(() => screenButton.OnButtonClicked.Invoke());
        }
        SetAllSkinBtns();
    }

    public void SetAllSkinBtns()
    {
        int equipped = GetSelectedSkinIndex();
        for (int i = 0; i < AllSkinBtns.Count; i++)
        {
            var btn = AllSkinBtns[i];
            if (i == equipped)
            {
                ShowingSkinIndex = i;
                ChangeSkinsOfAllHolders();
                btn?.SetState(CharacterSelectionBtnState.Selected);
            }
            else btn?.SetState(GetSkinData(i) == 1 ? CharacterSelectionBtnState.Unlocked : CharacterSelectionBtnState.Locked);
        }
    }

    /// <summary>Previews skin <paramref name="IndexToUse"/> (each skin button's click).</summary>
    public void OutfitSelectedByIndex(int IndexToUse)
    {
        if (IndexToUse == ShowingSkinIndex) return;
        ShowingSkinIndex = IndexToUse;
        bool locked = GetSkinData(IndexToUse) == 0;
        UnlockSkinSelection.SetActive(locked);
        SelectSkinSelection.SetActive(!locked);
        ShowSelectedDataBtn();
    }

    /// <summary>
    /// Asks for a rewarded video for the previewed skin; its reward unlocks and equips that skin, even when the player
    /// has previewed another one by the time the reward arrives. Without an ad facade nothing happens.
    /// </summary>
    public void OnUnlockSkin()
    {
        var facade = ArenaAdFacade.Instance;
        if (facade == null) return;
        int watched = ShowingSkinIndex;
        if ((uint)watched >= (uint)AllSkinBtns.Count) return;
        string name = AllSkinBtns[watched]?.CharacterSkinName ?? "";
        facade.ShowRewardedVideo(StringsScript.Rewarded_CharacterSkin + name, () =>
        {
            if (IsDestroyed) return; // the scene went while the video played
            ShowingSkinIndex = watched;
            ChangeSkinsOfAllHolders();
        });
    }

    /// <summary>Equips the previewed skin.</summary>
    public void OnEquip() => ChangeSkinsOfAllHolders();

    /// <summary>Registers a ragdoll and dresses it in the equipped skin.</summary>
    public void AddNew(CharacterDataHolder NewData)
    {
        if (NewData == null) return;
        if (!AllCharacterDataHolders.Contains(NewData)) AllCharacterDataHolders.Add(NewData);
        NewData.SwitchSkinData(GetSelectedSkinIndex());
    }

    /// <summary>Equips the previewed skin: stores it (unlocked and equipped) and dresses every registered ragdoll in it.</summary>
    public void ChangeSkinsOfAllHolders()
    {
        if (ShowingSkinIndex < 0) return;
        SelectedSkinIndex = ShowingSkinIndex;
        if (SelectedSkinBtn != null) SelectedSkinBtn.SetState(CharacterSelectionBtnState.Unlocked);
        SelectedSkinBtn = (uint)SelectedSkinIndex < (uint)AllSkinBtns.Count ? AllSkinBtns[SelectedSkinIndex] : null;
        SelectedSkinBtn?.SetState(CharacterSelectionBtnState.Selected);
        AllCharacterDataHolders.RemoveAll(h => h == null || h.IsDestroyed);
        foreach (var holder in AllCharacterDataHolders) holder.SwitchSkinData(SelectedSkinIndex);
        SetSkinData(SelectedSkinIndex, 1);
        SetSelectedSkinIndex(SelectedSkinIndex);
        UnlockSkinSelection.SetActive(false);
        SelectSkinSelection.SetActive(true);
        ShowSelectedDataBtn();
        if (Trace.Enabled)
            Trace.Write("skin_equipped", ("skin", SelectedSkinBtn?.CharacterSkinName ?? ""), ("index", SelectedSkinIndex));
    }

    public void ShowSelectedDataBtn()
    {
        foreach (var b in AllSkinBtns) b?.SetShowSelectedData(false);
        if ((uint)ShowingSkinIndex < (uint)AllSkinBtns.Count) AllSkinBtns[ShowingSkinIndex]?.SetShowSelectedData(true);
        foreach (var e in CharacterSkinsToShow)
            if (e != null && !e.IsDestroyed) e.SetActive(false);
        if ((uint)ShowingSkinIndex < (uint)CharacterSkinsToShow.Count && CharacterSkinsToShow[ShowingSkinIndex] is { IsDestroyed: false } shown)
            shown.SetActive(true);
    }

    public static int GetSkinData(int SkinIndex) => PlayerPrefs.GetInt(PrefKeys.SkinData(SkinIndex), 0);

    public static void SetSkinData(int SkinIndex, int value) => PlayerPrefs.SetInt(PrefKeys.SkinData(SkinIndex), value);

    public static int GetSelectedSkinIndex() => PlayerPrefs.GetInt(PrefKeys.SelectedSkin, 0);

    public static void SetSelectedSkinIndex(int IndexToSet) => PlayerPrefs.SetInt(PrefKeys.SelectedSkin, IndexToSet);
}
