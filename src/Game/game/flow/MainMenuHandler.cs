using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.Audio;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Weapons;
using ClipPlayer = Bonkaroo.Engine.Animation.AnimationPlayer;

namespace Bonkaroo.Game.Flow;

/// <summary>
/// One entry of the main menu: a weapon of the shooting arena or the drag arena, unlocked by the levels played (across
/// both arenas) or by a number of rewarded videos, with the pieces of its card that show its state.
/// </summary>
[CopiedByValue]
public sealed class MainMenuSelectorData
{
    /// <summary>The click sound of the entry's button: <c>Error</c> while locked, <c>PlayBtn</c> once picked.</summary>
    public Audio_OnClick? SelectAudioBtn;

    public Text? UnlockLevelText;

    /// <summary>Levels played (both arenas) that unlock the entry.</summary>
    public int UnlockLevel = 1;

    public Text? UnlockRewardText;

    /// <summary>-1: unlocked by level; otherwise the rewarded videos that unlock it.</summary>
    public int TotalRewardedVideosToWatch = -1;

    /// <summary>Played when a locked level entry is tapped.</summary>
    public ClipPlayer? LockAnimation;

    public Entity? LockedDataLevel;
    public Entity? LockedDataRewarded;

    /// <summary>The "new" badge.</summary>
    public Entity? FirstTouchUnlockedData;

    /// <summary>The mark on the last pick.</summary>
    public Entity? SelectedData;

    public Entity? UnlockData;

    public SceneNames GameToLoad = SceneNames.GameArea_Bonkaroo;

    /// <summary>The weapon group the shooting arena switches on for this entry (docs/weapons.md).</summary>
    public int WeaponIndexToUseInGame;

    public bool IsVideoEntry => TotalRewardedVideosToWatch != -1;

    public void SetLockData(int RewadedVideosWatched)
    {
        if (IsVideoEntry) LockedDataRewarded?.SetActive(true);
        else LockedDataLevel?.SetActive(true);
        if (RewadedVideosWatched >= TotalRewardedVideosToWatch) LockedDataRewarded?.SetActive(false);
        if (UnlockLevelText != null) UnlockLevelText.Value = MainMenuHandler.LevelLabel + UnlockLevel.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (UnlockRewardText != null) UnlockRewardText.Value = TotalRewardedVideosToWatch.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (SelectAudioBtn != null) SelectAudioBtn.ClickSoundTypeIs = ClickType.Error;
    }

    public void SetFirstTouchNew() => FirstTouchUnlockedData?.SetActive(true);

    public void CheckUnlocked(int rewardedVideosWatched, int totalLevelsPlayed)
    {
        bool unlocked = IsVideoEntry ? CheckIfRewardedUnlocked(rewardedVideosWatched) : totalLevelsPlayed >= UnlockLevel;
        UnlockData?.SetActive(unlocked);
        // What shows the lock goes with it: an entry unlocked while the menu is up shows no lock any more.
        if (unlocked)
        {
            LockedDataLevel?.SetActive(false);
            LockedDataRewarded?.SetActive(false);
        }
    }

    public void SetSelected() => SelectedData?.SetActive(true);

    public void SetActive(bool value)
    {
        SelectedData?.SetActive(value);
        if (!value) return;
        FirstTouchUnlockedData?.SetActive(false);
        if (SelectAudioBtn != null) SelectAudioBtn.ClickSoundTypeIs = ClickType.PlayBtn;
    }

    public bool CheckIfRewardedUnlocked(int CurrentRewardedWatched) => CurrentRewardedWatched >= TotalRewardedVideosToWatch;
}

/// <summary>On each entry's card; the entity's name is the event text of the entry's rewarded video.</summary>
public sealed class MainMenuSelector : Component
{
    public MainMenuSelectorData mainMenuSelectorData = new();
}

/// <summary>
/// The main menu: a list of entries (the shooting arena's twelve weapons and the drag arena), unlocked by the levels
/// played or by rewarded videos. Picking an unlocked entry stores it as the last pick, names the weapon to the
/// shooting arena and loads the entry's scene. Entries progress has just unlocked are new until opened; their count
/// is the red dot on the arenas' home buttons.
/// </summary>
public sealed class MainMenuHandler : Component
{
    public const string PlayerPref_Weapon_ = PrefKeys.WeaponStatePrefix;
    public const string PlayerPref_Weapon_Rewarded_ = PrefKeys.WeaponRewardedPrefix;
    public const string PlayerPref_Weapon_Active_ = PrefKeys.WeaponActive;

