using System.Runtime.InteropServices;

namespace Ostrel.Desktop.Input;

/// <summary>
/// Mouse moves, presses and releases read as events from the X server, on a connection of our
/// own, each with the server's time. The window library keeps only where the pointer is and
/// whether a button is held when it polls, so a click whose press and release land between two
/// polls never shows there, and every move between two polls is lost; the X input extension
/// reports each one, in order. Buttons come as raw events of the master pointer (these reach
/// every client, grabs or not); moves as the pointing devices' own motion events on the root
/// window (the window library selects the master pointer's on its window, so those of the
/// devices under it still reach the root), in screen coordinates. Raw events are not tied to a
/// window: the feeder takes presses only over ours. Null where there is no X server or no input
/// extension (Wayland, Windows, macOS), and the feeder falls back to the frame's state.
/// </summary>
internal sealed unsafe class X11PointerEvents : IDisposable
{
    private const string X11 = "libX11.so.6", XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_MOTION = 6, XI_RAW_BUTTON_PRESS = 15, XI_RAW_BUTTON_RELEASE = 16;
    private const int XI_ALL_DEVICES = 0, XI_ALL_MASTER_DEVICES = 1;
    private const int EVENT_SIZE = 192;
    // Offsets into XGenericEventCookie, XIRawEvent and XIDeviceEvent on 64-bit systems.
    private const int COOKIE_EXTENSION = 32, COOKIE_EVTYPE = 36, COOKIE_DATA = 48;
    private const int EVENT_TIME = 40, EVENT_DEVICE = 48, EVENT_SOURCE = 52, EVENT_DETAIL = 56, EVENT_ROOT_X = 88, EVENT_ROOT_Y = 96;
    private const int EVENT_VALUATOR_MASK_LENGTH = 144, EVENT_VALUATOR_MASK = 152, EVENT_VALUATOR_VALUES = 160;

    /// <summary>One event: a move (button -1) to a screen position, or a button change (position not known).</summary>
    public delegate void Report(uint serverMilliseconds, int button, bool down, double rootX, double rootY);

    private IntPtr _display;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[EVENT_SIZE];
    private readonly MotionPositions _positions = new();

    private X11PointerEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the default display, or null where these events cannot be had.</summary>
    public static X11PointerEvents? TryOpen()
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
            byte* buttons = stackalloc byte[4];
            byte* moves = stackalloc byte[4];
            for (int i = 0; i < 4; i++) buttons[i] = moves[i] = 0;
            Set(buttons, XI_RAW_BUTTON_PRESS);
            Set(buttons, XI_RAW_BUTTON_RELEASE);
            Set(moves, XI_MOTION);
            var selection = stackalloc XIEventMask[2];
            selection[0] = new XIEventMask { deviceid = XI_ALL_MASTER_DEVICES, mask_len = 4, mask = buttons };
            selection[1] = new XIEventMask { deviceid = XI_ALL_DEVICES, mask_len = 4, mask = moves };
            XISelectEvents(display, XDefaultRootWindow(display), selection, 2);
            XFlush(display);
            return new X11PointerEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static void Set(byte* mask, int type) => mask[type >> 3] |= (byte)(1 << (type & 7));

    /// <summary>
    /// Hands each event that came since the last call to <paramref name="report"/>, in order:
    /// buttons as engine buttons (0 left, 1 right, 2 middle; scroll-wheel "buttons" skipped),
    /// moves with button -1 and the pointer's screen position.
    /// </summary>
    public void Drain(Report report)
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
                    byte* data = *(byte**)(ev + COOKIE_DATA);
                    uint time = (uint)*(ulong*)(data + EVENT_TIME);
                    if (type == XI_MOTION)
                    {
                        // Each move comes from the device and again from the master pointer; the device's is taken.
                        if (*(int*)(data + EVENT_DEVICE) != *(int*)(data + EVENT_SOURCE)) continue;
                        var (x, y) = _positions.Of(*(int*)(data + EVENT_DEVICE), *(double*)(data + EVENT_ROOT_X), *(double*)(data + EVENT_ROOT_Y),
                            *(int*)(data + EVENT_VALUATOR_MASK_LENGTH), *(byte**)(data + EVENT_VALUATOR_MASK), *(double**)(data + EVENT_VALUATOR_VALUES));
                        report(time, -1, false, x, y);
                        continue;
                    }
                    if (type != XI_RAW_BUTTON_PRESS && type != XI_RAW_BUTTON_RELEASE) continue;
                    int button = *(int*)(data + EVENT_DETAIL) switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
                    if (button >= 0) report(time, button, type == XI_RAW_BUTTON_PRESS, double.NaN, double.NaN);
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
