using System.Numerics;
using Bonkaroo.Engine.Diagnostics;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.UI;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// Runs a world in a real window: real time, mouse, touch and keyboard in, the 3D scene and the UI out.
/// One instance runs one window; <see cref="Run"/> returns when the window closes, the game quits or the
/// frame limit is reached.
/// </summary>
public sealed class DesktopBackend : IDisposable
{
    private const int MaxFingers = 10;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap = BuildKeyMap();

    private readonly SceneRenderer _scene = new();
    private readonly UiDrawList _uiList = new();
    private readonly int[] _slotTouchId = new int[MaxFingers];
    private readonly Vector2[] _slotLastPos = new Vector2[MaxFingers];
    private readonly bool[] _slotSeen = new bool[MaxFingers];
    private bool _windowOpen, _audioReady, _uiReady;
    private Audio.RaylibAudioDevice? _audioDevice;
    private bool _focused = true;
    private bool _fullscreen;
    private bool _mouseDown;
    private readonly RawButtons _rawButtons = new();
    private readonly SubFrameClicks _clicks = new();
    private int _fps = int.MinValue;
    private readonly Dictionary<string, int> _errorCounts = new();

    /// <summary>The key that shows and hides the frame-time overlay.</summary>
    public const KeyboardKey OverlayKey = KeyboardKey.F3;

    /// <summary>Seconds between two <c>frame_stats</c> trace events.</summary>
    public const double FrameStatsInterval = 5.0;

    private readonly FrameStats _frameStats = new(2.0);
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private double _lastFrameStart = -1, _nextStatsTrace = FrameStatsInterval, _nextOverlayText;
    private bool _overlay;
    private string _overlayText = "";

    /// <summary>True when the audio device opened (false on machines without a sound card).</summary>
    public bool AudioReady => _audioReady;

