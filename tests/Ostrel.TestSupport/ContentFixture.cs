using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.TestSupport;

/// <summary>
/// A content folder of its own in a temporary directory, and a world whose content library reads
/// it and knows the component and asset classes of the given assemblies. Test projects name
/// their own (with their test classes registered) by deriving from it.
/// </summary>
public class ContentFixture : IDisposable
{
    private readonly TempDirectory _folder = new();

    public ContentFixture(int seed, params Assembly[] assemblies)
    {
        World = new World(seed);
        World.Log.ToConsole = false;
        World.Content.RootDirectory = Root;
        foreach (var a in assemblies) World.Content.RegisterAssembly(a);
    }

    public string Root => _folder.Path;
    public World World { get; }
    public ContentLibrary Library => World.Content;

    /// <summary>Writes <paramref name="text"/> to the content file <paramref name="path"/> (".yaml" added).</summary>
    public ContentFixture Write(string path, string text)
    {
        _folder.File(path + ".yaml", text.Replace("\r\n", "\n"));
        return this;
    }

    public string Read(string path) => File.ReadAllText(Path.Combine(Root, path + ".yaml"));

    public void Dispose()
    {
        World.Dispose();
        _folder.Dispose();
    }
}
