using System.Diagnostics;
using Trace = Bonkaroo.Engine.Diagnostics.Trace;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.App;

/// <summary>
/// The soak run (<c>--soak SECONDS</c>): the whole game headless from the splash, the autoplay bot on its tours, for
/// that much game time (run-clock seconds, the sum of the fixed frame times). Every few game-minutes it takes a
/// sample — resident memory and the managed heap after a forced full collection, the live entities, frame times
/// of the window since the last sample, collection counts, warnings and errors so far — and at the end prints a
/// report, writes it as JSON (<c>--soak-report FILE</c>) and answers with an exit code: 0 when every check passed,
/// 1 when one failed (<see cref="Thresholds"/>).
/// </summary>
public sealed class SoakRun
{
    /// <summary>What makes a soak run fail.</summary>
    public static class Thresholds
    {
        /// <summary>The share of the run before which nothing counts for the slopes and the start figures (JIT, first caches, first ads).</summary>
        public const double WarmupShare = 0.10;

        /// <summary>
        /// Entities in the main menu, counted each time the bot is about to leave it: the menu is the same screen every
        /// visit, so after warm-up its count must not grow by more than this over the run (least-squares fit).
        /// </summary>
        public const double MenuEntityGrowth = 5;

        /// <summary>
        /// Entities just after a level's template is copied in, against the same template's first start after warm-up:
        /// the fitted growth of that difference over the run may be at most this.
        /// </summary>
        public const double LevelStartEntityGrowth = 5;

        /// <summary>Frame time: the median of the last tenth of the run may be at most this many times the median of
        /// the first tenth after warm-up …</summary>
        public const double FrameTimeRatio = 2.0;

        /// <summary>… or at most this many milliseconds more (tiny frames are noisy).</summary>
        public const double FrameTimeSlackMs = 1.0;
    }

    public sealed record Sample(double GameSeconds, long Frame, double WallSeconds, int Scene, int Entities, double ResidentMb,
        double HeapMb, double HeapAfterGcMb, double FrameMedianMs, double FrameP99Ms, double FrameWorstMs, int FramesInWindow,
        int Gen0, int Gen1, int Gen2, int Warnings, int Errors);

    public sealed record MenuVisit(double GameSeconds, int Entities);

    public sealed record LevelStart(double GameSeconds, string Template, int Entities);

    private readonly World _world;
    private readonly float _dt;
    private readonly double _seconds;
    private readonly double _every;
    private readonly LogLevel _shownLevel;
    private readonly TextWriter _out;
    private readonly object _gate = new();
    private readonly Dictionary<string, int> _events = new(StringComparer.Ordinal);
    private readonly List<string> _problems = new();
    private readonly List<Sample> _samples = new();
    private readonly List<MenuVisit> _menuVisits = new();
    private readonly List<LevelStart> _levelStarts = new();
    private readonly List<double> _window = new(8192);
    // The frame times the start/end comparison needs: the first tenth after warm-up and the last tenth, kept in arrays
    // made before the first sample, so the soak's own records do not show up as a slope of the heap.
    private double[] _startFrames = [], _endFrames = [];
    private int _startCount, _endCount;
    private double _worstFrame;
    private int _warnings, _errors, _exceptions, _forcedCollections;

    /// <summary>
    /// Hooks the log (warnings and errors are counted; lines at <paramref name="shownLevel"/> and above still go
    /// to standard error) and the trace (events are counted) of the calling flow. Make it before anything logs.
    /// </summary>
    public SoakRun(World world, float dt, double gameSeconds, double sampleEvery, LogLevel shownLevel, TextWriter stdout)
    {
        _world = world;
        _dt = dt;
        _seconds = gameSeconds;
        _every = sampleEvery;
        _shownLevel = shownLevel;
        _out = stdout;
        Log.MinimumLevel = (LogLevel)Math.Min((int)shownLevel, (int)LogLevel.Warning);
        Log.SetSink(OnLog);
        Trace.Observe(OnEvent);
    }

    /// <summary>The default sample interval: thirty samples a run, between 5 s and 3 game-minutes apart.</summary>
    public static double DefaultSampleEvery(double gameSeconds) => Math.Clamp(gameSeconds / 30, 5, 180);

    private void OnLog(LogLevel level, string message)
    {
        if (level >= LogLevel.Warning)
        {
            lock (_gate)
            {
                if (level == LogLevel.Warning) _warnings++;
                else _errors++;
                if (_problems.Count < 20) _problems.Add($"{(level == LogLevel.Warning ? "warn" : "error")} at {GameSeconds:F1} s: {Cut(message)}");
            }
        }
        if (level < _shownLevel) return;
        var tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        Console.Error.WriteLine($"[{tag}] {message}");
    }

