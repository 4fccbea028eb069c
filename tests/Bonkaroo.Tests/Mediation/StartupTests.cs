/*
 * Checks plugin start-up from the first step to the splash, along with the consent, memory,
 * connection dialog, loading bar and ping logic around it. Most tests build a StartupRig, run one
 * frame, start the mediation plugins through the facade and then step game time to just before and
 * just after the moment a change is due. Others call a handler or a rule directly. Progress is
 * partly held in static members such as SDKManager.AllSDKInitialized and
 * InternetChecker.StartCheckingInternetConnection, which some tests read and others set by hand to
 * reach a later stage.
 */
using Bonkaroo.Engine;
using Xunit;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Consent;
using TallowbrookMediation;
using PC = Bonkaroo.Platform.Consent;

namespace Bonkaroo.Tests.Mediation;

/// <summary>
/// Times are measured from t0, the game time at which the plugins were told to start, with
/// tolerances of a few frames.
/// </summary>
public class StartupTimelineTests
{
    /// <summary>
    /// The five steps fall at 0, 1, 2, 3 and 4 s, and the SDK counts as initialised at about 5 s.
    /// The splash ad has been shown by 5.75 s, yet the facade still reports not ready then and
    /// reports ready by 6.85 s.
    /// </summary>
    [Fact]
    public void Plugins_start_one_second_apart_then_the_splash_step_runs()
    {
        using var r = new StartupRig();
        r.Ads.AdmobManager = r.AdMob;
        r.AdMob.SplashLoaded = true;
        r.F.Facade.AdmobInterOnStart = true;
        // One frame passes before t0 is read, so the components have been through a frame when the
        // sequence starts.
        r.F.Frames(1, StartupRig.Dt);
        float t0 = Time.TimeSinceStart;
        r.F.Facade.StartMediationPlugin();

        r.RunUntil(t0 + 4.9f);
        Assert.False(SDKManager.AllSDKInitialized);
        Assert.False(InternetChecker.StartCheckingInternetConnection);
        r.RunUntil(t0 + 5.1f);
        Assert.True(SDKManager.AllSDKInitialized);
        Assert.Equal(1, r.Collections);
        Assert.Empty(r.AdMob.Shows);
        r.RunUntil(t0 + 5.75f);
        Assert.Equal(new[] { "splash" }, r.AdMob.Shows);
        Assert.True(InternetChecker.StartCheckingInternetConnection);
        // IsPluginInitialized returns a delegate, hence the second pair of brackets; the delegate
        // gives the state at the moment it is called.
        Assert.False(r.F.Facade.IsPluginInitialized()());
        r.RunUntil(t0 + 6.85f);
        Assert.True(r.F.Facade.IsPluginInitialized()());

        var expected = new[] { "remote values", "consent", "network A", "product analytics", "network B" };
        // Entries outside the five steps are filtered out. Comparing whole sequences fails on a
        // wrong order, a missing step or a repeated one.
        Assert.Equal(expected, r.Journal.Entries.Select(e => e.What).Where(expected.Contains));
        // The index doubles as the due second: "network A" is entry 2 and must fall between 1.999
        // and 2.1 s after t0.
        for (int i = 0; i < expected.Length; i++)
            Assert.InRange(r.Journal.At(expected[i]) - t0, i - 0.001f, i + 0.1f);
        Assert.True(r.F.Sdk.GameAnalyticsInitialization);
        Assert.Equal(2, r.F.Facade.SeassionNumber);
    }

    /// <summary>
    /// A loading bar in use moves the end of the splash step from 5.5 to 6.5 s. Readiness is
    /// checked 0.1 s before and 0.25 s after that point, so at 5.4 and 5.75 s without the bar and
    /// at 6.4 and 6.75 s with it.
    /// </summary>
    [Theory]
    [InlineData(false, 5.5f)]
    [InlineData(true, 6.5f)]
    public void First_launch_skips_the_splash_ad_and_ends_the_splash_step_at_once(bool loadingBar, float splashEnd)
    {
        using var r = new StartupRig(previousLaunches: 0);
        // The ad is loaded and start-up ads are switched on, so the launch count is what keeps it
        // from being shown.
        r.AdMob.SplashLoaded = true;
        r.F.Facade.AdmobInterOnStart = true;
        if (loadingBar)
        {
            var bar = new Entity("Loading").AddComponent<LoadingScript>();
            bar.IsUsingLoading = true;
        }
        r.F.Frames(1, StartupRig.Dt);
        float t0 = Time.TimeSinceStart;
        r.F.Facade.StartMediationPlugin();
        // The launch is counted during the start call itself, before another frame runs.
        Assert.Equal(1, r.F.Facade.SeassionNumber);
        var ready = r.F.Facade.IsPluginInitialized();

        r.RunUntil(t0 + splashEnd - 0.1f);
        Assert.False(ready());
        r.RunUntil(t0 + splashEnd + 0.25f);
        Assert.True(ready());
        Assert.Empty(r.AdMob.Shows);
    }

