using System.Text.Json;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Ads;
using Bonkaroo.Platform.Ads.NetworkA;
using Bonkaroo.Platform.Ads.NetworkB;
using Bonkaroo.Tests.Window;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.EndToEnd;

/// <summary>
/// The game started from its splash with the real mediation over the platform's stand-ins (every request filled,
/// no latency, a short ad countdown, outside the consent region), in a fresh data folder. Frames are stepped at 50
/// per second of game time; the services answer on the world's run clock, each in the frame it falls due.
/// </summary>
public sealed class GameFromSplash : IDisposable
{
    public const float Dt = 0.02f;
    public World World { get; private set; } = null!;
    public readonly string DataDir;
    public readonly List<string> Errors = new();
    private readonly PreferenceStore _prefs;
    private readonly string _settingsJson;
    private readonly bool _autoplay;

    public GameFromSplash(string settingsJson = """{ "fillRate": 1, "loadLatencySeconds": 0, "initLatencySeconds": 0, "consentRegion": "other", "adCountdownSeconds": 1, "bannerRefreshSeconds": 0 }""",
        bool autoplay = false)
    {
        DataDir = AppProcess.TempDir("splash-mediation");
        _settingsJson = settingsJson;
        _autoplay = autoplay;
        _prefs = PreferenceStore.InMemory();
        Trace.KeepInMemory = true;
        Log.SetSink((lvl, text) => { if (lvl >= LogLevel.Error) lock (Errors) Errors.Add(text); });
        Launch();
    }

    /// <summary>Starts the app (again): a new world on the same preferences and data folder, in the splash, with
    /// every static of the game, the mediation and the stand-ins fresh.</summary>
    public void Launch()
    {
        Trace.ClearMemory();
        World = new World(1);
        World.MakeCurrent();
        // The same install: its data folder and preferences carry over to the new run.
        Application.PersistentDataPath = DataDir;
        PlayerPrefs.Store = _prefs;
        using (var doc = JsonDocument.Parse(_settingsJson)) PlatformSettings.Configure(doc.RootElement.Clone());
        AutoPlayBot.Enabled = _autoplay;
        GameSetup.Install(World);
        World.Scenes.LoadNow((int)SceneNames.Splash);
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) World.Frame(Dt);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false after <paramref name="seconds"/> of game time.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds / Dt; i++)
        {
            if (done()) return true;
            Frames(1);
        }
        return done();
    }

    public IEnumerable<JsonElement> TraceEvents(string name) =>
        Trace.Lines.Select(l => JsonDocument.Parse(l).RootElement).Where(e => e.GetProperty("event").GetString() == name);

    public void Dispose()
    {
        Trace.KeepInMemory = false;
        Trace.ClearMemory();
        Log.SetSink(null);
    }
}

public class MediationInGameTests
{
    [Fact]
    public void First_launch_fills_the_bar_and_opens_the_menu_about_six_seconds_in_without_a_splash_ad()
    {
        using var g = new GameFromSplash();
        var loading = LoadingScript.Instance!;
        Assert.NotNull(CustomAdsScript.Instance);

        // Scaled-time wait of the splash (0.5 s), then five one-second steps, then half a second: ~6 s.
        Assert.True(g.RunUntil(() => SceneManager.ActiveSceneIndex == (int)SceneNames.MainMenu, 12f), "the menu never came");
        float at = Time.TimeSinceStart;
        Assert.InRange(at, 5.8f, 6.4f);
        Assert.True(SDKManager.AllSDKInitialized);
        Assert.True(AdsManager.IsSplashAdShown);
        Assert.Equal(1, CustomAdsScript.Instance!.SeassionNumber);
        Assert.InRange(loading.Progress, 0.95f, 1f);
        Assert.Null(FullScreenAdSession.Current);
        Assert.Empty(g.TraceEvents("ad_shown"));

        // The mediation stays for the rest of the run, across the menu and into the arena.
        g.World.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        g.Frames(2);
        Assert.False(CustomAdsScript.Instance!.IsDestroyed);
        Assert.False(SDKManager.Instance!.IsDestroyed);
        Assert.Same(MediationBridge.Shared, ArenaAdFacade.Instance);
        Assert.Empty(g.Errors);
    }

