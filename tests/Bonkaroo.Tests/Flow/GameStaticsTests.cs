/*
 * Checks that each listed static name reads and writes state held by the current world, so that
 * worlds in one process don't leak into each other. A table of records pairs each static with its
 * initial value, a getter and a setter, and one theory runs the same two-world scenario over every
 * row. A second test does it with two full arenas, where loading a scene and running frames could
 * replace or destroy the other's managers. Both depend on MakeCurrent: the getters and setters
 * name no world, so whichever world was made current last answers them.
 */
using Bonkaroo.Engine;
using Bonkaroo.Game.BonkarooArena;
using Bonkaroo.Game.Content.Scenes;
using Bonkaroo.Game.Flow;
using Bonkaroo.Game.Weapons;
using Bonkaroo.Tests.BonkarooArena;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Flow;

/// <summary>The run state behind the game's static names belongs to the world: a new world starts fresh, two keep their own.</summary>
public class GameStaticsTests
{
    /// <summary>
    /// One static: its value in a world nobody touched, how to read it, and how to give it a value in the current
    /// world (0 for the first world, 1 for the second; for flags the second world writes the initial value back).
    /// </summary>
    public sealed record Static(string Name, object? Initial, Func<object?> Get, Func<int, object?> Set);

    /// <summary>
    /// The first world gets the opposite of the initial value and the second gets the initial value
    /// itself. With initial false, world one holds true and world two false, so storage shared
    /// between them would make the first world read false at the end.
    /// </summary>
    private static Static Flag(string name, bool initial, Func<bool> get, Action<bool> set) =>
        new(name, initial, () => get(), i => { bool v = i == 0 ? !initial : initial; set(v); return v; });

    /// <summary>
    /// Writes 7 in the first world and 8 in the second. Both differ from each other and from the
    /// initial values in the table, 0 and -1, so a leaked value can't pass for a fresh one.
    /// </summary>
    private static Static Number(string name, int initial, Func<int> get, Action<int> set) =>
        new(name, initial, () => get(), i => { int v = 7 + i; set(v); return v; });

    /// <summary>
    /// The initial value is null, and the index is ignored because each call makes a new object,
    /// which already tells the two worlds apart. The factory runs inside Set rather than when the
    /// table is built, so entities are created only after the test has made its world current.
    /// </summary>
    private static Static Ref<T>(string name, Func<T?> get, Action<T> set, Func<T> make) where T : class =>
        new(name, null, () => get(), _ => { var v = make(); set(v); return v; });

    /// <summary>
    /// A static that should belong to a world is covered only once it has a row here. Names must be
    /// unique, since the theory finds its row by name.
    /// </summary>
    public static readonly Static[] Statics =
    [
        // the mediation
        Ref("CustomAdsScript.Instance", () => CustomAdsScript.Instance, v => CustomAdsScript.Instance = v, () => new Entity("Facade").AddComponent<CustomAdsScript>()),
        Ref("CustomAdsScript.GameLinks", () => CustomAdsScript.GameLinks, v => CustomAdsScript.GameLinks = v, () => new Links()),
        Ref("SDKManager.Instance", () => SDKManager.Instance, v => SDKManager.Instance = v, () => new Entity("Sdk").AddComponent<SDKManager>()),
        Ref("AnalyticsManager.Instance", () => AnalyticsManager.Instance, v => AnalyticsManager.Instance = v, () => new Entity("Hub").AddComponent<AnalyticsManager>()),
        Ref("LoadingScript.Instance", () => LoadingScript.Instance, v => LoadingScript.Instance = v, () => new Entity("Loading").AddComponent<LoadingScript>()),
        Ref("AppmetricaAnalytics.Service", () => AppmetricaAnalytics.Service, v => AppmetricaAnalytics.Service = v, () => new Mediation.FakeServices()),
        Flag("SDKManager.AllSDKInitialized", false, () => SDKManager.AllSDKInitialized, v => SDKManager.AllSDKInitialized = v),
        Flag("AdsManager.IsSplashAdShown", false, () => AdsManager.IsSplashAdShown, v => AdsManager.IsSplashAdShown = v),
        Flag("AdsManager.IsAdShowing", false, () => AdsManager.IsAdShowing, v => AdsManager.IsAdShowing = v),
        Flag("AnalyticsManager.LevelStartEventIsSent", false, () => AnalyticsManager.LevelStartEventIsSent, v => AnalyticsManager.LevelStartEventIsSent = v),
        Flag("InternetChecker.StartCheckingInternetConnection", false, () => InternetChecker.StartCheckingInternetConnection, v => InternetChecker.StartCheckingInternetConnection = v),
        Flag("AdmobBannerScript.SimpleBannerIsShowing", false, () => AdmobBannerScript.SimpleBannerIsShowing, v => AdmobBannerScript.SimpleBannerIsShowing = v),
        Flag("AdmobSqaureBannerScript.SqaureBannerIsShowing", false, () => AdmobSqaureBannerScript.SqaureBannerIsShowing, v => AdmobSqaureBannerScript.SqaureBannerIsShowing = v),
        Flag("MaxBannerScript.SimpleBannerIsShowing", false, () => MaxBannerScript.SimpleBannerIsShowing, v => MaxBannerScript.SimpleBannerIsShowing = v),
        Flag("MaxSqaureBannerScript.SqaureBannerIsShowing", false, () => MaxSqaureBannerScript.SqaureBannerIsShowing, v => MaxSqaureBannerScript.SqaureBannerIsShowing = v),
        // the game
        Ref("MediationStartup.Facade", () => MediationStartup.Facade, v => MediationStartup.Facade = v, () => new MediationBridge()),
        Ref("ArenaAdFacade.Instance", () => ArenaAdFacade.Instance, v => ArenaAdFacade.Instance = v, () => new FakeAdFacade()),
        Ref("GameManager.instance", () => GameManager.instance, v => GameManager.instance = v, () => new Entity("Game Manager").AddComponent<GameManager>()),
        Ref("HitParticlesManager.instance", () => HitParticlesManager.instance, v => HitParticlesManager.instance = v, () => new Entity("Hits").AddComponent<HitParticlesManager>()),
        Flag("GameManager.IsFromSplash", false, () => GameManager.IsFromSplash, v => GameManager.IsFromSplash = v),
        Flag("AutoPlayBot.Enabled", false, () => AutoPlayBot.Enabled, v => AutoPlayBot.Enabled = v),
        Flag("SplashScene.WithMediation", true, () => SplashScene.WithMediation, v => SplashScene.WithMediation = v),
        Number("WeaponSelectorHandler.WeaponToActivate", 0, () => WeaponSelectorHandler.WeaponToActivate, v => WeaponSelectorHandler.WeaponToActivate = v),
        Number("GameDataHandler_Bonkaroo.DevLockedLevel", -1, () => GameDataHandler_Bonkaroo.DevLockedLevel, v => GameDataHandler_Bonkaroo.DevLockedLevel = v),
        Number("GameDataHandler_Bonkaroo.DevJumpNextTo", -1, () => GameDataHandler_Bonkaroo.DevJumpNextTo, v => GameDataHandler_Bonkaroo.DevJumpNextTo = v),
        Number("AutoPlayTours.LevelsPerVisit", 0, () => AutoPlayTours.LevelsPerVisit, v => AutoPlayTours.LevelsPerVisit = v),
        Number("AutoPlayTours.SkipEvery", 0, () => AutoPlayTours.SkipEvery, v => AutoPlayTours.SkipEvery = v),
    ];

