/*
 * Checks what AnalyticsManager and its helpers send to the outside services for paid ads, level
 * progress, errors, consent and named events. Tests raise an event on the hub or facade of a
 * MediationFixture, whose Services records the resulting calls in order, tagged by service:
 * attribution, usage, product, event or networkB. They then compare order and payload, and
 * sometimes the log text. The fixture starts with the services initialised; a test that needs one
 * silent switches it off first. Level reports also share state on the hub, so a start must come
 * before the end that closes it.
 */
using Bonkaroo.Engine.Storage;
using TallowbrookMediation;
using Xunit;

namespace Bonkaroo.Tests.Mediation;

public class AnalyticsFanOutTests
{
    /// <summary>
    /// The amount is in micro-units: 1,234,567 is worth 1.234567 USD.
    /// </summary>
    private static readonly AdValue Paid = new(1_234_567);
    private static readonly MaxImpression Impression = new(0.0042, "AppLovinNet", "unit-b", "INTER");

    /// <summary>
    /// InlineData takes constants, so a row names the hub method as text and this switch calls it.
    /// An unknown name throws, so a misspelt row fails instead of testing nothing.
    /// </summary>
    private static void Report(AnalyticsManager hub, string entry)
    {
        switch (entry)
        {
            case "AppOpenAdmobEvent": hub.AppOpenAdmobEvent(Paid, "unit-a"); break;
            case "BannerAdmobEvent": hub.BannerAdmobEvent(Paid, "unit-a"); break;
            case "SqaureBannerAdmobEvent": hub.SqaureBannerAdmobEvent(Paid, "unit-a"); break;
            case "InterstitialAdmobEvent": hub.InterstitialAdmobEvent(Paid, "unit-a", "LevelComplete_Ragdoll"); break;
            case "RewardedAdmobEvent": hub.RewardedAdmobEvent(Paid, "unit-a", "SkipLevel Ragdoll"); break;
            case "RewardedInterstitialAdmobEvent": hub.RewardedInterstitialAdmobEvent(Paid, "unit-a", "Resume"); break;
            case "BannerMaxEvent": hub.BannerMaxEvent(Impression); break;
            case "MrecMaxEvent": hub.MrecMaxEvent(Impression); break;
            case "InterstitialMaxEvent": hub.InterstitialMaxEvent(Impression, "LevelComplete_Bonkaroo"); break;
            case "RewardedMaxEvent": hub.RewardedMaxEvent(Impression, "SkipLevel Bonkaroo"); break;
            case "AppOpenMaxEvent": hub.AppOpenMaxEvent(Impression); break;
            default: throw new ArgumentException(entry);
        }
    }

    // Services in call order, the usage record's ad type and placement, the log text.
    [Theory]
    [InlineData("AppOpenAdmobEvent", "attribution,usage", UsageAdType.Other, null, "Admob AppOpen On Paid Event Sent")]
    [InlineData("BannerAdmobEvent", "attribution,usage", UsageAdType.Banner, null, "Admob Banner On Paid Event Sent")]
    [InlineData("SqaureBannerAdmobEvent", "attribution,usage", UsageAdType.Mrec, null, "Admob Sqaure banner On Paid Event Sent")]
    [InlineData("InterstitialAdmobEvent", "attribution,usage,product", UsageAdType.Interstitial, "levelcomplete_ragdoll", "Admob Interstitial On Paid Event Sent")]
    [InlineData("RewardedAdmobEvent", "attribution,usage,product", UsageAdType.Rewarded, "skiplevel ragdoll", "Admob Rewarded Video On Paid Event Sent")]
    [InlineData("RewardedInterstitialAdmobEvent", "attribution,usage,product", UsageAdType.Other, null, "Admob Rewarded Interstitial On Paid Event Sent")]
    [InlineData("BannerMaxEvent", "event,attribution,usage", UsageAdType.Banner, null, "Max Banner On Paid Event Sent")]
    [InlineData("MrecMaxEvent", "event,attribution,usage", UsageAdType.Mrec, null, "Max Sqaure Banner On Paid Event Sent")]
    [InlineData("InterstitialMaxEvent", "event,attribution,usage,product", UsageAdType.Interstitial, "levelcomplete_bonkaroo", "Max Interstitial On Paid Event Sent")]
    [InlineData("RewardedMaxEvent", "event,attribution,usage,product", UsageAdType.Rewarded, "skiplevel bonkaroo", "Max Rewarded On Paid Event Sent")]
    [InlineData("AppOpenMaxEvent", "attribution,usage,event", UsageAdType.Other, null, "Max AppOpen On Paid Event Sent")]
    public void Paid_impressions_reach_the_services_of_their_row_in_order(string entry, string order, UsageAdType adType, string? placement, string log)
    {
        using var f = new MediationFixture();
        Report(f.Hub, entry);

        // The list must match exactly, so an extra, missing or swapped call fails. The Max entries
        // send the event first, apart from AppOpenMaxEvent, which sends it last.
        Assert.Equal(order.Split(','), f.Services.Order);
        var usage = (UsageAdRevenue)f.Services.Of("usage").Single().Payload!;
        Assert.Equal(adType, usage.AdType);
        // A rewarded interstitial is sent with the placement Resume, but its usage record carries
        // none; interstitials and rewarded videos get theirs in lower case.
        Assert.Equal(placement, usage.AdPlacementName);
        Assert.Equal("USD", usage.Currency);
        Assert.Contains("OnPaidCallbacks : " + log, f.LogLines);
    }