    /// <summary>
    /// Pausing, resuming and shutting down add one flush each, giving three. Only the total is
    /// checked, after the shutdown.
    /// </summary>
    [Fact]
    public void Pause_resume_and_quit_flush_the_usage_buffer()
    {
        using var r = new StartupRig();
        r.F.Frames(1, StartupRig.Dt);
        r.F.World.SetPaused(true);
        r.F.World.SetPaused(false);
        r.F.World.Shutdown();
        Assert.Equal(3, r.Flushes);
    }
}

public class StartupMemoryTests
{
    /// <summary>
    /// The rows sit on both sides of the limits. Network A needs more than 1024 MB. With the 2 GB
    /// rule on, network B needs more than 2048 MB; with it off, 1500 MB is enough for B while 1000
    /// MB starts neither.
    /// </summary>
    [Theory]
    [InlineData(1024, true, false, false)]
    [InlineData(1025, true, true, false)]
    [InlineData(2048, true, true, false)]
    [InlineData(2049, true, true, true)]
    [InlineData(1500, false, true, true)]
    [InlineData(1000, false, false, false)]
    public void Networks_start_by_the_device_memory(int memoryMb, bool above2GbRule, bool startsA, bool startsB)
    {
        using var r = new StartupRig(memoryMb, above2GbRule);
        // Both flags begin as true, so a false at the end proves that start-up cleared the flag of
        // a network it left out.
        r.F.Sdk.AdmobIsInitialized = true;
        r.F.Sdk.MaxMediationIsInitialized = true;
        r.F.Frames(1, StartupRig.Dt);
        r.F.Facade.StartMediationPlugin();
        // This is world time, not time since the start call; the last network step is due at about
        // 4 s, so it has passed.
        r.RunUntil(6f);
        Assert.Equal(startsA ? 1 : 0, r.Journal.Count("network A"));
        Assert.Equal(startsB ? 1 : 0, r.Journal.Count("network B"));
        Assert.Equal(startsA, r.F.Sdk.AdmobIsInitialized);
        Assert.Equal(startsB, r.F.Sdk.MaxMediationIsInitialized);
        // Product analytics does not depend on memory and runs in each row.
        Assert.Equal(1, r.Journal.Count("product analytics"));
    }

    /// <summary>
    /// With an initializer assigned, start-up calls it in place of the manager's own method, and A
    /// still comes before B.
    /// </summary>
    [Fact]
    public void Assigned_start_actions_replace_the_managers_own_start()
    {
        using var r = new StartupRig();
        r.F.Sdk.AdmobInitializer = () => r.Journal.Add("assigned A");
        r.F.Sdk.MaxInitializer = () => r.Journal.Add("assigned B");
        r.F.Frames(1, StartupRig.Dt);
        r.F.Facade.StartMediationPlugin();
        r.RunUntil(6f);
        Assert.Equal(new[] { "assigned A", "assigned B" }, r.Journal.Entries.Select(e => e.What).Where(w => w.StartsWith("assigned", StringComparison.Ordinal)));
        Assert.Equal(0, r.Journal.Count("network A") + r.Journal.Count("network B"));
    }

    /// <summary>
    /// A notice before the component's first frame has no effect, the two after it count one each,
    /// and one sent a frame after the component was destroyed leaves the total at 2. The bridge
    /// outlives the component, so this shows that the component stops reacting to it.
    /// </summary>
    [Fact]
    public void Every_low_memory_notice_forces_a_collection_until_the_component_is_gone()
    {
        using var f = new MediationFixture();
        var dir = Bonkaroo.Engine.ScratchFolders.Create("lowmem");
        var bridge = new DeviceBridge(new PlatformSettings(), dir);
        var low = new Entity("LowMemory").AddComponent<LowMemoryScript>();
        low.Device = bridge;
        int collections = 0;
        low.Collect = () => collections++;
        bridge.RaiseLowMemory();
        Assert.Equal(0, collections);
        f.Frames(1, 0.02f);
        bridge.RaiseLowMemory();
        bridge.RaiseLowMemory();
        Assert.Equal(2, collections);
        f.World.Destroy(low.Entity);
        f.Frames(1, 0.02f);
        bridge.RaiseLowMemory();
        Assert.Equal(2, collections);
    }
}

