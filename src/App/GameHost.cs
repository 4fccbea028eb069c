using Bonkaroo.Engine;
using Bonkaroo.Engine.Desktop;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Hosting;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.App;

/// <summary>
/// Start-up of the program: settings and flags, the data folder and preferences, the trace, the game's
/// scenes, then the window or the headless loop. Exit codes: 0 normal, 2 bad command line or no display.
/// </summary>
public static class GameHost
{
    /// <summary>The program's flags: the engine's, then the game's, then the app's (and <c>--help</c> last).</summary>
    public static FlagTable Flags { get; } = new(GameFlags.All, AppFlags.All);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // The game's name comes first: it names the data folder the settings are read from and heads the usage.
        GameSetup.Declare();
        var parsed = Flags.FromCommandLine(args);
        if (parsed.Report(stdout, stderr) is int code) return code;
        var options = parsed.Options!;
        Log.MinimumLevel = options.LogLevel;
        int? soakSeconds = options.TryGet(AppFlags.Soak, out var soakValue) ? soakValue : null;
        if (soakSeconds is null && (options.TryGet(AppFlags.SoakReport, out _) || options.TryGet(AppFlags.SoakEvery, out _)))
        {
            stderr.WriteLine("error: --soak-report and --soak-every belong to a soak run (--soak SECONDS)");
            return 2;
        }
        if (soakSeconds is not null)
        {
            if (options.Frames is not null || options.ScreenshotPath is not null)
            {
                stderr.WriteLine("error: --soak runs for its own game time, headless; it cannot be used with --frames or --screenshot");
                return 2;
            }
            options.Headless = true;
            // A soak run plays hundreds of levels and watches every ad: not on the player's own progress unless asked.
            options.DataDir ??= ScratchFolders.Create("soak");
        }

        // A bad --platform value was typed for this run, so it stops the start before anything else
        // (a bad value in settings.json only warns and keeps the default).
        foreach (var pair in options.GetAll(AppFlags.Platform))
        {
            if (!Bonkaroo.Platform.PlatformSettings.TryValidate(pair.Key, pair.Value, out var why))
            {
                stderr.WriteLine($"error: --platform {pair.Text}: {why}");
                return 2;
            }
        }

        if (!options.Headless && !DisplayCheck.TryOpen(out var reason))
        {
            stderr.WriteLine($"{Application.ProductName}: no usable display ({reason}); run with --headless to play without a window.");
            return 2;
        }

        var dataDir = options.ResolvedDataDir;
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex)
        {
            stderr.WriteLine($"{Application.ProductName}: cannot use the data folder '{dataDir}': {ex.Message}");
            return 2;
        }
        // What follows belongs to this run's world: its data folder, its preferences, its stand-ins' settings.
        var world = new World(options.Seed);
        world.MakeCurrent();
        // A soak run counts every warning, error and trace event of the run, so it hooks the log before anything starts.
        var soak = soakSeconds is int seconds
            ? new SoakRun(world, options.Dt, seconds, options.TryGet(AppFlags.SoakEvery, out var every) ? every : SoakRun.DefaultSampleEvery(seconds),
                options.LogLevel, stdout)
            : null;
        Application.PersistentDataPath = dataDir;
        Application.IsHeadless = options.Headless;

        // The outside-service stand-ins read their knobs from the "platform" section of settings.json, with the
        // --platform KEY=VALUE flags already set into it. Both are the world's own, set before any service is made.
        Bonkaroo.Platform.PlatformSettings.Configure(options.Settings.GetSection(AppFlags.PlatformSection));
        // In the window the services answer in real time on pool threads, as on a phone. Headless runs keep the
        // world's run-clock scheduler: answers fall due on the sum of the fixed frame times, and each frame waits
        // for the ones due in it, so a run repeats from its seed however fast it steps.
        if (!options.Headless) Bonkaroo.Platform.ServiceScheduler.Current = Bonkaroo.Platform.RealTimeScheduler.Instance;

        var prefs = new PreferenceStore(DataPaths.PreferencesFile(dataDir));
        PlayerPrefs.Store = prefs;

        if (options.TracePath != null)
        {
            try
            {
                Trace.Open(options.TracePath);
            }
            catch (Exception ex)
            {
                stderr.WriteLine($"{Application.ProductName}: cannot write the trace '{options.TracePath}': {ex.Message}");
                return 2;
            }
        }

        try
        {
            world.FrameEnded += prefs.FlushIfDirty;
            world.Quitting += prefs.Save;
            Log.Info($"{Application.ProductName} starting ({(options.Headless ? "headless" : "window")}, seed {options.Seed}, data in {dataDir}).");

            GameFlags.Apply(options);
            if (soak != null)
            {
                // The bot goes everywhere it can: its tours, round trips to the menu, skips.
                Bonkaroo.Game.Weapons.AutoPlayBot.Enabled = true;
                if (!options.TryGet(GameFlags.AutoplayLevels, out _)) Bonkaroo.Game.Weapons.AutoPlayTours.LevelsPerVisit = AppFlags.SoakLevelsPerVisit;
                if (!options.TryGet(GameFlags.AutoplaySkip, out _)) Bonkaroo.Game.Weapons.AutoPlayTours.SkipEvery = AppFlags.SoakSkipEvery;
            }
            GameSetup.Install(world);
            int scene = options.Scene ?? 0;
            if (!world.Scenes.Has(scene))
            {
                stderr.WriteLine($"error: --scene {scene}: there is no such scene (scenes: {string.Join(", ", world.Scenes.Indices.OrderBy(i => i))}).");
                return 2;
            }
            world.Scenes.LoadNow(scene);

            int result;
            if (soak != null)
            {
                result = soak.Run(options.Get(AppFlags.SoakReport, null!));
            }
            else if (options.Headless)
            {
                result = HeadlessBackend.Run(world, options.Dt, options.Frames);
            }
            else
            {
                using var desktop = new DesktopBackend();
                result = desktop.Run(world, new DesktopOptions
                {
                    Width = options.Window.Width,
                    Height = options.Window.Height,
                    Fullscreen = options.Fullscreen,
                    Antialias = options.Antialias,
                    DefaultFps = options.DefaultFps,
                    FpsOverride = options.FpsOverride,
                    Frames = options.Frames,
                    ScreenshotPath = options.ScreenshotPath,
                });
            }
            prefs.Save();
            return result;
        }
        finally
        {
            Trace.Close();
        }
    }
}
