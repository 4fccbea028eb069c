/*
 * Checks how RemoteValuesScript registers defaults, fetches remote values and applies them to the
 * facade, using a fake service that calls back synchronously. ConfigFireBase goes through
 * dependencies, defaults, fetch and activation, and stops early when a step does not succeed.
 * Because the fake answers inside each call, the whole chain has finished when ConfigFireBase
 * returns, and the tests assert at once without stepping frames.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

/// <summary>A remote-configuration service that answers at once, with the server values and outcome it is given.</summary>
public sealed class FakeRemoteConfig : IRemoteConfigService
{
    public DependencyStatus Dependencies = DependencyStatus.Available;
    /// <summary>
    /// Says whether the fetch call itself completed. The fetch status is kept separately in Info,
    /// so the two can be set to disagree.
    /// </summary>
    public FetchResult FetchOutcome = new(true);
    /// <summary>
    /// The third argument is the end of throttling and the fourth is the time of the fetch.
    /// </summary>
    public ConfigInfo Info { get; set; } = new(LastFetchStatus.Success, FetchFailureReason.Invalid, default, new DateTime(2026, 1, 2, 3, 4, 5));
    public readonly Dictionary<string, ConfigValue> Server = new();
    public List<KeyValuePair<string, object>>? Defaults;
    public TimeSpan? CacheAge;
    public bool Activated;

    public object DefaultApp { get; } = new();
    public void CheckAndFixDependencies(Action<DependencyStatus> done) => done(Dependencies);
    /// <summary>
    /// Copies the entries in the order they arrive, so a test can check the order as well as the
    /// content. The list stays null when the script never gets as far as registering defaults.
    /// </summary>
    public void SetDefaults(IDictionary<string, object> defaults, Action done) { Defaults = defaults.ToList(); done(); }
    public void Fetch(TimeSpan maxCacheAge, Action<FetchResult> done) { CacheAge = maxCacheAge; done(FetchOutcome); }
    public void Activate(Action done) { Activated = true; done(); }

    public ConfigValue GetValue(string key)
    {
        // Server values stay invisible until Activate has been called; until then, and for keys
        // the server lacks, the registered default is returned.
        if (Activated && Server.TryGetValue(key, out var v)) return v;
        // The boxed type of the default picks the conversion, and just bool, double and long are
        // accepted. A default registered as an int would throw here, as would a key that has no
        // default.
        return Defaults!.First(d => d.Key == key).Value switch
        {
            bool b => ConfigValue.Of(b),
            double d => ConfigValue.Of(d),
            long l => ConfigValue.Of(l),
            var o => throw new InvalidOperationException(o.ToString()),
        };
    }
}

public class RemoteValuesTests
{
    /// <summary>
    /// Links the script to the fixture's SDK object and the fake service. The caller owns the
    /// returned fixture and has to dispose of it, which the tests do with a using declaration.
    /// </summary>
    private static (MediationFixture F, RemoteValuesScript Remote, FakeRemoteConfig Service) Setup(bool logging = true)
    {
        var f = new MediationFixture(logging: logging);
        var service = new FakeRemoteConfig();
        var remote = new Entity("Remote").AddComponent<RemoteValuesScript>();
        remote.Service = service;
        f.Sdk.remotevaluesManager = remote;
        return (f, remote, service);
    }

    [Fact]
    public void Defaults_are_the_current_values_in_table_order()
    {
        var (f, remote, service) = Setup();
        using var _ = f;
        f.Facade.RateUsLevel = 9; // a scene-data value replaces the code default
        remote.ConfigFireBase();

        // The values are compared as boxed objects, so the numeric type matters as much as the
        // number: 20.0 for AdTime does not equal 20L. RateUsLevel is 9 because the defaults are
        // read from the facade when ConfigFireBase runs.
        Assert.Equal(new KeyValuePair<string, object>[]
        {
            new("Reviewbool", false), new("ShowVerbose", false), new("StartAdTime", -1.0), new("AdTime", 20.0),
            new("DirectInGame", false), new("AdsLoadingStrategy", 0L), new("AdmobInterOnStart", false),
            new("RewardedInterTimer", -1.0), new("ShowInternetDialogue", false), new("RateUsLevel", 9L),
            new("SpecialOfferPopupLevel", 20L), new("showAdBreakUI", false), new("RandomAdsTime", 30L),
            new("ShowOnlyRandomAds", false),
        }, service.Defaults);
        // A cache age of zero means that no earlier fetch counts as fresh enough to reuse.
        Assert.Equal(TimeSpan.Zero, service.CacheAge);
        Assert.Contains("FirebaseTag : Key : AdTime : Value : 20", f.LogLines);
        Assert.Contains(new ServiceCall("event", "collection", true), f.Services.Calls);
    }

    [Fact]
    public void Fetched_values_are_applied_and_logged_in_one_line()
    {
        var (f, remote, service) = Setup();
        using var _ = f;
        service.Server["Reviewbool"] = ConfigValue.Of(true);
        service.Server["ShowVerbose"] = ConfigValue.Of(true);
        service.Server["StartAdTime"] = ConfigValue.Of(12.5);
        service.Server["AdTime"] = ConfigValue.Of(30.0);
        service.Server["ShowInternetDialogue"] = ConfigValue.Of(true);
        service.Server["RateUsLevel"] = ConfigValue.Of(7L);
        service.Server["RandomAdsTime"] = ConfigValue.Of(-1L);
        service.Server["ShowOnlyRandomAds"] = ConfigValue.Of(true);
        remote.ConfigFireBase();

        var c = f.Facade;
        Assert.True(f.Sdk.FirebaseInitialized);
        Assert.True(f.Sdk.VerboseLogging);
        Assert.Same(service.DefaultApp, remote.app);
        Assert.Equal((true, 12.5, 30.0, 7L, -1L, true), (c.REVIEW_BOOL, c.START_AD_TIME, c.AD_TIME, c.RateUsLevel, c.RandomAdsTime, c.ShowOnlyRandomAds));
        Assert.Contains("FirebaseTag : Remote data loaded and ready in : 01/02/2026 03:04:05", f.LogLines);
        // The line lists all values, including those the server did not send:
        // SpecialOfferPopupLevel shows its default of 20. The separator also follows the last
        // entry, so the text ends in a comma and a space.
        Assert.Equal(
            "FirebaseTag, Reviewbool => True, ShowVerbose => True, StartAdTime => 12.5, AdTime => 30, DirectInGame => False, " +
            "AdsLoadingStrategy => 0, AdmobInterOnStart => False, RewardedInterTimer => -1, ShowInternetDialogue => True, " +
            "RateUsLevel => 7, SpecialOfferPopupLevel => 20, showAdBreakUI => False, RandomAdsTime => -1, ShowOnlyRandomAds => True, ",
            f.LogLines.Last());
    }

    [Theory]
    [InlineData(LastFetchStatus.Failure, FetchFailureReason.Throttled, "FirebaseTag : Fetch throttled until 01/05/2026 00:00:00")]
    [InlineData(LastFetchStatus.Failure, FetchFailureReason.Error, "FirebaseTag : Fetch failed for unknown reason")]
    [InlineData(LastFetchStatus.Failure, FetchFailureReason.Invalid, null)]
    [InlineData(LastFetchStatus.Pending, FetchFailureReason.Invalid, "FirebaseTag : Latest Fetch call still pending.")]
    public void A_fetch_that_does_not_succeed_keeps_the_start_values(LastFetchStatus status, FetchFailureReason reason, string? line)
    {
        var (f, remote, service) = Setup();
        using var _ = f;
        service.Info = new ConfigInfo(status, reason, new DateTime(2026, 1, 5), default);
        // The server does hold a new value, so an AD_TIME of 20 shows that it was not activated,
        // rather than that there was nothing to apply.
        service.Server["AdTime"] = ConfigValue.Of(99.0);
        remote.ConfigFireBase();

        Assert.False(f.Sdk.FirebaseInitialized);
        Assert.False(service.Activated);
        Assert.Equal(20, f.Facade.AD_TIME);
        // Keeps only what was logged after the fetch began. A null line in the data means that
        // this status and reason pair logs nothing further.
        var after = f.LogLines.SkipWhile(l => l != "FirebaseTag : Fetching data").Skip(1).ToList();
        Assert.Equal(line == null ? Array.Empty<string>() : new[] { line }, after);
    }

    [Fact]
    public void An_uncompleted_fetch_is_logged_and_the_last_fetch_status_still_decides()
    {
        var (f, remote, service) = Setup();
        using var _ = f;
        // The call fails while the status says pending. Both lines must appear, because the
        // failure is only logged and the status check still runs after it.
        service.FetchOutcome = new FetchResult(false, "offline");
        service.Info = service.Info with { LastFetchStatus = LastFetchStatus.Pending };
        remote.ConfigFireBase();
        Assert.Contains("FirebaseTag : Fetch Failed : offline", f.LogLines);
        Assert.Contains("FirebaseTag : Latest Fetch call still pending.", f.LogLines);
        Assert.False(f.Sdk.FirebaseInitialized);
    }

    [Fact]
    public void Unavailable_dependencies_send_one_error_and_register_nothing()
    {
        var (f, remote, service) = Setup();
        using var _ = f;
        service.Dependencies = DependencyStatus.UnavailableMissing;
        remote.ConfigFireBase();
        Assert.Null(service.Defaults);
        Assert.False(f.Sdk.FirebaseInitialized);
        // Comparing the full call list shows that nothing else was sent, so event collection was
        // not switched on either. The product service gets tag and message run together, the usage
        // service gets them as a JSON pair.
        Assert.Equal(new ServiceCall[]
        {
            new("product", "error", "all_try_catch_erros" + "ConfigFireBase : Could not resolve all Firebase dependencies: UnavailableMissing"),
            new("usage", "Extras", "{\"all_try_catch_erros\":\"ConfigFireBase : Could not resolve all Firebase dependencies: UnavailableMissing\"}"),
        }, f.Services.Calls);
    }

    [Fact]
    public void The_internet_dialogue_value_persists_into_the_next_start_even_when_that_fetch_fails()
    {
        var (f, remote, service) = Setup();
        using var _ = f;
        service.Server["ShowInternetDialogue"] = ConfigValue.Of(true);
        remote.ConfigFireBase();
        Assert.Equal(1, PlayerPrefs.GetInt("InternetDialogueValue"));

        // A second service whose fetch fails plays the next start. Its defaults must already carry
        // the true saved by the first run, since no server value can supply it.
        var next = new FakeRemoteConfig { Info = new ConfigInfo(LastFetchStatus.Failure, FetchFailureReason.Error, default, default) };
        remote.Service = next;
        remote.ConfigFireBase();
        Assert.Contains(new KeyValuePair<string, object>("ShowInternetDialogue", true), next.Defaults!);
        Assert.True(f.Facade.ShowInternetDialogue);

        // The facade follows the stored number without another ConfigFireBase: 1 reads as true and
        // 2 as false.
        PlayerPrefs.SetInt("InternetDialogueValue", 2);
        Assert.False(f.Facade.ShowInternetDialogue);
    }

    [Fact]
    public void A_remote_verbose_switch_turned_off_silences_the_value_line()
    {
        var (f, remote, service) = Setup(logging: false);
        using var _ = f;
        f.Facade.SHOW_VERBOSE = true; // on from the scene data, so the first steps log
        service.Server["ShowVerbose"] = ConfigValue.Of(false);
        remote.ConfigFireBase();
        Assert.Contains("FirebaseTag : Fetching data", f.LogLines);
        // The fetched switch takes effect before the value line would be written, so that line is
        // missing although earlier steps were logged.
        Assert.DoesNotContain(f.LogLines, l => l.StartsWith("FirebaseTag, ", StringComparison.Ordinal));
        Assert.False(f.Sdk.VerboseLogging);
    }
}