    /// <summary>
    /// The network A row carries neither network nor unit, although unit-a was passed in. Network B
    /// units get the ad kind as a prefix, such as Interstitial_unit-b.
    /// </summary>
    [Theory]
    [InlineData("BannerAdmobEvent", "admob_sdk", null, null)]
    [InlineData("InterstitialMaxEvent", "applovin_max_sdk", "AppLovinNet", "Interstitial_unit-b")]
    [InlineData("MrecMaxEvent", "applovin_max_sdk", "AppLovinNet", "SqaureBanner_unit-b")]
    [InlineData("AppOpenMaxEvent", "applovin_max_sdk", "AppLovinNet", "AppOpen_unit-b")]
    public void Attribution_revenue_names_source_network_and_unit(string entry, string source, string? network, string? unit)
    {
        using var f = new MediationFixture();
        Report(f.Hub, entry);
        var r = (AttributionAdRevenue)f.Services.Of("attribution").Single().Payload!;
        Assert.Equal((source, network, unit, "USD"), (r.Source, r.RevenueNetwork, r.RevenueUnit, r.Currency));
    }

    [Fact]
    public void Network_a_revenue_is_micro_units_over_a_million_in_single_precision()
    {
        using var f = new MediationFixture();
        f.Hub.InterstitialAdmobEvent(Paid, "unit-a", "x");

        // The division is done in float and widened afterwards, as the expected revenue must carry
        // the same rounding. Dividing in double would give 1.234567 and miss it.
        double single = (double)(1_234_567f / 1_000_000f);
        Assert.NotEqual(1.234567, single); // the single-precision value really differs from the double one
        var attribution = (AttributionAdRevenue)f.Services.Of("attribution").Single().Payload!;
        var usage = (UsageAdRevenue)f.Services.Of("usage").Single().Payload!;
        Assert.Equal(single, attribution.Revenue);
        // Usage revenue is decimal, and casting from double rounds to about 15 significant digits,
        // so the expected value takes the same cast.
        Assert.Equal((decimal)single, usage.Revenue);
        Assert.Equal("Admob_Native", usage.AdNetwork);
        Assert.Equal("unit-a", usage.AdUnitId);
    }

    [Fact]
    public void Network_b_impression_event_carries_six_parameters_in_order()
    {
        using var f = new MediationFixture();
        f.Hub.BannerMaxEvent(Impression);
        var call = f.Services.Of("event").Single();
        Assert.Equal("ad_impression", call.What);
        var p = ((string Name, object Value)[])call.Payload!;
        // Both the order and the boxed types count: the value has to arrive as the double 0.0042,
        // not as text.
        Assert.Equal(new (string, object)[]
        {
            ("ad_platform", "AppLovin"), ("ad_source", "AppLovinNet"), ("ad_unit_name", "unit-b"),
            ("ad_format", "INTER"), ("value", 0.0042), ("currency", "USD"),
        }, p);
    }

