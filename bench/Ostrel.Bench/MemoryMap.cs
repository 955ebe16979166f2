using System.Globalization;
using System.Runtime.InteropServices;

namespace Ostrel.Bench;

/// <summary>
/// This process's resident memory split by what holds it, read from its memory map
/// (/proc/self/smaps on Linux): the code the JIT made, the managed heap's reservation, the C
/// allocator's heaps, mapped files (the runtime, our assemblies, native libraries) and the rest
/// (thread stacks, the runtime's own bookkeeping, whatever native libraries mapped for themselves).
/// The parts add up to the resident total. Empty where there is no such map.
/// </summary>
public sealed record MemoryMap(double Code, double GcHeap, double Malloc, double MallocInUse, double Files, double Other)
{
    public double Total => Code + GcHeap + Malloc + Files + Other;

    public override string ToString() => FormattableString.Invariant(
        $"code {Code:0.0} + GC heap {GcHeap:0.0} + malloc {Malloc:0.0} ({MallocInUse:0.0} in use) + files {Files:0.0} + other {Other:0.0} = {Total:0.0} MB");

    /// <summary>glibc's arenas for threads: each a reservation of this size, aligned to it.</summary>
    private const long ARENA = 64L << 20;

    private sealed record Mapping(ulong Start, ulong End, string Permissions, string Path)
    {
        public long RssKb;
        public bool Anonymous => Path.Length == 0;
    }

    /// <summary>Reads the map now; null where the system has none.</summary>
    public static MemoryMap? Read()
    {
        const string SMAPS = "/proc/self/smaps";
        if (!File.Exists(SMAPS)) return null;
        var maps = Parse(File.ReadAllLines(SMAPS));
        ulong anchor = ManagedAddress();
        var arenas = ArenaMappings(maps);
        var gc = GcMappings(maps, anchor, arenas);
        long code = 0, heap = 0, malloc = 0, files = 0, other = 0;
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (gc.Contains(i)) heap += m.RssKb;
            else if (arenas.Contains(i) || m.Path == "[heap]") malloc += m.RssKb;
            else if (m.Path.Contains("doublemapper", StringComparison.Ordinal) || m.Anonymous && m.Permissions.Contains('x')) code += m.RssKb;
            else if (m.Path.StartsWith('/')) files += m.RssKb;
            else other += m.RssKb;
        }
        return new MemoryMap(code / 1024.0, heap / 1024.0, malloc / 1024.0, MallocInUseBytes() / 1048576.0, files / 1024.0, other / 1024.0);
    }

    private static List<Mapping> Parse(string[] lines)
    {
        var maps = new List<Mapping>();
        Mapping? current = null;
        foreach (var line in lines)
        {
            int dash = line.IndexOf('-');
            int space = line.IndexOf(' ');
            if (dash > 0 && space > dash && ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong start)
                && ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong end))
            {
                // start-end perms offset dev inode [path]
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                current = new Mapping(start, end, fields.Length > 1 ? fields[1] : "", fields.Length > 5 ? fields[5].Trim() : "");
                maps.Add(current);
            }
            else if (current != null && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length > 1 && long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long kb)) current.RssKb = kb;
            }
        }
        return maps;
    }

    /// <summary>The mappings of the C allocator's thread arenas: anonymous runs that start on a 64 MB boundary and fill exactly 64 MB.</summary>
    private static HashSet<int> ArenaMappings(List<Mapping> maps)
    {
        var arenas = new HashSet<int>();
        for (int i = 0; i < maps.Count; i++)
        {
            var m = maps[i];
            if (!m.Anonymous || m.Start % ARENA != 0 || m.Permissions != "rw-p") continue;
            int j = i;
            while (j + 1 < maps.Count && maps[j + 1].Start == maps[j].End && maps[j + 1].Anonymous && maps[j + 1].End - m.Start <= ARENA) j++;
            if (maps[j].End - m.Start != ARENA) continue;
            for (int k = i; k <= j; k++) arenas.Add(k);
        }
        return arenas;
    }

    /// <summary>The managed heap: the run of adjacent anonymous mappings around a managed object (the GC reserves its range in one piece).</summary>
    private static HashSet<int> GcMappings(List<Mapping> maps, ulong anchor, HashSet<int> arenas)
    {
        var gc = new HashSet<int>();
        int at = maps.FindIndex(m => m.Start <= anchor && anchor < m.End);
        if (at < 0) return gc;
        gc.Add(at);
        for (int i = at - 1; i >= 0 && maps[i].End == maps[i + 1].Start && maps[i].Anonymous && !arenas.Contains(i); i--) gc.Add(i);
        for (int i = at + 1; i < maps.Count && maps[i].Start == maps[i - 1].End && maps[i].Anonymous && !arenas.Contains(i); i++) gc.Add(i);
        return gc;
    }

    private static readonly byte[] Pinned = GC.AllocateArray<byte>(64, pinned: true);

    private static ulong ManagedAddress()
    {
        var handle = GCHandle.Alloc(Pinned, GCHandleType.Pinned);
        try { return (ulong)handle.AddrOfPinnedObject(); }
        finally { handle.Free(); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallocInfo
    {
        public nuint Arena, OrdBlocks, SmallBlocks, MappedBlocks, MappedBytes, MaxTotal, FreeFastBytes, InUseBytes, FreeBytes, KeepCost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallocInfo MallInfo2();

    /// <summary>What the C allocator has handed out and not had back (its own arenas and its large mapped blocks); 0 where it cannot tell.</summary>
    private static long MallocInUseBytes()
    {
        try
        {
            var info = MallInfo2();
            return (long)(info.InUseBytes + info.MappedBytes);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return 0;
        }
    }
}
