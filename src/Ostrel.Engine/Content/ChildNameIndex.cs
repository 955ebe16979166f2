namespace Ostrel.Engine;

/// <summary>
/// Finds a child by name, and how many children share it, without walking all of a parent's
/// children for every question: a parent with many children (a track of thousands of pieces)
/// gets a name table on first use, made again when its child count changes. Used while a tree
/// holds still: writing a file's references, resolving them on load. The top-level objects of a
/// file (a list) are looked up the same way.
/// </summary>
internal sealed class ChildNameIndex
{
    private const int SMALL = 16;   // below this, walking the children is cheaper than a table

    private readonly Dictionary<object, (int Children, Dictionary<string, (SceneObject First, int Count)> Names)> _tables =
        new(ReferenceEqualityComparer.Instance);
    private HashSet<SceneObject>? _roots;
    private int _rootsCounted = -1;

    /// <summary>The first child of <paramref name="parent"/> named <paramref name="name"/> (or null), and how many are so named.</summary>
    public (SceneObject? First, int Count) Find(Transform parent, string name)
    {
        var children = parent._children;
        if (children.Count < SMALL)
        {
            SceneObject? first = null;
            int count = 0;
            foreach (var c in children)
                if (c.SceneObject.Name == name) { first ??= c.SceneObject; count++; }
            return (first, count);
        }
        return Lookup(children, children.Count, i => children[i].SceneObject, name);
    }

    /// <summary>The first of the top-level objects <paramref name="roots"/> named <paramref name="name"/> (or null), and how many are so named.</summary>
    public (SceneObject? First, int Count) FindRoot(IReadOnlyList<SceneObject> roots, string name)
    {
        if (roots.Count < SMALL)
        {
            SceneObject? first = null;
            int count = 0;
            foreach (var r in roots)
                if (r.Name == name) { first ??= r; count++; }
            return (first, count);
        }
        return Lookup(roots, roots.Count, i => roots[i], name);
    }

    /// <summary>Whether <paramref name="obj"/> is one of <paramref name="roots"/>.</summary>
    public bool IsRoot(IReadOnlyList<SceneObject> roots, SceneObject obj)
    {
        if (roots.Count < SMALL)
        {
            foreach (var r in roots) if (ReferenceEquals(r, obj)) return true;
            return false;
        }
        if (_roots == null || _rootsCounted != roots.Count)
        {
            _roots = new HashSet<SceneObject>(roots, ReferenceEqualityComparer.Instance);
            _rootsCounted = roots.Count;
        }
        return _roots.Contains(obj);
    }

    private (SceneObject? First, int Count) Lookup(object list, int count, Func<int, SceneObject> at, string name)
    {
        if (!_tables.TryGetValue(list, out var table) || table.Children != count)
        {
            var names = new Dictionary<string, (SceneObject, int)>(count, StringComparer.Ordinal);
            for (int i = 0; i < count; i++)
            {
                var obj = at(i);
                names[obj.Name] = names.TryGetValue(obj.Name, out var had) ? (had.Item1, had.Item2 + 1) : (obj, 1);
            }
            _tables[list] = table = (count, names);
        }
        return table.Names.TryGetValue(name, out var found) ? found : (null, 0);
    }
}