    /// <summary>
    /// A rewarded interstitial is filed under RewardedVideo with RewardReceived, while a plain
    /// interstitial is filed as Show.
    /// </summary>
    [Theory]
    [InlineData("InterstitialAdmobEvent", AdAction.Show, ProductAdType.Interstitial, "admob")]
    [InlineData("InterstitialMaxEvent", AdAction.Show, ProductAdType.Interstitial, "max")]
    [InlineData("RewardedAdmobEvent", AdAction.RewardReceived, ProductAdType.RewardedVideo, "admob")]
    [InlineData("RewardedInterstitialAdmobEvent", AdAction.RewardReceived, ProductAdType.RewardedVideo, "admob")]
    [InlineData("RewardedMaxEvent", AdAction.RewardReceived, ProductAdType.RewardedVideo, "max")]
    public void Product_analytics_hears_interstitial_and_rewarded_with_their_source(string entry, AdAction action, ProductAdType type, string sdk)
    {
        using var f = new MediationFixture();
        Report(f.Hub, entry);
        var (a, t, s, _) = ((AdAction, ProductAdType, string, string))f.Services.Of("product").Single().Payload!;
        Assert.Equal((action, type, sdk), (a, t, s));
    }

    [Fact]
    public void Missing_service_components_are_skipped()
    {
        using var f = new MediationFixture();
        // Removing two of the four receivers leaves usage and product, still in their usual order.
        f.Hub.adjustEventScript = null;
        f.Hub.firebaseAnalyticsEventsScript = null;
        f.Hub.InterstitialMaxEvent(Impression, "p");
        Assert.Equal(new[] { "usage", "product" }, f.Services.Order);
    }

    [Fact]
    public void Errors_go_to_product_then_usage_analytics()
    {
        using var f = new MediationFixture();
        f.Hub.SendErrorsEvent("boom");
        // The product text is the key followed directly by the message, with no separator, while
        // usage gets the same pair as JSON.
        Assert.Equal(new ServiceCall[]
        {
            new("product", "error", "all_try_catch_errosboom"),
            new("usage", "Extras", "{\"all_try_catch_erros\":\"boom\"}"),
        }, f.Services.Calls);
        Assert.Contains("Error In : All Try Catch Errors : Mediation_Plugin_Errorboom", f.LogLines);
    }
}

public class LevelReportTests
{
    [Fact]
    public void A_won_level_reports_start_and_complete_with_the_stored_level()
    {
        using var f = new MediationFixture();
        f.Hub.SendLevelStart(7, "normal");
        // If this call were accepted, the end report below would name Level_9 in place of Level_7.
        f.Hub.SendLevelStart(9, "normal");           // a second start while open is ignored
        Assert.True(AnalyticsManager.LevelStartEventIsSent);
        // The level number is not passed in; it comes from the one stored at the start.
        f.Hub.SendLevelEnd(MissionOverValue.Win, "normal");

        // Event calls are left out because their payload is an array, which compares by reference;
        // it is unpacked and checked on its own below.
        Assert.Equal(new ServiceCall[]
        {
            new("usage", "GameData", "{\"normal\":{\"Level_7\":\"Start\"}}"),
            new("product", "progression", (ProgressionStatus.Start, "Start_Level_7_normal")),
            new("usage", "GameData", "{\"normal\":{\"Level_7\":\"Complete\"}}"),
            new("product", "progression", (ProgressionStatus.Complete, "Win_Level_7_normal")),
        }, f.Services.Calls.Where(c => c.Service != "event"));
        var finished = f.Services.Of("event").Single();
        Assert.Equal("Level_Finished", finished.What);
        Assert.Equal(new (string, object)[] { ("Complete", 7) }, ((string, object)[])finished.Payload!);
        // Ending clears the open flag and the stored level, so the next start is accepted.
        Assert.False(AnalyticsManager.LevelStartEventIsSent);
        Assert.Equal(0, f.Hub.currentLevel);
        Assert.Contains("Analytics Call : Level_Started : 7 : Mode : normal", f.LogLines);
        Assert.Contains("Analytics Call : Level_Finished : Win : Mode : normal", f.LogLines);
    }

    [Fact]
    public void A_lost_level_reports_fail_and_no_event_analytics()
    {
        using var f = new MediationFixture();
        f.Hub.SendLevelStart(7, "normal");
        f.Services.Calls.Clear();
        f.Hub.SendLevelEnd(MissionOverValue.lose, "normal");
        // The whole call list is compared, so an event call after a loss would fail the test. A
        // loss is reported as Fail to usage and with the Lose prefix to product.
        Assert.Equal(new ServiceCall[]
        {
            new("usage", "GameData", "{\"normal\":{\"Level_7\":\"Fail\"}}"),
            new("product", "progression", (ProgressionStatus.Fail, "Lose_Level_7_normal")),
        }, f.Services.Calls);
        Assert.Contains("Analytics Call : Level_Finished : lose : Mode : normal", f.LogLines);
    }

