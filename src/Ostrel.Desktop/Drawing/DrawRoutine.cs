using Ostrel.Engine;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The window's drawing of one kind of drawable (see <see cref="Renderables"/>). The scene
/// drawer makes one of every concrete routine in this assembly when the window opens, through
/// a constructor that takes the <see cref="DrawContext"/>, and each frame calls
/// <see cref="Draw3D"/> inside the camera pass and then <see cref="Draw2D"/> on the screen
/// (before the UI), lowest <see cref="Order"/> first. So a new kind needs one routine in a file
/// of its own here, walking <c>world.Renderables.Of&lt;TheKind&gt;()</c>, and no other change.
/// Neither pass runs while the world has no camera.
/// </summary>
internal abstract class DrawRoutine : IDisposable
{
    protected DrawRoutine(DrawContext context) { Context = context; }

    /// <summary>What the routines share: the lit shader, the mesh copies, the material, the log.</summary>
    protected DrawContext Context { get; }

    /// <summary>Routines with lower numbers draw first; see-through kinds want a higher one than the solid shapes' 0.</summary>
    public virtual int Order => 0;

    /// <summary>Inside the camera pass: depth test on, the camera's matrices and the scene light set on the shader.</summary>
    public virtual void Draw3D(World world, DrawFrame frame) { }

    /// <summary>In screen pixels (origin top-left), after every 3D pass and before the UI.</summary>
    public virtual void Draw2D(World world, DrawFrame frame) { }

    public virtual void Dispose() { }
}
