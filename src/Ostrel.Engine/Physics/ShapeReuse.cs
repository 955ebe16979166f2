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

    /// <summary>Sets the collider's live shapes aside (they have left the simulation), with what they were built from.</summary>
    public static void SetAside(CollisionVolume v)
    {
        v._spareShapes.Clear();
        if (v._shapes.Count == 0) return;
        (v._shapes, v._spareShapes) = (v._spareShapes, v._shapes);
        v._spareFrom = v._shapesFrom;
        v._sparePlan = v._shapesPlan;
    }

    /// <summary>Fills the collider's shapes for <paramref name="from"/>: the ones set aside when they make the same shapes, else new ones.</summary>
    public static void Build(CollisionVolume v, in ShapeSource from)
    {
        v._shapes.Clear();
        var spare = v._spareShapes;
        bool planned = v.PlanShape(from.Offset, from.Rotation, from.Scale, out var plan);
        // One shape: the same when its plan is (its place can differ by a rounding that makes no difference to it);
        // several: when they were built from the very same parameters.
        bool same = spare.Count > 0 && (planned ? v._sparePlan.Kind != 0 && plan.SameAs(v._sparePlan) : v._sparePlan.Kind == 0 && v._spareFrom.Equals(from));
        if (same)
        {
            for (int i = 0; i < spare.Count; i++)
            {
                IdOf(spare[i]) = JWorld.RequestId();
                v._shapes.Add(spare[i]);
            }
        }
        else if (planned) v._shapes.Add(plan.Make(v));
        else v.BuildShapes(v._shapes, from.Offset, from.Rotation, from.Scale);
        spare.Clear();
        v._shapesFrom = from;
        v._shapesPlan = plan;
    }

    /// <summary>Makes, ahead of its first use, the shapes the collider will be built with from <paramref name="from"/>, set aside.</summary>
    public static void Prepare(CollisionVolume v, in ShapeSource from)
    {
        if (v._shapes.Count > 0 || v._spareShapes.Count > 0) return;
        bool planned = v.PlanShape(from.Offset, from.Rotation, from.Scale, out var plan);
        if (planned) v._spareShapes.Add(plan.Make(v));
        else v.BuildShapes(v._spareShapes, from.Offset, from.Rotation, from.Scale);
        v._spareFrom = from;
        v._sparePlan = plan;
    }
}

/// <summary>What a collider's simulation shapes are built from: its shape parameters and its place and scale on its body.</summary>
internal readonly record struct ShapeSource(GeometryKey Key, Vec3 Offset, Quat Rotation, Vec3 Scale);