    public int Run(World world, DesktopOptions options)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(options);
        if (_windowOpen) throw new InvalidOperationException("This backend already runs a window.");
        Array.Fill(_slotTouchId, -1);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool multisample = WantMultisample(options, out string why);
        Raylib.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Math.Max(1, options.Width), Math.Max(1, options.Height), options.Title);
        _windowOpen = true;
        var renderer = GlInfo.Renderer();
        Log.Info($"GL renderer: {(renderer.Length > 0 ? renderer : "unknown")}; anti-aliasing {(multisample ? "on" : "off")}{why}.");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        _rawButtons.Open();
        try
        {
            Raylib.InitAudioDevice();
            _audioReady = Raylib.IsAudioDeviceReady();
        }
        catch (Exception ex)
        {
            Log.Warning($"No audio device: {ex.Message}");
            _audioReady = false;
        }
        if (!_audioReady) Log.Info("Audio device not available; playing silently.");
        _audioDevice = new Audio.RaylibAudioDevice();
        Bonkaroo.Engine.Audio.AudioSystem.Of(world).Device = _audioDevice;

        Application.IsHeadless = false;
        _scene.Init();
        Ui.UiRenderer.Init();
        _uiReady = true;

        if (options.Fullscreen) SetFullscreen(world, true);
        _fullscreen = options.Fullscreen;
        _focused = true;

        int frames = 0;
        bool captured = false;
        _clock.Restart();
        try
        {
            while (!Raylib.WindowShouldClose() && !world.QuitRequested && !(options.Frames is int limit && frames >= limit))
            {
                ApplyFrameRate(world, options);
                MeasureFrame();
                SyncScreen(world);
                ReadInput(world, options);
                try
                {
                    world.Frame(Raylib.GetFrameTime());
                }
                catch (Exception ex)
                {
                    Report("World.Frame", ex);
                }
                frames++;

                bool last = world.QuitRequested || (options.Frames is int l && frames >= l);
                Raylib.BeginDrawing();
                DrawFrame(world);
                if (last && options.ScreenshotPath != null)
                {
                    Capture(options.ScreenshotPath);
                    captured = true;
                }
                Raylib.EndDrawing();
            }

            // Closed by the window or an error before the last frame was known: draw it again to save it.
            if (options.ScreenshotPath != null && !captured)
            {
                Raylib.BeginDrawing();
                DrawFrame(world);
                Capture(options.ScreenshotPath);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            try
            {
                world.Shutdown();
            }
            catch (Exception ex)
            {
                Log.Exception("World.Shutdown", ex);
            }
            Close();
        }
        return 0;
    }

    // ------------------------------------------------------------------ per frame

    /// <summary>
    /// Multisampling is chosen before the window exists, so "auto" asks the GL renderer's name from a
    /// throw-away off-screen context first (<see cref="GlInfo.ProbeRenderer"/>) and leaves the samples out
    /// on a software renderer. Shooting arena, 540×960, Xvfb: 50 fps with samples, 58–67 with them switched
    /// off in a multisampled window (GL_MULTISAMPLE: they are still stored and resolved), 75–78 without.
    /// </summary>
    private static bool WantMultisample(DesktopOptions options, out string why)
    {
        why = "";
        if (options.Antialias is bool set) return set;
        if (!GlInfo.IsSoftware(GlInfo.ProbeRenderer())) return true;
        why = " (software renderer; \"antialias\": true turns it on)";
        return false;
    }

    private void ApplyFrameRate(World world, DesktopOptions options)
    {
        int want = options.FpsOverride ?? (world.TargetFrameRate > 0 ? world.TargetFrameRate : options.DefaultFps);
        if (want == _fps) return;
        _fps = want;
        Raylib.SetTargetFPS(Math.Max(0, want));
    }

    private void SyncScreen(World world)
    {
        var s = world.Screen;
        s.Width = Math.Max(1, Raylib.GetRenderWidth());
        s.Height = Math.Max(1, Raylib.GetRenderHeight());
        s.Dpi = 96f * Raylib.GetWindowScaleDPI().X;

        // The game may ask for full screen through Screen.FullScreen; F11 toggles it here too.
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) SetFullscreen(world, !_fullscreen);
        else if (s.FullScreen != _fullscreen) SetFullscreen(world, s.FullScreen);
    }

    private void SetFullscreen(World world, bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on) Raylib.ToggleBorderlessWindowed();
        _fullscreen = on;
        world.Screen.FullScreen = on;
    }

    private void ReadInput(World world, DesktopOptions options)
    {
        var input = world.Input;
        int height = world.Screen.Height;
        // Mouse positions are in window units; the render size can differ on high-DPI screens.
        float sx = Raylib.GetScreenWidth() > 0 ? world.Screen.Width / (float)Raylib.GetScreenWidth() : 1f;
        float sy = Raylib.GetScreenHeight() > 0 ? world.Screen.Height / (float)Raylib.GetScreenHeight() : 1f;

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused)
            {
                input.CancelPointer(0);
                _mouseDown = false;
                for (int i = 1; i < MaxFingers; i++)
                    if (_slotTouchId[i] >= 0) { input.CancelPointer(i); _slotTouchId[i] = -1; }
            }
            world.SetFocused(focused);
            if (options.PauseOnFocusLoss) world.SetPaused(!focused);
        }

        var mouse = Raylib.GetMousePosition();
        var pos = new Vector2(mouse.X * sx, height - mouse.Y * sy);
        int touches = Raylib.GetTouchPointCount();
        if (touches > 1)
        {
            // Real multi-touch: fingers keep their slot for as long as they stay down.
            Array.Clear(_slotSeen);
            for (int t = 0; t < touches && t < MaxFingers; t++)
            {
                int id = Raylib.GetTouchPointId(t);
                var tp = Raylib.GetTouchPosition(t);
                var p = new Vector2(tp.X * sx, height - tp.Y * sy);
                int slot = SlotOf(id);
                if (slot < 0) continue;
                _slotSeen[slot] = true;
                _slotLastPos[slot] = p;
                input.SetPointer(slot, true, p);
            }
            for (int i = 0; i < MaxFingers; i++)
            {
                if (_slotTouchId[i] < 0 || _slotSeen[i]) continue;
                input.SetPointer(i, false, _slotLastPos[i]);
                _slotTouchId[i] = -1;
            }
            _mouseDown = _slotSeen[0];
        }
        else
        {
            for (int i = 1; i < MaxFingers; i++)
            {
                if (_slotTouchId[i] < 0) continue;
                input.SetPointer(i, false, _slotLastPos[i]);
                _slotTouchId[i] = -1;
            }
            _slotTouchId[0] = -1;
            // raylib loses a click whose press and release fall between two frames; the X server's own
            // count of presses and releases brings it back as a press now and a release next frame.
            var (presses, releases) = _rawButtons.Poll();
            bool inside = mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
            if (!focused || !inside) _clicks.Reset();
            bool down = _clicks.Step(focused && Raylib.IsMouseButtonDown(MouseButton.Left), focused && inside ? presses : 0, releases);
            if (down || _mouseDown) input.SetPointer(0, down, pos);
            else input.SetHover(pos);
            _mouseDown = down;
        }

        // raylib's wheel: y > 0 rolled up, in notches; only a wheel over the focused window scrolls it.
        if (focused && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight())
        {
            var wheel = Raylib.GetMouseWheelMoveV();
            if (wheel != Vector2.Zero) input.AddScroll(wheel);
        }

        // Presses queued since the last frame: a quick tap can go down and up between two frames, leaving
        // neither the down state nor the pressed edge behind (at 20 frames per second that is a normal tap).
        Array.Clear(_queuedPress);
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if ((uint)k < (uint)_queuedPress.Length) _queuedPress[k] = true;

        foreach (var (key, rk) in KeyMap)
        {
            bool down = focused && Raylib.IsKeyDown(rk);
            input.SetKey(key, down);
            bool pressed = Raylib.IsKeyPressed(rk) || _queuedPress[(int)rk];
            if (!down && focused && pressed) input.TapKey(key); // pressed and released within one frame
        }
    }

    private readonly bool[] _queuedPress = new bool[512];

    private int SlotOf(int touchId)
    {
        for (int i = 0; i < MaxFingers; i++)
            if (_slotTouchId[i] == touchId) return i;
        for (int i = 0; i < MaxFingers; i++)
        {
            if (_slotTouchId[i] >= 0) continue;
            _slotTouchId[i] = touchId;
            return i;
        }
        return -1;
    }

    private void DrawFrame(World world)
    {
        int w = Math.Max(1, Raylib.GetRenderWidth()), h = Math.Max(1, Raylib.GetRenderHeight());
        try
        {
            _scene.DrawTargets();
        }
        catch (Exception ex)
        {
            Report("Drawing the render textures", ex);
            RestoreDrawState();
        }
        try
        {
            _scene.Draw(world, w, h);
        }
        catch (Exception ex)
        {
            Report("Drawing the scene", ex);
            RestoreDrawState();
        }
        try
        {
            _uiList.Clear();
            world.GetSystem<UiSystem>()?.BuildDrawList(_uiList);
            Ui.UiRenderer.Draw(_uiList);
        }
        catch (Exception ex)
        {
            Report("Drawing the UI", ex);
            RestoreDrawState();
        }
        if (_overlay) DrawOverlay();
    }

    // ------------------------------------------------------------------ frame-time overlay and trace

    /// <summary>Called once a frame at its start: the time since the last start is the last frame's length.</summary>
    private void MeasureFrame()
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (_lastFrameStart >= 0) _frameStats.Add(now, now - _lastFrameStart);
        _lastFrameStart = now;
        if (Raylib.IsKeyPressed(OverlayKey)) _overlay = !_overlay;
        if (now >= _nextStatsTrace)
        {
            _nextStatsTrace = now + FrameStatsInterval;
            if (Trace.Enabled)
            {
                _frameStats.Compute();
                var st = _scene.Stats;
                Trace.Write("frame_stats", ("fps", Math.Round(_frameStats.Fps, 1)), ("median_ms", _frameStats.MedianMs),
                    ("worst_ms", _frameStats.WorstMs), ("draws", st.Draws), ("triangles", st.Triangles));
            }
        }
        if (_overlay && now >= _nextOverlayText)
        {
            // Four times a second: the text is a new string, and numbers that change every frame cannot be read anyway.
            _nextOverlayText = now + 0.25;
            _frameStats.Compute();
            var st = _scene.Stats;
            _overlayText =
                $"{_frameStats.Fps:0} fps  median {_frameStats.MedianMs:0.0} ms  worst {_frameStats.WorstMs:0.0} ms\n" +
                $"shadow {st.Shadow.Draws} draws {st.Shadow.Triangles / 1000.0:0.0}k tris{(st.ShadowReused ? " (kept)" : "")}\n" +
                $"lit {st.Lit.Draws} draws {st.Lit.Triangles / 1000.0:0.0}k tris\n" +
                $"outline {st.Outline.Draws} draws {st.Outline.Triangles / 1000.0:0.0}k tris";
        }
    }

    private void DrawOverlay()
    {
        const int size = 20, pad = 8;
        int lines = 1;
        foreach (char c in _overlayText) if (c == '\n') lines++;
        int width = Raylib.MeasureText(_overlayText, size);
        Raylib.DrawRectangle(0, 0, width + 2 * pad, lines * (size + 2) + 2 * pad, new RColor(0, 0, 0, 170));
        Raylib.DrawText(_overlayText, pad, pad, size, new RColor(120, 255, 120, 255));
    }

    private static void RestoreDrawState()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableShader();
        Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Raylib.EndShaderMode();
    }

    /// <summary>Saves what has been drawn so far this frame (call before EndDrawing swaps it away).</summary>
    private static void Capture(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(img, full);
            Raylib.UnloadImage(img);
            if (ok) Log.Info($"Screenshot saved to {full}.");
            else Log.Error($"Could not save the screenshot to {full}.");
        }
        catch (Exception ex)
        {
            Log.Exception("Saving the screenshot", ex);
        }
    }

    /// <summary>Logs an exception the first few times it happens, then now and then, so a broken frame cannot flood the log.</summary>
    private void Report(string where, Exception ex)
    {
        var key = where + ex.GetType().FullName + ex.Message;
        _errorCounts.TryGetValue(key, out int n);
        _errorCounts[key] = ++n;
        if (n <= 3 || n % 600 == 0) Log.Exception(n > 3 ? $"{where} (seen {n} times)" : where, ex);
    }

    private void Close()
    {
        if (_uiReady)
        {
            _uiReady = false;
            try { Ui.UiRenderer.Shutdown(); }
            catch (Exception ex) { Log.Exception("UiRenderer.Shutdown", ex); }
        }
        if (!_windowOpen) return;
        _scene.Dispose();
        _rawButtons.Dispose();
        _audioDevice?.Dispose();
        _audioDevice = null;
        if (_audioReady)
        {
            Raylib.CloseAudioDevice();
            _audioReady = false;
        }
        Raylib.CloseWindow();
        _windowOpen = false;
    }

    public void Dispose() => Close();

    private static (Key, KeyboardKey)[] BuildKeyMap()
    {
        var map = new List<(Key, KeyboardKey)>
        {
            (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter), (Key.Space, KeyboardKey.Space),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab),
            (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right), (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.LeftControl, KeyboardKey.LeftControl),
        };
        for (int i = 0; i < 12; i++) map.Add((Key.F1 + i, KeyboardKey.F1 + i));
        for (int i = 0; i < 26; i++) map.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) map.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        return map.ToArray();
    }
}