    /// <summary>Before the number on a level lock.</summary>
    public const string LevelLabel = "关卡 ";

    private static readonly WorldLocal<List<MainMenuSelectorData>?> SelectionDatasStatic_ = new();
    private static readonly WorldLocal<int> NumberOfNewWeaponsStatic_ = new();

    /// <summary>The entries, published once a menu has been set up in this run.</summary>
    public static List<MainMenuSelectorData>? SelectionDatasStatic { get => SelectionDatasStatic_.Value; set => SelectionDatasStatic_.Value = value; }

    public static int NumberOfNewWeaponsStatic { get => NumberOfNewWeaponsStatic_.Value; set => NumberOfNewWeaponsStatic_.Value = value; }

    public List<MainMenuSelector> SelectionDatas = new();
    public Entity? TutorialBaseObject;
    public Slider? sliderInUse;
    public Scrollbar? scrollbarInUse;
    public int TotalLevelsPlayed = -1;
    public bool HasNewWeapons;
    public int NumberOfNewWeapons;
    public int InUseRewardedWeapon = -1;

    /// <summary>Levels played across both arenas: drag level + shooting level - 1 (a fresh install has played 1).</summary>
    public static int GetTotalLevelsPlayed() => LevelsManager.GetTotalLevelsPlayed();

    private static int State(int i) => PlayerPrefs.GetInt(PrefKeys.WeaponState(i), -1);
    private static int Watched(int i) => PlayerPrefs.GetInt(PrefKeys.WeaponRewarded(i), 0);

    protected override void Start()
    {
        TotalLevelsPlayed = GetTotalLevelsPlayed();
        SetUpEntries();
        if (TotalLevelsPlayed == 1) TutorialBaseObject?.SetActive(true);
        sliderInUse?.OnValueChanged.AddListener(OnSliderValueChanged);
        scrollbarInUse?.OnValueChanged.AddListener(OnScrollViewValueChanged);
        TraceShown();
    }

    private void SetUpEntries()
    {
        HasNewWeapons = false;
        NumberOfNewWeapons = 0;
        int active = PlayerPrefs.GetInt(PlayerPref_Weapon_Active_, 0);
        int watched = 0;
        var list = new List<MainMenuSelectorData>(SelectionDatas.Count);
        for (int i = 0; i < SelectionDatas.Count; i++)
        {
            var data = SelectionDatas[i].mainMenuSelectorData;
            list.Add(data);
            if (data.IsVideoEntry)
            {
                watched = Watched(i);
            }
            else if (State(i) == -1 && TotalLevelsPlayed >= data.UnlockLevel)
            {
                PlayerPrefs.SetInt(PrefKeys.WeaponState(i), 0);
                watched = -1;
                TraceUnlocked(i, "level");
            }
            int state = State(i);
            if (state == 0)
            {
                data.SetFirstTouchNew();
                HasNewWeapons = true;
                NumberOfNewWeapons++;
            }
            else if (state == -1)
            {
                data.SetLockData(watched);
            }
            data.CheckUnlocked(watched, TotalLevelsPlayed);
            if (i == active) data.SetSelected();
        }
        SelectionDatasStatic = list;
    }

    /// <summary>The tap on entry <paramref name="IndexToUse"/>.</summary>
    public void OnSelectWeaponBtn(int IndexToUse)
    {
        if ((uint)IndexToUse >= (uint)SelectionDatas.Count) return;
        var data = SelectionDatas[IndexToUse].mainMenuSelectorData;
        if (!data.IsVideoEntry)
        {
            if (TotalLevelsPlayed < data.UnlockLevel)
            {
                data.LockAnimation?.Play();
                return;
            }
            OnCallUnlockedWeapon(IndexToUse);
            return;
        }
        if (Watched(IndexToUse) >= data.TotalRewardedVideosToWatch)
        {
            OnCallUnlockedWeapon(IndexToUse);
            return;
        }
        var facade = ArenaAdFacade.Instance;
        if (facade == null) return;
        InUseRewardedWeapon = IndexToUse;
        facade.ShowRewardedVideo(SelectionDatas[IndexToUse].Entity.Name, OnRewardedWeaponCall_Reward);
    }