public class StartupConsentTests
{
    /// <summary>
    /// NoForm means the update succeeds but no form is offered, FormShown goes on through loading,
    /// showing and dismissal, and Error fails the update itself.
    /// </summary>
    public enum ConsentPath { NoForm, FormShown, Error }

    /// <summary>Consent finishing at various moments is handed over once, whoever finishes later.</summary>
    [Theory]
    [InlineData(ConsentPath.NoForm, 1.5f, false, 1)]
    [InlineData(ConsentPath.FormShown, 1.5f, false, 1)]
    [InlineData(ConsentPath.FormShown, 8f, false, 1)]
    [InlineData(ConsentPath.NoForm, 8f, false, 1)]
    [InlineData(ConsentPath.FormShown, 5.5f, true, 1)]
    [InlineData(ConsentPath.NoForm, 5.5f, true, 1)]
    [InlineData(ConsentPath.Error, 1.5f, false, 0)]
    [InlineData(ConsentPath.Error, 8f, false, 0)]
    public void Consent_is_handed_over_exactly_once(ConsentPath path, float finishAt, bool loadingBar, int handovers)
    {
        using var r = new StartupRig();
        r.Consent.FormAvailable = path != ConsentPath.NoForm;
        if (loadingBar) new Entity("Loading").AddComponent<LoadingScript>().IsUsingLoading = true;
        r.F.Frames(1, StartupRig.Dt);
        float t0 = Time.TimeSinceStart;
        r.F.Facade.StartMediationPlugin();
        // The moments are chosen around the start of network B at 4 s: 1.5 s is before it, 5.5 s
        // lies within the splash step lengthened by the loading bar, and 8 s is after start-up has
        // ended.
        r.RunUntil(t0 + finishAt);
        Assert.NotNull(r.Consent.PendingUpdate);
        r.Consent.PendingUpdate!(path == ConsentPath.Error ? new FormError(1, "No internet connection.") : null);
        r.F.Frames(1, StartupRig.Dt);
        if (path == ConsentPath.FormShown)
        {
            // The load callback exists only once the handler has reacted to the update, which is
            // why a frame is run in between.
            r.Consent.PendingLoad!(new StartupConsentForm(r.Journal), null);
            r.F.Frames(1, StartupRig.Dt);
        }
        // The frames up to 0.1 s past the finish give the handler time to show the form; Dismiss
        // is null until then.
        r.RunUntil(t0 + finishAt + 0.1f);
        if (path == ConsentPath.FormShown)
        {
            // The choices must be stored before the dismissal, because the handler reads them when
            // the form closes.
            r.Device.DefaultPreferences.SetString(GDPRConsentHandler.PurposeConsentsKey, "11111111111");
            var form = (StartupConsentForm)r.Gdpr._consentForm!;
            form.Dismiss!(null);
            r.F.Frames(1, StartupRig.Dt);
        }
        r.RunUntil(t0 + 10f);
        // Checked at 10 s, well after both start-up and consent are over, so a second handover
        // from whichever finished later would be counted.
        Assert.Equal(handovers, r.ConsentHandovers);
        Assert.Equal(path != ConsentPath.Error, r.Gdpr.initialized);
    }

    /// <summary>
    /// The consent step is normally due after 1 s, so running to 8 s shows that it was left out and
    /// not merely late.
    /// </summary>
    [Fact]
    public void Offline_at_start_asks_no_consent_and_hands_nothing_over()
    {
        using var r = new StartupRig();
        r.Device.IsInternetReachable = false;
        r.F.Frames(1, StartupRig.Dt);
        r.F.Facade.StartMediationPlugin();
        r.RunUntil(8f);
        Assert.Equal(0, r.Journal.Count("consent"));
        Assert.Equal(0, r.ConsentHandovers);
    }

    /// <summary>
    /// The handler is called directly, without start-up or frames, and the request is inspected. In
    /// testing mode the fake's id "abc-device" is expected in upper case as the single test device.
    /// </summary>
    [Theory]
    [InlineData(false, DebugGeography.Disabled, 0)]
    [InlineData(true, DebugGeography.Eea, 1)]
    public void Testing_mode_asks_for_the_eea_on_this_device(bool testing, DebugGeography geography, int testDevices)
    {
        using var r = new StartupRig();
        r.F.Sdk.InTestingMode = testing;
        r.Gdpr.GetGDPRStatus();
        var request = r.Consent.LastRequest!;
        Assert.False(request.TagForUnderAgeOfConsent);
        Assert.Equal(geography, request.ConsentDebugSettings!.DebugGeography);
        Assert.Equal(testDevices, request.ConsentDebugSettings.TestDeviceHashedIds.Count);
        if (testing) Assert.Equal("ABC-DEVICE", request.ConsentDebugSettings.TestDeviceHashedIds[0]);
    }

