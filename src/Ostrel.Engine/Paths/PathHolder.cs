namespace Ostrel.Engine;

/// <summary>
/// Holds an editable <see cref="BezierPath"/> in its object's local space and answers queries
/// on its evaluated <see cref="VertexPath"/> in world space, following the object's transform.
/// Times are fractions of the length, held at the ends. The evaluation is redone after any edit
/// of the path, at the next query. World lengths assume a uniform scale, which paths keep.
/// </summary>
public sealed class PathHolder : Component, IContentValidation
{
    public BezierPath path = new();

    [NonSerialized] private VertexPath? _vertices;
    [NonSerialized] private BezierPath? _builtFrom;
    [NonSerialized] private int _builtVersion = -1;

    /// <summary>The evaluated path in local space, rebuilt if the Bezier path changed.</summary>
    public VertexPath Vertices
    {
        get
        {
            _vertices ??= new VertexPath();
            if (!ReferenceEquals(_builtFrom, path) || _builtVersion != path.Version)
            {
                _vertices.Rebuild(path);
                _builtFrom = path;
                _builtVersion = path.Version;
            }
            return _vertices;
        }
    }

    public float Length => Vertices.Length * Transform.LossyScale.x;

    public Vec3 GetPointAtTime(float t) => Transform.TransformPoint(Vertices.PointAt(t));
    public Vec3 GetDirectionAtTime(float t) => Transform.Rotation * Vertices.DirectionAt(t);
    public Vec3 GetNormalAtTime(float t) => Transform.Rotation * Vertices.NormalAt(t);

    /// <summary>The world point of the path nearest to <paramref name="world"/>.</summary>
    public Vec3 GetClosestPoint(Vec3 world) => Transform.TransformPoint(Vertices.ClosestPoint(Transform.InverseTransformPoint(world), out _));

    /// <summary>The distance along the path, in world units, to the point nearest to <paramref name="world"/>.</summary>
    public float GetClosestDistanceAlong(Vec3 world)
    {
        Vertices.ClosestPoint(Transform.InverseTransformPoint(world), out float along);
        return along * Transform.LossyScale.x;
    }

    public void ValidateContent(List<string> problems)
    {
        if (path == null) { problems.Add("PathHolder.path is not set"); return; }
        path.Validate(problems, "PathHolder.path");
    }
}
