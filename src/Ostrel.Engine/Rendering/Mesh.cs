namespace Ostrel.Engine;

/// <summary>
/// Triangle geometry made by code (or loaded). Triangles index <see cref="vertices"/> three at a
/// time; a triangle's front is the side from which its corners run clockwise, and its face
/// normal is cross(b - a, c - a). Code that edits the arrays calls <see cref="MarkChanged"/> so
/// that drawing picks the change up.
/// </summary>
public sealed class Mesh : Asset
{
    public Vec3[] vertices = Array.Empty<Vec3>();
    public int[] triangles = Array.Empty<int>();
    /// <summary>One per vertex, or empty to have them worked out from the triangles.</summary>
    public Vec3[] normals = Array.Empty<Vec3>();
    /// <summary>One per vertex (multiplied with the material colour), or empty for white.</summary>
    public Color[] colors = Array.Empty<Color>();
    /// <summary>Texture coordinates, one per vertex, or empty.</summary>
    public Vec2[] uvs = Array.Empty<Vec2>();

    private int _version;

    /// <summary>Grows each time the geometry is marked as changed.</summary>
    public int Version => _version;
    public int VertexCount => vertices?.Length ?? 0;
    public int TriangleCount => (triangles?.Length ?? 0) / 3;

    public void MarkChanged() => _version++;

    /// <summary>Replaces the geometry (and drops normals and colours that no longer fit).</summary>
    public void SetGeometry(Vec3[] newVertices, int[] newTriangles)
    {
        vertices = newVertices;
        triangles = newTriangles;
        if (normals.Length != vertices.Length) normals = Array.Empty<Vec3>();
        if (colors.Length != vertices.Length) colors = Array.Empty<Color>();
        if (uvs.Length != vertices.Length) uvs = Array.Empty<Vec2>();
        MarkChanged();
    }

    /// <summary>Smooth vertex normals: the area-weighted face normals around each vertex.</summary>
    public void RecalculateNormals()
    {
        normals = ComputeNormals(vertices, triangles);
        MarkChanged();
    }

    /// <summary>
    /// Checks that the triangle list is whole and every index names a vertex; returns null when
    /// it does, else what is wrong.
    /// </summary>
    public string? Validate()
    {
        var v = vertices ?? Array.Empty<Vec3>();
        var t = triangles ?? Array.Empty<int>();
        if (t.Length % 3 != 0) return $"the triangle list has {t.Length} indices, not a multiple of 3";
        for (int i = 0; i < t.Length; i++)
            if ((uint)t[i] >= (uint)v.Length) return $"triangle index {t[i]} at position {i} is out of range ({v.Length} vertices)";
        if (normals != null && normals.Length != 0 && normals.Length != v.Length) return $"{normals.Length} normals for {v.Length} vertices";
        if (colors != null && colors.Length != 0 && colors.Length != v.Length) return $"{colors.Length} colours for {v.Length} vertices";
        if (uvs != null && uvs.Length != 0 && uvs.Length != v.Length) return $"{uvs.Length} texture coordinates for {v.Length} vertices";
        return null;
    }

    /// <summary>Smooth normals for the given geometry; out-of-range triangles are skipped.</summary>
    public static Vec3[] ComputeNormals(Vec3[] vertices, int[] triangles)
    {
        var n = new Vec3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= (uint)n.Length || (uint)b >= (uint)n.Length || (uint)c >= (uint)n.Length) continue;
            Vec3 face = Vec3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized;
        return n;
    }
}
