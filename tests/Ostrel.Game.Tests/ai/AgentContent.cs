using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI;

/// <summary>A content folder of its own in a temporary directory, read by a world that knows the game's classes.</summary>
internal sealed class AgentContent : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "ostrel-agents-" + Guid.NewGuid().ToString("N"));
    public readonly World World = new(seed: 5);

    public AgentContent()
    {
        Directory.CreateDirectory(Root);
        World.Log.ToConsole = false;
        World.Content.RootDirectory = Root;
        World.Content.RegisterAssembly(typeof(Agent).Assembly);
        World.Content.RegisterAssembly(typeof(AgentContent).Assembly);
    }

    public AgentContent Write(string path, string text)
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
