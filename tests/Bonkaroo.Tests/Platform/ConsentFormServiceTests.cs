/*
 * Takes the consent service through its order of calls: an info update settles the status and
 * whether a form is offered, loading gives the form, and showing it lasts until a choice dismisses
 * it. Make, Update and Load wrap the callbacks into blocking steps for the tests. The outcome is
 * checked in the service's status and in the preference keys of the DeviceBridge, which shares its
 * settings and data folder with the service.
 */
using Bonkaroo.Engine.Storage;
using Bonkaroo.Platform;
using Bonkaroo.Platform.Consent;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Platform;

public sealed class ConsentFormServiceTests : IDisposable
{
    private readonly PlatformFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// The device is returned along with the service so that tests can read the preferences the
    /// service writes. The default region is one where a form is required.
    /// </summary>
    private (ConsentFormService Service, DeviceBridge Device) Make(string region = "eea", bool offline = false)
    {
        var settings = PlatformFixture.Quick() with { ConsentRegion = region, Offline = offline };
        var device = new DeviceBridge(settings, _fx.DataDir);
        return (new ConsentFormService(settings, device), device);
    }

    /// <summary>
    /// Returns null when the update succeeded, otherwise its error. Leaving out the parameters
    /// means no debug settings.
    /// </summary>
    private static FormError? Update(ConsentFormService s, ConsentRequestParameters? p = null)
    {
        var t = new TaskCompletionSource<FormError?>();
        s.RequestConsentInfoUpdate(p ?? new ConsentRequestParameters(), e => t.SetResult(e));
        return PlatformFixture.Await(t);
    }

    /// <summary>
    /// Call it after an Update that offered a form; an error on loading fails the test here rather
    /// than at the caller.
    /// </summary>
    private static ConsentForm Load(ConsentFormService s)
    {
        var t = new TaskCompletionSource<(ConsentForm?, FormError?)>();
        s.LoadConsentForm((f, e) => t.SetResult((f, e)));
        var (form, error) = PlatformFixture.Await(t);
        Assert.Null(error);
        return form!;
    }

    /// <summary>
    /// Button 0 accepts and button 1 refuses: the stored string has one digit for each of eleven
    /// purposes, all 1 or all 0.
    /// </summary>
    [Theory]
    [InlineData(0, "11111111111")]
    [InlineData(1, "00000000000")]
    public void Dialog_buttons_write_the_iab_keys_and_close_it(int buttonIndex, string purposes)
    {
        using var world = new TestWorld();
        var (service, device) = Make();
        Assert.Null(Update(service));
        Assert.Equal(ConsentStatus.Required, service.ConsentStatus);
        var form = Load(service);
        var dismissed = new TaskCompletionSource<FormError?>();
        form.Show(e => dismissed.SetResult(e));

        form.Buttons[buttonIndex].OnClick.Invoke();

        Assert.Null(PlatformFixture.Await(dismissed));
        Assert.False(form.IsShowing);
        Assert.Equal(ConsentStatus.Obtained, service.ConsentStatus);
        // The keys are on disk, where the ad networks read them.
        var stored = new PreferenceStore(Path.Combine(_fx.DataDir, DeviceBridge.DefaultPreferencesFileName));
        Assert.Equal(1, stored.GetInt(ConsentFormService.GdprAppliesKey));
        Assert.Equal(purposes, stored.GetString(ConsentFormService.PurposeConsentsKey));
        // A frame is run before looking for the canvas, and one already marked destroyed does not
        // count as left over.
        world.Frames(1);
        Assert.DoesNotContain(world.World.FindObjectsOfType<Bonkaroo.Engine.UI.Canvas>(), c => c.Entity.Name == "ConsentForm" && !c.Entity.IsDestroyed);
    }

    [Fact]
    public void Manage_lets_the_player_switch_single_purposes_off()
    {
        using var world = new TestWorld();
        var (service, device) = Make();
        Update(service);
        var form = Load(service);
        var dismissed = new TaskCompletionSource<FormError?>();
        form.Show(e => dismissed.SetResult(e));

        // The third button only switches the form to its manage view, so it stays open and nothing
        // is dismissed yet.
        form.Buttons[2].OnClick.Invoke();
        Assert.True(form.IsManaging);
        Assert.True(form.IsShowing);
        // Purposes start switched on and are counted from 1, so toggling 3 clears the third digit:
        // 11011111111.
        form.TogglePurpose(3);
        form.SaveManaged();

        PlatformFixture.Await(dismissed);
        Assert.Equal("11011111111", device.DefaultPreferences.GetString(ConsentFormService.PurposeConsentsKey));
    }

    /// <summary>
    /// On a test device the debug geography overrides the region in both directions, and Disabled
    /// leaves the region to decide. In the last row the device is not listed, so "other" stands and
    /// no form is offered.
    /// </summary>
    [Theory]
    [InlineData("eea", DebugGeography.Disabled, true, true)]
    [InlineData("other", DebugGeography.Disabled, true, false)]
    [InlineData("other", DebugGeography.Eea, true, true)]
    [InlineData("eea", DebugGeography.NotEea, true, false)]
    [InlineData("other", DebugGeography.Eea, false, false)] // debug geography only counts on test devices
    public void Region_and_debug_geography_decide_whether_a_form_is_offered(string region, DebugGeography geo, bool isTestDevice, bool formExpected)
    {
        var (service, device) = Make(region);
        var debug = new ConsentDebugSettings { DebugGeography = geo };
        // The list takes the advertising id itself, here in upper case, and the service must still
        // recognise the device.
        debug.TestDeviceHashedIds.Add(isTestDevice ? device.GetAdvertisingId().ToUpperInvariant() : "SOMEONE-ELSE");

        Assert.Null(Update(service, new ConsentRequestParameters { ConsentDebugSettings = debug }));

        Assert.Equal(formExpected, service.IsConsentFormAvailable());
        Assert.Equal(formExpected ? ConsentStatus.Required : ConsentStatus.NotRequired, service.ConsentStatus);
        // The fallback of -1 tells a stored 0 from a missing key: the service must write down that
        // the rules do not apply.
        if (!formExpected) Assert.Equal(0, device.DefaultPreferences.GetInt(ConsentFormService.GdprAppliesKey, -1));
    }

    [Fact]
    public void Offline_update_fails_and_reset_forgets_the_choice()
    {
        var (offline, _) = Make(offline: true);
        Assert.Equal(ConsentFormService.ErrorNoInternet, Update(offline)!.ErrorCode);
        Assert.False(offline.IsConsentFormAvailable());

        var (service, device) = Make();
        Update(service);
        var form = Load(service);
        form.Show(_ => { });
        form.Choose(ConsentChoice.AcceptAll);
        // A fresh update must not ask again once a choice has been made.
        Update(service);
        Assert.Equal(ConsentStatus.Obtained, service.ConsentStatus);

        service.Reset();
        Assert.False(device.DefaultPreferences.HasKey(ConsentFormService.PurposeConsentsKey));
        // Reset clears the stored keys, and the next update then finds the form required again.
        Update(service);
        Assert.Equal(ConsentStatus.Required, service.ConsentStatus);
    }
}
