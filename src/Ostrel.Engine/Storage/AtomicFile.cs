namespace Ostrel.Engine;

/// <summary>
/// The one way the game writes a file whole (saves, settings, recordings, their hashes, authored
/// content). The bytes go to a temporary file beside the target, created exclusively under a
/// fresh name (so never through a link and never into a pipe or device someone left there),
/// are flushed to the disk, and the temporary file then takes the target's name in one rename.
/// A failure at any point leaves whatever stood at the target whole, and nothing throws: the
/// caller gets the reason as text.
/// </summary>
public static class AtomicFile
{
    /// <summary>What <see cref="Write"/> returns when it was not to replace a file and one stands at the path.</summary>
    public const string TAKEN = "the file already exists";

    /// <summary>Put between a target's name and the random part of its temporary files' names.</summary>
    public const string TEMPORARY_MARK = ".tmp-";

    /// <summary>The fixed temporary name earlier versions used beside a target (path + this).</summary>
    public const string OLD_TEMPORARY_SUFFIX = ".tmp";

    private const int NAME_ATTEMPTS = 16;

    /// <summary>
    /// Writes <paramref name="bytes"/> as the whole of the file at <paramref name="path"/>,
    /// creating its directory. With <paramref name="replace"/> false an existing entry at the
    /// path is never replaced. Returns null when written, <see cref="TAKEN"/>, or what went wrong.
    /// A link at the path is replaced by the file, never written through.
    /// </summary>
    public static string? Write(string path, ReadOnlySpan<byte> bytes, bool replace = true)
    {
        string full, directory;
        try
        {
            full = Path.GetFullPath(path);
            directory = Path.GetDirectoryName(full) ?? "";
            if (Directory.Exists(full) && new DirectoryInfo(full).LinkTarget == null) return "a directory stands at " + full;
            if (!replace && Exists(full)) return TAKEN;
            if (directory.Length > 0) Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return FirstLine(e.Message);
        }

        string? temporary = null;
        try
        {
            using (var stream = CreateFresh(full, out temporary))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, replace);
            temporary = null;
            return null;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            if (temporary != null) TryDelete(temporary);
            if (!replace && Exists(full)) return TAKEN;
            return FirstLine(e.Message);
        }
    }

    /// <summary>
    /// Clears what an earlier run may have left beside <paramref name="path"/>: its temporary
    /// files (fresh-named ones and the old fixed name), whatever kind of entry they are. A link is
    /// removed, never what it points at; a directory is left where it is. Each is one log line.
    /// </summary>
    public static void RemoveLeftovers(string path, Log log)
    {
        string full, directory, name;
        try
        {
            full = Path.GetFullPath(path);
            directory = Path.GetDirectoryName(full) ?? "";
            name = Path.GetFileName(full);
            if (!Directory.Exists(directory)) return;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            return;
        }
        IEnumerable<string> entries;
        try
        {
            entries = Directory.EnumerateFileSystemEntries(directory, name + ".tmp*").ToList();
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            log.Error("Could not look for temporary files left beside " + full + ": " + FirstLine(e.Message));
            return;
        }
        foreach (var entry in entries)
        {
            string entryName = Path.GetFileName(entry);
            if (entryName != name + OLD_TEMPORARY_SUFFIX && !entryName.StartsWith(name + TEMPORARY_MARK, StringComparison.Ordinal)) continue;
            try
            {
                var info = new FileInfo(entry);
                if (info.LinkTarget == null && Directory.Exists(entry))
                {
                    log.Error("A directory stands at the temporary path " + entry + " (left from an earlier run?); left it alone, it is never written into.");
                    continue;
                }
                string kind = info.LinkTarget != null ? "link" : "file";
                File.Delete(entry);
                log.Info("Removed the temporary " + kind + " " + entry + " left from an earlier run.");
            }
            catch (Exception e) when (IsFileProblem(e))
            {
                log.Error("Could not remove the temporary file " + entry + " left from an earlier run: " + FirstLine(e.Message));
            }
        }
    }

    /// <summary>Whether any entry (a file, a directory, a link even to nothing, a pipe) stands at <paramref name="full"/>.</summary>
    private static bool Exists(string full)
    {
        if (File.Exists(full) || Directory.Exists(full)) return true;
        try { return new FileInfo(full).LinkTarget != null; }
        catch (Exception e) when (IsFileProblem(e)) { return false; }
    }

    /// <summary>A new file beside <paramref name="full"/> under a name no entry has; creation fails rather than open anything already there.</summary>
    private static FileStream CreateFresh(string full, out string temporary)
    {
        for (int attempt = 1; ; attempt++)
        {
            // A random GUID, not the cryptography library's generator: that one loads the system's
            // TLS library on first use, a few hundredths of a second in the middle of play.
            temporary = full + TEMPORARY_MARK + Guid.NewGuid().ToString("N")[..12];
            try
            {
                return new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1);
            }
            catch (IOException) when (attempt < NAME_ATTEMPTS && Exists(temporary))
            {
                // Someone holds that name: draw another; the entry there is not ours to touch.
            }
            catch
            {
                temporary = null!;
                throw;
            }
        }
    }

    private static bool IsFileProblem(Exception e) =>
        e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException or System.Security.SecurityException;

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (IsFileProblem(e)) { }
    }

    private static string FirstLine(string text)
    {
        int i = text.IndexOfAny(new[] { '\r', '\n' });
        return i < 0 ? text : text[..i];
    }
}
