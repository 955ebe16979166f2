namespace Ostrel.TestSupport;

/// <summary>The checkout the tests were built from.</summary>
public static class Repository
{
    /// <summary>The folder holding Ostrel.slnx, found upwards from the test's output folder.</summary>
    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new DirectoryNotFoundException("no Ostrel.slnx above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>A path under the root, written with forward slashes.</summary>
    public static string PathOf(string relative) => Path.Combine(Root, relative);
}
