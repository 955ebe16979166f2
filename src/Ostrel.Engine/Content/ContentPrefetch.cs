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

    private sealed record Parsed(ContentFile? File, ContentError[] Errors, DateTime WrittenUtc, long Length);

    /// <summary>Starts parsing each file of <paramref name="files"/> (content path, full path) in order, on one worker thread.</summary>
    public void Start(IReadOnlyList<(string Path, string FullPath)> files)
    {
        var queued = new List<Lazy<Parsed>>();
        lock (_gate)
        {
            foreach (var (path, fullPath) in files)
            {
                if (_files.ContainsKey(path)) continue;
                var lazy = new Lazy<Parsed>(() => Parse(path, fullPath), LazyThreadSafetyMode.ExecutionAndPublication);
                _files[path] = lazy;
                queued.Add(lazy);
            }
        }
        if (queued.Count == 0) return;
        var worker = new Thread(() =>
        {
            foreach (var lazy in queued) _ = lazy.Value;
        })
        { IsBackground = true, Name = "Content prefetch" };
        lock (_gate) _workers.Add(worker);
        worker.Start();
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

    /// <summary>Forgets every parse not yet taken (the content folder changed, or everything loaded is forgotten).</summary>
    public void Clear()
    {
        lock (_gate) _files.Clear();
    }
}