    [Fact]
    public void A_later_launch_shows_the_splash_ad_over_a_held_game_and_goes_on_to_the_menu_a_second_after_it_closes()
    {
        using var g = new GameFromSplash();
        Assert.True(g.RunUntil(() => SceneManager.ActiveSceneIndex == (int)SceneNames.MainMenu, 12f));
        // Let the app-open and splash units load before the app is closed.
        Assert.True(g.RunUntil(() => SDKManager.Instance!.adsManager is AdsManager a && a.IsAppOpenLoaded(), 20f), "no app-open ad loaded");

        g.Launch();
        FullScreenAdSession? splashAd = null;
        Assert.True(g.RunUntil(() => (splashAd = FullScreenAdSession.Current) != null, 10f), "no splash ad");
        Assert.Equal(2, CustomAdsScript.Instance!.SeassionNumber);
        float shownAt = Time.TimeSinceStart;
        Assert.Equal("App Open", splashAd!.Format);
        Assert.Equal((int)SceneNames.Splash, SceneManager.ActiveSceneIndex);

        // The ad covers the game as another app would: game time stands still until it is closed.
        Assert.Equal(0f, Time.TimeScale);
        g.Frames(100);
        Assert.Equal((int)SceneNames.Splash, SceneManager.ActiveSceneIndex);
        Assert.True(g.RunUntil(() => splashAd.Watched, 3f));
        splashAd.Close();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(g.RunUntil(() => SceneManager.ActiveSceneIndex == (int)SceneNames.MainMenu, 3f));
        Assert.InRange(Time.TimeSinceStart - shownAt, 0.9f, 1.2f);
        var shown = Assert.Single(g.TraceEvents("ad_shown"));
        Assert.Equal("app_open", shown.GetProperty("format").GetString());
        Assert.Equal(AdNetworkASdk.NetworkName, shown.GetProperty("network").GetString());
    }

    private static GameFromSplash ArenaAfterStartUp(int freeSkipUsed)
    {
        var g = new GameFromSplash();
        Assert.True(g.RunUntil(() => SceneManager.ActiveSceneIndex == (int)SceneNames.MainMenu, 12f));
        PlayerPrefs.SetInt(PrefKeys.IsFreeSkipUsed, freeSkipUsed);
        MainMenuScene.PlayShootingArena();
        g.Frames(3);
        Assert.Equal((int)SceneNames.GameArea_Bonkaroo, SceneManager.ActiveSceneIndex);
        return g;
    }

    [Fact]
    public void The_rewarded_skip_advances_the_level_only_when_the_video_is_watched_to_the_end()
    {
        using var g = ArenaAfterStartUp(freeSkipUsed: 1);
        var facade = CustomAdsScript.Instance!;
        Assert.True(g.RunUntil(facade.IsRewardedVideoLoaded, 20f), "no rewarded video loaded");
        int level = GameManager.instance!.gameDataHandler!.CurrentLevelNumber;

        // Skipped before the end: no reward, the level stays.
        GameManager.instance.OnClickSkipLevelWithAd();
        var first = FullScreenAdSession.Current;
        Assert.NotNull(first);
        Assert.True(first!.Rewarded);
        first.Close();
        g.Frames(60);
        Assert.Equal(level, GameManager.instance!.gameDataHandler!.CurrentLevelNumber);
        Assert.Empty(g.TraceEvents("level_skipped"));
        Assert.Empty(g.TraceEvents("reward_granted"));

        // Watched to the end: the reward comes half a second (real time) after the close, then the next level.
        Assert.True(g.RunUntil(facade.IsRewardedVideoLoaded, 20f), "no second rewarded video loaded");
        GameManager.instance.OnClickSkipLevelWithAd();
        var second = FullScreenAdSession.Current!;
        Assert.True(g.RunUntil(() => second.Watched, 3f));
        second.Close();
        Assert.True(g.RunUntil(() => g.TraceEvents("level_skipped").Any(), 3f), "the watched video did not skip the level");
        var granted = Assert.Single(g.TraceEvents("reward_granted"));
        Assert.Equal(GameManager.SkipLevelRewardText, granted.GetProperty("placement").GetString());
        g.Frames(5);
        Assert.Equal(level + 1, GameManager.instance!.gameDataHandler!.CurrentLevelNumber);
    }

