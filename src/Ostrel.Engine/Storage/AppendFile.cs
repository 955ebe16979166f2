namespace Ostrel.Engine;

/// <summary>
/// Adds bytes at the end of a file the game keeps growing (the analytics lines), never through a
/// link and never into a pipe or device left at the path: such an entry, like an empty file,
/// holds nothing of the game's and is replaced by a fresh file first. Nothing throws.
/// </summary>
public static class AppendFile
{
    /// <summary>Appends <paramref name="bytes"/> to the file at <paramref name="path"/>, making it (and its directory) when missing; null or what went wrong.</summary>
    public static string? Append(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var info = new FileInfo(full);
            // A pipe or a device reports no length; a regular file with bytes in it is the only thing added to.
            if (info.LinkTarget != null || (info.Exists && info.Length == 0)) File.Delete(full);
            using var stream = new FileStream(full, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
            stream.Write(bytes);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            int i = e.Message.IndexOfAny(new[] { '\r', '\n' });
            return i < 0 ? e.Message : e.Message[..i];
        }
    }
}