    private static string Cut(string s)
    {
        var first = s.Split('\n')[0];
        return first.Length <= 300 ? first : first[..300] + "…";
    }

    private void OnEvent(string name, (string Key, object? Value)[] fields)
    {
        lock (_gate) _events[name] = _events.GetValueOrDefault(name) + 1;
        if (World.CurrentOrNull != _world) return;
        // Two moments that look the same every time, so their counts show a leak at once: the bot about to leave the
        // menu, and a level's template just copied into the arena (the same template, the same entities).
        if (name == "autoplay_menu")
            _menuVisits.Add(new MenuVisit(GameSeconds, CountEntities(_world)));
        else if (name == "level_started")
        {
            string template = "?";
            foreach (var (key, value) in fields)
                if (key == "template") template = value?.ToString() ?? "?";
            // The same template with another weapon in the hand is another scene: compare like with like.
            template += " with weapon " + Bonkaroo.Game.Weapons.WeaponSelectorHandler.WeaponToActivate;
            _levelStarts.Add(new LevelStart(GameSeconds, template, CountEntities(_world)));
        }
    }

    private double GameSeconds => _world.Clock.FrameCount * (double)_dt;

    private int Count(string evt)
    {
        lock (_gate) return _events.GetValueOrDefault(evt);
    }

    /// <summary>Every live entity of the world: the roots and everything under them, active or not.</summary>
    public static int CountEntities(World world)
    {
        int n = 0;
        foreach (var root in world.Roots) n += CountTree(root.Transform);
        return n;

        static int CountTree(Transform t)
        {
            int c = 1;
            var children = t.Children;
            for (int i = 0; i < children.Count; i++) c += CountTree(children[i]);
            return c;
        }
    }

