using System.Runtime.InteropServices;

namespace Ostrel.TestSupport;

/// <summary>Plants a named pipe (FIFO), the special file that blocks whoever opens it, where a test needs one (Linux).</summary>
public static class NamedPipe
{
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    /// <summary>Makes a pipe at <paramref name="path"/>, readable and writable by its owner only; 0 when made, as the system call answers.</summary>
    public static int Make(string path) => mkfifo(path, 0x180);
}
