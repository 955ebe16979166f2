namespace Ostrel.Engine;

/// <summary>Content paths: forward slashes, relative to the content folder, without the extension.</summary>
public static class ContentPaths
{
    /// <summary>
    /// The canonical form of <paramref name="path"/> ("Stages/007" for "Stages/007", "./Stages/007.yaml"
    /// or "Stages\007"), or false with the reason when it cannot name a content file.
    /// </summary>
    public static bool TryNormalize(string? path, out string normalized, out string error)
    {
        normalized = "";
        error = "";
        if (string.IsNullOrWhiteSpace(path)) { error = "the content path is empty"; return false; }
        var p = path.Trim().Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length > 1 && p[1] == ':'))
        {
            error = $"'{path}' is not relative to the content folder";
            return false;
        }
        while (p.StartsWith("./", StringComparison.Ordinal)) p = p[2..];
        if (p.EndsWith(ContentLibrary.EXTENSION, StringComparison.OrdinalIgnoreCase)) p = p[..^ContentLibrary.EXTENSION.Length];
        foreach (var segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
            {
                error = $"'{path}' is not a content path (write Folder/Name, without '..' or empty parts)";
                return false;
            }
        }
        normalized = p;
        return true;
    }
}
