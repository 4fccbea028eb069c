using System.Runtime.InteropServices;
using Bonkaroo.Engine.Diagnostics;

namespace Bonkaroo.Engine.Desktop;

/// <summary>
/// Turns a mouse click that went down and up between two frames into a press on one frame and a release
/// on the next. raylib 5.5 keeps only the button's state per frame: its GLFW callback overwrites the state
/// with each event, so a press and a release handled in one poll leave it "up" with neither the pressed
/// nor the released edge (<c>IsMouseButtonPressed</c> compares this poll's state with the last one), and
/// its tap gesture is set by the press and cleared again by the release. A quick click (xdotool's, a
/// touchpad tap, any click at 20 fps) did nothing. The presses and releases themselves come from
/// <see cref="RawButtons"/>; this class only decides what the game sees.
/// </summary>
internal sealed class SubFrameClicks
{
    private int _pending;
    private bool _rayDown, _held;

    /// <summary>
    /// One frame: raylib's button state now, and the presses and releases counted since the last frame.
    /// Returns whether the game sees the button down this frame.
    /// </summary>
    public bool Step(bool raylibDown, int presses, int releases)
    {
        bool wasDown = _rayDown;
        _rayDown = raylibDown;
        _pending += presses;
        if (raylibDown || wasDown)
        {
            // raylib saw this press (down now, or released now): its state is the truth.
            _pending = 0;
            _held = false;
            return raylibDown;
        }
        if (_held)
        {
            // The recovered press ends: a release one frame after it.
            _held = false;
            return false;
        }
        if (_pending > 0 && releases > 0)
        {
            // Pressed and released while raylib saw neither: press now, release next frame.
            _pending = 0;
            _held = true;
            return true;
        }
        return false;
    }

    /// <summary>Forgets presses counted so far (focus lost, pointer outside the window).</summary>
    public void Reset()
    {
        _pending = 0;
        _held = false;
    }
}

/// <summary>
/// Counts left-button presses and releases as the X server reports them (XInput 2 raw events on the root
/// window, on a connection of our own), so a click is seen even when both happen between two frames.
/// Linux with an X display only; elsewhere, or when XInput 2 is missing, it counts nothing and clicks work
/// as raylib reports them.
/// </summary>
internal sealed unsafe class RawButtons : IDisposable
{
    private const int GenericEvent = 35, XIRawButtonPress = 15, XIRawButtonRelease = 16, XIAllMasterDevices = 1;
    private IntPtr _display;
    private int _opcode;

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLen;
        public byte* Mask;
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XQueryExtension(IntPtr display, [MarshalAs(UnmanagedType.LPStr)] string name, out int opcode, out int evt, out int error);
    [DllImport("libX11.so.6")] private static extern int XPending(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XNextEvent(IntPtr display, byte* evt);
    [DllImport("libX11.so.6")] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libXi.so.6")] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
    [DllImport("libXi.so.6")] private static extern int XISelectEvents(IntPtr display, ulong window, XIEventMask* masks, int count);

    public bool Active => _display != IntPtr.Zero;

    public void Open()
    {
        if (Active || !(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())) return;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            var d = XOpenDisplay(IntPtr.Zero);
            if (d == IntPtr.Zero) return;
            int major = 2, minor = 2; // 2.1 and later deliver raw events during grabs too
            if (XQueryExtension(d, "XInputExtension", out _opcode, out _, out _) == 0 || XIQueryVersion(d, ref major, ref minor) != 0 || major < 2)
            {
                XCloseDisplay(d);
                return;
            }
            byte* mask = stackalloc byte[3];
            mask[0] = 0;
            mask[1] = 1 << (XIRawButtonPress - 8);
            mask[2] = 1 << (XIRawButtonRelease - 16);
            var m = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLen = 3, Mask = mask };
            XISelectEvents(d, XDefaultRootWindow(d), &m, 1);
            XFlush(d);
            _display = d;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Debug($"No XInput 2 raw button events ({ex.GetType().Name}); quick clicks follow raylib's state only.");
        }
    }

    /// <summary>Left-button presses and releases since the last call.</summary>
    public (int Presses, int Releases) Poll()
    {
        if (!Active) return (0, 0);
        int presses = 0, releases = 0;
        byte* evt = stackalloc byte[192]; // sizeof(XEvent): 24 longs
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, evt);
            if (*(int*)evt != GenericEvent) continue;
            // XGenericEventCookie: type, serial, send_event, display, then extension at 32, evtype at 36, data at 48.
            if (XGetEventData(_display, evt) == 0) continue;
            int extension = *(int*)(evt + 32), type = *(int*)(evt + 36);
            byte* data = *(byte**)(evt + 48);
            // XIRawEvent: detail (the button) at 56.
            if (extension == _opcode && data != null && *(int*)(data + 56) == 1)
            {
                if (type == XIRawButtonPress) presses++;
                else if (type == XIRawButtonRelease) releases++;
            }
            XFreeEventData(_display, evt);
        }
        return (presses, releases);
    }

    public void Dispose()
    {
        if (!Active) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }
}
