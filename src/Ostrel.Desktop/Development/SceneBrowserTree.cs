using Ostrel.Engine;

namespace Ostrel.Desktop.Development;

/// <summary>
/// The scene's object tree as the scene browser lists it: one row per visible object, children under
/// their parent one step in, shown only below an expanded parent. Top-level objects start
/// collapsed; picking an object expands its ancestors so that its row shows.
/// </summary>
internal sealed class SceneBrowserTree
{
    /// <summary>One listed object.</summary>
    public readonly record struct Row(SceneObject Object, int Depth, bool HasChildren, bool Expanded);

    private readonly HashSet<SceneObject> _expanded = new(ReferenceEqualityComparer.Instance);
    private readonly List<Row> _rows = new();

    public IReadOnlyList<Row> Rows => _rows;

    /// <summary>The picked object, or null (also once it is destroyed).</summary>
    public SceneObject? Selected { get; private set; }

    public void Select(SceneObject? obj)
    {
        Selected = obj;
        for (var p = obj?.Transform.Parent; p != null; p = p.Parent) _expanded.Add(p.SceneObject);
    }

    public void Toggle(SceneObject obj)
    {
        if (!_expanded.Remove(obj)) _expanded.Add(obj);
    }

    /// <summary>Lists the rows of <paramref name="world"/>'s scene again; forgets destroyed objects.</summary>
    public void Rebuild(World world)
    {
        if (Selected != null && Selected.IsDestroyed) Selected = null;
        _expanded.RemoveWhere(o => o.IsDestroyed);
        _rows.Clear();
        foreach (var root in world.RootObjects) Add(root, 0);
    }

    /// <summary>The row index of <paramref name="obj"/>, or -1 when it is not listed.</summary>
    public int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < _rows.Count; i++) if (ReferenceEquals(_rows[i].Object, obj)) return i;
        return -1;
    }

    private void Add(SceneObject obj, int depth)
    {
        if (obj.IsDestroyed) return;
        var children = obj.Transform.Children;
        bool expanded = _expanded.Contains(obj);
        _rows.Add(new Row(obj, depth, children.Count > 0, expanded));
        if (!expanded) return;
        for (int i = 0; i < children.Count; i++) Add(children[i].SceneObject, depth + 1);
    }
}
