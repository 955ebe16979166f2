namespace Ostrel.Engine;

/// <summary>
/// Reads files that come from outside (saves, content, scripts) without trusting them: only
/// files with bytes in them, through any symbolic links, and never more than a limit. A pipe,
/// a device or a socket reports no bytes, so nothing waits on a writer that never comes or
/// reads a stream that never ends; failures come back as a reason, not an exception.
/// </summary>
public static class BoundedFile
{
    public static bool TryRead(string path, long limit, out byte[] bytes, out string problem)
    {
        bytes = Array.Empty<byte>();
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null)
            {
                info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
                if (!info.Exists)
                {
                    problem = $"the file is a link to '{info.FullName}', which does not exist";
                    return false;
                }
            }
            if (info is not FileInfo file || Directory.Exists(info.FullName))
            {
                problem = $"'{info.FullName}' is a directory, not a file";
                return false;
            }
            if (!file.Exists)
            {
                problem = "the file does not exist";
                return false;
            }
            var length = file.Length;
            if (length == 0)
            {
                problem = file.FullName == Path.GetFullPath(path)
                    ? "the file is empty (or is not a regular file)"
                    : $"the file is a link to '{file.FullName}', which is empty or not a regular file";
                return false;
            }
            if (length > limit)
            {
                problem = $"the file is {length} bytes long, more than the {limit} it may have";
                return false;
            }
            bytes = ReadAtMost(file.FullName, limit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            problem = "the file cannot be read: " + FirstLine(e.Message);
            return false;
        }
        if (bytes.Length > limit)
        {
            problem = $"the file grew past {limit} bytes while it was read";
            bytes = Array.Empty<byte>();
            return false;
        }
        problem = "";
        return true;
    }

    /// <summary>The text of the file (UTF-8, a byte order mark skipped), on the same terms as <see cref="TryRead"/>.</summary>
    public static bool TryReadText(string path, long limit, out string text, out string problem)
    {
        text = "";
        if (!TryRead(path, limit, out var bytes, out problem)) return false;
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        text = reader.ReadToEnd();
        return true;
    }

    /// <summary>The file's bytes, never more than one past <paramref name="limit"/> whatever the file claims.</summary>
    private static byte[] ReadAtMost(string path, long limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var kept = new MemoryStream();
        var chunk = new byte[4096];
        int n;
        while (kept.Length <= limit && (n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit + 1 - kept.Length))) > 0)
            kept.Write(chunk, 0, n);
        return kept.ToArray();
    }

    private static string FirstLine(string text)
    {
        int i = text.IndexOfAny(new[] { '\r', '\n' });
        return i < 0 ? text : text[..i];
    }
}
