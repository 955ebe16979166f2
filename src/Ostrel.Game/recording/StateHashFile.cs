using System.Globalization;
using System.Text;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The state hashes of a recorded run, kept beside its recording as text: one "FRAME HASH" line
/// each (the hash as 16 hexadecimal digits), in rising frame order, the run's last frame last.
/// A replay compares its own hashes with these to find the first frame at which it departs.
/// </summary>
public static class StateHashFile
{
    /// <summary>What is added to a recording's path to name its hash file.</summary>
    public const string SUFFIX = ".hashes";

    public static string PathFor(string recordingPath) => recordingPath + SUFFIX;

    public static string Format(IReadOnlyList<(int Frame, ulong Hash)> hashes)
    {
        var text = new StringBuilder("# state hashes of the run recorded beside this file: frame, hash\n");
        foreach (var (frame, hash) in hashes)
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(StateHash.Format(hash)).Append('\n');
        return text.ToString();
    }

    /// <summary>Reads a hash file; a bad line throws <see cref="FormatException"/> naming the file and line.</summary>
    public static List<(int Frame, ulong Hash)> Parse(string text, string sourceName)
    {
        var result = new List<(int, ulong)>();
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        int last = -1;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            string where = $"{sourceName}:{i + 1}";
            if (parts.Length != 2
                || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || parts[1].Length != 16
                || !ulong.TryParse(parts[1], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong hash))
                throw new FormatException($"{where}: expected 'FRAME HASH' (a frame number and 16 hexadecimal digits), found '{line}'");
            if (frame <= last) throw new FormatException($"{where}: frame {frame} does not come after frame {last}");
            last = frame;
            result.Add((frame, hash));
        }
        return result;
    }

    public static List<(int Frame, ulong Hash)> Load(string path)
    {
        if (!BoundedFile.TryReadText(path, RecordingFile.MAX_FILE_BYTES, out var text, out var problem))
            throw new FormatException($"{path}: cannot be read: {problem}");
        return Parse(text, path);
    }
}
