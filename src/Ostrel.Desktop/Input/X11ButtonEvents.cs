using System.Runtime.InteropServices;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Mouse button presses and releases read as events from the X server, on a connection of our
/// own. The window library keeps only whether a button is held when it polls, so a click whose
/// press and release land between two polls (a plain click, a touchpad tap, a synthetic click)
/// never shows there; the X input extension's raw button events report each one, in order.
/// Raw events are not tied to a window: the feeder takes presses only while the pointer is over
/// ours. Null where there is no X server or no input extension (Wayland, Windows, macOS), and
/// the feeder falls back to the held state.
/// </summary>
internal sealed unsafe class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6", XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int EVENT_SIZE = 192;
    // Offsets into XGenericEventCookie and XIRawEvent on 64-bit systems.
    private const int COOKIE_EXTENSION = 32, COOKIE_EVTYPE = 36, COOKIE_DATA = 48, RAW_DETAIL = 56;

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EVENT_SIZE];

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the default display, or null where raw button events cannot be had.</summary>
    public static X11ButtonEvents? TryOpen()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) return null;
            int major = 2, minor = 1; // raw events reach every client, grabs or not, from 2.1 on
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0
                || XIQueryVersion(display, ref major, ref minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                XCloseDisplay(display);
                return null;
            }
            byte* mask = stackalloc byte[4];
            for (int i = 0; i < 4; i++) mask[i] = 0;
            mask[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
            mask[XI_RAW_BUTTON_RELEASE >> 3] |= (byte)(1 << (XI_RAW_BUTTON_RELEASE & 7));
            var selection = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = mask };
            XISelectEvents(display, XDefaultRootWindow(display), &selection, 1);
            XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>
    /// Hands each button event that came since the last call to <paramref name="report"/>, in order,
    /// as (engine button: 0 left, 1 right, 2 middle; down). Scroll-wheel "buttons" are skipped.
    /// </summary>
    public void Drain(Action<int, bool> report)
    {
        if (_display == IntPtr.Zero) return;
        fixed (byte* ev = _event)
        {
            while (XPending(_display) > 0)
            {
                XNextEvent(_display, ev);
                if (*(int*)ev != GENERIC_EVENT || XGetEventData(_display, ev) == 0) continue;
                try
                {
                    if (*(int*)(ev + COOKIE_EXTENSION) != _opcode) continue;
                    int type = *(int*)(ev + COOKIE_EVTYPE);
                    if (type != XI_RAW_BUTTON_PRESS && type != XI_RAW_BUTTON_RELEASE) continue;
                    byte* data = *(byte**)(ev + COOKIE_DATA);
                    int button = *(int*)(data + RAW_DETAIL) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0) report(button, type == XI_RAW_BUTTON_PRESS);
                }
                finally
                {
                    XFreeEventData(_display, ev);
                }
            }
        }
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int deviceid;
        public int mask_len;
        public byte* mask;
    }

    [DllImport(X11)] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(X11)] private static extern int XCloseDisplay(IntPtr display);
    [DllImport(X11)] private static extern int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);
    [DllImport(X11)] private static extern IntPtr XDefaultRootWindow(IntPtr display);
    [DllImport(X11)] private static extern int XPending(IntPtr display);
    [DllImport(X11)] private static extern int XNextEvent(IntPtr display, byte* ev);
    [DllImport(X11)] private static extern int XGetEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern void XFreeEventData(IntPtr display, byte* cookie);
    [DllImport(X11)] private static extern int XFlush(IntPtr display);
    [DllImport(XI)] private static extern int XISelectEvents(IntPtr display, IntPtr window, XIEventMask* masks, int count);
    [DllImport(XI)] private static extern int XIQueryVersion(IntPtr display, ref int major, ref int minor);
}