    [Fact]
    public void End_without_start_and_after_reset_reports_nothing()
    {
        using var f = new MediationFixture();
        f.Hub.SendLevelEnd(MissionOverValue.Win, "normal");
        f.Hub.SendLevelStart(3, "normal");
        // The reset closes the open level without a report, so the end call further down has
        // nothing to finish.
        f.Hub.ResetLevelEventValues();
        f.Services.Calls.Clear();
        f.Hub.SendLevelEnd(MissionOverValue.lose, "normal");
        Assert.Empty(f.Services.Calls);
        f.Hub.SendLevelStart(4, "normal"); // a new start is accepted after the reset
        // The payload is typed as object, so the positional pattern unpacks the boxed tuple and
        // tests both parts at once.
        Assert.Contains(f.Services.Calls, c => c.Payload is (ProgressionStatus.Start, "Start_Level_4_normal"));
    }

    [Fact]
    public void Level_completion_needs_the_event_analytics_started()
    {
        using var f = new MediationFixture();
        // The win would normally send Level_Finished; with this service not started the hub must
        // drop it.
        f.Sdk.FirebaseInitialized = false;
        f.Hub.SendLevelStart(2, "normal");
        f.Hub.SendLevelEnd(MissionOverValue.Win, "normal");
        Assert.Empty(f.Services.Of("event"));
    }

    [Fact]
    public void Actions_nest_mode_level_and_entries_without_needing_an_open_level()
    {
        using var f = new MediationFixture();
        // The level text gets a Level_ prefix and the action becomes the innermost value. No level
        // start was sent, so these reports do not depend on the open-level flag.
        f.Facade.SendLevelActions("Bonkaroo Game", "12", new[] { "AdOnLevelComplete" });
        f.Facade.SendActions(new[] { "a", "b" });
        Assert.Equal(new ServiceCall[]
        {
            new("usage", "GameData", "{\"Bonkaroo Game\":{\"Level_12\":\"AdOnLevelComplete\"}}"),
            new("usage", "GameData", "{\"a\":\"b\"}"),
        }, f.Services.Calls);
        Assert.Contains("Analytics Call : Level_12", f.LogLines);
    }

    [Fact]
    public void Product_analytics_stays_silent_until_started()
    {
        using var f = new MediationFixture();
        f.Sdk.GameAnalyticsInitialization = false;
        f.Hub.SendLevelStart(1, "normal");
        f.Facade.GameStartEvent();
        Assert.DoesNotContain(f.Services.Calls, c => c.Service == "product");
    }
}

public class UsageJsonTests
{
    /// <summary>
    /// The last entry is the value and those before it become nested keys: four entries give three
    /// levels of objects. A lone entry has no key and stays a quoted string.
    /// </summary>
    [Theory]
    [InlineData(new[] { "x" }, "\"x\"")]
    [InlineData(new[] { "k", "v" }, "{\"k\":\"v\"}")]
    [InlineData(new[] { "a", "b", "c", "d" }, "{\"a\":{\"b\":{\"c\":\"d\"}}}")]
    [InlineData(new string[0], "")]
    public void Entries_nest_as_objects_with_the_last_as_value(string[] entries, string json) =>
        Assert.Equal(json, AppmetricaAnalytics.GetJsonFromParams(entries));

    [Fact]
    public void An_empty_design_event_sends_nothing()
    {
        using var f = new MediationFixture();
        // No entries means no JSON to send, so the call ends before reaching the service.
        f.Hub.appmetricaEventScript!.DesignEvent(AnalyticsType.Extras, Array.Empty<string>());
        Assert.Empty(f.Services.Calls);
    }

    /// <summary>
    /// An empty placement is sent as null, not as empty text, even for an interstitial.
    /// </summary>
    [Theory]
    [InlineData(AppmetricaAnalytics.AdFormat.Interstitial, "LevelComplete_Ragdoll", "levelcomplete_ragdoll")]
    [InlineData(AppmetricaAnalytics.AdFormat.Rewarded, "SkipLevel", "skiplevel")]
    [InlineData(AppmetricaAnalytics.AdFormat.RewardedInterstitial, "Resume", null)]
    [InlineData(AppmetricaAnalytics.AdFormat.Banner, "Home", null)]
    [InlineData(AppmetricaAnalytics.AdFormat.Interstitial, "", null)]
    public void Only_interstitial_and_rewarded_carry_a_lower_case_placement(AppmetricaAnalytics.AdFormat format, string placement, string? sent)
    {
        using var f = new MediationFixture();
        // The method is static, yet its call lands in f.Services, so the fixture has to exist
        // before it runs.
        AppmetricaAnalytics.ReportRevenue_Applovin(new MaxImpression(1, "n", "u", "f"), format, placement);
        Assert.Equal(sent, ((UsageAdRevenue)f.Services.Calls.Single().Payload!).AdPlacementName);
    }

