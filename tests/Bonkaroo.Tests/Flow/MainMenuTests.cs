/*
 * Drives the main menu in a simulated world and checks what the player would see, what is stored
 * and which scene is active. The nested fixture stores chosen levels in memory, installs the game,
 * hooks up a recording ad facade and loads the menu. Each test then acts through the handler, the
 * ad callbacks, raw input or a direct scene load, and runs a few frames, because scene changes
 * show only after frames have passed. The preference store and the ad facade are static, so the
 * fixture must set them before the menu is built, and its disposal clears the facade.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Bonkaroo.Tests.BonkarooArena;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Flow;

/// <summary>The real main menu: its entries, unlocks, badges, videos, last pick, and the arenas' home button and red dot.</summary>
public sealed class MainMenuTests
{
    /// <summary>A fresh world with the game installed, progress stored as given, and the menu shown.</summary>
    private sealed class Menu : IDisposable
    {
        public readonly TestWorld T = new();
        public readonly FakeAdFacade Ads = new();

        /// <summary>
        /// The order matters: the store is replaced first, the levels are written next, then
        /// `before` can adjust them, and only then is the game installed and the menu built from
        /// those values. The defaults of 1 and 1 describe a player who has won nothing.
        /// </summary>
        public Menu(int shootingLevel = 1, int dragLevel = 1, bool withAds = true, Action? before = null)
        {
            PlayerPrefs.Store = PreferenceStore.InMemory();
            PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1); // past the first start, so the stored levels stand
            PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, shootingLevel);
            PlayerPrefs.SetInt(PrefKeys.Level_Ragdoll, dragLevel);
            before?.Invoke();
            GameSetup.Install(T.World);
            // With `withAds` false the static facade is not assigned at all, which leaves the menu
            // without ads as long as earlier fixtures were disposed.
            if (withAds) ArenaAdFacade.Instance = Ads;
            Show();
        }

        /// <summary>
        /// Also serves as a return visit: loading the scene again rebuilds the menu from the stored
        /// preferences, so what survives is what was saved.
        /// </summary>
        public void Show()
        {
            T.World.Scenes.LoadNow((int)SceneNames.MainMenu);
            T.Frames(2);
        }

        /// <summary>
        /// Looked up on each access, not cached, since every scene load makes a new handler and an
        /// old reference would describe a menu that is gone.
        /// </summary>
        public MainMenuHandler Handler => T.World.FindObjectOfType<MainMenuHandler>()!;
        public MainMenuSelectorData Entry(int i) => Handler.SelectionDatas[i].mainMenuSelectorData;
        /// <summary>
        /// Reads the stored state of entry i, with -1 when nothing is stored. In these tests 0 goes
        /// with an unlocked entry still marked new, and 2 with one that has been opened.
        /// </summary>
        public static int State(int i) => PlayerPrefs.GetInt(PrefKeys.WeaponState(i), -1);
        public int Scene => SceneManager.ActiveSceneIndex;

        public void Dispose()
        {
            // The facade is static and would otherwise leak into the next test, where a locked
            // video entry could find ads it should not have.
            ArenaAdFacade.Instance = null;
            T.Dispose();
        }
    }

    private static int Entry(ArenaWeapon w) => MenuEntries.EntryOf(w);

    [Fact]
    public void A_fresh_install_shows_the_hint_and_only_the_first_rung_new_and_the_rest_locked()
    {
        using var m = new Menu();
        // Both stored levels are 1, yet the total is 1, so the total is not the plain sum of the
        // two.
        Assert.Equal(1, m.Handler.TotalLevelsPlayed);
        Assert.True(m.Handler.TutorialBaseObject!.ActiveSelf);
        Assert.Equal(1, m.Handler.NumberOfNewWeapons);
        Assert.Equal(0, Menu.State(0));
        Assert.True(m.Entry(0).FirstTouchUnlockedData!.ActiveSelf);
        Assert.True(m.Entry(0).SelectedData!.ActiveSelf); // the last pick, stored or not, is entry 0
        for (int i = 1; i < MenuEntries.All.Length; i++)
        {
            var e = m.Entry(i);
            Assert.Equal(-1, Menu.State(i));
            Assert.False(e.UnlockData!.ActiveSelf);
            // A locked entry shows one of two locks: the video lock for entries bought with
            // videos, the level lock for the others. The two checks together rule out both or
            // neither being visible.
            Assert.Equal(e.IsVideoEntry, e.LockedDataRewarded!.ActiveSelf);
            Assert.Equal(!e.IsVideoEntry, e.LockedDataLevel!.ActiveSelf);
            Assert.Equal(Bonkaroo.Game.Audio.ClickType.Error, e.SelectAudioBtn!.ClickSoundTypeIs);
            if (e.IsVideoEntry) Assert.Equal(e.TotalRewardedVideosToWatch.ToString(), e.UnlockRewardText!.Value);
            else Assert.Equal("关卡 " + e.UnlockLevel, e.UnlockLevelText!.Value);
        }
        // The ladder is gentle, the drag arena early, and some entries are bought with videos.
        Assert.True(MenuEntries.All[MenuEntries.DragArenaEntry].UnlockLevel <= 3);
        Assert.InRange(MenuEntries.All.Count(e => e.IsVideo), 2, 3);
    }

    [Fact]
    public void Opening_a_new_entry_clears_its_badge_and_the_count_and_loads_its_weapon_while_an_opened_one_changes_nothing()
    {
        using var m = new Menu(shootingLevel: 4); // played 4: cannon, drag arena and punch unlock
        Assert.Equal(3, m.Handler.NumberOfNewWeapons);
        int punch = Entry(ArenaWeapon.Punch);

        m.Handler.OnSelectWeaponBtn(punch);
        // Opening moves the stored state from new to 2, and the count of new entries falls from 3
        // to 2 with it.
        Assert.Equal(2, Menu.State(punch));
        Assert.Equal(2, m.Handler.NumberOfNewWeapons);
        Assert.False(m.Entry(punch).FirstTouchUnlockedData!.ActiveSelf);
        Assert.Equal(punch, PlayerPrefs.GetInt(MainMenuHandler.PlayerPref_Weapon_Active_, -1));
        // The pick is kept twice: the entry index in the preferences, for marking the card next
        // time, and the weapon's own number in a static, for the arena about to load. The two
        // numbers need not be equal.
        Assert.Equal((int)ArenaWeapon.Punch, WeaponSelectorHandler.WeaponToActivate);
        m.T.Frames(2);
        Assert.Equal((int)SceneNames.GameArea_Bonkaroo, m.Scene);

        m.Show();
        Assert.Equal(2, m.Handler.NumberOfNewWeapons);
        Assert.True(m.Entry(punch).SelectedData!.ActiveSelf, "the last pick is marked");
        // The second opening finds state 2 already stored, so the count stays at 2 and does not
        // drop to 1.
        m.Handler.OnSelectWeaponBtn(punch);
        Assert.Equal(2, m.Handler.NumberOfNewWeapons);
    }

    [Fact]
    public void Tapping_a_locked_level_entry_shakes_its_lock_and_stores_nothing()
    {
        using var m = new Menu();
        int snake = Entry(ArenaWeapon.Snake);
        // Read with the same default before and after the tap, so the comparison holds whether or
        // not a pick was ever stored.
        int active = PlayerPrefs.GetInt(MainMenuHandler.PlayerPref_Weapon_Active_, 0);
        m.Handler.OnSelectWeaponBtn(snake);
        Assert.True(m.Entry(snake).LockAnimation!.IsPlaying);
        m.T.Frames(2);
        Assert.Equal((int)SceneNames.MainMenu, m.Scene);
        Assert.Equal(-1, Menu.State(snake));
        Assert.Equal(active, PlayerPrefs.GetInt(MainMenuHandler.PlayerPref_Weapon_Active_, 0));
    }

    [Fact]
    public void A_video_entry_updates_its_lock_per_reward_and_opens_at_the_last_one_and_stays_open()
    {
        using var m = new Menu();
        int bee = Entry(ArenaWeapon.Bee);
        var data = m.Entry(bee);
        // The rest of the test relies on this price of 2: one reward must leave the lock, the
        // second must remove it.
        Assert.Equal(2, data.TotalRewardedVideosToWatch);

        m.Handler.OnSelectWeaponBtn(bee);
        Assert.Equal("rewarded Bee", m.Ads.Calls[^1]);
        // Invoking the pending callback plays the part of a video watched to its end; until then
        // the tap has only requested the ad.
        m.Ads.PendingReward!();
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.WeaponRewarded(bee), 0));
        Assert.Equal((int)SceneNames.MainMenu, m.Scene);
        Assert.True(data.LockedDataRewarded!.ActiveSelf);

        m.Handler.OnSelectWeaponBtn(bee);
        m.Ads.PendingReward!();
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.WeaponRewarded(bee), 0));
        // The lock is checked before any frame runs, while `data` still belongs to the menu on
        // screen; the scene change follows in the next frames.
        Assert.False(data.LockedDataRewarded.ActiveSelf);
        Assert.Equal(-1, Menu.State(bee)); // video entries are never new
        m.T.Frames(2);
        Assert.Equal((int)SceneNames.GameArea_Bonkaroo, m.Scene);
        Assert.Equal((int)ArenaWeapon.Bee, WeaponSelectorHandler.WeaponToActivate);

        // Next visit: open without a video.
        m.Show();
        // Taken before the tap, so an unchanged count proves that the stored 2 of 2 rewards opens
        // the entry without asking for another ad.
        int calls = m.Ads.Calls.Count;
        Assert.True(m.Entry(bee).UnlockData!.ActiveSelf);
        m.Handler.OnSelectWeaponBtn(bee);
        Assert.Equal(calls, m.Ads.Calls.Count);
    }

    [Fact]
    public void Without_an_ad_facade_a_locked_video_entry_does_nothing()
    {
        using var m = new Menu(withAds: false);
        int paint = Entry(ArenaWeapon.PaintBall);
        m.Handler.OnSelectWeaponBtn(paint);
        m.T.Frames(2);
        Assert.Equal((int)SceneNames.MainMenu, m.Scene);
        // The reward count stays at 0 as well, so a missing facade neither opens the entry nor
        // counts as a watched video.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.WeaponRewarded(paint), 0));
    }

    [Theory]
    [InlineData(1, true, "!")]  // played 1: the cannon alone is new
    [InlineData(4, true, "3")]  // played 4: cannon, drag arena, punch
    [InlineData(-1, false, "")] // everything opened: no dot
    public void The_home_button_red_dot_counts_the_new_entries(int shootingLevel, bool dot, string label)
    {
        // The row with -1 is a marker, not a level: Math.Max turns it into level 1, where only
        // entry 0 is new, and the next line opens that entry so nothing is left to count.
        using var m = new Menu(shootingLevel: Math.Max(1, shootingLevel));
        if (shootingLevel == -1) m.Handler.OnSelectWeaponBtn(0);
        m.T.World.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        m.T.Frames(2);
        var home = HomeAndMainMenu.InScene()!;
        Assert.Equal(dot, home.RedDot!.ActiveSelf);
        Assert.Equal(dot, home.RedDotOutside!.ActiveSelf);
        // A single new entry is shown as "!" and three as "3". The text is compared only when the
        // dot is visible.
        if (dot) Assert.Equal(label, home.RedDotText!.Value);
    }

    [Fact]
    public void Levels_won_in_an_arena_unlock_entries_at_once_and_the_count_is_zero_before_any_menu()
    {
        // This world has an empty store and no installed game, and is disposed before the fixture
        // makes its own.
        using (var t = new TestWorld())
        {
            PlayerPrefs.Store = PreferenceStore.InMemory();
            Assert.Equal(0, MainMenuHandler.CheckIfAnyNewAvilable());
        }
        using var m = new Menu();
        m.Handler.OnSelectWeaponBtn(0); // the cannon opened: nothing new left
        Assert.Equal(0, MainMenuHandler.CheckIfAnyNewAvilable());
        PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, 3); // two levels won in the arena: played 3
        Assert.Equal(1, MainMenuHandler.CheckIfAnyNewAvilable());
        // On a fresh install this entry has no stored state. No menu is shown after the level
        // changes, so the 0 found here was written by the check itself: asking for the count also
        // records new unlocks.
        Assert.Equal(0, Menu.State(MenuEntries.DragArenaEntry));
    }

    [Fact]
    public void The_home_button_and_the_back_key_report_the_lost_level_and_go_to_the_menu_without_progress()
    {
        using var m = new Menu(shootingLevel: 2);
        m.Handler.OnSelectWeaponBtn(0);
        m.T.Frames(3);
        Assert.Equal((int)SceneNames.GameArea_Bonkaroo, m.Scene);
        // Drops the calls made on the way into the arena, so the list below holds just those
        // caused by leaving it.
        m.Ads.Calls.Clear();

        m.T.World.Input.TapKey(Bonkaroo.Engine.Input.Key.Escape);
        m.T.Frames(2);
        Assert.Equal((int)SceneNames.MainMenu, m.Scene);
        // The whole list is compared, so the order counts too: the interstitial request comes
        // first, then the report of the lost level.
        Assert.Equal(["interstitial Home Btn False True", "lose Bonkaroo Game"], m.Ads.Calls);
        Assert.Equal(2, PlayerPrefs.GetInt(PrefKeys.Level_BonkarooGame, 0));
    }

    [Fact]
    public void The_slider_and_the_scroll_bar_follow_each_other_without_feeding_back_and_scroll_the_list()
    {
        using var m = new Menu();
        var h = m.Handler;
        var bar = h.scrollbarInUse!;
        var slider = h.sliderInUse!;
        var list = m.T.World.FindObjectOfType<ScrollRect>()!;
        // The listeners are attached after the menu has settled, so events from building it are
        // not counted.
        int sliderEvents = 0, barEvents = 0;
        slider.OnValueChanged.AddListener(_ => sliderEvents++);
        bar.OnValueChanged.AddListener(_ => barEvents++);
        Assert.Equal(0f, slider.Value, 3);  // the knob at the top
        Assert.Equal(1f, bar.Value, 3);     // the list at its top

        // The two run in opposite directions: the slider at 0.25 from the top puts the bar at 1 -
        // 0.25 = 0.75.
        slider.Value = 0.25f;
        m.T.Frames(2);
        Assert.Equal(0.75f, bar.Value, 2);
        Assert.Equal(0.25f, slider.Value, 2);
        Assert.Equal(1, sliderEvents); // the echo sets the value it already has: no second event
        Assert.Equal(0.75f, list.VerticalNormalizedPosition, 2);

        // The wheel scrolls the list, and the slider follows.
        var over = list.Viewport!.GetScreenRect().Center;
        // The pointer is placed over the viewport without a press, so the wheel acts on the list
        // and nothing is tapped.
        m.T.World.Input.SetPointer(0, false, over);
        m.T.World.Input.AddScroll(new System.Numerics.Vector2(0, -3));
        m.T.Frames(2);
        // The list stood at 0.75, so the limit of 0.74 demands a real movement and not a rounding
        // difference.
        Assert.True(list.VerticalNormalizedPosition < 0.74f, $"{list.VerticalNormalizedPosition}");
        Assert.Equal(1f - bar.Value, slider.Value, 2);
    }

    [Fact]
    public void Picking_an_entry_with_the_finger_opens_it()
    {
        using var m = new Menu();
        var card = m.Handler.SelectionDatas[0].GetComponent<RectTransform>()!.GetScreenRect().Center;
        m.T.World.Input.SetPointer(0, true, card);
        m.T.Frames(1);
        Assert.Equal((int)SceneNames.MainMenu, m.Scene); // a press alone does nothing
        // Releasing at the point of the press completes the tap, and that is what opens the entry.
        m.T.World.Input.SetPointer(0, false, card);
        m.T.Frames(2);
        Assert.Equal((int)SceneNames.GameArea_Bonkaroo, m.Scene);
    }
}
