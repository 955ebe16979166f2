using System.Runtime.InteropServices;

namespace Ostrel.Engine;

/// <summary>
/// Keeps a file size limit (a shell's <c>ulimit -f</c>) from ending the process: by default the
/// system kills a process whose write passes the limit. Ignored, the signal turns into a write
/// that fails, which the log and the file writer report like a full disk, and play goes on.
/// </summary>
public static class FileSizeSignal
{
    private const int SIGXFSZ = 25;   // the same number on Linux and macOS
    private static readonly IntPtr s_ignore = new(1);
    private static int s_done;

    [DllImport("libc", EntryPoint = "signal")]
    private static extern IntPtr SetSignalHandler(int signal, IntPtr handler);

    /// <summary>From now on a write past the file size limit fails instead of ending the process. Safe to call often.</summary>
    public static void Ignore()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())) return;
        if (Interlocked.Exchange(ref s_done, 1) == 1) return;
        try
        {
            SetSignalHandler(SIGXFSZ, s_ignore);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A system without the C library's signal call has no such signal to ignore.
        }
    }
}
