using System.Runtime.InteropServices;

namespace Ostrel.Desktop;

/// <summary>
/// Finds out, before the window library is asked for a window, whether there is a display to
/// open one on. Without one the library prints its own warnings and then fails deep inside its
/// start-up, so the program would die with no word of why; here it gets one plain line instead.
/// </summary>
internal static class DisplayCheck
{
    /// <summary>
    /// What stands in the way of a window, or null when a display can be reached.
    /// <paramref name="environment"/> reads an environment variable; <paramref name="canOpenX"/>
    /// tries an X server by its display name.
    /// </summary>
    public static string? Problem(bool isLinux, Func<string, string?> environment, Func<string, bool> canOpenX)
    {
        // Windows and macOS always have a screen for a desktop program.
        if (!isLinux) return null;
        string? wayland = environment("WAYLAND_DISPLAY");
        string? x = environment("DISPLAY");
        if (string.IsNullOrEmpty(x))
            return string.IsNullOrEmpty(wayland)
                ? "no display to open a window on (DISPLAY is not set); --headless runs without one"
                : null; // a Wayland session: the window library speaks to it directly
        if (canOpenX(x)) return null;
        return string.IsNullOrEmpty(wayland)
            ? $"cannot reach the display '{x}' (DISPLAY) to open a window; --headless runs without one"
            : null;
    }

    /// <summary>The check for this machine.</summary>
    public static string? Problem() => Problem(OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, CanOpenX);

    private static bool CanOpenX(string name)
    {
        try
        {
            IntPtr display = XOpenDisplay(name);
            if (display == IntPtr.Zero) return false;
            XCloseDisplay(display);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Without the X library the window library cannot use X either.
            return false;
        }
    }

    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
}
