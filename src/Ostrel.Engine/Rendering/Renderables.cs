namespace Ostrel.Engine;

/// <summary>
/// What a world has to draw: the cameras, shapes, texts and lights that are enabled on active
/// objects, cameras and lights in the order they were enabled (the first one counts), shapes and
/// texts in no particular order. The window walks these every frame.
/// </summary>
public sealed class Renderables
{
    private readonly List<CameraView> _cameras = new();
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly List<WorldText> _texts = new();
    private readonly List<SceneLight> _lights = new();

    public IReadOnlyList<CameraView> Cameras => _cameras;
    public IReadOnlyList<ShapeRenderer> Shapes => _shapes;
    public IReadOnlyList<WorldText> Texts => _texts;
    public IReadOnlyList<SceneLight> Lights => _lights;

    /// <summary>The camera that draws: the earliest enabled one still enabled, or null.</summary>
    public CameraView? MainCamera => _cameras.Count > 0 ? _cameras[0] : null;
    /// <summary>The light that lights the scene, or null for the default light.</summary>
    public SceneLight? MainLight => _lights.Count > 0 ? _lights[0] : null;

    internal void Add(CameraView c) => _cameras.Add(c);
    internal void Remove(CameraView c) => _cameras.Remove(c);
    internal void Add(ShapeRenderer r) { r._renderSlot = _shapes.Count; _shapes.Add(r); }
    internal void Add(WorldText t) { t._renderSlot = _texts.Count; _texts.Add(t); }

    // Shapes and texts draw in any order, so removal swaps the last one in (no shifting of
    // thousands of entries when a scene unloads).
    internal void Remove(ShapeRenderer r)
    {
        int i = r._renderSlot;
        if ((uint)i >= (uint)_shapes.Count || _shapes[i] != r) return;
        var last = _shapes[^1];
        _shapes[i] = last;
        last._renderSlot = i;
        _shapes.RemoveAt(_shapes.Count - 1);
        r._renderSlot = -1;
    }

    internal void Remove(WorldText t)
    {
        int i = t._renderSlot;
        if ((uint)i >= (uint)_texts.Count || _texts[i] != t) return;
        var last = _texts[^1];
        _texts[i] = last;
        last._renderSlot = i;
        _texts.RemoveAt(_texts.Count - 1);
        t._renderSlot = -1;
    }
    internal void Add(SceneLight l) => _lights.Add(l);
    internal void Remove(SceneLight l) => _lights.Remove(l);
}
