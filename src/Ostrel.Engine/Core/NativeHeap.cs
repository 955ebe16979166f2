using System.Runtime.InteropServices;

namespace Ostrel.Engine;

/// <summary>
/// The C allocator's heaps, which the runtime (the JIT above all, as it compiles code that runs
/// rarely) and the native libraries allocate from. The allocator keeps what they free for later,
/// scattered among what is still in use, so the process's resident memory creeps up for minutes
/// though nothing more is held. <see cref="GiveBack"/> hands the free pages back to the system.
/// </summary>
internal static class NativeHeap
{
    private static bool s_unavailable = !OperatingSystem.IsLinux();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    /// <summary>Returns the allocator's free pages to the system (a scene was just made; the frame is long already). Does nothing where the C library has no such call.</summary>
    public static void GiveBack()
    {
        if (s_unavailable) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            s_unavailable = true;
        }
    }
}
