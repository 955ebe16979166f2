using System.IO.Hashing;
using System.Text;

namespace Ostrel.Engine;

/// <summary>
/// Which content files each file's build read (the templates it instances or is a variant of, the
/// assets and built data it names), and a digest of each file's text as last read: what a reload
/// watches, and what tells a built file from the inputs it was made from.
/// </summary>
public sealed class ContentDependencies
{
    private readonly Dictionary<string, SortedSet<string>> _reads = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ulong> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, BuildStamp> _stamps = new(StringComparer.Ordinal);

    internal void Clear()
    {
        _reads.Clear();
        _texts.Clear();
        _stamps.Clear();
    }

    internal void SetStamp(string path, BuildStamp? stamp)
    {
        if (stamp == null) _stamps.Remove(path);
        else _stamps[path] = stamp;
    }

    /// <summary>The stamp at the top of the file at <paramref name="path"/> as last built, or null when it has none (a file a designer writes).</summary>
    public BuildStamp? StampOf(string path) => _stamps.TryGetValue(path, out var s) ? s : null;

    internal void BeginFile(string path, string text)
    {
        _stamps.Remove(path);
        _reads[path] = new SortedSet<string>(StringComparer.Ordinal);
        _texts[path] = XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(text.Replace("\r\n", "\n")));
    }

    internal void NoteRead(string from, string to)
    {
        if (from == to) return;
        if (!_reads.TryGetValue(from, out var set)) _reads[from] = set = new SortedSet<string>(StringComparer.Ordinal);
        set.Add(to);
    }

    /// <summary>
    /// <paramref name="path"/> and every file its last build read, directly or through the files it
    /// read, in ordinal order; only <paramref name="path"/> when it has not been built.
    /// </summary>
    public IReadOnlyList<string> FilesReadBy(string path)
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        var todo = new Stack<string>();
        todo.Push(path);
        while (todo.Count > 0)
        {
            var p = todo.Pop();
            if (!all.Add(p)) continue;
            if (_reads.TryGetValue(p, out var next)) foreach (var n in next) todo.Push(n);
        }
        return all.ToList();
    }

    /// <summary>
    /// A digest of the texts of <see cref="FilesReadBy"/>(<paramref name="path"/>), as 16 hexadecimal
    /// digits: it changes when any of those files changes (line endings aside).
    /// </summary>
    public string FingerprintOf(string path)
    {
        var hash = new XxHash64();
        foreach (var p in FilesReadBy(path))
        {
            hash.Append(Encoding.UTF8.GetBytes(p));
            hash.Append(BitConverter.GetBytes(_texts.TryGetValue(p, out var t) ? t : 0UL));
        }
        return hash.GetCurrentHashAsUInt64().ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }
}
