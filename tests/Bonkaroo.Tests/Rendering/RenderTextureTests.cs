using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

// The pictures' world and the list of textures waiting to be drawn are one per process, touched by every test that
// shows a picture: these look at them, so they run alone.
[Collection(ProcessEnvironmentCollection.Name)]
public class RenderTextureTests
{
    private static Camera MakeCamera(string name, string? tag = null)
    {
        var e = new Entity(name);
        if (tag != null) e.Tag = tag;
        return e.AddComponent<Camera>();
    }

    private static int TimesListed(RenderTexture t)
    {
        // Process-wide list: other tests' textures may be in it too.
        var all = new List<RenderTexture>();
        RenderTexture.CollectDirty(all);
        return all.Count(x => ReferenceEquals(x, t));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_camera_drawing_into_a_texture_is_never_the_screen_camera(bool targetTagged)
    {
        using var t = new TestWorld();
        t.World.Screen.Width = 540;
        t.World.Screen.Height = 960;
        // Enabled first and (in one case) tagged: either would make it the main camera were it a screen camera.
        var offscreen = MakeCamera("Icon Camera", targetTagged ? Camera.MainCameraTag : null);
        offscreen.TargetTexture = new RenderTexture(256, 128);
        var screen = MakeCamera("Screen Camera");

        Assert.Same(screen, RenderScene.Of(t.World).MainCamera);
        Assert.Same(screen, Camera.Main);
        Assert.Equal(2f, offscreen.Aspect, 3);
        Assert.Equal(256, offscreen.PixelWidth);
        Assert.Equal(540f / 960f, screen.Aspect, 3);

        screen.Enabled = false;
        Assert.Null(RenderScene.Of(t.World).MainCamera); // nothing draws on the screen rather than the icon camera

        offscreen.TargetTexture = null;
        Assert.Same(offscreen, RenderScene.Of(t.World).MainCamera);
    }

    [Fact]
    public void A_texture_waits_once_to_be_drawn_from_each_time_it_is_marked()
    {
        using var t = new TestWorld();
        var tex = new RenderTexture(64, 64);
        Assert.False(tex.IsDirty); // no camera, nothing to draw
        Assert.Equal(0, TimesListed(tex));

        var cam = MakeCamera("Icon Camera");
        cam.TargetTexture = tex;
        tex.MarkDirty();
        Assert.True(tex.IsDirty);
        Assert.Equal(1, TimesListed(tex));

        tex.ClearDirty();
        Assert.False(tex.IsDirty);
        Assert.Equal(0, TimesListed(tex));
        Assert.Equal(64 * 64 * 4, tex.Pixels.Length); // the size a headless run keeps

        tex.MarkDirty();
        tex.MarkDirty();
        Assert.Equal(1, TimesListed(tex));
        tex.ClearDirty();
    }

    [Fact]
    public void A_texture_handed_to_another_camera_is_drawn_by_that_one_only()
    {
        using var t = new TestWorld();
        var tex = new RenderTexture(32, 32);
        var first = MakeCamera("First");
        var second = MakeCamera("Second");
        first.TargetTexture = tex;
        second.TargetTexture = tex;
        Assert.Same(second, tex.Camera);

        first.TargetTexture = null; // letting go of a texture someone else took leaves it with them
        Assert.Same(second, tex.Camera);
        second.TargetTexture = null;
        Assert.Null(tex.Camera);
        tex.ClearDirty();
    }
}
