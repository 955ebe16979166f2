namespace Ostrel.Engine;

/// <summary>
/// What a world has to draw: one <see cref="DrawList{T}"/> per kind of <see cref="Drawable"/>,
/// holding the drawables of that class enabled on active objects. The window walks these every
/// frame.
/// <para>
/// A new kind of drawable is two pieces: a component class deriving from <see cref="Drawable"/>
/// (in the engine or the game; the world lists and unlists it, it needs no code for that), and
/// one drawing routine in the window that walks <c>world.Renderables.Of&lt;TheKind&gt;()</c>.
/// Lists are kept per exact class: <c>Of&lt;T&gt;()</c> of a base class holds none of its
/// subclasses. The drawables of a class marked <see cref="EnableOrderAttribute"/> stay in the
/// order they were enabled; those of other classes come in no particular order.
/// </para>
/// </summary>
public sealed class Renderables
{
    private readonly Dictionary<Type, DrawList> _lists = new();

    /// <summary>The list of the enabled drawables of class <typeparamref name="T"/> (the same list for the life of the world).</summary>
    public DrawList<T> Of<T>() where T : Drawable
    {
        if (_lists.TryGetValue(typeof(T), out var list)) return (DrawList<T>)list;
        var made = new DrawList<T>();
        _lists.Add(typeof(T), made);
        return made;
    }

    public DrawList<CameraView> Cameras => Of<CameraView>();
    public DrawList<ShapeRenderer> Shapes => Of<ShapeRenderer>();
    public DrawList<WorldText> Texts => Of<WorldText>();
    public DrawList<SceneLight> Lights => Of<SceneLight>();

    /// <summary>The camera that draws: the enabled one of the greatest depth, the earliest enabled among equals, or null.</summary>
    public CameraView? MainCamera
    {
        get
        {
            var cameras = Cameras;
            CameraView? best = null;
            for (int i = 0; i < cameras.Count; i++)
                if (best == null || cameras[i].depth > best.depth) best = cameras[i];
            return best;
        }
    }
    /// <summary>The light that lights the scene, or null for the default light.</summary>
    public SceneLight? MainLight => Lights.First;

    internal void Add(Drawable drawable) => ListOf(drawable).Add(drawable);
    internal void Remove(Drawable drawable) => ListOf(drawable).Remove(drawable);

    private DrawList ListOf(Drawable drawable)
    {
        var type = drawable.GetType();
        if (_lists.TryGetValue(type, out var list)) return list;
        // First of its kind in this world (no window asked for the kind yet): made once.
        list = (DrawList)Activator.CreateInstance(typeof(DrawList<>).MakeGenericType(type), nonPublic: true)!;
        _lists.Add(type, list);
        return list;
    }
}