    [Fact]
    public void A_missing_paid_value_reports_nothing()
    {
        using var f = new MediationFixture();
        f.Hub.BannerAdmobEvent(null, "u");
        Assert.Empty(f.Services.Calls);
    }
}

public class ConsentAndAttributionTests
{
    [Fact]
    public void Consent_defaults_and_round_trip_through_the_preferences()
    {
        using var f = new MediationFixture();
        // With nothing stored, GDPR counts as not applying and personalised ads as allowed.
        Assert.False(f.Hub.ISGDPRAPPLIES);
        Assert.True(f.Hub.ISPERSONALIZEDADS);
        f.Hub.SetConsentParameters(gdpr_region: true, personalized_ads: false);
        Assert.Equal(1, PlayerPrefs.GetInt("TallowbrookISGDPRAPPLIES"));
        // The fallback of 1 makes this check meaningful: it returns 0 just when 0 was really
        // written.
        Assert.Equal(0, PlayerPrefs.GetInt("TallowbrookISPERSONALIZEDADS", 1));
        PlayerPrefs.SetInt("TallowbrookISGDPRAPPLIES", 2);
        Assert.False(f.Hub.ISGDPRAPPLIES); // only 1 reads as true
    }

    [Theory]
    [InlineData(true, ConsentStatus.Granted)]
    [InlineData(false, ConsentStatus.Denied)]
    public void Consent_callback_sends_the_stored_choice(bool personalized, ConsentStatus status)
    {
        using var f = new MediationFixture();
        f.Hub.SetConsentParameters(true, personalized);
        // The callback takes no arguments and sends the choice that was stored, so
        // SetConsentParameters has to come first.
        f.Hub.ConsentCallBack();
        var consent = (IReadOnlyList<(string Type, ConsentStatus Status)>)f.Services.Of("event").Single().Payload!;
        Assert.Equal(new[] { "analytics_storage", "ad_storage", "ad_user_data", "ad_personalization" }, consent.Select(c => c.Type));
        Assert.All(consent, c => Assert.Equal(status, c.Status));
        // Network B receives two values, the choice and then its opposite: True then False for a
        // player who agreed.
        Assert.Equal(new object?[] { personalized, !personalized }, f.Services.Of("networkB").Select(c => c.Payload));
        Assert.Contains($"GDPRTAG : GDPR Values That Has Been Sent Are : ISGDPRAPPLIES : True : ISPERSONALIZEDADS : {(personalized ? "True" : "False")}", f.LogLines);
    }

    [Theory]
    [InlineData(50, true, "tok50")]
    [InlineData(6, true, null)]
    [InlineData(3, true, null)]      // no record for level_3: nothing tracked
    [InlineData(50, false, null)]    // named events switched off
    public void Level_events_track_only_the_listed_levels_with_a_token(int level, bool using_, string? token)
    {
        using var f = new MediationFixture();
        f.Adjust.UsingAdjustEvents = using_;
        f.Adjust.AdjustEvents.EventsNameAndTokkens.Add(new("level_50", "old"));
        // SetValue replaces the token of an entry already in the list, so level_50 must report
        // tok50 and not old.
        f.Adjust.AdjustEvents.SetValue("level_50", "tok50");
        f.Adjust.AdjustEvents.SetValue("level_99", "ignored");
        f.Facade.TrackAdjustLevelEvent(level);
        // SingleOrDefault gives null when nothing was tracked, which matches the rows without a
        // token, and throws if the level was tracked twice.
        Assert.Equal(token, f.Services.Of("attribution").SingleOrDefault()?.Payload);
    }

    [Fact]
    public void An_unknown_event_name_logs_the_missing_token()
    {
        using var f = new MediationFixture();
        // Named events are on, so the missing token is the sole reason nothing is sent.
        f.Adjust.UsingAdjustEvents = true;
        f.Facade.TrackAdjustEvents("level_3");
        Assert.Empty(f.Services.Calls);
        Assert.Contains("Analytics Call : EventName : level_3 : TokkenID : N/A", f.LogLines);
    }
}
