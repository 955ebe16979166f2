using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// What one ray cast asks: where from, which way (unit length), how far, and which colliders count.
/// </summary>
internal readonly struct RayAsk(JVector origin, JVector direction, float max, int layerMask, bool triggers)
{
    public readonly JVector Origin = origin;
    public readonly JVector Direction = direction;
    public readonly float Max = max;
    public readonly int LayerMask = layerMask;
    public readonly bool Triggers = triggers;

    /// <summary>
    /// Whether the tree would offer this shape's hit to the ray: a registered collider on a layer
    /// in the mask (a trigger only when triggers count), struck strictly between the origin and
    /// the maximum distance. A ray that starts inside a collider does not hit it.
    /// </summary>
    public bool Hits(IDynamicTreeProxy proxy, out IVolumeShape shape, out float lambda, out JVector normal)
    {
        shape = null!;
        lambda = 0f;
        normal = default;
        if (proxy is not RigidBodyShape rs || proxy is not IVolumeShape vs) return false;
        var v = vs.Volume;
        if (!v._registered || ((LayerMask >> v.SceneObject.Layer) & 1) == 0 || (!Triggers && v._builtTrigger)) return false;
        if (!rs.RayCast(in Origin, in Direction, out normal, out lambda) || !(lambda < Max) || !(lambda > 0f)) return false;
        shape = vs;
        return true;
    }

    /// <summary>
    /// Whether the ray reaches a leaf's box as the tree's own walk judges it (entered no farther
    /// than the maximum distance). The tree's inner boxes hold their children's, so a leaf whose
    /// box passes is reached from the root.
    /// </summary>
    public bool Reaches(in TreeBox box) => box.RayIntersect(in Origin, in Direction, out float enter) && !(enter > Max);
}

/// <summary>
/// The nearest hit found so far, kept so that the answer never depends on the order shapes are
/// met in: of hits at the same distance the collider made first wins, then the lower shape id (a
/// mesh's triangles share their collider).
/// </summary>
internal struct RayBest
{
    public IVolumeShape? Shape;
    public float Lambda;
    public JVector Normal;
    public ulong ShapeId;

    public void Offer(IVolumeShape shape, float lambda, in JVector normal)
    {
        ulong id = ((RigidBodyShape)shape).ShapeId;
        if (Shape != null)
        {
            if (lambda > Lambda) return;
            if (lambda == Lambda)
            {
                int a = shape.Volume._id, b = Shape.Volume._id;
                if (a > b || (a == b && id >= ShapeId)) return;
            }
        }
        Shape = shape;
        Lambda = lambda;
        Normal = normal;
        ShapeId = id;
    }
}

/// <summary>
/// Walks the simulation's tree along a ray without delegates or a heap stack: every leaf whose
/// box the ray enters within its reach is tested, exactly the leaves the tree's own ray walk
/// tests, so the nearest hit is the same one.
/// </summary>
internal sealed class RayWalk
{
    private int[] _stack = new int[64];

    /// <summary>Offers every hit along the ray to <paramref name="best"/>.</summary>
    public void Nearest(DynamicTree tree, in RayAsk ask, ref RayBest best) => Walk(tree, in ask, ref best, firstOnly: false);

    /// <summary>Whether anything at all is hit (the walk stops at the first hit).</summary>
    public bool Any(DynamicTree tree, in RayAsk ask)
    {
        var best = default(RayBest);
        return Walk(tree, in ask, ref best, firstOnly: true);
    }

    private bool Walk(DynamicTree tree, in RayAsk ask, ref RayBest best, bool firstOnly)
    {
        int root = tree.Root;
        if (root < 0) return false;
        var nodes = tree.Nodes;
        bool found = false;
        var stack = _stack;
        int top = 0;
        stack[top++] = root;
        while (top > 0)
        {
            ref readonly var node = ref nodes[stack[--top]];
            var proxy = node.Proxy;
            if (proxy != null)
            {
                // A leaf is reached through its parent's test of it (a lone root is taken as it is).
                if (ask.Hits(proxy, out var shape, out float lambda, out var normal))
                {
                    found = true;
                    if (firstOnly) return true;
                    best.Offer(shape, lambda, in normal);
                }
                continue;
            }
            if (top + 2 > stack.Length)
            {
                Array.Resize(ref _stack, stack.Length * 2);
                stack = _stack;
            }
            bool left = nodes[node.Left].ExpandedBox.RayIntersect(in ask.Origin, in ask.Direction, out float enterLeft) && !(enterLeft > ask.Max);
            bool right = nodes[node.Right].ExpandedBox.RayIntersect(in ask.Origin, in ask.Direction, out float enterRight) && !(enterRight > ask.Max);
            // The nearer child is walked first, so a walk for any hit tends to stop early.
            if (left && right)
            {
                if (enterLeft < enterRight)
                {
                    stack[top++] = node.Right;
                    stack[top++] = node.Left;
                }
                else
                {
                    stack[top++] = node.Left;
                    stack[top++] = node.Right;
                }
            }
            else if (left) stack[top++] = node.Left;
            else if (right) stack[top++] = node.Right;
        }
        return found;
    }
}
