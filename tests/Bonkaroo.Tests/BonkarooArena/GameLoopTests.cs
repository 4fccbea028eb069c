/*
 * Plays the arena through whole levels and checks scoring, the win sequence, ad breaks, skips,
 * tutorials, pausing and the stored level. Each test builds an ArenaFixture on a stored level,
 * acts through the game manager or a simulated weapon hit, then advances frames or seconds to let
 * timers and reloads happen. A reload swaps in a new game manager, so tests keep the old one in a
 * local and compare it with GameManager.instance to tell whether the level has moved on.
 * Preferences, the ad facade and the splash flag are static, so what a level should see at its
 * start has to be set before the load.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Xunit;

namespace Bonkaroo.Tests.BonkarooArena;

public class GameLoopTests
{
    /// <summary>What a weapon does when it strikes a body part: ask the hit rule, report a kill on yes.</summary>
    private static bool WeaponHit(ArenaFixture a, int target, int part = 1)
    {
        // A target has several body parts; part 1 is hit unless a test needs a second part of the
        // same target.
        var box = a.Targets[target].ragdollbodyparts[part];
        // The hit rule refuses a target that is already dead, so no second kill is reported for it
        // and the score stays put.
        if (!box.RagdollIsHit()) return false;
        a.GM.OnRagdollIsKilled(box.Transform.Position, false);
        return true;
    }

    /// <summary>
    /// The fallback of -1 is no real level, so a missing key can't pass for a stored one.
    /// </summary>
    private static int StoredLevel => PlayerPrefs.GetInt(PrefKeys.Level_BonkarooGame, -1);

    [Fact]
    public void The_kill_that_reaches_the_goal_wins_once_and_later_kills_only_count()
    {
        using var a = new ArenaFixture(storedLevel: 10); // five targets
        var gm = a.GM;
        // A goal of three out of five targets leaves two to kill after the win, which is what
        // tests that later kills raise the score without winning again.
        gm.SetGoalScore(3);

        WeaponHit(a, 0);
        WeaponHit(a, 1);
        Assert.Equal(2, gm.GameplayDatas.CurrentScore);
        Assert.False(gm.IsGameWon);

        WeaponHit(a, 2);
        Assert.True(gm.IsGameWon);
        WeaponHit(a, 3);
        WeaponHit(a, 4);
        Assert.Equal(5, gm.GameplayDatas.CurrentScore);
        Assert.Equal(1, a.TraceCount("level_won"));
        Assert.Equal(5, a.TraceCount("kill"));

        // The next level loads one second after the win, so 1.1 s is enough for the reload to have
        // replaced the game manager.
        a.Seconds(1.1f);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(11, StoredLevel); // one advance, not three
        Assert.Equal(1, a.TraceCount("level_won"));
    }

    [Fact]
    public void A_goal_of_zero_is_reached_by_the_first_kill()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        // The first kill makes the score 1, already past a goal of 0. The win check therefore has
        // to accept a score above the goal; testing for equality would leave this level
        // unwinnable.
        a.GM.SetGoalScore(0);
        WeaponHit(a, 0);
        Assert.True(a.GM.IsGameWon);
    }

    [Fact]
    public void A_dead_target_hit_again_scores_nothing()
    {
        using var a = new ArenaFixture(storedLevel: 2);
        Assert.True(WeaponHit(a, 0));
        // Another part of the same target is struck, so this shows that death belongs to the whole
        // target and not to the part that was hit.
        Assert.False(WeaponHit(a, 0, part: 2));
        Assert.Equal(1, a.GM.GameplayDatas.CurrentScore);
    }

    [Fact]
    public void Only_a_plain_kill_turns_the_other_heads_and_sparks()
    {
        using var a = new ArenaFixture(storedLevel: 10);
        var sparks = HitParticlesManager.instance!.ImpactPools.SparksParticle!;
        var others = a.Targets.Skip(1).ToList();

        // Reported straight to the game manager, past the hit rule, so no target dies and the
        // others can be checked for their reaction alone. The flag set to true still scores but
        // leaves heads and sparks as they were.
        a.GM.OnRagdollIsKilled(new Vector3(0, 1, 12), true);
        Assert.Equal(1, a.GM.GameplayDatas.CurrentScore);
        Assert.All(others, t => Assert.False(t.LookModeStarted));
        // The pool index is -1 until a spark is taken; the first plain kill moves it to 0 and
        // switches on entry 0.
        Assert.Equal(-1, sparks.ObjectPoolIndex);

        a.GM.OnRagdollIsKilled(new Vector3(0, 1, 12), false);
        Assert.Equal(2, a.GM.GameplayDatas.CurrentScore);
        Assert.All(others, t => Assert.True(t.LookModeStarted));
        Assert.Equal(0, sparks.ObjectPoolIndex);
        Assert.True(sparks.ObjectPool[0].ActiveSelf);
        Assert.Equal(new Vector3(0, 1, 12), a.Levels.RagdollLookAtKillPoint);
    }

    [Fact]
    public void Without_a_facade_the_next_level_follows_one_second_after_the_win()
    {
        using var a = new ArenaFixture(storedLevel: 1);
        var gm = a.GM;
        // Level 1 is won by a single kill, so no goal has to be set here or in the other tests
        // that play it.
        WeaponHit(a, 0);
        Assert.True(gm.IsGameWon);

        // A frame is 0.02 s, so 0.96 s stops just short of the one-second delay and the 0.08 s
        // below ends at 1.04 s, just past it. Changing either number may lose the bracket.
        a.Seconds(0.96f);
        Assert.Same(gm, GameManager.instance);
        Assert.Equal(2, StoredLevel);           // stored at the win
        Assert.Equal(1, gm.GameUis.LevelValue); // while the label still shows the level being played
        a.Seconds(0.08f);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(2, StoredLevel);
        Assert.Equal(2, a.GM.gameDataHandler!.CurrentLevelNumber);
        Assert.False(a.GM.adBreakUI!.ActiveSelf);
    }

    [Fact]
    public void An_ad_break_asks_for_the_interstitial_after_one_second_and_moves_on_after_four()
    {
        var ads = new FakeAdFacade();
        // The arena is built unloaded so that the facade is in place first; the level start is
        // reported during the load and would otherwise be missed.
        using var a = new ArenaFixture(storedLevel: 3, load: false);
        ArenaAdFacade.Instance = ads;
        a.Load();
        Assert.Contains("start 3 Bonkaroo Game", ads.Calls);
        var gm = a.GM;
        int delayed = 0;
        // Counts the delayed win event, which has to stay at zero on this path.
        gm.OnLevelWinDelayed.AddListener(() => delayed++);
        gm.SetGoalScore(1);
        WeaponHit(a, 0);

        a.Seconds(0.96f);
        Assert.DoesNotContain(ads.Calls, c => c.StartsWith("interstitial", StringComparison.Ordinal));
        Assert.True(gm.touchInputArea!.ActiveSelf);

        a.Seconds(0.08f);
        Assert.Contains("interstitial LevelComplete_Bonkaroo True True", ads.Calls);
        Assert.Contains("actions Bonkaroo Game 3 AdOnLevelComplete", ads.Calls);
        Assert.False(gm.touchInputArea.ActiveSelf); // the overlay took it and it stays off
        Assert.False(gm.adBreakUI!.ActiveSelf);     // the ad replaced the overlay
        Assert.Equal(0, delayed);                   // the overlay path skips the delayed win event

        // Brackets the four-second mark: 1.04 s have passed, so this reaches 3.94 s with the old
        // game manager still in place, and the next step reaches 4.04 s.
        a.Seconds(2.9f);
        Assert.Same(gm, GameManager.instance);
        a.Seconds(0.1f);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(4, StoredLevel);
        Assert.Contains("win Bonkaroo Game", ads.Calls);
    }

    /// <summary>
    /// The ways a level can be decided. All of them must store the next level at once and leave the
    /// reload to read it.
    /// </summary>
    public enum Decision { Win, WinWithAdBreak, FreeSkip, RewardedSkip }

    [Theory]
    [InlineData(Decision.Win)]
    [InlineData(Decision.WinWithAdBreak)]
    [InlineData(Decision.FreeSkip)]
    [InlineData(Decision.RewardedSkip)]
    public void The_next_level_is_on_disk_at_the_end_of_the_frame_it_is_decided_and_the_reload_only_reads_it(Decision how)
    {
        using var dir = new Bonkaroo.Tests.Storage.TempDir();
        var path = dir.File("prefs.json");
        var ads = how == Decision.Win ? null : new FakeAdFacade();
        using var a = new ArenaFixture(load: false);
        // A file-backed store replaces the fixture's before the load, so the level number is read
        // from it and written back to disk through it.
        var store = PlayerPrefs.Store = new PreferenceStore(path);
        a.World.FrameEnded += store.FlushIfDirty; // as the app does
        PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
        PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, 3);
        // The rewarded case starts with the free skip already spent; the others start with it
        // unused.
        PlayerPrefs.SetInt(PrefKeys.IsFreeSkipUsed, how == Decision.RewardedSkip ? 1 : 0);
        if (ads != null) ArenaAdFacade.Instance = ads;
        a.Load();
        var gm = a.GM;
        Assert.Equal(3, gm.GameUis.LevelValue);

        switch (how)
        {
            case Decision.Win or Decision.WinWithAdBreak:
                gm.SetGoalScore(1);
                WeaponHit(a, 0);
                break;
            case Decision.FreeSkip:
                gm.FreeSkip();
                break;
            case Decision.RewardedSkip:
                gm.OnClickSkipLevelWithAd();
                // Grants the reward by hand. The facade exists in this case, because only the
                // plain win runs without one.
                ads!.PendingReward!();
                break;
        }
        a.Frames(1);
        // A second store opened on the same path sees what was flushed to the file, not what the
        // first store holds in memory.
        Assert.Equal(4, new PreferenceStore(path).GetInt(PrefKeys.Level_BonkarooGame)); // what a kill now would keep

        if (how is Decision.Win or Decision.WinWithAdBreak)
        {
            // The win sequence still runs on the level that was won: label, handler and the level reports.
            a.Seconds(ads == null ? 0.9f : 1.1f); // the ad break's report comes at 1 s, its reload at 4 s
            Assert.Same(gm, GameManager.instance);
            Assert.Equal(3, gm.GameUis.LevelValue);
            Assert.Equal(3, gm.gameDataHandler!.CurrentLevelNumber);
            if (ads != null) Assert.Contains("actions Bonkaroo Game 3 AdOnLevelComplete", ads.Calls);
        }
        // Long enough for the slowest path, the four-second ad break, and then some, so a second
        // advance after the reload would show up as level 5.
        a.Seconds(4.1f);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(4, new PreferenceStore(path).GetInt(PrefKeys.Level_BonkarooGame)); // one advance, not two
        Assert.Equal(4, a.GM.gameDataHandler!.CurrentLevelNumber);
        Assert.Equal(4, a.GM.GameUis.LevelValue);
        // The skips are held to the same list as the ad-break win: a skipped level is also
        // reported as a win, once, between the two starts.
        if (ads != null)
            Assert.Equal(["start 3 Bonkaroo Game", "win Bonkaroo Game", "start 4 Bonkaroo Game"],
                ads.Calls.Where(c => c.StartsWith("start", StringComparison.Ordinal) || c.StartsWith("win", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(true, true, false)]   // only random ads: never an ad break
    [InlineData(false, false, false)] // interval not over yet
    [InlineData(false, true, true)]
    public void The_ad_break_is_due_only_when_the_facade_allows_it(bool onlyRandom, bool intervalOver, bool adBreak)
    {
        // The fake's other answers keep their defaults, with ads allowed and the overlay on, so
        // the two switches alone decide the outcome.
        var ads = new FakeAdFacade { ShowOnlyRandomAds = onlyRandom, IntervalOver = intervalOver };
        using var a = new ArenaFixture(storedLevel: 1, load: false);
        ArenaAdFacade.Instance = ads;
        a.Load();
        var gm = a.GM;
        WeaponHit(a, 0);
        a.Seconds(1.1f);
        Assert.Equal(adBreak, ads.Calls.Contains("interstitial LevelComplete_Bonkaroo True True"));
        Assert.Equal(adBreak, ReferenceEquals(gm, GameManager.instance)); // the ad path waits until 4 s
    }

    [Fact]
    public void Without_the_overlay_the_ad_path_runs_the_delayed_win_event()
    {
        // With the overlay off, the ad path raises the delayed win event once and leaves the touch
        // area on, the reverse of the ad break with the overlay.
        var ads = new FakeAdFacade { showAdBreakUI = false };
        using var a = new ArenaFixture(storedLevel: 1, load: false);
        ArenaAdFacade.Instance = ads;
        a.Load();
        int delayed = 0;
        a.GM.OnLevelWinDelayed.AddListener(() => delayed++);
        WeaponHit(a, 0);
        a.Seconds(1.1f);
        Assert.Equal(1, delayed);
        Assert.True(a.GM.touchInputArea!.ActiveSelf);
    }

    /// <summary>
    /// The levels just below, at and just above the charge level: 4 has neither charging nor
    /// tutorial, 5 has both, 6 keeps the charging and drops the tutorial.
    /// </summary>
    [Theory]
    [InlineData(4, false, false)]
    [InlineData(5, true, true)]
    [InlineData(6, true, false)]
    public void Charging_is_allowed_from_the_charge_level_and_its_tutorial_shows_on_that_level_only(int level, bool canCharge, bool tutorial)
    {
        using var a = new ArenaFixture(storedLevel: level);
        var gm = a.GM;
        Assert.Equal(canCharge, ((CannonInputManager)gm.ActiveWeapon!).CanUseChargePower);
        Assert.Equal(tutorial, gm.IsChargeTutorialShowing);
        Assert.Equal(tutorial, gm.ChargeTutorialScreen!.ActiveSelf);
        Assert.Equal(tutorial, gm.ChargeTutorialHoldObject!.ActiveSelf);
        Assert.Equal(tutorial, gm.ChargeTutorialScreenFoucsBase!.ActiveSelf);
    }

    [Fact]
    public void The_charge_tutorial_moves_from_hold_to_shoot_and_ends_with_the_shot()
    {
        using var a = new ArenaFixture(storedLevel: 5);
        var gm = a.GM;
        // The step from hold to shoot: the focus base and the hold hint go away and the shoot hint
        // appears, while the tutorial itself is still running.
        gm.CheckAndSetShootChargeTutorial();
        Assert.False(gm.ChargeTutorialScreenFoucsBase!.ActiveSelf);
        Assert.False(gm.ChargeTutorialHoldObject!.ActiveSelf);
        Assert.True(gm.ChargeTutorialShootObject!.ActiveSelf);

        gm.CheckAndEndChargeTutorial();
        Assert.False(gm.IsChargeTutorialShowing);
        Assert.False(gm.ChargeTutorialShootObject.ActiveSelf);
        Assert.False(gm.ChargeTutorialScreen!.ActiveSelf);

        gm.CheckAndSetShootChargeTutorial(); // over: the hints stay away
        Assert.False(gm.ChargeTutorialShootObject.ActiveSelf);
    }

    [Fact]
    public void The_first_play_tutorial_shows_only_while_the_flag_is_up()
    {
        using var a = new ArenaFixture(storedLevel: 1, load: false);
        // The flag is static and is read while the level loads, so it has to be raised before the
        // load.
        GameManager.IsFromSplash = true;
        a.Load();
        Assert.True(a.GM.TutorialScreen!.ActiveSelf);
        GameManager.IsFromSplash = false;
        // Applies the lowered flag to the screen already showing, without a reload.
        a.GM.CheckForTutorial();
        Assert.False(a.GM.TutorialScreen.ActiveSelf);
    }

    [Fact]
    public void The_free_skip_advances_once_per_install_then_only_the_video_skip_is_offered()
    {
        using var a = new ArenaFixture(storedLevel: 7);
        a.GM.ShowSkipBtn();
        Assert.True(a.GM.freeSkipBtn!.ActiveSelf);
        Assert.False(a.GM.onAdSkipBtn!.ActiveSelf);

        a.GM.FreeSkip();
        // The skip is marked as used within the call itself, before any frame has run.
        Assert.True(HomeAndMainMenu.IsFreeSkipUsed);
        // Lets the reload finish, so that the skip buttons below are asked of the next level's
        // game manager.
        a.Frames(2);
        Assert.Equal(8, StoredLevel);
        Assert.Equal(1, a.TraceCount("level_skipped"));

        // A later level, or a later run of the game: only the rewarded skip.
        a.GM.ShowSkipBtn();
        Assert.False(a.GM.freeSkipBtn!.ActiveSelf);
        Assert.True(a.GM.onAdSkipBtn!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)] // any non-zero value, as another arena may have written
    public void The_free_skip_flag_reads_any_non_zero_value_as_used(int stored, bool used)
    {
        using var world = new Bonkaroo.Tests.Core.TestWorld(); // the preferences are the world's
        PlayerPrefs.Store = PreferenceStore.InMemory();
        // The key is spelled out here, so renaming it fails this test instead of silently giving
        // players who used their free skip another one.
        PlayerPrefs.SetInt("IsFreeSkipUsed", stored);
        Assert.Equal(used, HomeAndMainMenu.IsFreeSkipUsed);
        HomeAndMainMenu.IsFreeSkipUsed = false;
        // The fallback of -1 tells a stored 0 from a missing key: clearing the flag writes 0 and
        // does not delete the entry.
        Assert.Equal(0, PlayerPrefs.GetInt("IsFreeSkipUsed", -1));
    }

    [Fact]
    public void The_video_skip_needs_a_facade_and_a_granted_reward()
    {
        using (var a = new ArenaFixture(storedLevel: 4))
        {
            // Without a facade there is nobody to grant a reward, so the click does nothing and
            // level 4 stays stored.
            a.GM.OnClickSkipLevelWithAd();
            a.Frames(3);
            Assert.Equal(4, StoredLevel);
        }

        var ads = new FakeAdFacade();
        using (var a = new ArenaFixture(storedLevel: 4, load: false))
        {
            ArenaAdFacade.Instance = ads;
            a.Load();
            a.GM.OnClickSkipLevelWithAd();
            Assert.Contains("rewarded SkipLevel Bonkaroo", ads.Calls);
            a.Frames(3);
            Assert.Equal(4, StoredLevel); // not watched to the end: nothing
            // The advance hangs on this callback alone; asking for the video, checked above,
            // changed nothing.
            ads.PendingReward!();
            a.Frames(1);
            Assert.Equal(5, StoredLevel);
        }
    }

    [Fact]
    public void Resume_gives_the_touch_area_back_after_a_short_delay()
    {
        using var a = new ArenaFixture(storedLevel: 1);
        var gm = a.GM;
        gm.OnPauseBtn();
        Assert.True(gm.PauseScreen!.ActiveSelf);
        Assert.False(gm.TouchAreaPanal!.ActiveSelf);

        // The pause panel closes within this call, while the touch area waits for a delay that
        // ends between 0.12 s and 0.18 s.
        gm.OnResumeBtn();
        Assert.False(gm.PauseScreen.ActiveSelf);
        a.Frames(6); // 0.12 s
        Assert.False(gm.TouchAreaPanal.ActiveSelf);
        a.Frames(3); // 0.18 s
        Assert.True(gm.TouchAreaPanal.ActiveSelf);
    }

    [Fact]
    public void Pausing_does_not_stop_the_win_timer()
    {
        using var a = new ArenaFixture(storedLevel: 1);
        var gm = a.GM;
        WeaponHit(a, 0);
        // Pausing after the win swaps panels but leaves game time running, so the one-second timer
        // still expires and level 2 loads.
        gm.OnPauseBtn();
        a.Seconds(1.1f);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(2, StoredLevel);
    }

    [Fact]
    public void Reset_plays_the_same_level_again()
    {
        using var a = new ArenaFixture(storedLevel: 6);
        var gm = a.GM;
        // One kill doesn't win level 6; if it did, level 7 would have been stored at once and the
        // check for 6 below would fail. The kill gives the reset a score and a dead target to
        // clear.
        WeaponHit(a, 0);
        gm.ResetLevelBtnClicked();
        a.Frames(2);
        Assert.NotSame(gm, GameManager.instance);
        Assert.Equal(6, StoredLevel);
        Assert.Equal(0, a.GM.GameplayDatas.CurrentScore);
        Assert.All(a.Targets, t => Assert.False(t.Dead));
    }

    /// <summary>
    /// The label is the two stored levels added together, less one, so 3 and 5 give 3 + 5 - 1 = 7.
    /// An arena with nothing stored counts as being on level 1.
    /// </summary>
    [Theory]
    [InlineData(null, null, "关卡1")] // fresh install: 1 + 1 - 1
    [InlineData(3, 5, "关卡7")]        // both arenas count
    public void The_level_label_shows_the_levels_played_across_both_arenas(int? dragLevel, int? shootingLevel, string label)
    {
        using var a = new ArenaFixture(load: false);
        // A null leaves the key unwritten, which is how the fresh install is set up. Both writes
        // come before the load, which builds the label.
        if (dragLevel is int d) PlayerPrefs.SetInt(PrefKeys.Level_Ragdoll, d);
        if (shootingLevel is int s)
        {
            PlayerPrefs.SetInt(PrefKeys.IniSystemsValues, 1);
            PlayerPrefs.SetInt(PrefKeys.Level_BonkarooGame, s);
        }
        a.Load();
        Assert.Equal(label, a.GM.GameUis.LevelTexts[0].Value);
    }
}
