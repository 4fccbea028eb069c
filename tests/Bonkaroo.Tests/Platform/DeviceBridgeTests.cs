/*
 * Checks what DeviceBridge gives the game from its settings and a data folder: a stored
 * advertising id, reachability and ping, a blocking dialog, short notices and low-memory events. A
 * restart is played by building a second bridge on the same folder. The dialog and full-screen ads
 * both stop the static Time.TimeScale, so those tests set it first and check that it comes back.
 * Frames are stepped by hand, so game time moves only when a test asks for it.
 */
using Bonkaroo.Engine;
using Bonkaroo.Platform;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Platform;

public sealed class DeviceBridgeTests : IDisposable
{
    private readonly PlatformFixture _fx = new();
    public void Dispose() => _fx.Dispose();

    [Fact]
    public void Advertising_id_is_one_guid_per_install_kept_across_restarts()
    {
        var first = new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir).GetAdvertisingId();
        // A new bridge on the same folder has only the saved file to go by, so equal ids prove
        // that the first one was stored.
        var afterRestart = new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir).GetAdvertisingId();
        // Another install on the same machine, in the same run and so with the same seed.
        var otherInstall = new DeviceBridge(PlatformFixture.Quick(), Path.Combine(_fx.DataDir, "other install")).GetAdvertisingId();

        Assert.True(Guid.TryParse(first, out _));
        Assert.Equal(first, afterRestart);
        Assert.NotEqual(first, otherInstall);
    }

    [Fact]
    public void A_damaged_id_file_is_replaced_by_a_fresh_id()
    {
        File.WriteAllText(Path.Combine(_fx.DataDir, DeviceBridge.AdvertisingIdFileName), "garbage");
        var id = new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir).GetAdvertisingId();
        Assert.True(Guid.TryParse(id, out _));
        // The fresh id must also have replaced the damaged file, or this second bridge would make
        // up another one.
        Assert.Equal(id, new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir).GetAdvertisingId());
    }

    [Fact]
    public void An_id_that_cannot_be_saved_is_warned_about_once_however_often_it_is_asked_for()
    {
        var blocked = Path.Combine(_fx.DataDir, "blocked");
        File.WriteAllText(blocked, "a file where the data folder should be");
        var bridge = new DeviceBridge(PlatformFixture.Quick(), blocked);
        // Capturing starts after the bridge is built, so only warnings from the calls below are
        // counted.
        using var log = new Bonkaroo.Tests.Storage.CapturedLog();
        for (int i = 0; i < 50; i++) Assert.Equal("", bridge.GetAdvertisingId());
        Assert.Single(log.At(Bonkaroo.Engine.Diagnostics.LogLevel.Warning));
    }

    /// <summary>
    /// The fake ping of 40 ms is set in both rows, but offline must answer with 0 ms and not with
    /// the setting.
    /// </summary>
    [Theory]
    [InlineData(false, true, 40)]
    [InlineData(true, false, 0)]
    public async Task Ping_honours_the_offline_setting(bool offline, bool answered, long ms)
    {
        var bridge = new DeviceBridge(PlatformFixture.Quick() with { Offline = offline, FakePingMs = 40 }, _fx.DataDir);
        Assert.Equal(!offline, bridge.IsInternetReachable);
        Assert.Equal(new PingResult(answered, ms), await bridge.PingAsync());
    }

    [Fact]
    public void No_internet_dialog_freezes_the_game_until_its_button_is_pressed()
    {
        using var world = new TestWorld();
        var bridge = new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir);
        int okPressed = 0;
        // The time scale is static, so it is set to a known value that the dialog has to give
        // back.
        Time.TimeScale = 1f;

        bridge.ShowNoInternetDialog(() => okPressed++);
        bridge.ShowNoInternetDialog(() => okPressed += 100); // already open: ignored
        world.Frames(30);

        Assert.NotNull(bridge.NoInternetDialog);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(bridge.NoInternetDialog!.SortingOrder > 1000);
        bridge.NoInternetOkButton!.OnClick.Invoke();

        // The second callback would have added 100, so exactly 1 shows that it was dropped and the
        // first ran once.
        Assert.Equal(1, okPressed);
        Assert.Null(bridge.NoInternetDialog);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>A full-screen ad and the no-internet dialog over each other, closed in either order.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_ad_and_the_dialog_over_each_other_hold_the_game_until_both_are_gone(bool adClosesFirst)
    {
        using var world = new TestWorld();
        var bridge = new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir);
        Time.TimeScale = 0.5f; // a slow-motion moment of the game, to be given back
        bool pausedSeen = false;
        var ad = Bonkaroo.Platform.Ads.FullScreenAdSession.TryOpen("Network B", "Interstitial", "unit", "test", 10, false, () => { }, _ => { });
        Assert.NotNull(ad);
        // Read while only the ad is open, so the pause can be put down to the ad and not to the
        // dialog.
        pausedSeen = world.World.IsPaused;
        bridge.ShowNoInternetDialog(() => { });
        Assert.Equal(0f, Time.TimeScale);

        // If each side simply restored the scale it found on opening, the ad would bring back 0.5
        // when closed first and the game would run under the dialog. The scale may return only
        // when the last of the two is gone.
        if (adClosesFirst) ad!.Close();
        else bridge.NoInternetOkButton!.OnClick.Invoke();
        Assert.Equal(0f, Time.TimeScale); // the other one still covers the game
        if (adClosesFirst) bridge.NoInternetOkButton!.OnClick.Invoke();
        else ad!.Close();

        Assert.True(pausedSeen);
        Assert.False(world.World.IsPaused);
        Assert.Equal(0.5f, Time.TimeScale);
        // The scale is static and would outlive this test, so it goes back to normal speed.
        Time.TimeScale = 1f;
    }

    [Fact]
    public void Notices_disappear_after_their_time()
    {
        using var world = new TestWorld();
        var bridge = new DeviceBridge(PlatformFixture.Quick(), _fx.DataDir);
        bridge.ShowNotice("No Video Available", seconds: 0.5f);
        var notice = bridge.CurrentNotice!;
        Assert.Equal("No Video Available", notice.Value);

        // 40 frames have to outlast the 0.5 seconds given above.
        world.Frames(40);

        // Either way of removing the notice is accepted: destroyed or just switched off.
        Assert.True(notice.Entity.IsDestroyed || !notice.Entity.ActiveInHierarchy);
    }

    [Fact]
    public void The_low_memory_notice_after_start_comes_on_the_main_thread_in_the_frame_its_time_is_up()
    {
        int main = Environment.CurrentManagedThreadId;
        var bridge = new DeviceBridge(PlatformFixture.Quick() with { LowMemoryAfterSeconds = 2 }, _fx.DataDir);
        var notices = new List<(int Frame, int Thread)>();
        // Frame and thread are noted at the moment of the event, since both are part of what is
        // checked.
        bridge.LowMemory += () => notices.Add((Time.FrameCount, Environment.CurrentManagedThreadId));

        // At 60 frames a second the 2 seconds are up in frame 120, so 119 frames must stay silent.
        // The five after it cover that frame and would show a repeated notice.
        _fx.Run.Frames(119); // 1.98 s
        Assert.Empty(notices);
        _fx.Run.Frames(5);

        // One entry only: raised in frame 120 itself, on the thread that steps the frames.
        Assert.Equal([(120, main)], notices);
    }

    [Fact]
    public void Low_memory_notice_reaches_subscribers_and_memory_comes_from_settings()
    {
        var bridge = new DeviceBridge(PlatformFixture.Quick() with { MemoryMb = 1024 }, _fx.DataDir);
        int notices = 0;
        bridge.LowMemory += () => notices++;
        bridge.RaiseLowMemory();
        // The count is read straight after the call, so subscribers have to be called before
        // RaiseLowMemory returns.
        Assert.Equal(1, notices);
        Assert.Equal(1024, bridge.SystemMemoryMb);
    }
}
