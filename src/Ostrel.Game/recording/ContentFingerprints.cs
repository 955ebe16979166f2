using System.IO.Hashing;
using System.Runtime.InteropServices;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The content files a run reads, each with a 64-bit hash of its text, gathered as the content
/// library reads them; and the comparison of such a list with a content folder as it is now.
/// </summary>
public sealed class ContentFingerprints
{
    private readonly Dictionary<string, ulong> _read = new(StringComparer.Ordinal);
    private readonly ContentLibrary _library;

    private ContentFingerprints(ContentLibrary library)
    {
        _library = library;
        library.FileRead += OnFileRead;
    }

    /// <summary>Starts gathering the files <paramref name="library"/> reads from now on.</summary>
    public static ContentFingerprints Watch(ContentLibrary library) => new(library);

    private void OnFileRead(string name, string text) => _read[name] = Of(text);

    /// <summary>Stops gathering.</summary>
    public void Stop() => _library.FileRead -= OnFileRead;

    /// <summary>Every file read so far, in name order.</summary>
    public List<ContentFingerprint> Files()
    {
        var files = new List<ContentFingerprint>(_read.Count);
        foreach (var (name, hash) in _read) files.Add(new ContentFingerprint(name, hash));
        files.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return files;
    }

    /// <summary>The hash a file of this text has.</summary>
    public static ulong Of(string text) => XxHash64.HashToUInt64(MemoryMarshal.AsBytes(text.AsSpan()));

    /// <summary>
    /// The recorded files that are not the same under <paramref name="contentRoot"/> now, each
    /// as "NAME changed" or "NAME is missing", in name order; empty when all agree.
    /// </summary>
    public static List<string> Differences(IReadOnlyList<ContentFingerprint> recorded, string? contentRoot)
    {
        var differences = new List<string>();
        foreach (var file in recorded)
        {
            string full = Path.Combine(contentRoot ?? "", file.Name.Replace('/', Path.DirectorySeparatorChar));
            if (contentRoot == null || !File.Exists(full)) differences.Add(file.Name + " is missing");
            else if (!BoundedFile.TryReadText(full, 64L << 20, out var text, out _)) differences.Add(file.Name + " cannot be read");
            else if (Of(text) != file.Hash) differences.Add(file.Name + " changed");
        }
        return differences;
    }

    /// <summary>The files read now that the recorded run did not read, in name order.</summary>
    public List<string> NotIn(IReadOnlyList<ContentFingerprint> recorded)
    {
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var file in recorded) known.Add(file.Name);
        var extra = new List<string>();
        foreach (var file in Files()) if (!known.Contains(file.Name)) extra.Add(file.Name);
        return extra;
    }
}