    /// <summary>Runs the soak to its end (or Ctrl+C / SIGTERM, or the game quitting), prints the report, writes the JSON; the exit code.</summary>
    public int Run(string? reportPath)
    {
        long frames = (long)Math.Ceiling(_seconds / _dt);
        long framesPerSample = Math.Max(1, (long)Math.Round(_every / _dt));
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx =>
        {
            ctx.Cancel = true;
            _world.QuitRequested = true;
        });
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            _world.QuitRequested = true;
        };
        Console.CancelKeyPress += onCancel;
        UnhandledExceptionEventHandler onUnhandled = (_, e) =>
        {
            lock (_gate) _exceptions++;
            Console.Error.WriteLine($"[error] unhandled exception: {e.ExceptionObject}");
        };
        AppDomain.CurrentDomain.UnhandledException += onUnhandled;
        _out.WriteLine($"Soak: {_seconds:F0} game seconds ({frames} frames of {_dt * 1000:F2} ms), a sample every {framesPerSample * _dt:F0} s.");
        long warm = (long)(frames * Thresholds.WarmupShare);
        _startFrames = new double[warm];
        _endFrames = new double[warm];
        var wall = Stopwatch.StartNew();
        long n = 0;
        bool interrupted = false;
        try
        {
            TakeSample(wall); // the start: the splash, before the first frame
            while (n < frames)
            {
                if (_world.QuitRequested) { interrupted = true; break; }
                long t0 = Stopwatch.GetTimestamp();
                try
                {
                    _world.Frame(_dt);
                }
                catch (Exception ex)
                {
                    // Components, routines and callbacks are guarded inside the frame; what gets out here broke the loop itself.
                    lock (_gate)
                    {
                        _exceptions++;
                        _problems.Add($"exception at {GameSeconds:F1} s: {ex.GetType().Name}: {Cut(ex.Message)}");
                    }
                    Console.Error.WriteLine($"[error] the frame threw: {ex}");
                    interrupted = true;
                    break;
                }
                double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                _window.Add(ms);
                if (n >= warm && n < 2 * warm) _startFrames[_startCount++] = ms;
                else if (n >= frames - warm && _endCount < _endFrames.Length) _endFrames[_endCount++] = ms;
                if (ms > _worstFrame) _worstFrame = ms;
                n++;
                if (n % framesPerSample == 0 || n == frames) TakeSample(wall);
            }
            if (_window.Count > 0) TakeSample(wall);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
            AppDomain.CurrentDomain.UnhandledException -= onUnhandled;
            _world.Shutdown();
        }
        var report = BuildReport(wall.Elapsed.TotalSeconds, interrupted);
        Print(report);
        if (reportPath != null)
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(reportPath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(reportPath, JsonSerializer.Serialize(report, JsonOptions));
            _out.WriteLine($"report written to {reportPath}");
        }
        return report.Passed ? 0 : 1;
    }

    private void TakeSample(Stopwatch wall)
    {
        // Collection counts before the forced collection, less the ones earlier samples forced (each counts in every generation).
        int gen0 = GC.CollectionCount(0) - _forcedCollections, gen1 = GC.CollectionCount(1) - _forcedCollections, gen2 = GC.CollectionCount(2) - _forcedCollections;
        double heap = GC.GetTotalMemory(false) / 1048576.0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        _forcedCollections += 2;
        double heapAfter = GC.GetTotalMemory(false) / 1048576.0;
        using var self = Process.GetCurrentProcess();
        double rss = self.WorkingSet64 / 1048576.0;

        double median = 0, p99 = 0, worst = 0;
        if (_window.Count > 0)
        {
            var sorted = _window.ToArray();
            Array.Sort(sorted);
            median = Percentile(sorted, 0.5);
            p99 = Percentile(sorted, 0.99);
            worst = sorted[^1];
        }
        int warnings, errors;
        lock (_gate) { warnings = _warnings; errors = _errors; }
        _samples.Add(new Sample(Math.Round(GameSeconds, 2), _world.Clock.FrameCount, Math.Round(wall.Elapsed.TotalSeconds, 2),
            _world.Scenes.ActiveSceneIndex, CountEntities(_world), Math.Round(rss, 1), Math.Round(heap, 1), Math.Round(heapAfter, 1),
            Math.Round(median, 3), Math.Round(p99, 3), Math.Round(worst, 3), _window.Count, gen0, gen1, gen2, warnings, errors));
        _window.Clear();
    }

    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? 0 : sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];

    // ---------------------------------------------------------------- the report

    /// <summary>
    /// Least-squares slopes after warm-up, per game-hour, and the growth they amount to over that part of the run.
    /// <c>Entities…</c> are the samples' live entities, which also follow the scene and level a sample lands in (the first
    /// twenty levels grow bigger), so they are reported, not checked; the checks use the menu and the level starts.
    /// </summary>
    public sealed record Slopes(double ResidentMbPerHour, double HeapMbPerHour, double EntitiesPerHour, double EntityGrowth, double EntityMedian,
        double MenuEntitiesPerHour, double MenuEntityGrowth, double LevelStartEntitiesPerHour, double LevelStartEntityGrowth, int RepeatedLevelStarts);

    public sealed record FrameTimes(double StartMedianMs, double StartP99Ms, double EndMedianMs, double EndP99Ms, double WorstMs);

    public sealed record Counts(int LevelsWon, int LevelsSkipped, int LevelsStarted, int AdsShown, int AdsRequested, int RewardsGranted,
        int SceneLoads, int MenuRoundTrips, int MenuVisits, int Kills, int Shots);

    public sealed record Failure(string Check, string Detail);

    public sealed record Report(double GameSeconds, long Frames, double FrameSeconds, double WallSeconds, double WarmupGameSeconds,
        bool Interrupted, string ResidentMemory, Slopes Slopes, FrameTimes FrameTimes, Counts Counts, int Warnings, int Errors,
        int Exceptions, IReadOnlyList<string> Problems, IReadOnlyDictionary<string, int> Events, IReadOnlyList<Sample> Samples,
        IReadOnlyList<MenuVisit> MenuVisitEntities, IReadOnlyList<LevelStart> LevelStartEntities, IReadOnlyDictionary<string, double> Thresholds, IReadOnlyList<Failure> Failures,
        bool Passed);

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private Report BuildReport(double wallSeconds, bool interrupted)
    {
        double total = GameSeconds;
        double warmup = total * Thresholds.WarmupShare;
        var after = _samples.Where(s => s.GameSeconds >= warmup).ToList();
        var menuAfter = _menuVisits.Where(v => v.GameSeconds >= warmup).ToList();
        double hours = Math.Max(1e-9, (total - warmup) / 3600);

        double rssSlope = Slope(after.Select(s => (s.GameSeconds / 3600, s.ResidentMb)));
        double heapSlope = Slope(after.Select(s => (s.GameSeconds / 3600, s.HeapAfterGcMb)));
        double entitySlope = Slope(after.Select(s => (s.GameSeconds / 3600, (double)s.Entities)));
        double menuSlope = Slope(menuAfter.Select(v => (v.GameSeconds / 3600, (double)v.Entities)));
        // Each level start after warm-up against the first start of the same template after warm-up.
        var firstOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var levelPoints = new List<(double X, double Y)>();
        foreach (var l in _levelStarts.Where(l => l.GameSeconds >= warmup))
        {
            if (firstOf.TryGetValue(l.Template, out int first)) levelPoints.Add((l.GameSeconds / 3600, l.Entities - first));
            else
            {
                firstOf[l.Template] = l.Entities;
                levelPoints.Add((l.GameSeconds / 3600, 0));
            }
        }
        double levelSlope = Slope(levelPoints);
        int repeated = _levelStarts.Count(l => l.GameSeconds >= warmup) - firstOf.Count;
        double entityMedian = Median(after.Select(s => (double)s.Entities));
        double entityGrowth = entitySlope * hours, menuGrowth = menuSlope * hours, levelGrowth = levelSlope * hours;

        // Frame times of the first tenth after warm-up and of the last tenth of the run.
        var start = Sorted(_startFrames, _startCount);
        var end = Sorted(_endFrames, _endCount);
        var frameTimes = new FrameTimes(R(Percentile(start, 0.5)), R(Percentile(start, 0.99)), R(Percentile(end, 0.5)), R(Percentile(end, 0.99)),
            R(_worstFrame));

        var counts = new Counts(Count("level_won"), Count("level_skipped"), Count("level_started"), Count("ad_shown"), Count("ad_requested"),
            Count("reward_granted"), Count("scene_loaded"), Count("autoplay_home"), Count("autoplay_menu"), Count("kill"), Count("autoplay_shot"));

        var failures = new List<Failure>();
        int warnings, errors, exceptions;
        lock (_gate) { warnings = _warnings; errors = _errors; exceptions = _exceptions; }
        if (errors > 0 || exceptions > 0)
            failures.Add(new Failure("errors", $"{errors} error lines and {exceptions} exceptions"));
        if (menuAfter.Count >= 3 && menuGrowth > Thresholds.MenuEntityGrowth)
            failures.Add(new Failure("menu-entities", $"the menu grew by {menuGrowth:F1} entities after warm-up (allowed {Thresholds.MenuEntityGrowth})"));
        if (repeated >= 2 && levelGrowth > Thresholds.LevelStartEntityGrowth)
            failures.Add(new Failure("level-entities", $"a level's template, copied in again, came with {levelGrowth:F1} more entities over the run after warm-up (allowed {Thresholds.LevelStartEntityGrowth})"));
        if (start.Length > 0 && end.Length > 0)
        {
            double s = Percentile(start, 0.5), e = Percentile(end, 0.5);
            if (e > s * Thresholds.FrameTimeRatio && e - s > Thresholds.FrameTimeSlackMs)
                failures.Add(new Failure("frame-time", $"median frame {e:F3} ms at the end against {s:F3} ms at the start"));
        }
        if (counts.LevelsWon == 0)
            failures.Add(new Failure("progress", "the bot won no level"));
        if (interrupted)
            failures.Add(new Failure("interrupted", $"stopped after {total:F0} of {_seconds:F0} game seconds"));

        var thresholds = new Dictionary<string, double>
        {
            ["warmupShare"] = Thresholds.WarmupShare,
            ["menuEntityGrowth"] = Thresholds.MenuEntityGrowth,
            ["levelStartEntityGrowth"] = Thresholds.LevelStartEntityGrowth,
            ["frameTimeRatio"] = Thresholds.FrameTimeRatio,
            ["frameTimeSlackMs"] = Thresholds.FrameTimeSlackMs,
        };
        Dictionary<string, int> events;
        List<string> problems;
        lock (_gate) { events = new(_events); problems = new(_problems); }
        return new Report(R(total), _world.Clock.FrameCount, _dt, Math.Round(wallSeconds, 1), R(warmup), interrupted,
            "Process.WorkingSet64 right after a forced full collection (GC.Collect, finalizers, GC.Collect)",
            new Slopes(R(rssSlope), R(heapSlope), R(entitySlope), R(entityGrowth), entityMedian, R(menuSlope), R(menuGrowth), R(levelSlope),
                R(levelGrowth), repeated),
            frameTimes, counts, warnings, errors, exceptions, problems, events.OrderBy(p => p.Key).ToDictionary(), _samples, _menuVisits, _levelStarts,
            thresholds, failures, failures.Count == 0);
    }

    private static double R(double v) => Math.Round(v, 3);

    private static string Signed(double v)
    {
        double r = Math.Round(v, 1);
        return r == 0 ? "+0.0" : r.ToString("+0.0;-0.0", CultureInfo.InvariantCulture);
    }

    private static double[] Sorted(double[] values, int count)
    {
        var a = values.AsSpan(0, count).ToArray();
        Array.Sort(a);
        return a;
    }

    private static double Median(IEnumerable<double> values)
    {
        var a = values.ToArray();
        Array.Sort(a);
        return a.Length == 0 ? 0 : a.Length % 2 == 1 ? a[a.Length / 2] : (a[a.Length / 2 - 1] + a[a.Length / 2]) / 2;
    }

    /// <summary>The least-squares slope of y over x; 0 with fewer than two points or no spread in x.</summary>
    public static double Slope(IEnumerable<(double X, double Y)> points)
    {
        double n = 0, sx = 0, sy = 0, sxx = 0, sxy = 0;
        foreach (var (x, y) in points)
        {
            n++;
            sx += x;
            sy += y;
            sxx += x * x;
            sxy += x * y;
        }
        double d = n * sxx - sx * sx;
        return n < 2 || Math.Abs(d) < 1e-12 ? 0 : (n * sxy - sx * sy) / d;
    }

    private void Print(Report r)
    {
        var w = _out;
        var c = CultureInfo.InvariantCulture;
        w.WriteLine();
        w.WriteLine(string.Create(c, $"Soak report: {r.GameSeconds:F0} game seconds, {r.Frames} frames in {r.WallSeconds:F1} s of wall time{(r.Interrupted ? " (interrupted)" : "")}"));
        w.WriteLine("  game s | scene | entities | RSS MB | heap MB | after GC | frame ms median    p99  worst | gen0 gen1 gen2 | warn err");
        w.WriteLine("  -------|-------|----------|--------|---------|----------|-------------------------------|----------------|---------");
        foreach (var s in r.Samples)
            w.WriteLine(string.Create(c, $"  {s.GameSeconds,6:F0} | {s.Scene,5} | {s.Entities,8} | {s.ResidentMb,6:F1} | {s.HeapMb,7:F1} | {s.HeapAfterGcMb,8:F1} |        {s.FrameMedianMs,6:F3} {s.FrameP99Ms,6:F3} {s.FrameWorstMs,6:F2} | {s.Gen0,4} {s.Gen1,4} {s.Gen2,4} | {s.Warnings,4} {s.Errors,3}"));
        w.WriteLine();
        w.WriteLine(string.Create(c, $"After warm-up ({r.WarmupGameSeconds:F0} game s), least-squares slopes per game-hour:"));
        w.WriteLine(string.Create(c, $"  resident memory {Signed(r.Slopes.ResidentMbPerHour)} MB/h, managed heap after GC {Signed(r.Slopes.HeapMbPerHour)} MB/h ({r.ResidentMemory})"));
        w.WriteLine(string.Create(c, $"  live entities at the samples {Signed(r.Slopes.EntitiesPerHour)}/h (growth over the run {Signed(r.Slopes.EntityGrowth)}, median {r.Slopes.EntityMedian:F0}; follows the scene and level, not checked)"));
        w.WriteLine(string.Create(c, $"  entities in the menu {Signed(r.Slopes.MenuEntitiesPerHour)}/h over {r.MenuVisitEntities.Count} visits (growth {Signed(r.Slopes.MenuEntityGrowth)}, allowed {Thresholds.MenuEntityGrowth})"));
        w.WriteLine(string.Create(c, $"  entities at a level's start against the same template's first {Signed(r.Slopes.LevelStartEntitiesPerHour)}/h over {r.Slopes.RepeatedLevelStarts} repeats (growth {Signed(r.Slopes.LevelStartEntityGrowth)}, allowed {Thresholds.LevelStartEntityGrowth})"));
        w.WriteLine(string.Create(c, $"Frame time: start median {r.FrameTimes.StartMedianMs:F3} ms (p99 {r.FrameTimes.StartP99Ms:F3}), end median {r.FrameTimes.EndMedianMs:F3} ms (p99 {r.FrameTimes.EndP99Ms:F3}), worst {r.FrameTimes.WorstMs:F2} ms"));
        var k = r.Counts;
        w.WriteLine($"Levels won {k.LevelsWon}, skipped {k.LevelsSkipped}, started {k.LevelsStarted}; ads shown {k.AdsShown} (requested {k.AdsRequested}, rewards {k.RewardsGranted}); " +
                    $"scene loads {k.SceneLoads}; menu round trips {k.MenuRoundTrips} (menu visits {k.MenuVisits}); kills {k.Kills}, shots {k.Shots}");
        w.WriteLine($"Warnings {r.Warnings}, errors {r.Errors}, exceptions {r.Exceptions}");
        foreach (var p in r.Problems) w.WriteLine("  " + p);
        if (r.Passed) w.WriteLine("PASSED");
        else foreach (var f in r.Failures) w.WriteLine($"FAILED {f.Check}: {f.Detail}");
    }
}
