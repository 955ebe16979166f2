using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

/// <summary>
/// Content files read and parsed ahead of their load, on a worker thread (while a window opens,
/// say), so that the load finds the parsing done. Parsing is a function of the file's text alone,
/// so a file parsed here is the file a load would have parsed: whichever thread comes first
/// parses it, the other waits for that result. A file changed on disk since it was parsed here
/// (another size or write time) is read again by the load; each parse is used once.
/// </summary>
internal sealed class ContentPrefetch
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Lazy<Parsed>> _files = new(StringComparer.Ordinal);
    private readonly List<Thread> _workers = new();
    private readonly HashSet<string> _asked = new(StringComparer.Ordinal);

    private sealed record Parsed(ContentFile? File, ContentError[] Errors, DateTime WrittenUtc, long Length);

    /// <summary>
    /// Starts parsing each file of <paramref name="files"/> (content path) in order, on one worker
    /// thread; <paramref name="fullPathOf"/> names a content path's file. With
    /// <paramref name="follow"/>, each file's values that name another content file (a template,
    /// an asset) are parsed after it too, and so on: a guess at what its load will read, which
    /// costs only the worker's time when wrong.
    /// </summary>
    public void Start(IReadOnlyList<string> files, Func<string, string> fullPathOf, bool follow)
    {
        var queue = new Queue<(string Path, Lazy<Parsed> Parse)>();
        lock (_gate)
            foreach (var path in files) Enqueue(queue, path, fullPathOf, named: true);
        if (queue.Count == 0) return;
        var worker = new Thread(() =>
        {
            while (queue.TryDequeue(out var next))
            {
                var parsed = next.Parse.Value;
                if (!follow || parsed.File?.Root is not { } root) continue;
                foreach (var found in NamedPaths(root))
                    lock (_gate) Enqueue(queue, found, fullPathOf, named: false);
            }
        })
        { IsBackground = true, Name = "Content prefetch" };
        lock (_gate) _workers.Add(worker);
        worker.Start();
    }

    /// <summary>Queues <paramref name="path"/> once (one taken by a load is not parsed again); a path only found in a file, only when its file exists.</summary>
    private void Enqueue(Queue<(string, Lazy<Parsed>)> queue, string path, Func<string, string> fullPathOf, bool named)
    {
        if (_asked.Contains(path)) return;
        string fullPath = fullPathOf(path);
        if (!named && !File.Exists(fullPath)) return;
        _asked.Add(path);
        var lazy = new Lazy<Parsed>(() => Parse(path, fullPath), LazyThreadSafetyMode.ExecutionAndPublication);
        _files[path] = lazy;
        queue.Enqueue((path, lazy));
    }

    /// <summary>The values in the tree under <paramref name="root"/> that read as content paths with a folder ("Agents/King").</summary>
    private static IEnumerable<string> NamedPaths(YamlNode root)
    {
        var stack = new Stack<YamlNode>();
        stack.Push(root);
        while (stack.TryPop(out var node))
        {
            switch (node)
            {
                case YamlScalarNode { Value: { Length: < 200 } v } when v.Contains('/') && ContentPaths.TryNormalize(v, out var p, out _):
                    yield return p;
                    break;
                case YamlMappingNode map:
                    foreach (var pair in map.Children) stack.Push(pair.Value);
                    break;
                case YamlSequenceNode list:
                    foreach (var item in list.Children) stack.Push(item);
                    break;
            }
        }
    }

    /// <summary>Waits until every file asked for so far is parsed (whether or not it was taken).</summary>
    public void Wait()
    {
        Thread[] workers;
        lock (_gate) workers = _workers.ToArray();
        foreach (var w in workers) w.Join();
    }

    private static Parsed Parse(string path, string fullPath)
    {
        var (written, length) = Stamp(fullPath);
        var errors = new List<ContentError>();
        ContentFile? file;
        try
        {
            file = ContentFile.Read(path, fullPath, errors);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Anything unforeseen is left for the load itself to meet and report.
            return new Parsed(null, [], DateTime.MinValue, -1);
        }
        return new Parsed(file, errors.ToArray(), written, length);
    }

    private static (DateTime Written, long Length) Stamp(string fullPath)
    {
        try
        {
            var info = new FileInfo(fullPath);
            return info.Exists ? (info.LastWriteTimeUtc, info.Length) : (DateTime.MinValue, -1);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (DateTime.MinValue, -1);
        }
    }

    /// <summary>
    /// The parse of the file at <paramref name="path"/> made ahead, waiting for it if it is under
    /// way; its errors are added to <paramref name="errors"/>. False when none was asked for, or
    /// the file changed since, or the parse met something unforeseen: then the caller reads the file.
    /// </summary>
    public bool TryTake(string path, string fullPath, List<ContentError> errors, out ContentFile? file)
    {
        file = null;
        Lazy<Parsed>? lazy;
        lock (_gate)
        {
            if (!_files.Remove(path, out lazy)) return false;
        }
        var parsed = lazy.Value;
        if (parsed.Length < 0 || Stamp(fullPath) != (parsed.WrittenUtc, parsed.Length)) return false;
        errors.AddRange(parsed.Errors);
        file = parsed.File;
        return true;
    }

    /// <summary>The content paths asked for or found and not yet taken by a load.</summary>
    public string[] Waiting()
    {
        lock (_gate) return _files.Keys.Order(StringComparer.Ordinal).ToArray();
    }

    /// <summary>Forgets every parse not yet taken (the content folder changed, or everything loaded is forgotten).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _files.Clear();
            _asked.Clear();
        }
    }
}
