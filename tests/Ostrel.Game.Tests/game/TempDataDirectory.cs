/*
 * Names a directory under the system temp path with a new GUID, so tests running side by side do
 * not share files, and deletes it with its contents on Dispose.
 */
namespace Ostrel.Game.Tests.Game;

/// <summary>A persistent data directory of its own for one test, removed afterwards.</summary>
internal sealed class TempDataDirectory : IDisposable
{
    public TempDataDirectory(bool create = true)
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "ostrel-test-" + Guid.NewGuid().ToString("N"));
        if (create) Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string SaveFile => Path + Ostrel.GameData.FILENAME;

    public string[] FilesNamed(string pattern) =>
        Directory.Exists(Path) ? Directory.GetFiles(Path, pattern) : Array.Empty<string>();

    public void Dispose()
    {
        // DirectoryNotFoundException is an IOException, so a directory that was never created
        // passes here as well.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
