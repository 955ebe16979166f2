using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// One curved piece of a track: its curve is the vertex path of the <see cref="PathHolder"/> on
/// the same object, read afresh on every query, in world space. Times are fractions of the
/// piece's length, held at its ends.
/// </summary>
public sealed class TrackPiece : Component, IContentValidation
{
    [NonSerialized] private PathHolder? _holder;

    private PathHolder Holder => _holder ??= SceneObject.GetComponent<PathHolder>()
        ?? throw new InvalidOperationException($"Track piece '{SceneObject.HierarchyPath}' has no PathHolder.");

    /// <summary>The path's length in world units.</summary>
    public float Length => Holder.Length;
    /// <summary>The world position at the end of the path.</summary>
    public Vec3 EndPoint => Holder.GetPointAtTime(1f);

    public Vec3 GetPoint(float t) => Holder.GetPointAtTime(t);
    public Vec3 GetDirection(float t) => Holder.GetDirectionAtTime(t);
    public Vec3 GetNormal(float t) => Holder.GetNormalAtTime(t);
    public Vec3 GetClosestPointOnPath(Vec3 input) => Holder.GetClosestPoint(input);
    public float GetClosestDistanceAlongPath(Vec3 input) => Holder.GetClosestDistanceAlong(input);

    /// <summary>Rebuilds the road mesh from the current path, then the collision slab.</summary>
    public void UpdateMesh()
    {
        SceneObject.GetComponent<RoadMeshGenerator>()?.Rebuild();
        SceneObject.GetComponent<CollisionMeshCreator>()?.CreateMeshAndCollider();
    }

    public void ValidateContent(List<string> problems)
    {
        if (SceneObject.GetComponent<PathHolder>() == null) problems.Add("a TrackPiece needs a PathHolder on its object");
        if (SceneObject.GetComponent<RoadMeshGenerator>() == null) problems.Add("a TrackPiece needs a RoadMeshGenerator on its object");
        if (SceneObject.GetComponent<CollisionMeshCreator>() == null) problems.Add("a TrackPiece needs a CollisionMeshCreator on its object");
    }
}
