using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Ostrel.Engine;

/// <summary>
/// Asks the processor to bring an object's memory into the cache ahead of its use, so that the
/// wait for it overlaps other work: a crowd's objects lie far apart, and the first look at each
/// is otherwise a wait on memory. Only a hint: the reference is taken as the address it holds and
/// nothing is read through it (a read would wait), so an object moved meanwhile is harmless, and
/// a processor without the instruction ignores it.
/// </summary>
internal static class MemoryHint
{
    /// <summary>Fetches the cache line at <paramref name="offset"/> bytes into <paramref name="o"/> (none for null).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int offset = 0)
    {
        if (Sse.IsSupported && o != null) Sse.Prefetch0((byte*)Unsafe.As<object?, nint>(ref o) + offset);
    }
}
