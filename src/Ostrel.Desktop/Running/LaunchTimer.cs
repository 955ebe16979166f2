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
    private static readonly List<(string Step, long At)> s_marks = [];
    // Moments are stopwatch readings from the first use; the process's age at that reading is
    // found on a worker thread, because asking the system for the process's start takes a
    // hundredth of a second or more, which the launch would otherwise wait for.
    private static readonly long s_origin = Stopwatch.GetTimestamp();
    private static readonly Task<double> s_originAge = Task.Run(() =>
    {
        double age = ReadProcessAge();
        return age - Stopwatch.GetElapsedTime(s_origin).TotalSeconds;
    });

    /// <summary>Seconds since the process started.</summary>
    public static double SinceProcessStart() => At(Stopwatch.GetTimestamp());

    private static double At(long timestamp) => s_originAge.Result + Stopwatch.GetElapsedTime(s_origin, timestamp).TotalSeconds;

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

    /// <summary>Notes that the step <paramref name="step"/> of the launch ended now; returns the stopwatch reading.</summary>
    public static long Mark(string step)
    {
        long at = Stopwatch.GetTimestamp();
        lock (s_gate) s_marks.Add((step, at));
        return at;
    }

    /// <summary>The log line for a moment of the launch, such as "window shown" (also marked as a step).</summary>
    public static string Line(string moment) =>
        FormattableString.Invariant($"Launch: {moment} {At(Mark(moment)):0.000} s after the process started");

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
            foreach (var (step, stamp) in s_marks)
            {
                double at = At(stamp);
                text.Append(CultureInfo.InvariantCulture, $" {step} {at - before:0.000}");
                text.Append(';');
                before = at;
            }
        }
        return text.ToString().TrimEnd(';');
    }
}
