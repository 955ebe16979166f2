using System.Diagnostics;

namespace Ostrel.Desktop;

/// <summary>
/// How long the window took to come up, counted from the start of the process (so the runtime's
/// own start and the compiling of the first code are in it): the moments are written to the log
/// once, which is how the launch is measured.
/// </summary>
internal static class LaunchTimer
{
    /// <summary>Seconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        try
        {
            using var self = Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalSeconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>The log line for a moment of the launch, such as "window shown".</summary>
    public static string Line(string moment) =>
        FormattableString.Invariant($"Launch: {moment} {SinceProcessStart():0.000} s after the process started");
}
