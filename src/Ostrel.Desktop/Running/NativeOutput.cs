using System.Runtime.InteropServices;

namespace Ostrel.Desktop;

/// <summary>
/// Keeps what native libraries print straight to the terminal out of it for the length of one
/// call: the sound system's libraries write dozens of lines there when a machine has no sound
/// card, and the game says it in one line of its own. On systems other than Linux the call runs
/// as it is.
/// </summary>
internal static class NativeOutput
{
    private const int STDOUT = 1, STDERR = 2, O_WRONLY = 1;

    /// <summary>Runs <paramref name="call"/> with the process's standard output and error pointed at the null device.</summary>
    public static T Quietly<T>(Func<T> call)
    {
        if (!OperatingSystem.IsLinux()) return call();
        int nul, savedOut, savedErr;
        try
        {
            Console.Out.Flush();
            Console.Error.Flush();
            nul = open("/dev/null", O_WRONLY);
            savedOut = dup(STDOUT);
            savedErr = dup(STDERR);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return call();
        }
        try
        {
            if (nul < 0 || savedOut < 0 || savedErr < 0) return call();
            dup2(nul, STDOUT);
            dup2(nul, STDERR);
            try
            {
                return call();
            }
            finally
            {
                dup2(savedOut, STDOUT);
                dup2(savedErr, STDERR);
            }
        }
        finally
        {
            if (nul >= 0) close(nul);
            if (savedOut >= 0) close(savedOut);
            if (savedErr >= 0) close(savedErr);
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open(string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int dup(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}
