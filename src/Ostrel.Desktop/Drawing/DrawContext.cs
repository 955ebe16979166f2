using Ostrel.Engine;
using RlMaterial = Raylib_cs.Material;

namespace Ostrel.Desktop.Drawing;

/// <summary>The drawing resources the window's routines share, made once when the window opens.</summary>
internal sealed class DrawContext : IDisposable
{
    public DrawContext(Log log)
    {
        Log = log;
        Shader = new LitShader();
        if (!Shader.IsLit) log.Error("The lit shader did not compile; shapes are drawn unlit");
        Meshes = new MeshCache(log);
        Material = Raylib_cs.Raylib.LoadMaterialDefault();
        if (Shader.IsLit) Material.Shader = Shader.Shader;
    }

    public Log Log { get; }
    public LitShader Shader { get; }
    public MeshCache Meshes { get; }
    /// <summary>The default material on the lit shader; its albedo colour is set per draw.</summary>
    public RlMaterial Material;

    public void Dispose()
    {
        Meshes.Dispose();
        Shader.Dispose();
    }
}
