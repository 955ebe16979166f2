namespace Ostrel.Tools;

/// <summary>What kind of content file a path holds, told from its top-level key without loading it.</summary>
internal static class SceneFile
{
    /// <summary>
    /// Whether the file is a scene: its top-level key is <c>objects:</c>, where a template has
    /// <c>object:</c> and a data asset <c>asset:</c>. Comments and other lines are passed over.
    /// </summary>
    public static bool IsScene(string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            if (line.StartsWith("objects:", StringComparison.Ordinal)) return true;
            if (line.StartsWith("object:", StringComparison.Ordinal) || line.StartsWith("asset:", StringComparison.Ordinal)) return false;
        }
        return false;
    }
}
