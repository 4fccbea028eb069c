using Bonkaroo.Engine.Desktop;
using Xunit;

namespace Bonkaroo.Tests.Window;

public class SubFrameClickTests
{
    [Fact]
    public void A_click_inside_one_frame_becomes_a_press_then_a_release()
    {
        var clicks = new SubFrameClicks();
        Assert.False(clicks.Step(false, 0, 0));
        // raylib saw nothing (down and up in one poll); the X server counted a press and a release.
        Assert.True(clicks.Step(false, 1, 1));
        Assert.False(clicks.Step(false, 0, 0));
        Assert.False(clicks.Step(false, 0, 0));
    }

    [Fact]
    public void A_press_counted_a_frame_before_its_release_is_still_one_click()
    {
        var clicks = new SubFrameClicks();
        Assert.False(clicks.Step(false, 1, 0)); // only the press so far
        Assert.True(clicks.Step(false, 0, 1));
        Assert.False(clicks.Step(false, 0, 0));
    }

    [Fact]
    public void A_press_raylib_sees_follows_raylib_and_is_not_doubled()
    {
        var clicks = new SubFrameClicks();
        Assert.False(clicks.Step(false, 1, 0)); // counted here before raylib's poll had it
        Assert.True(clicks.Step(true, 0, 0));
        Assert.True(clicks.Step(true, 0, 1));   // the release counted before raylib's
        Assert.False(clicks.Step(false, 0, 0)); // raylib's release
        Assert.False(clicks.Step(false, 0, 0)); // and no second click made from the counts
        // A press and release both counted in the frame raylib shows it down: one click.
        Assert.True(clicks.Step(true, 1, 1));
        Assert.False(clicks.Step(false, 0, 0));
        Assert.False(clicks.Step(false, 0, 0));
    }

    [Fact]
    public void Reset_forgets_a_press_made_outside()
    {
        var clicks = new SubFrameClicks();
        clicks.Step(false, 1, 0);
        clicks.Reset();
        Assert.False(clicks.Step(false, 0, 1));
    }
}