    /// <summary>A rewarded video of a video entry was watched to its end.</summary>
    public void OnRewardedWeaponCall_Reward()
    {
        int i = InUseRewardedWeapon;
        if ((uint)i >= (uint)SelectionDatas.Count) return;
        var data = SelectionDatas[i].mainMenuSelectorData;
        int count = Watched(i) + 1;
        PlayerPrefs.SetInt(PrefKeys.WeaponRewarded(i), count);
        data.SetLockData(count);
        if (count >= data.TotalRewardedVideosToWatch)
        {
            TraceUnlocked(i, "video");
            OnCallUnlockedWeapon(i);
        }
        Audio_Manager.instance?.OnClickSound(ClickType.PlayBtn);
    }

    public void OnCallUnlockedWeapon(int IndexToUse)
    {
        if (State(IndexToUse) == 0)
        {
            PlayerPrefs.SetInt(PrefKeys.WeaponState(IndexToUse), 2);
            NumberOfNewWeapons--;
            if (NumberOfNewWeapons <= 0)
            {
                NumberOfNewWeapons = 0;
                HasNewWeapons = false;
            }
        }
        SelectWeaponCall(IndexToUse);
    }

    public void SelectWeaponCall(int Index)
    {
        foreach (var s in SelectionDatas) s.mainMenuSelectorData.SetActive(false);
        PlayerPrefs.SetInt(PlayerPref_Weapon_Active_, Index);
        var data = SelectionDatas[Index].mainMenuSelectorData;
        data.SetActive(true);
        if (data.GameToLoad == SceneNames.GameArea_Bonkaroo) WeaponSelectorHandler.WeaponToActivate = data.WeaponIndexToUseInGame;
        if (Trace.Enabled)
            Trace.Write("entry_opened", ("entry", Index), ("scene", (int)data.GameToLoad),
                ("weapon", data.GameToLoad == SceneNames.GameArea_Bonkaroo ? data.WeaponIndexToUseInGame : -1));
        SceneManager.LoadScene((int)data.GameToLoad);
    }

    /// <summary>
    /// Unlocks by level what progress allows and counts the new entries (the arenas' red dot). Zero when no menu has
    /// been set up in this run.
    /// </summary>
    public static int CheckIfAnyNewAvilable()
    {
        var list = SelectionDatasStatic;
        if (list == null) return NumberOfNewWeaponsStatic = 0;
        int total = GetTotalLevelsPlayed();
        int count = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var data = list[i];
            if (State(i) == -1 && !data.IsVideoEntry && total >= data.UnlockLevel)
            {
                PlayerPrefs.SetInt(PrefKeys.WeaponState(i), 0);
                TraceUnlocked(i, "level");
            }
            if (State(i) == 0) count++;
        }
        return NumberOfNewWeaponsStatic = count;
    }

    /// <summary>The slider moved: the scroll bar follows (1 - value).</summary>
    public void OnSliderValueChanged(float value)
    {
        if (scrollbarInUse != null) scrollbarInUse.Value = 1f - value;
    }

    /// <summary>The scroll bar moved: the slider follows (1 - value).</summary>
    public void OnScrollViewValueChanged(float value)
    {
        if (sliderInUse != null) sliderInUse.Value = 1f - value;
    }

    private static void TraceUnlocked(int entry, string by)
    {
        if (Trace.Enabled) Trace.Write("entry_unlocked", ("entry", entry), ("by", by));
    }

    private void TraceShown()
    {
        if (!Trace.Enabled) return;
        var entries = new List<string>(SelectionDatas.Count);
        for (int i = 0; i < SelectionDatas.Count; i++)
        {
            var d = SelectionDatas[i].mainMenuSelectorData;
            int state = State(i);
            string shown = d.IsVideoEntry
                ? (d.CheckIfRewardedUnlocked(Watched(i)) ? "unlocked" : "locked")
                : state switch { 0 => "new", 2 => "opened", _ => TotalLevelsPlayed >= d.UnlockLevel ? "unlocked" : "locked" };
            string rule = d.IsVideoEntry ? $"video {d.TotalRewardedVideosToWatch}" : $"level {d.UnlockLevel}";
            entries.Add($"{i}:{SelectionDatas[i].Entity.Name}:{shown}:{rule}");
        }
        Trace.Write("menu_shown", ("entries", string.Join("|", entries)), ("levels_played", TotalLevelsPlayed));
    }
}
