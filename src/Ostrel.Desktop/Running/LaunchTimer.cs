using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Ostrel.Desktop;

/// <summary>
/// How long the window took to come up, counted from the start of the process (so the runtime's
/// own start and the compiling of the first code are in it). The moments are written to the log
/// once, which is how the launch is measured; <see cref="Mark"/> notes the steps between them, and
/// <see cref="Split"/> tells how long each step took.
/// </summary>
internal static class LaunchTimer
{
    private static readonly object s_gate = new();
    private static readonly List<(string Step, double At)> s_marks = [];
    // The process start is read once (it takes a system call); later moments count from a stopwatch.
    private static double s_startOffset = double.NaN;
    private static long s_stopwatchAt;

    /// <summary>Seconds since the process started.</summary>
    public static double SinceProcessStart()
    {
        lock (s_gate)
        {
            if (double.IsNaN(s_startOffset))
            {
                s_stopwatchAt = Stopwatch.GetTimestamp();
                s_startOffset = ReadProcessAge();
            }
            return s_startOffset + Stopwatch.GetElapsedTime(s_stopwatchAt).TotalSeconds;
        }
    }

    private static double ReadProcessAge()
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

    /// <summary>Notes that the step <paramref name="step"/> of the launch ended now; returns the seconds since the process started.</summary>
    public static double Mark(string step)
    {
        double at = SinceProcessStart();
        lock (s_gate) s_marks.Add((step, at));
        return at;
    }

    /// <summary>The log line for a moment of the launch, such as "window shown" (also marked as a step).</summary>
    public static string Line(string moment) =>
        FormattableString.Invariant($"Launch: {moment} {Mark(moment):0.000} s after the process started");

    /// <summary>
    /// The log line that splits the launch so far into its steps, in the order they ended, each
    /// with the seconds since the step before it ended (the first since the process started).
    /// </summary>
    public static string Split()
    {
        var text = new StringBuilder("Launch split:");
        lock (s_gate)
        {
            double before = 0;
            foreach (var (step, at) in s_marks)
            {
                text.Append(CultureInfo.InvariantCulture, $" {step} {at - before:0.000}");
                text.Append(';');
                before = at;
            }
        }
        return text.ToString().TrimEnd(';');
    }
}