    [Fact]
    public void A_won_level_shows_the_level_complete_interstitial_from_network_B_once_the_pause_has_run_out()
    {
        using var g = ArenaAfterStartUp(freeSkipUsed: 0);
        var ads = (AdsManager)SDKManager.Instance!.adsManager!;
        Assert.True(g.RunUntil(() => ads.maxAds!.IsInterstitialLoaded(), 20f), "no network B interstitial loaded");

        // Within the pause after start-up: the win asks for nothing.
        Assert.False(ads.CanShowAdNow);
        GameManager.instance!.LevelWon();
        g.Frames(150);
        Assert.Empty(g.TraceEvents("ad_requested"));

        g.World.Scenes.LoadNow((int)SceneNames.GameArea_Bonkaroo);
        g.Frames(2);
        Assert.True(g.RunUntil(() => ads.CanShowAdNow, 25f));
        GameManager.instance!.LevelWon();
        Assert.True(g.RunUntil(() => FullScreenAdSession.Current != null, 3f), "no interstitial after the win");
        var shown = Assert.Single(g.TraceEvents("ad_shown"));
        Assert.Equal(AdNetworkBSdk.NetworkName, shown.GetProperty("network").GetString());
        Assert.Equal("interstitial", shown.GetProperty("format").GetString());
        Assert.Equal(GameManager.AdBreakPlacement, shown.GetProperty("placement").GetString());
        Assert.True(ads.AdTimeExtra > 0); // the pause starts again
        Assert.True(g.RunUntil(() => FullScreenAdSession.Current!.Watched, 3f));
        FullScreenAdSession.Current!.Close();
        g.Frames(2);
        var closed = Assert.Single(g.TraceEvents("ad_closed"));
        Assert.True(closed.GetProperty("watched").GetBoolean());
    }
}

/// <summary>The same seed and settings give the same ads: the services' dice and clock are the run's own.</summary>
public class SameSeedAdsTests
{
    /// <summary>
    /// A first launch played by the bot for 40 s of game time, with latencies, a fill rate below one and the consent
    /// form; the remote values shorten the pause between interstitials. The ad lines of its trace.
    /// </summary>
    private static string[] AdLines(string remote)
    {
        var settings = $$"""
            { "fillRate": 0.3, "loadLatencySeconds": 0.5, "initLatencySeconds": 0.2, "consentRegion": "eea", "adCountdownSeconds": 2,
              "bannerRefreshSeconds": 5, "remoteConfigAddress": "{{remote.Replace("\\", "\\\\")}}" }
            """;
        using var g = new GameFromSplash(settings, autoplay: true);
        g.Frames(2000);
        return Trace.Lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() is "ad_requested" or "ad_shown" or "ad_closed")
            .Select(e => string.Join(",", e.EnumerateObject().Where(p => p.Name != "t").Select(p => $"{p.Name}={p.Value}")))
            .ToArray();
    }

    [Fact]
    public void Two_runs_in_fresh_worlds_with_the_same_seed_show_the_same_ads_at_the_same_frames()
    {
        var dir = AppProcess.TempDir("same-seed");
        var remote = Path.Combine(dir, "remote.json");
        File.WriteAllText(remote, """{ "StartAdTime": 2, "AdTime": 6 }""");

        var first = AdLines(remote);
        var second = AdLines(remote);

        Assert.Contains(first, l => l.Contains("event=ad_shown"));
        Assert.Contains(first, l => l.Contains("event=ad_closed"));
        Assert.Equal(first, second);
    }
}