    /// <summary>
    /// Missing or empty text gives '1' whatever the current choice was. "11110010110" also gives
    /// '1', and clearing its third digit gives '0' even over a current '1'. Clearing the seventh
    /// digit, a zero in first place or a text of only four digits returns the current choice, and a
    /// twelfth digit does no harm.
    /// </summary>
    [Theory]
    [InlineData("11110010110", '\0', '1')]
    [InlineData("11111111111", '\0', '1')]
    [InlineData("11010010110", '\0', '0')]
    [InlineData("11010010110", '1', '0')]
    [InlineData("11110000110", '\0', '\0')]
    [InlineData("01111111111", '1', '1')]
    [InlineData("", '0', '1')]
    [InlineData(null, '0', '1')]
    [InlineData("1111", '\0', '\0')]
    [InlineData("111100101101", '\0', '1')]
    public void Purpose_consent_rule(string? text, char current, char expected) =>
        Assert.Equal(expected, GDPRConsentHandler.PersonalisedAdsChoice(text, current));

    /// <summary>
    /// The stored integer 1 becomes true and 0 becomes false. The text goes through the purpose
    /// rule: no text means personalised, while "1111" leaves the choice undecided, which is stored
    /// as false.
    /// </summary>
    [Theory]
    [InlineData("11110010110", 1, true, true)]
    [InlineData("11010010110", 1, true, false)]
    [InlineData(null, 0, false, true)]
    [InlineData("1111", 1, true, false)]
    [InlineData("111111111111", 1, true, true)]
    public void The_shown_form_stores_the_consent_parameters(string? text, int gdprApplies, bool storedApplies, bool storedPersonalised)
    {
        using var r = new StartupRig();
        var prefs = r.Device.DefaultPreferences;
        if (text != null) prefs.SetString(GDPRConsentHandler.PurposeConsentsKey, text);
        prefs.SetInt(GDPRConsentHandler.GdprAppliesKey, gdprApplies);
        // Both hub values start as the opposite of what is expected, so the assertions pass only
        // if the handler wrote them.
        r.F.Hub.ISGDPRAPPLIES = !storedApplies;
        r.F.Hub.ISPERSONALIZEDADS = !storedPersonalised;
        r.Gdpr.OnShowForm(null);
        Assert.True(r.Gdpr.initialized);
        Assert.Equal(storedApplies, r.F.Hub.ISGDPRAPPLIES);
        Assert.Equal(storedPersonalised, r.F.Hub.ISPERSONALIZEDADS);
        Assert.DoesNotContain(r.F.Services.Calls, c => c.Service == "product" && c.What == "error");
        // Start-up has not run here, so storing the answers alone must not hand consent to network
        // B.
        Assert.Equal(0, r.ConsentHandovers);
    }
}

public class StartupInternetDialogTests
{
    /// <summary>
    /// Builds a checker with a period of 3 s and runs one frame. The caller owns the returned rig
    /// and has to dispose it.
    /// </summary>
    private static (StartupRig Rig, InternetChecker Checker) Rig(bool remoteSwitch, bool offline)
    {
        var r = new StartupRig();
        r.F.Facade.ShowInternetDialogue = remoteSwitch;
        r.Device.IsInternetReachable = !offline;
        var checker = new Entity("InternetChecker").AddComponent<InternetChecker>();
        checker.TimeCheckAterTime = 3f;
        r.F.Frames(1, StartupRig.Dt);
        return (r, checker);
    }

    /// <summary>
    /// Each row takes away one condition: the remote switch, being offline, or the splash step
    /// being over. Twenty seconds cover six full periods, enough for a wrongly allowed dialog to
    /// appear.
    /// </summary>
    [Theory]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    public void No_dialog_without_all_three_conditions(bool remoteSwitch, bool offline, bool splashStepOver)
    {
        var (r, _) = Rig(remoteSwitch, offline);
        // The rig comes out of a tuple, so a second variable is needed to have it disposed at the
        // end of the test.
        using var _r = r;
        InternetChecker.StartCheckingInternetConnection = splashStepOver;
        r.RunUntil(20f);
        Assert.Empty(r.Device.Dialogs);
    }

