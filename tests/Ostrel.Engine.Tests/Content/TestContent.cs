using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Content;

/// <summary>A content folder of its own in a temporary directory, with a library reading it.</summary>
public sealed class TestContent : IDisposable
{
    public TestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "ostrel-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        World = new World();
        World.Log.ToConsole = false;
        World.Content.RootDirectory = Root;
        World.Content.RegisterAssembly(typeof(TestContent).Assembly);
    }

    public string Root { get; }
    public World World { get; }
    public ContentLibrary Library => World.Content;

    /// <summary>Writes <paramref name="text"/> to the content file <paramref name="path"/> (".yaml" added).</summary>
    public TestContent Write(string path, string text)
    {
        var full = Path.Combine(Root, path + ".yaml");
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text.Replace("\r\n", "\n"));
        return this;
    }

    public string Read(string path) => File.ReadAllText(Path.Combine(Root, path + ".yaml"));

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
