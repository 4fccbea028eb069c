/*
 * Exercises the drag arena's level loop through a fixture that loads the scene on a small set of
 * test templates. A test usually kills dolls or presses a button, lets frames or seconds pass, and
 * then compares the stored level, the number of scene loads, the recorded ad calls and the trace
 * lines. Progress lives in the stored preferences, so each scene load picks its level from there,
 * and the tests read a.GM afresh after a load. What the start of the scene depends on must be in
 * place before the load, through the before callback or with load: false followed by Load(). The
 * ad calls pile up from the load onwards, which is why many tests clear them before the action
 * they measure.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.RagdollArena;
using Bonkaroo.Platform;
using Xunit;

namespace Bonkaroo.Tests.RagdollArena;

/// <summary>The drag arena's level loop in the real scene 2: the template it picks, the count-down, the win, the skips, the reports.</summary>
public sealed class GameplayManagerTests
{
    // ------------------------------------------------------------------ which template

    [Theory]
    [InlineData(31, 30, 1)]
    [InlineData(30, 30, 30)]
    [InlineData(60, 30, 30)]
    [InlineData(12, 10, 2)]
    [InlineData(7, 0, 7)]        // no count given: wraps over the 30 registered
    [InlineData(45, 0, 15)]
    [InlineData(45, 99, 15)]     // a count past the registered templates: the same
    [InlineData(0, 30, 1)]       // a stored level of 0 or less plays level 1
    [InlineData(-12, 30, 1)]
    [InlineData(int.MaxValue, 30, 10)] // brought down to 100000 first
    public void The_template_wraps_over_the_templates_that_exist(int stored, int totalLevels, int template)
    {
        // No scene is loaded, because a lone manager can work out its template. The rule is (level
        // - 1) modulo the count, plus 1: level 60 of 30 gives 59 % 30 + 1 = 30, not 0, and
        // int.MaxValue becomes 100000, so 99999 % 30 + 1 = 10.
        using var a = new DragArenaFixture(stored, load: false);
        var gm = new Entity("Loop").AddComponent<GameplayManager>();
        gm.levelPathFormat = TestDragLevels.WrapFormat;
        gm.totalLevels = totalLevels;
        Assert.Equal(template, gm.LevelToLoad());
        // The format pads the number to two digits, so 7 must come out as 07.
        Assert.Equal("Tests/DragLoop/Wrap07", gm.TemplatePath(7));
    }

    [Fact]
    public void A_stored_level_that_is_no_whole_number_plays_level_1_without_a_crash()
    {
        // The text is written under the level's own key before the load, because the scene start
        // is what reads it.
        using var a = new DragArenaFixture(before: () => PlayerPrefs.SetString(PrefKeys.Level_Ragdoll, "lots"));
        Assert.Empty(a.Errors);
        Assert.Equal(1, a.GM.CurrentLevelNumber);
        Assert.Equal(1, a.GM.CurrentTemplate);
        // Template 1 holds two dolls, so a count of 2 shows that the level was really set up and
        // not only chosen.
        Assert.Equal(2, a.GM.RagDollsAlive);
    }

    [Theory]
    [InlineData(0)]     // the count as a level without templates would give it
    [InlineData(5)]     // more than there are
    public void With_no_template_registered_the_scene_still_loads_and_no_death_wins(int totalLevels)
    {
        // The initializer sets the format and the count after the constructor has run, so the
        // constructor must not load the scene yet; Load() below does it once both are in place.
        using var a = new DragArenaFixture(load: false) { Format = "Tests/DragLoop/Nothing{0:D2}", TotalLevels = totalLevels };
        a.Load();
        Assert.Empty(a.Errors);
        Assert.Null(a.GM.activeLevel);
        // A count of -1 means that no level was set up. A kill reported from there must not pass
        // for the last doll's death.
        Assert.Equal(-1, a.GM.RagDollsAlive);
        a.GM.OnRagDollKilled();
        Assert.False(a.GM.IsGameWon);
        // The load above was the first and the restart makes the second. The two frames give the
        // requested load time to happen.
        a.GM.RestartBtn!.OnClick.Invoke();
        a.Frames(2);
        Assert.Equal(2, a.Loads);
    }

    [Fact]
    public void A_template_without_level_data_is_built_but_not_set_up_and_can_still_be_skipped()
    {
        // Stored level 3 selects the template that has no level data; its copy still hangs under
        // the level root, named with the (Clone) suffix.
        using var a = new DragArenaFixture(3);
        Assert.Equal(3, a.GM.CurrentTemplate);
        Assert.Single(a.GM.levelRoot!.Children, c => c.Entity.Name == "Test No Data(Clone)");
        Assert.Null(a.GM.activeLevel);
        Assert.Equal(-1, a.GM.RagDollsAlive);
        // Two kills, because a count that wrongly began at 1 or 2 would have reached zero by then.
        a.GM.OnRagDollKilled();
        a.GM.OnRagDollKilled();
        Assert.False(a.GM.IsGameWon);
        Assert.Equal(3, DragArenaFixture.Stored);

        // The next level is checked without a frame in between, so the skip has to store it within
        // the call itself.
        a.GM.FreeSkip();
        Assert.Equal(4, DragArenaFixture.Stored);
        Assert.Empty(a.Errors);
    }

    // ------------------------------------------------------------------ the count-down and the win

    [Fact]
    public void Two_ragdolls_win_at_the_second_death_once_and_store_the_next_level_at_that_moment()
    {
        using var a = new DragArenaFixture(1);
        var dolls = a.Dolls;
        Assert.Equal(2, dolls.Length);
        Assert.Equal(2, a.GM.RagDollsAlive);

        // The manager hears of a death within the kill call, so the win state can be read straight
        // after it. With two dolls the first death leaves one alive and stores nothing.
        dolls[0].RagdollKill(null, false);
        Assert.False(a.GM.IsGameWon);
        Assert.Equal(1, DragArenaFixture.Stored);

        dolls[1].RagdollKill(null, false);
        Assert.True(a.GM.IsGameWon);
        Assert.Equal(2, DragArenaFixture.Stored); // on the store before the next level is even asked for
        Assert.Equal(1, a.GM.CurrentLevelNumber); // the level played stays the one reported

        // A kill after the win (a body still tumbling into a hazard) wins nothing more and stores nothing more.
        a.GM.OnRagDollKilled();
        a.Frames(5);
        Assert.Equal(2, DragArenaFixture.Stored);
        Assert.Equal(1, a.TraceCount("level_won"));

        // The move to the next level comes two seconds after the win. The five frames and 1.8 s
        // stay short of that, and 0.4 s more goes past it.
        int loads = a.Loads;
        a.Seconds(1.8f);
        Assert.Equal(loads, a.Loads);
        a.Seconds(0.4f);
        Assert.Equal(loads + 1, a.Loads);
        Assert.Equal(2, a.GM.CurrentLevelNumber);
        Assert.Equal(2, a.GM.CurrentTemplate);
        // Counted after the load, because the win is reported to the ad facade when the arena
        // moves on and not at the kill.
        Assert.Equal(1, a.Ads.Calls.Count(c => c == "win normal"));
        Assert.Empty(a.Errors);
    }

    [Fact]
    public void A_quit_during_the_win_sequence_keeps_the_won_level()
    {
        // The store is made outside the fixture so that it can still be read once the fixture is
        // disposed. It must be assigned before the 4 is written, or the level would land in
        // another store.
        var store = PreferenceStore.InMemory();
        using (var a = new DragArenaFixture(before: () =>
               {
                   PlayerPrefs.Store = store;
                   PlayerPrefs.SetInt(PrefKeys.Level_Ragdoll, 4);
               }))
        {
            // Level 4 plays template 1 (3 templates): two dolls.
            foreach (var d in a.Dolls) d.RagdollKill(null, false);
            Assert.True(a.GM.IsGameWon);
            a.Frames(3); // quit here, well before the two seconds are up
        }
        // The default of -1 tells a missing key from a stored level.
        Assert.Equal(5, store.GetInt(PrefKeys.Level_Ragdoll, -1));
    }

    [Fact]
    public void The_win_hides_the_tutorial_and_fires_the_level_complete_event_and_a_level_without_a_hint_wins_too()
    {
        using var a = new DragArenaFixture(1);
        // The hint exists twice, as the level's own object and as the display on the screen. The
        // win has to hide both.
        var hint = a.GM.activeLevel!._tutorial!;
        Assert.True(hint.parentObject!.ActiveSelf);
        var display = a.GM.tutorialDisplay!;
        Assert.True(display.panel!.ActiveSelf);
        // The level's words and colour on the screen's hint (the level itself has no canvas to draw them on).
        Assert.Equal(TestDragLevels.HintText, display.text!.Value);
        Assert.Equal(a.GM.activeLevel.tutorialColor, display.text.Color);
        Assert.Equal(a.GM.activeLevel.tutorialColor, display.arrow!.Color);
        // The listener is added to the manager of this load, so the count is checked before the
        // two seconds are up and the next level comes in.
        int completes = 0;
        a.GM.OnLevelComplete.AddListener(() => completes++);
        foreach (var d in a.Dolls) d.RagdollKill(null, false);
        a.Frames(1);
        Assert.False(hint.parentObject.ActiveSelf);
        Assert.False(display.panel.ActiveSelf);
        Assert.Equal(1, completes);

        a.Seconds(2.1f); // level 2: no hint
        // A level without a hint leaves its tutorial field null, so both the start and the win
        // must cope with null and keep the panel hidden.
        Assert.Null(a.GM.activeLevel!._tutorial);
        Assert.False(a.GM.tutorialDisplay!.panel!.ActiveSelf);
        a.Dolls[0].RagdollKill(null, false);
        Assert.True(a.GM.IsGameWon);
        Assert.Empty(a.Errors);
    }

    /// <summary>What the facade says, and what the win shows and asks for at 0.5 s, 1.5 s and 2 s.</summary>
    [Theory]
    [InlineData(true, true, false, false, true, "banner")]
    [InlineData(true, true, false, true, true, "ad break")]
    [InlineData(true, true, false, false, false, "banner")]  // ads not allowed now: no level action
    [InlineData(true, false, false, false, true, "")]        // the interval has not run out
    [InlineData(true, true, true, false, true, "")]          // only the random ads
    [InlineData(false, true, false, false, true, "")]        // no facade at all
    public void The_win_sequence_follows_the_pacing(bool facade, bool intervalOver, bool onlyRandom, bool adBreakUi, bool adsAllowed, string shown)
    {
        // An ad is due only with a facade, with the interval over and with more than the random
        // ads allowed. The ad-break switch then chooses which of the two objects is shown, while
        // AdsAllowed holds back only the level action. An empty shown means that no ad is due.
        using var a = new DragArenaFixture(2, ads: facade);
        a.Ads.IntervalOver = intervalOver;
        a.Ads.ShowOnlyRandomAds = onlyRandom;
        a.Ads.showAdBreakUI = adBreakUi;
        a.Ads.AdsAllowed = adsAllowed;
        // Drops the level-start report made by the load, so the exact comparisons below see only
        // the win sequence.
        a.Ads.Calls.Clear();
        var banner = a.GM.levelCompleteObjects.Single();
        var adBreak = a.GM.adBreakUI!;
        int loads = a.Loads;

        a.Dolls.Single().RagdollKill(null, false);
        a.Seconds(0.4f);
        Assert.False(banner.ActiveSelf);
        // Now 0.6 s after the win, just past the 0.5 s mark at which the banner or the ad break
        // appears.
        a.Seconds(0.2f);
        Assert.Equal(shown == "banner", banner.ActiveSelf);
        Assert.Equal(shown == "ad break", adBreak.ActiveSelf);
        // Now 1.6 s after the win: the ad break has been taken down again and the interstitial
        // asked for, but the level has not moved on.
        a.Seconds(1f);
        bool adDue = shown != "";
        Assert.False(adBreak.ActiveSelf);
        var expected = new List<string>();
        // The interstitial is requested even when ads are not allowed; only the level action
        // depends on that. The action carries 2, the level just played, not the next one.
        if (adDue) expected.Add("interstitial LevelComplete_Ragdoll True True");
        if (adDue && adsAllowed) expected.Add("actions normal 2 AdOnLevelComplete");
        Assert.Equal(expected, a.Ads.Calls);
        a.Seconds(0.5f);
        Assert.Equal(loads + 1, a.Loads);
        // The win is reported only when the arena moves on at two seconds, directly before the
        // start report of level 3.
        if (facade) Assert.Equal(expected.Append("win normal").Append("start 3 normal"), a.Ads.Calls);
    }

    // ------------------------------------------------------------------ skips

    [Fact]
    public void The_free_skip_stores_and_reports_the_level_like_a_win_without_the_complete_event_or_an_ad()
    {
        using var a = new DragArenaFixture(1);
        Assert.True(a.GM.freeSkipBtn!.ActiveSelf);
        Assert.False(a.GM.onAdSkipBtn!.ActiveSelf);
        int completes = 0;
        a.GM.OnLevelComplete.AddListener(() => completes++);
        a.Ads.Calls.Clear();

        // Pressed through the button's own click event, so the wiring in the scene is tested along
        // with the skip.
        a.GM.freeSkipBtn.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(2, DragArenaFixture.Stored);
        Assert.True(HomeAndMainMenu.IsFreeSkipUsed);
        // The scene has not been reloaded yet, so this tap reaches the same manager. It must not
        // store level 3 or add a second report.
        a.GM.freeSkipBtn.GetComponent<Button>()!.OnClick.Invoke(); // a second tap in the same frame
        a.Frames(2);
        Assert.Equal(2, DragArenaFixture.Stored);
        Assert.Equal(0, completes);
        Assert.Equal(["win normal", "start 2 normal"], a.Ads.Calls);
        Assert.Equal(1, a.TraceCount("level_skipped"));
        // The trace names level 1, the one skipped, although level 2 is already stored.
        Assert.Contains(Trace.Lines, l => l.Contains("\"event\":\"level_skipped\"") && l.Contains("\"arena\":\"Ragdoll\"") && l.Contains("\"level\":1"));

        // Every later level offers the skip for a video only.
        Assert.False(a.GM.freeSkipBtn!.ActiveSelf);
        Assert.True(a.GM.onAdSkipBtn!.ActiveSelf);
        // Called directly because its button is hidden. The method still skips, and the level
        // after it must again offer only the video.
        a.GM.FreeSkip();
        a.Frames(2);
        Assert.False(a.GM.freeSkipBtn!.ActiveSelf);
        Assert.True(a.GM.onAdSkipBtn!.ActiveSelf);
    }

    [Fact]
    public void The_free_skip_is_one_for_both_arenas()
    {
        // Used in the shooting arena: the drag arena offers the video skip.
        using (var a = new DragArenaFixture(1, before: () => HomeAndMainMenu.IsFreeSkipUsed = true))
        {
            // The flag was set before the load, since the start of the scene chooses which skip
            // button to show.
            Assert.False(a.GM.freeSkipBtn!.ActiveSelf);
            Assert.True(a.GM.onAdSkipBtn!.ActiveSelf);
        }

        // Used in the drag arena: the shooting arena's free skip is gone too.
        using var b = new DragArenaFixture(1);
        b.GM.FreeSkip();
        b.Frames(1);
        b.World.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        b.Frames(2);
        var shooting = GameManager.instance!;
        // The shooting arena's two buttons are read only after this call has chosen between them.
        shooting.ShowSkipBtn();
        Assert.False(shooting.freeSkipBtn!.ActiveSelf);
        Assert.True(shooting.onAdSkipBtn!.ActiveSelf);
    }

    [Fact]
    public void The_video_skip_skips_only_when_the_reward_is_granted()
    {
        // The free skip is marked as used so that the scene offers the video button.
        using var a = new DragArenaFixture(2, before: () => HomeAndMainMenu.IsFreeSkipUsed = true);
        a.Ads.Calls.Clear();
        a.GM.onAdSkipBtn!.GetComponent<Button>()!.OnClick.Invoke();
        Assert.Equal(["rewarded SkipLevel Ragdoll"], a.Ads.Calls);
        int loads = a.Loads;
        a.Seconds(1f); // the video closed without its reward
        Assert.Equal(loads, a.Loads);
        Assert.Equal(2, DragArenaFixture.Stored);

        a.GM.OnClickSkipLevelWithAd();
        // The facade keeps the reward callback, and calling it plays a video watched to its end.
        // The level is stored inside that call, and the load follows within two frames.
        a.Ads.PendingReward!();
        Assert.Equal(3, DragArenaFixture.Stored);
        a.Frames(2);
        Assert.Equal(loads + 1, a.Loads);
        Assert.Equal(1, a.TraceCount("level_skipped"));
        Assert.DoesNotContain(a.Ads.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_that_comes_back_after_the_arena_was_left_skips_nothing()
    {
        using var a = new DragArenaFixture(2, before: () => HomeAndMainMenu.IsFreeSkipUsed = true);
        a.GM.OnClickSkipLevelWithAd();
        // The callback is taken while its arena is still loaded, then called from the menu. It
        // must neither raise the stored level nor pull the player out of the menu.
        var reward = a.Ads.PendingReward!;
        a.World.Scenes.LoadNow((int)SceneNames.MainMenu);
        a.Frames(2);
        reward();
        a.Frames(2);
        Assert.Equal(2, DragArenaFixture.Stored);
        Assert.Equal((int)SceneNames.MainMenu, a.Scene);
    }

    [Fact]
    public void Without_a_facade_the_video_skip_does_nothing_and_the_level_still_moves_on_after_a_win()
    {
        using var a = new DragArenaFixture(2, ads: false);
        int loads = a.Loads;
        a.GM.OnClickSkipLevelWithAd();
        // Gives a load time to show up, had the click asked for one.
        a.Frames(3);
        Assert.Equal(loads, a.Loads);
        a.Dolls.Single().RagdollKill(null, false);
        a.Seconds(2.1f);
        Assert.Equal(loads + 1, a.Loads);
        Assert.Equal(3, DragArenaFixture.Stored);
    }

    // ------------------------------------------------------------------ the start

    [Theory]
    [InlineData(null, null, "关卡1")]
    [InlineData(3, 1, "关卡3")]
    [InlineData(2, 5, "关卡6")]
    [InlineData(-4, 2, "关卡2")]
    public void The_label_counts_the_levels_reached_in_both_arenas(int? drag, int? shooting, string label)
    {
        // The label is the sum of both arenas' levels minus 1, with a missing or too low level
        // counted as 1. Levels 2 and 5 give 6, and -4 with 2 gives 1 + 2 - 1 = 2.
        using var a = new DragArenaFixture(drag, before: () =>
        {
            // A null case leaves the key unwritten, so the missing value itself is tested.
            if (shooting is int s) PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, s);
        });
        Assert.Equal(label, a.GM.LevelNumberText!.Value);
    }

    /// <summary>
    /// Counts the review requests and the offer panels in one object, which can therefore be
    /// registered for both.
    /// </summary>
    private sealed class Counter : IRateUsRequest, ISpecialOffersPanel
    {
        public int Reviews, Offers;
        public void RequestReview() => Reviews++;
        public void ShowPanel() => Offers++;
    }

    [Theory]
    [InlineData(5, 5, true, 1)]
    [InlineData(4, 5, true, 0)]
    [InlineData(6, 5, true, 0)]
    [InlineData(9, 9, true, 1)]
    [InlineData(5, 5, false, 0)] // no facade: no remote level to match
    public void A_review_is_asked_for_exactly_on_the_remote_level(int level, long rateUsLevel, bool facade, int reviews)
    {
        var counter = new Counter();
        // The remote level and both instances must be set before the load, because the scene start
        // already compares the level and asks.
        using var a = new DragArenaFixture(level, ads: facade, load: false);
        a.Ads.RateUsLevel = rateUsLevel;
        RateUsRequest.Instance = counter;
        SpecialOffersPanel.Instance = counter;
        a.Load();
        Assert.Equal(reviews, counter.Reviews);
        // The offers panel is shown on each start, whatever the review decides and even without a
        // facade.
        Assert.Equal(1, counter.Offers);
        a.GM.RestartBtn!.OnClick.Invoke();
        a.Frames(2);
        Assert.Equal(reviews * 2, counter.Reviews); // once per load of that level
        Assert.Equal(2, counter.Offers);
    }

    [Fact]
    public void The_start_reports_the_level_and_sets_the_view_rig_background_touch_and_side_buttons()
    {
        using var a = new DragArenaFixture(2);
        // Nothing is cleared first, so this also shows that the load makes this one report and no
        // other ad call.
        Assert.Equal(["start 2 normal"], a.Ads.Calls);
        Assert.Contains(Trace.Lines, l => l.Contains("\"event\":\"level_started\"") && l.Contains("\"arena\":\"Ragdoll\"")
            && l.Contains("\"level\":2") && l.Contains("Test One Doll"));
        var gm = a.GM;
        Assert.True(gm.usingNewCamera);
        Assert.True(gm.cameraHandler!.Entity.ActiveSelf);
        // The two camera rigs exclude each other: the one in use is active and the other is
        // switched off.
        Assert.False(gm.CameraHolderBase!.ActiveSelf);
        Assert.Equal(gm.activeLevel!.PlayerFollowPoint, gm.cameraHandler.followScript!.player);
        Assert.Same(Bonkaroo.Game.Content.RagdollArena.DragBackdrops.Night, gm.bgRenderer!.SharedMaterial);
        var expected = VectorMath.Euler(-90f, 40f, -90f);
        // Rotations are compared by their dot product, which is near 1 when they agree, instead of
        // by angles, which can differ for the same rotation.
        Assert.True(System.Numerics.Quaternion.Dot(expected, gm.bg!.Rotation) > 0.9999f);
        var touch = Assert.IsType<TouchInputManager>(TouchInputManager.instance);
        Assert.Equal(TestDragLevels.Level2LineWidth, touch.LineWirth);
        Assert.True(touch.useForwardMovement);
        // Assert.All passes on an empty list, so the list has to be shown to hold buttons first.
        Assert.NotEmpty(gm.sideBtns);
        Assert.All(gm.sideBtns, b => Assert.False(b.ActiveSelf));
        Assert.True(gm.CharacterSelectionManager!.ActiveSelf);
        // The result tells whether the camera could shake: true on the newer rig, false on the
        // older one checked below.
        Assert.True(gm.ShakeCamera());

        gm.FreeSkip(); // level 3 has no data; level 4 plays template 1, on the older rig, side buttons shown
        a.Frames(2);
        a.GM.FreeSkip();
        a.Frames(2);
        // The manager is read again after the loads. Level 4 of three templates gives 3 % 3 + 1 =
        // 1.
        gm = a.GM;
        Assert.Equal(1, gm.CurrentTemplate);
        Assert.False(gm.usingNewCamera);
        Assert.False(gm.cameraHandler!.Entity.ActiveSelf);
        Assert.True(gm.CameraHolderBase!.ActiveSelf);
        Assert.All(gm.sideBtns, b => Assert.True(b.ActiveSelf));
        Assert.False(gm.ShakeCamera());
    }

    [Fact]
    public void The_test_level_switch_stores_that_level_and_loads_it()
    {
        using var a = new DragArenaFixture(1);
        // Both fields are set before a frame passes, because the switch is acted on during a frame
        // and takes the index as it then stands.
        a.GM.testLevelIndex = 3;
        a.GM.loadTestLevel = true;
        a.Frames(2);
        Assert.Equal(3, DragArenaFixture.Stored);
        Assert.Equal(3, a.GM.CurrentLevelNumber);
        // The switch must read false after the load, or the same level could be loaded over and
        // over.
        Assert.False(a.GM.loadTestLevel);
    }

    // ------------------------------------------------------------------ leaving

    [Fact]
    public void Home_and_the_back_key_report_a_lost_level_and_go_to_the_menu_without_progress()
    {
        using var a = new DragArenaFixture(2);
        a.Ads.Calls.Clear();
        a.GM.homeBtn!.OnClick.Invoke();
        a.Frames(2);
        Assert.Equal((int)SceneNames.MainMenu, a.Scene);
        // The interstitial is asked for before the loss is reported, and the stored level stays at
        // 2 because leaving is no progress.
        Assert.Equal(["interstitial Home Btn False True", "lose normal"], a.Ads.Calls);
        Assert.Equal(2, DragArenaFixture.Stored);

        a.Load();
        a.Ads.Calls.Clear();
        // Escape must produce the same calls in the same order as the home button.
        a.World.Input.TapKey(Bonkaroo.Engine.Input.Key.Escape);
        a.Frames(2);
        Assert.Equal((int)SceneNames.MainMenu, a.Scene);
        Assert.Equal(["interstitial Home Btn False True", "lose normal"], a.Ads.Calls);
    }

    [Fact]
    public void The_home_button_s_red_dot_counts_the_entries_the_arena_s_own_levels_unlock()
    {
        using var a = new DragArenaFixture(1, load: false);
        a.World.Scenes.LoadNow((int)SceneNames.MainMenu); // the menu sets its entries up once in a run
        a.Frames(2);
        a.Load();
        var home = a.GM.homeBtn!.GetComponent<HomeAndMainMenu>()!;
        Assert.True(home.RedDot!.ActiveSelf);
        // A single new entry shows as an exclamation mark, while several show as their number.
        Assert.Equal("!", home.RedDotText!.Value); // played 1: the cannon alone is new

        // Each skip needs its two frames, because a second skip before the reload would not count.
        // Three of them lead from level 1 to level 4.
        for (int i = 0; i < 3; i++)
        {
            a.GM.FreeSkip();
            a.Frames(2);
        }
        home = a.GM.homeBtn!.GetComponent<HomeAndMainMenu>()!;
        Assert.Equal(4, a.GM.CurrentLevelNumber);
        Assert.True(home.RedDot!.ActiveSelf);
        Assert.Equal("3", home.RedDotText!.Value); // played 4: cannon, drag arena, punch
    }

    /// <summary>Where the arena goes from slow motion: the menu, the same arena again, the other arena.</summary>
    [Theory]
    [InlineData((int)SceneNames.MainMenu)]
    [InlineData((int)SceneNames.GameArea_Ragdoll)]
    [InlineData((int)SceneNames.GameArea_Bonkaroo)]
    public void Slow_motion_never_survives_a_scene_load(int next)
    {
        using var a = new DragArenaFixture(2);
        // The time scale is static and would carry over into the next scene unless the load resets
        // it. The scene is loaded directly, without the arena's buttons, so the reset cannot
        // depend on them.
        Time.TimeScale = 0.25f;
        SceneManager.LoadScene(next);
        a.Frames(2);
        Assert.Equal(next, a.Scene);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void An_ad_holding_the_game_across_the_load_keeps_it_still_and_then_gives_back_normal_speed()
    {
        using var a = new DragArenaFixture(2);
        Time.TimeScale = 0.25f;
        var ad = new object();
        // The hold is taken in slow motion and spans the load. The load must leave the speed at 0
        // while the ad holds it, yet replace the 0.25 to return to, so that the release gives 1.
        GameFreeze.Hold(a.World, ad);
        a.GM.homeBtn!.OnClick.Invoke();
        a.Frames(2);
        Assert.Equal((int)SceneNames.MainMenu, a.Scene);
        Assert.Equal(0f, Time.TimeScale);
        GameFreeze.Release(a.World, ad);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void The_vibration_switch_of_the_arena_settings_is_stored()
    {
        using var a = new DragArenaFixture(1);
        // The search includes inactive objects so that the settings are found before their panel
        // is shown.
        var settings = a.World.FindObjectOfType<RagDollControl.Settings>(includeInactive: true)!;
        settings.ShowPanel();
        a.Frames(1);
        var toggle = settings.vibrationToggle!;
        toggle.IsOn = false;
        // The default of -1 shows that the 0 was really written and is not just a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt(PrefKeys.CanVibrate, -1));
        toggle.IsOn = true;
        Assert.Equal(1, PlayerPrefs.GetInt(PrefKeys.CanVibrate, -1));
    }
}
