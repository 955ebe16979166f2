using System.Globalization;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The stage templates of a content folder: the files named by the stage index alone, as the
/// stage loader asks for them (Stages/000, Stages/001, ...; at least three digits). Other files
/// beside them (a stage's built track, Stages/003.track) and folders below (Stages/Bases) are not stages.
/// </summary>
public static class StageFolder
{
    /// <summary>The stage index a file name (without extension) stands for, when it is digits alone.</summary>
    public static bool TryIndexOf(string name, out int index)
    {
        index = -1;
        if (name.Length == 0 || name.Length > 9) return false;
        foreach (var ch in name) if (!char.IsAsciiDigit(ch)) return false;
        index = int.Parse(name, CultureInfo.InvariantCulture);
        return true;
    }

    /// <summary>Whether <paramref name="name"/> is the one the loader forms for its index ("012", not "12" or "0012").</summary>
    public static bool IsLoaderName(string name) =>
        TryIndexOf(name, out int k) && name == StageLoader.StagePath("", k)[1..];

    /// <summary>The names (without extension) of the digit-named files in <paramref name="folder"/> of the content root, in index order.</summary>
    public static IReadOnlyList<string> StageFileNames(string contentRoot, string folder)
    {
        var names = new List<string>();
        var dir = Path.Combine(contentRoot, folder.Replace('/', Path.DirectorySeparatorChar));
        if (!Directory.Exists(dir)) return names;
        foreach (var full in Directory.EnumerateFiles(dir, "*" + ContentLibrary.EXTENSION))
        {
            var name = Path.GetFileNameWithoutExtension(full);
            if (TryIndexOf(name, out _)) names.Add(name);
        }
        names.Sort((a, b) => TryIndexOf(a, out int x) && TryIndexOf(b, out int y) && x != y ? x.CompareTo(y) : string.CompareOrdinal(a, b));
        return names;
    }

    /// <summary>How many stages the folder holds: the run of stage templates from 000 up to the first index without one.</summary>
    public static int Count(string contentRoot, string folder)
    {
        var present = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in StageFileNames(contentRoot, folder)) present.Add(n);
        int k = 0;
        while (present.Contains(StageLoader.StagePath("", k)[1..])) k++;
        return k;
    }
}
