namespace Ostrel.TestSupport;

/// <summary>A fresh directory for one test (a data directory, a content folder, files to read), removed afterwards.</summary>
public sealed class TempDirectory : IDisposable
{
    /// <param name="create">False to only name it, for code that must make it itself.</param>
    public TempDirectory(bool create = true)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ostrel-test-" + Guid.NewGuid().ToString("N"));
        if (create) Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>Writes a file in the directory and gives its path.</summary>
    public string File(string name, string contents)
    {
        string p = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(p)!);
        System.IO.File.WriteAllText(p, contents);
        return p;
    }

    public string[] FilesNamed(string pattern) =>
        Directory.Exists(Path) ? Directory.GetFiles(Path, pattern) : Array.Empty<string>();

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