    /// <summary>
    /// Hands the theory plain strings instead of the records, whose delegates xunit can't
    /// serialize, so each static can be listed and run as its own case.
    /// </summary>
    public static TheoryData<string> Names()
    {
        var data = new TheoryData<string>();
        foreach (var s in Statics) data.Add(s.Name);
        return data;
    }

    /// <summary>
    /// Supplies an instance to store in CustomAdsScript.GameLinks; only its identity matters, so
    /// the methods do nothing.
    /// </summary>
    private sealed class Links : IGameLinks
    {
        public void OpenLink_RateUs() { }
        public void OpenLink_MoreGames() { }
        public void OpenLink_PrivacyPolicy() { }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void A_new_world_starts_from_the_initial_value_and_two_worlds_keep_their_own(string name)
    {
        // Single throws if the name is missing or appears twice in the table.
        var s = Statics.Single(x => x.Name == name);
        var a = new World(1);
        a.MakeCurrent();
        Assert.Equal(s.Initial, s.Get());
        var inA = s.Set(0);

        var b = new World(2);
        b.MakeCurrent();
        Assert.Equal(s.Initial, s.Get()); // nothing carried over, nothing reset
        var inB = s.Set(1);
        Assert.Equal(inB, s.Get());

        // Going back to the first world after the second has written shows that neither write
        // reached the other; reading only the second would miss an overwritten first.
        a.MakeCurrent();
        Assert.Equal(inA, s.Get());
        b.MakeCurrent();
        Assert.Equal(inB, s.Get());
    }

    [Fact]
    public void Two_arenas_side_by_side_each_have_their_own_game_manager_and_impact_effects()
    {
        using var a = new ArenaFixture(storedLevel: 1);
        var gmA = a.GM;
        // Must be read before the second fixture exists, because from then on the static name
        // answers for the second world.
        var hitsA = HitParticlesManager.instance!;
        Assert.Same(a.World, gmA.Entity.World);

        // The second arena's load must neither take over nor tear down the first one's managers.
        using var b = new ArenaFixture(storedLevel: 2);
        var gmB = b.GM;
        Assert.NotSame(gmA, gmB);
        Assert.Same(b.World, gmB.Entity.World);
        Assert.Same(b.World, HitParticlesManager.instance!.Entity.World);

        a.World.MakeCurrent();
        // Runs two frames with both arenas alive, so a takeover or destruction that only takes
        // effect during an update would show in the checks below.
        a.Frames(2);
        Assert.Same(gmA, GameManager.instance);
        Assert.Same(hitsA, HitParticlesManager.instance);
        Assert.False(hitsA.IsDestroyed);
        // The level follows each arena's own stored number: 1 gives First Bonk here, and 2 gives
        // Two Friends in the second arena.
        Assert.Equal("First Bonk", a.Levels.ToSpawnLevelData!.Entity.Name);

        b.World.MakeCurrent();
        Assert.Same(gmB, GameManager.instance);
        Assert.Equal("Two Friends", b.Levels.ToSpawnLevelData!.Entity.Name);
    }
}
