using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using JWorld = Jitter2.World;

namespace Ostrel.Engine;

/// <summary>
/// Keeps the simulation shapes a collider last had, so that building the same shapes again (a
/// trigger turned solid and back, a body switched off and on, a rebuild of its body for another
/// collider's sake) takes them up again instead of making new ones. A shape taken up again is
/// given a new id, as a new shape would have: the simulation orders contacts, and decides which
/// body of a pair comes first, by shape id, so a reused shape plays exactly as a new one.
/// </summary>
internal static class ShapeReuse
{
    // The library hands out shape ids from one counter at construction and offers no other way
    // to renew one; a shape out of the simulation holds no contacts or tree node by its id.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "ShapeId")]
    private static extern ref ulong IdOf(Shape shape);

    /// <summary>
    /// Sets the collider's live shapes aside (they have left the simulation), with what they were
    /// made by. Two sets are kept, the last two set aside: a collider that goes back and forth
    /// between two builds (a limb's trigger with no mass and the same limb solid, which moves its
    /// body's centre of mass and so the shape's place on it) finds each ready.
    /// </summary>
    public static void SetAside(CollisionVolume v)
    {
        if (v._shapes.Count == 0) return; // none live: what was set aside before stays
        var dropped = v._sets.Older;
        dropped.Clear();
        v._sets.Older = v._sets.Spare;
        v._sets.OlderFrom = v._sets.SpareFrom;
        v._sets.OlderPlan = v._sets.SparePlan;
        v._sets.Spare = v._shapes;
        v._sets.SpareFrom = v._sets.ShapesFrom;
        v._sets.SparePlan = v._sets.ShapesPlan;
        v._shapes = dropped;
    }

    /// <summary>Fills the collider's shapes for <paramref name="from"/>: a set aside that makes the same shapes, else new ones.</summary>
    public static void Build(CollisionVolume v, in ShapeSource from)
    {
        v._shapes.Clear();
        bool planned = v.PlanShape(from.Offset, from.Rotation, from.Scale, out var plan);
        if (Same(v._sets.Spare, v._sets.SparePlan, v._sets.SpareFrom, planned, plan, from)) TakeUp(v, v._sets.Spare);
        else if (Same(v._sets.Older, v._sets.OlderPlan, v._sets.OlderFrom, planned, plan, from)) TakeUp(v, v._sets.Older);
        else if (planned) v._shapes.Add(plan.Make(v));
        else v.BuildShapes(v._shapes, from.Offset, from.Rotation, from.Scale);
        v._sets.ShapesFrom = from;
        v._sets.ShapesPlan = plan;
    }

    // One shape: the same when its plan is (its place can differ by a rounding that makes no
    // difference to it); several: when they were built from the very same parameters.
    private static bool Same(List<RigidBodyShape> kept, in ShapePlan keptPlan, in ShapeSource keptFrom, bool planned, in ShapePlan plan, in ShapeSource from) =>
        kept.Count > 0 && (planned ? keptPlan.Kind != 0 && plan.SameAs(keptPlan) : keptPlan.Kind == 0 && keptFrom.Equals(from));

    private static void TakeUp(CollisionVolume v, List<RigidBodyShape> kept)
    {
        for (int i = 0; i < kept.Count; i++)
        {
            IdOf(kept[i]) = JWorld.RequestId();
            v._shapes.Add(kept[i]);
        }
        kept.Clear();
    }

    /// <summary>Makes, ahead of their first use, the shapes the collider will take when built from <paramref name="from"/>, and sets them aside.</summary>
    public static void Prepare(CollisionVolume v, in ShapeSource from)
    {
        bool planned = v.PlanShape(from.Offset, from.Rotation, from.Scale, out var plan);
        if (Same(v._shapes, v._sets.ShapesPlan, v._sets.ShapesFrom, planned, plan, from)
            || Same(v._sets.Spare, v._sets.SparePlan, v._sets.SpareFrom, planned, plan, from)
            || Same(v._sets.Older, v._sets.OlderPlan, v._sets.OlderFrom, planned, plan, from)) return;
        // Into a free place: the shapes set aside last are the likelier to be wanted back.
        bool inSpare = v._sets.Spare.Count == 0;
        var into = inSpare ? v._sets.Spare : v._sets.Older;
        into.Clear();
        if (planned) into.Add(plan.Make(v));
        else v.BuildShapes(into, from.Offset, from.Rotation, from.Scale);
        if (inSpare) { v._sets.SpareFrom = from; v._sets.SparePlan = plan; }
        else { v._sets.OlderFrom = from; v._sets.OlderPlan = plan; }
        v._shapes.EnsureCapacity(into.Count);
    }
}

/// <summary>
/// A collider's shapes set aside, and what its live and set-aside shapes were built from: kept apart
/// from the collider, whose fields every step reads, as only building its shapes needs them.
/// </summary>
internal sealed class ShapeSets
{
    public List<RigidBodyShape> Spare = new(1); // out of the simulation, kept for the same build
    public List<RigidBodyShape> Older = new(1); // set aside before Spare
    public ShapeSource ShapesFrom;  // what the live shapes were built from
    public ShapeSource SpareFrom;   // ... and Spare
    public ShapeSource OlderFrom;
    public ShapePlan ShapesPlan;    // the plan the live shapes were made by (a kind of one shape)
    public ShapePlan SparePlan;
    public ShapePlan OlderPlan;
}

/// <summary>What a collider's simulation shapes are built from: its shape parameters and its place and scale on its body.</summary>
internal readonly record struct ShapeSource(GeometryKey Key, Vec3 Offset, Quat Rotation, Vec3 Scale);
