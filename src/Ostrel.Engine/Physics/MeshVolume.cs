using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine;

/// <summary>
/// A collider made at run time from triangles (<see cref="SetMesh"/>), in the object's local space
/// around <see cref="CollisionVolume.center"/>. By default it is a triangle surface meant for static or
/// kinematic geometry (on a dynamic body its triangles collide but add no mass). Each triangle
/// (a, b, c) faces along (b - a) x (c - a): ray casts hit that face only, and contacts push out
/// of it. With
/// <see cref="convex"/> set it is the convex hull of the vertices and works on any body.
/// </summary>
public sealed class MeshVolume : CollisionVolume, IContentValidation
{
    /// <summary>Use the convex hull of the vertices instead of the triangle surface.</summary>
    public bool convex;

    [DesignerField] private List<Vec3> _vertices = new();
    [DesignerField] private List<int> _triangles = new();
    private int _meshVersion;

    public IReadOnlyList<Vec3> Vertices => _vertices;
    /// <summary>Vertex indices, three per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;
    public int TriangleCount => _triangles.Count / 3;

    /// <summary>
    /// Replaces the mesh with copies of <paramref name="vertices"/> and <paramref name="triangles"/>
    /// (three vertex indices per triangle); the simulation uses it from the next physics step.
    /// </summary>
    public void SetMesh(IReadOnlyList<Vec3> vertices, IReadOnlyList<int> triangles)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Count % 3 != 0)
            throw new ArgumentException($"Mesh of '{Name}': {triangles.Count} triangle indices is not a multiple of three.", nameof(triangles));
        for (int i = 0; i < triangles.Count; i++)
        {
            int t = triangles[i];
            if ((uint)t >= (uint)vertices.Count)
                throw new ArgumentException($"Mesh of '{Name}': triangle index {i} is {t}, outside the {vertices.Count} vertices.", nameof(triangles));
        }
        _vertices.Clear();
        for (int i = 0; i < vertices.Count; i++) _vertices.Add(vertices[i]);
        _triangles.Clear();
        for (int i = 0; i < triangles.Count; i++) _triangles.Add(triangles[i]);
        _meshVersion++;
    }

    internal override GeometryKey CurrentKey() => new(center, new Vec3(_vertices.Count, _triangles.Count, 0), convex ? 1f : 0f, _meshVersion);

    /// <summary>Vertex <paramref name="index"/> in world space.</summary>
    public Vec3 GetWorldVertex(int index) => Place(_vertices[index], WorldCenter, Transform.Rotation, Transform.LossyScale);

    private static Vec3 Place(Vec3 v, Vec3 origin, Quat rotation, Vec3 scale) => origin + rotation * Vec3.Scale(scale, v);

    internal override Bounds ComputeBounds(Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        if (_vertices.Count == 0) return new Bounds(worldCenter, Vec3.Zero);
        Vec3 first = Place(_vertices[0], worldCenter, rotation, scale);
        Vec3 min = first, max = first;
        for (int i = 1; i < _vertices.Count; i++)
        {
            Vec3 p = Place(_vertices[i], worldCenter, rotation, scale);
            min = Vec3.Min(min, p);
            max = Vec3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The nearest point on the mesh's surface (for a convex mesh too: a point inside is not returned as itself).</summary>
    internal override Vec3 ComputeClosestPoint(Vec3 p, Vec3 worldCenter, Quat rotation, Vec3 scale)
    {
        if (_triangles.Count == 0) return _vertices.Count > 0 ? Place(_vertices[0], worldCenter, rotation, scale) : worldCenter;
        Vec3 best = p;
        float bestD = float.PositiveInfinity;
        for (int i = 0; i + 2 < _triangles.Count; i += 3)
        {
            Vec3 a = Place(_vertices[_triangles[i]], worldCenter, rotation, scale);
            Vec3 b = Place(_vertices[_triangles[i + 1]], worldCenter, rotation, scale);
            Vec3 c = Place(_vertices[_triangles[i + 2]], worldCenter, rotation, scale);
            Vec3 q = ShapeBuilding.ClosestOnTriangle(p, a, b, c);
            float d = (q - p).SqrLength;
            if (d < bestD) { bestD = d; best = q; }
        }
        return best;
    }

    internal override void BuildShapes(List<RigidBodyShape> into, Vec3 offset, Quat rotation, Vec3 scale)
    {
        if (_vertices.Count == 0 || _triangles.Count == 0) return;
        // Vertices go into the body's frame directly, so no shape needs a transform of its own.
        var verts = new JVector[_vertices.Count];
        for (int i = 0; i < verts.Length; i++) verts[i] = PhysicsMath.ToJ(Place(_vertices[i], offset, rotation, scale));
        if (convex)
        {
            try
            {
                into.Add(new VolumePointCloudShape(this, verts));
                return;
            }
            catch (ArgumentException)
            {
                // A flat or degenerate hull has no volume: fall back to the triangle surface.
                SceneObject.World?.Log.Error($"Mesh of '{SceneObject.HierarchyPath}': the convex hull has no volume; using its triangles.");
            }
        }
        var mesh = new TriangleMesh(verts, _triangles.ToArray(), ignoreDegenerated: true);
        int count = mesh.Indices.Length;
        for (int i = 0; i < count; i++) into.Add(new VolumeTriangleShape(this, mesh, i));
    }

    internal override bool GetMassShape(Vec3 scale, out float volume, out Vec3 localCentroid)
    {
        volume = 0f;
        localCentroid = Vec3.Zero;
        if (!convex || _vertices.Count == 0) return false;
        // The hull's mass uses its box and the vertex average: a close enough stand-in for a centre of mass.
        Vec3 min = Vec3.Scale(scale, _vertices[0]), max = min, sum = Vec3.Zero;
        for (int i = 0; i < _vertices.Count; i++)
        {
            Vec3 v = Vec3.Scale(scale, _vertices[i]);
            min = Vec3.Min(min, v);
            max = Vec3.Max(max, v);
            sum += v;
        }
        Vec3 s = ShapeBuilding.AtLeast(max - min);
        volume = s.x * s.y * s.z;
        localCentroid = sum / _vertices.Count;
        return true;
    }

    public void ValidateContent(List<string> problems)
    {
        if (_triangles.Count % 3 != 0) problems.Add($"_triangles holds {_triangles.Count} indices, not a multiple of three");
        for (int i = 0; i < _triangles.Count; i++)
        {
            if ((uint)_triangles[i] >= (uint)_vertices.Count)
            {
                problems.Add($"_triangles entry {i} is {_triangles[i]}, outside the {_vertices.Count} vertices");
                break;
            }
        }
    }
}
