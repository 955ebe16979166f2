using System.Diagnostics;

namespace Ostrel.Desktop.Development;

/// <summary>
/// Watches a content folder for changed content files and hands them over in bursts: a burst
/// is taken once the folder has been quiet for <see cref="QUIET_SECONDS"/>, so that an editor
/// that writes a file in several steps (a temporary file, a rename, a touch) causes one reload.
/// The file system reports on its own threads, which only add to a set under a lock; the
/// window's thread asks once a frame and, while nothing changed, reads one number.
/// </summary>
internal sealed class ContentWatcher : IDisposable
{
    public const double QUIET_SECONDS = 0.2;
    /// <summary>Stands for "anything may have changed" when the file system lost track of events.</summary>
    public const string EVERYTHING = "*";

    private readonly string _root;
    private readonly FileSystemWatcher? _watcher;
    private readonly object _gate = new();
    private readonly SortedSet<string> _changed = new(StringComparer.Ordinal);
    private long _lastEventTicks;

    /// <summary>Watches <paramref name="root"/> and its folders; <paramref name="startWatching"/> false leaves the reports to <see cref="Notify"/> (tests).</summary>
    public ContentWatcher(string root, bool startWatching = true)
    {
        _root = Path.GetFullPath(root);
        if (!startWatching) return;
        _watcher = new FileSystemWatcher(_root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
        };
        _watcher.Changed += (_, e) => Notify(e.FullPath);
        _watcher.Created += (_, e) => Notify(e.FullPath);
        _watcher.Deleted += (_, e) => Notify(e.FullPath);
        _watcher.Renamed += (_, e) =>
        {
            Notify(e.OldFullPath);
            Notify(e.FullPath);
        };
        _watcher.Error += (_, _) => NotifyEverything();
        _watcher.EnableRaisingEvents = true;
    }

    /// <summary>Notes a change of the file at <paramref name="fullPath"/>; anything but a visible content file is ignored.</summary>
    public void Notify(string fullPath)
    {
        string? path = ContentPathOf(fullPath);
        if (path == null) return;
        lock (_gate)
        {
            _changed.Add(path);
            Interlocked.Exchange(ref _lastEventTicks, Stopwatch.GetTimestamp());
        }
    }

    private void NotifyEverything()
    {
        lock (_gate)
        {
            _changed.Add(EVERYTHING);
            Interlocked.Exchange(ref _lastEventTicks, Stopwatch.GetTimestamp());
        }
    }

    /// <summary>
    /// Moves the changed content paths (relative, '/'-separated, with the extension) into
    /// <paramref name="changed"/>, in name order, once the folder has been quiet long enough at
    /// <paramref name="nowTicks"/> (a <see cref="Stopwatch"/> timestamp). False when there is no
    /// burst to take yet.
    /// </summary>
    public bool TryTakeBurst(long nowTicks, List<string> changed)
    {
        long last = Interlocked.Read(ref _lastEventTicks);
        if (last == 0 || nowTicks - last < (long)(QUIET_SECONDS * Stopwatch.Frequency)) return false;
        lock (_gate)
        {
            // A report may have come in since the first look: it restarts the quiet time.
            if (nowTicks - _lastEventTicks < (long)(QUIET_SECONDS * Stopwatch.Frequency)) return false;
            changed.AddRange(_changed);
            _changed.Clear();
            Interlocked.Exchange(ref _lastEventTicks, 0);
        }
        return changed.Count > 0;
    }

    private string? ContentPathOf(string fullPath)
    {
        if (!fullPath.EndsWith(Engine.ContentLibrary.EXTENSION, StringComparison.Ordinal)) return null;
        string rel = Path.GetRelativePath(_root, fullPath).Replace(Path.DirectorySeparatorChar, '/');
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return null;
        // Editors' swap and backup files and hidden folders are not content.
        if (rel.StartsWith('.') || rel.Contains("/.", StringComparison.Ordinal)) return null;
        return rel;
    }

    public void Dispose() => _watcher?.Dispose();
}
