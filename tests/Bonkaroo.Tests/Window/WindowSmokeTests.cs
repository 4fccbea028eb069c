using Bonkaroo.Game.Content.Scenes;
using Xunit;
using Xunit.Abstractions;

namespace Bonkaroo.Tests.Window;

/// <summary>The game in a real window under a virtual X server: the splash and the menu are drawn with their text.</summary>
[Collection(ChildProcessCollection.Name)]
public class WindowSmokeTests
{
    private readonly ITestOutputHelper _out;

    public WindowSmokeTests(ITestOutputHelper output) => _out = output;

    private string XvfbRun()
    {
        var xvfb = AppProcess.FindOnPath("xvfb-run");
        if (xvfb == null)
        {
            const string reason = "xvfb-run is not installed, so no X server can be started for the window test";
            _out.WriteLine(reason);
            Console.WriteLine($"skipped: {reason}");
            Skip.If(true, reason);
        }
        return xvfb!;
    }

    private PngImage Shoot(string tag, params string[] args)
    {
        var xvfb = XvfbRun();
        var dir = AppProcess.TempDir(tag);
        var png = Path.Combine(dir, "shot.png");
        var r = AppProcess.Run(args.Concat(new[] { "--screenshot", png, "--data-dir", Path.Combine(dir, "data") }),
            TimeSpan.FromMinutes(3), xvfb, new[] { "-a", "-s", "-screen 0 1280x1024x24" });
        _out.WriteLine(r.Stderr);
        if (r.ExitCode != 0 && r.Stderr.Contains("no usable display"))
        {
            Skip.If(true, "the virtual X server could not be opened: " + r.Stderr.Trim());
        }
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}: {r.Stderr}");
        Assert.True(File.Exists(png), "no screenshot was written");
        return PngImage.Load(png);
    }

    [SkippableFact]
    public void Splash_and_menu_are_drawn_with_their_titles()
    {
        var splash = Shoot("splash", "--frames", "5");
        Assert.Equal((540, 960), (splash.Width, splash.Height));
        var (r, g, b) = SplashScene.Background.ToBytes() is var c ? (c.R, c.G, c.B) : default;
        // Mostly the splash colour, with the title's light glyphs across the middle band.
        Assert.True(splash.CountNear(0, 0, 540, 960, (r, g, b)) > 540 * 960 / 3, "the splash background is missing");
        var title = SplashScene.TitleColour.ToBytes();
        Assert.True(splash.CountNear(60, 300, 420, 160, (title.R, title.G, title.B), 30) > 1500, "no title glyphs on the splash");

        // The start-up takes about six seconds on a first launch; outside the consent region no form covers the menu.
        var menu = Shoot("menu", "--frames", "600", "--fps", "60", "--platform", "consentRegion=other");
        var mb = MainMenuScene.Background.ToBytes();
        // The menu's cards cover most of it: its colour shows above the title and in the foot.
        Assert.True(menu.CountNear(0, 0, 540, 25, (mb.R, mb.G, mb.B)) + menu.CountNear(0, 910, 540, 50, (mb.R, mb.G, mb.B)) > 540 * 75 / 2,
            "the menu was not reached");
        Assert.True(menu.DistinctColours(0, 100, 540, 500) > 20, "the menu has no text or shapes");
    }

    [SkippableFact]
    public void The_window_size_flag_sets_the_frame_size()
    {
        var shot = Shoot("size", "--frames", "3", "--window", "480x800");
        Assert.Equal((480, 800), (shot.Width, shot.Height));
    }
}
