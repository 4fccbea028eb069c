using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Engine.UI;
using Bonkaroo.Platform.Ui;

namespace Bonkaroo.Platform;

/// <summary>Result of one ping: whether an answer came and its round trip.</summary>
public readonly record struct PingResult(bool Answered, long RoundTripMs);

/// <summary>
/// What the phone's operating system offers the ad mediation, made real on a desktop: the
/// advertising identifier, reachability, memory size, the low-memory notice, a ping, the
/// no-internet dialog, short notices, the network settings and the app's default preferences.
/// </summary>
public sealed class DeviceBridge
{
    public const string AdvertisingIdFileName = "advertising_id.txt";
    public const string DefaultPreferencesFileName = "default_prefs.json";

    private static readonly WorldLocal<DeviceBridge> SharedSlot =
        new(static () => new DeviceBridge(PlatformSettings.Current, Application.PersistentDataPath));
    private readonly string _dataDir;
    private readonly object _gate = new();
    private string? _advertisingId;

    /// <param name="scheduler">Raises the low-memory notice; the current world's <see cref="ServiceScheduler.Current"/> by default.</param>
    public DeviceBridge(PlatformSettings settings, string dataDir, IServiceScheduler? scheduler = null)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        _dataDir = dataDir ?? throw new ArgumentNullException(nameof(dataDir));
        Scheduler = scheduler ?? ServiceScheduler.Current;
        Offline = settings.Offline;
        SystemMemoryMb = settings.MemoryMb;
        DefaultPreferences = new PreferenceStore(Path.Combine(dataDir, DefaultPreferencesFileName));
        if (settings.LowMemoryAfterSeconds > 0)
        {
            var world = World.CurrentOrNull;
            Scheduler.Raise(settings.LowMemoryAfterSeconds, () => PostToMain(world, RaiseLowMemory));
        }
    }

    /// <summary>The current world's bridge, built from <see cref="PlatformSettings.Current"/> and the data folder on first use.</summary>
    public static DeviceBridge Shared
    {
        get => SharedSlot.Value;
        set => SharedSlot.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where this bridge's callbacks are raised.</summary>
    public IServiceScheduler Scheduler { get; }

    public PlatformSettings Settings { get; }

    /// <summary>No internet reachability; starts at the <c>offline</c> setting and may be switched at run time.</summary>
    public bool Offline { get; set; }
    public bool IsInternetReachable => !Offline;

    /// <summary>System memory in MB.</summary>
    public int SystemMemoryMb { get; set; }

    /// <summary>The app's default preferences, where the consent form writes the IAB keys.</summary>
    public PreferenceStore DefaultPreferences { get; }

    /// <summary>Raised (on the thread that calls <see cref="RaiseLowMemory"/>) when memory runs low.</summary>
    public event Action? LowMemory;

    public void RaiseLowMemory() => LowMemory?.Invoke();

    /// <summary>One random identifier per install, kept in a file of the data folder.</summary>
    public string GetAdvertisingId()
    {
        lock (_gate)
        {
            if (_advertisingId != null) return _advertisingId;
            var path = Path.Combine(_dataDir, AdvertisingIdFileName);
            try
            {
                if (File.Exists(path) && Guid.TryParse(File.ReadAllText(path).Trim(), out var stored))
                    return _advertisingId = stored.ToString();
                // Not from the run's seed: two installs started with the same --seed are still two devices.
                var fresh = Guid.NewGuid().ToString();
                Directory.CreateDirectory(_dataDir);
                var tmp = path + ".tmp";
                File.WriteAllText(tmp, fresh);
                File.Move(tmp, path, overwrite: true);
                return _advertisingId = fresh;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Asked again by every consent and start-up step while the folder stays unwritable.
                LogThrottle.Shared.Warning("advertising id " + path, $"Error In : GetAdvertisingId : {e.Message}");
                return "";
            }
        }
    }

    /// <summary>Pings <paramref name="host"/> (the configured host when null); no answer when offline.</summary>
    public async Task<PingResult> PingAsync(string? host = null, TimeSpan? timeout = null)
    {
        if (Offline) return new PingResult(false, 0);
        if (!Settings.RealPing) return new PingResult(true, Settings.FakePingMs);
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(host ?? Settings.PingHost, timeout ?? TimeSpan.FromSeconds(1)).ConfigureAwait(false);
            return new PingResult(reply.Status == IPStatus.Success, reply.RoundtripTime);
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or ArgumentException)
        {
            return new PingResult(false, 0);
        }
    }

    // ------------------------------------------------------------ window overlays (main thread)

    /// <summary>The open no-internet dialog, or null.</summary>
    public Canvas? NoInternetDialog { get; private set; }
    /// <summary>The dialog's only button; pressing it is the only way to close it.</summary>
    public Button? NoInternetOkButton { get; private set; }

    /// <summary>
    /// Shows the no-internet dialog over everything and freezes game time until its button is
    /// pressed; the button runs <paramref name="onOk"/> and then resumes the game.
    /// </summary>
    public void ShowNoInternetDialog(Action onOk)
    {
        ArgumentNullException.ThrowIfNull(onOk);
        if (NoInternetDialog != null) return;
        try
        {
            var (canvas, buttons) = Overlay.Modal("NoInternetDialog", "No Internet Connection",
                "No Internet Connection, Please Connect To Internet To Proceed", "OK");
            NoInternetDialog = canvas;
            NoInternetOkButton = buttons[0];
            var hold = canvas;
            var world = World.Current;
            GameFreeze.Hold(world, hold);
            buttons[0].OnClick.AddListener(() =>
            {
                Overlay.Close(NoInternetDialog);
                NoInternetDialog = null;
                NoInternetOkButton = null;
                try { onOk(); }
                finally { GameFreeze.Release(world, hold); }
            });
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            Log.Warning($"Error In : Show Internet Dialogue : {e.Message}");
        }
    }

    /// <summary>The notice on screen, or null.</summary>
    public Text? CurrentNotice { get; private set; }

    /// <summary>A short notice at the bottom of the window for a couple of seconds.</summary>
    public void ShowNotice(string message, float seconds = 2f)
    {
        try
        {
            var canvas = Overlay.Canvas("Notice", 20);
            var box = Overlay.Rect("Box", canvas.Transform, new Vector2(0.5f, 0.1f), new Vector2(860, 140));
            Overlay.Image(box, Overlay.Card.WithAlpha(0.92f), 70f);
            CurrentNotice = Overlay.Label(Overlay.Panel("Text", box.Transform), message, 40f);
            canvas.Entity.AddComponent<RemoveAfter>().Seconds = seconds;
        }
        catch (Exception e) when (e is InvalidOperationException)
        {
            Log.Warning($"Error In : Toast : {e.Message}");
        }
    }

    /// <summary>
    /// Opens the desktop's network settings (on Linux the connection editor or the network page of
    /// the settings app), started directly without a shell; falls back to a notice.
    /// </summary>
    public bool OpenNetworkSettings()
    {
        string[][] candidates = OperatingSystem.IsLinux()
            ? [["nm-connection-editor"], ["gnome-control-center", "network"]]
            : OperatingSystem.IsWindows() ? [["control.exe", "ncpa.cpl"]] : [];
        foreach (var c in candidates)
        {
            try
            {
                var psi = new ProcessStartInfo(c[0]) { UseShellExecute = false };
                foreach (var a in c.Skip(1)) psi.ArgumentList.Add(a);
                using var p = Process.Start(psi);
                if (p != null) return true;
            }
            catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or FileNotFoundException)
            {
                // try the next one
            }
        }
        ShowNotice("Open your network settings and connect to the internet");
        return false;
    }

    /// <summary>Runs <paramref name="action"/> on the current world's main thread, or right away without a world.</summary>
    public static void PostToMain(Action action) => PostToMain(World.CurrentOrNull, action);

    /// <summary>Runs <paramref name="action"/> on <paramref name="world"/>'s main thread, or right away without a world.</summary>
    public static void PostToMain(World? world, Action action)
    {
        if (world != null) world.MainThread.Post(action);
        else action();
    }
}
