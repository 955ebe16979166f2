using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A world's pools of template copies (<see cref="TemplatePool"/>), one per template, and the way
/// a copy leaves play: <see cref="End"/> puts a pooled copy, or a part of one, back instead of
/// destroying it, and destroys anything else. Made the first time a pool is asked for.
/// </summary>
public sealed class TemplatePools : EngineSystem
{
    private readonly List<TemplatePool> _pools = new();
    // Looked up by the copy's top object; never walked, so its order decides nothing.
    private readonly Dictionary<SceneObject, TemplatePool.Copy> _copies = new(ReferenceEqualityComparer.Instance);
    private readonly List<SceneObject> _refused = new();

    private TemplatePools(World world) : base(world) { }

    /// <summary>The world's pools, made now if it has none yet.</summary>
    public static TemplatePools Of(World world) => world.GetSystem<TemplatePools>() ?? world.AddSystem(new TemplatePools(world));

    /// <summary>Every pool of the world, in the order they were made.</summary>
    public IReadOnlyList<TemplatePool> Pools => _pools;

    /// <summary>
    /// The pool of <paramref name="template"/> with <paramref name="count"/> more copies kept,
    /// made now; null when the template cannot be pooled, which the log says once per template
    /// (with <paramref name="askedBy"/>, the object that asked).
    /// </summary>
    public TemplatePool? Reserve(SceneObject template, int count, SceneObject askedBy)
    {
        var pool = Find(template);
        if (pool == null)
        {
            if (_refused.Contains(template)) return null;
            var why = TemplatePool.WhyNotPoolable(template);
            if (why != null)
            {
                _refused.Add(template);
                World.Log.Info($"'{askedBy.HierarchyPath}' makes a new copy of '{template.Name}' each time: it cannot be pooled ({why})");
                return null;
            }
            pool = new TemplatePool(World, this, template);
            _pools.Add(pool);
        }
        pool.Reserve(count);
        return pool;
    }

    /// <summary>The pool of <paramref name="template"/>, or null.</summary>
    public TemplatePool? Find(SceneObject template)
    {
        for (int i = 0; i < _pools.Count; i++) if (ReferenceEquals(_pools[i].Template, template)) return _pools[i];
        return null;
    }

    /// <summary>
    /// Ends <paramref name="obj"/>'s part in play at the end of this frame: a pooled copy is taken
    /// out of the world whole and goes back to its pool, a part of one leaves it whole (the pool
    /// puts it back in place), anything else is destroyed.
    /// </summary>
    public static void End(World world, SceneObject obj)
    {
        var pools = world.GetSystem<TemplatePools>();
        if (pools != null && pools._copies.TryGetValue(obj.Transform.Root.SceneObject, out var copy))
        {
            bool whole = obj.Transform.Parent == null ? copy.Pool.PutBack(obj, copy) : world.Withdraw(obj);
            if (whole) return;
        }
        world.Destroy(obj);
    }

    internal void Own(SceneObject root, TemplatePool.Copy copy) => _copies[root] = copy;
    internal void Disown(SceneObject root) => _copies.Remove(root);
}