    /// <summary>
    /// The first dialog opens at about 3 s and blocks others until 12 s. Pressing OK opens the
    /// settings, clears the flag and lets a new period run, so the second dialog follows about 3 s
    /// after the press.
    /// </summary>
    [Fact]
    public void Dialog_stays_single_while_open_and_returns_every_period_while_offline()
    {
        var (r, checker) = Rig(true, true);
        using var _r = r;
        InternetChecker.StartCheckingInternetConnection = true;
        r.RunUntil(3.2f);
        Assert.Single(r.Device.Dialogs);
        Assert.True(checker.DialogueIsOpened);
        r.RunUntil(12f);
        Assert.Single(r.Device.Dialogs);

        r.Device.Dialogs[0]();
        Assert.Equal(1, r.Device.SettingsOpened);
        Assert.False(checker.DialogueIsOpened);
        float pressed = Time.TimeSinceStart;
        r.RunUntil(pressed + 3.1f);
        Assert.Equal(2, r.Device.Dialogs.Count);

        // The connection returns before another frame runs, so the next check already finds the
        // device online and no third dialog comes.
        r.Device.Dialogs[1]();
        r.Device.IsInternetReachable = true;
        r.RunUntil(30f);
        Assert.Equal(2, r.Device.Dialogs.Count);
    }
}

public class StartupLoadingBarTests
{
    /// <summary>
    /// During start-up the bar gains about 0.1 per second: 50 frames give 0.1. Afterwards it gains
    /// 1 per second, so 25 frames lead to 0.6, and 50 more would reach 1.6 but stop at 1.
    /// </summary>
    [Fact]
    public void Bar_fills_slowly_during_start_up_and_quickly_after()
    {
        using var r = new StartupRig();
        var image = new Entity("Fill").AddComponent<Bonkaroo.Engine.UI.Image>();
        // A fill left over from before, to show that the bar resets the image on its first frame.
        image.FillAmount = 0.7f;
        var bar = new Entity("Loading").AddComponent<LoadingScript>();
        bar.LoadingFillImage = image;
        r.F.Frames(1, StartupRig.Dt);
        Assert.InRange(image.FillAmount, 0f, 0.01f);
        Assert.Same(bar, LoadingScript.Instance);
        r.F.Frames(50, StartupRig.Dt);
        Assert.InRange(bar.Progress, 0.095f, 0.105f);
        Assert.Equal(bar.Progress, image.FillAmount);
        // Set by hand, as the start-up sequence is not run in this test.
        SDKManager.AllSDKInitialized = true;
        r.F.Frames(25, StartupRig.Dt);
        Assert.InRange(bar.Progress, 0.59f, 0.61f);
        r.F.Frames(50, StartupRig.Dt);
        Assert.Equal(1f, bar.Progress);
        Assert.Equal(1f, image.FillAmount);
    }
}

public class StartupPingTests
{
    /// <summary>
    /// A ping counts as good only if it was answered in under 120 ms: 119 passes, 120 fails, and an
    /// unanswered 40 fails too.
    /// </summary>
    [Theory]
    [InlineData(40, true, true)]
    [InlineData(119, true, true)]
    [InlineData(120, true, false)]
    [InlineData(300, true, false)]
    [InlineData(40, false, false)]
    public void Ping_check_reports_a_quick_answer_only(long roundTripMs, bool answered, bool expected)
    {
        using var r = new StartupRig();
        r.Device.Ping = () => Task.FromResult(new PingResult(answered, roundTripMs));
        var results = new List<bool>();
        r.F.Sdk.CheckInternetPing("PingCheck", (ok, _) => results.Add(ok));
        r.RunUntil(2f);
        Assert.Equal(new[] { expected }, results);
        Assert.Equal(new[] { "8.8.8.8" }, r.Device.PingedHosts);
        // The component that carried out the check must not stay in the world after reporting.
        Assert.Null(r.F.World.FindObjectOfType<InternetConnectivity>());
    }

    /// <summary>
    /// The task stays incomplete, so only the time-out can end the check. No result may exist at
    /// 0.9 s, and exactly one false must have arrived by 1.3 s.
    /// </summary>
    [Fact]
    public void Ping_check_without_an_answer_reports_false_after_the_time_out()
    {
        using var r = new StartupRig();
        var never = new TaskCompletionSource<PingResult>();
        r.Device.Ping = () => never.Task;
        var results = new List<bool>();
        r.F.Sdk.CheckInternetPing("PingCheck", (ok, _) => results.Add(ok));
        r.RunUntil(0.9f);
        Assert.Empty(results);
        r.RunUntil(1.3f);
        Assert.Equal(new[] { false }, results);
    }
}
