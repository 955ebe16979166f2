namespace Ostrel.Engine;

/// <summary>
/// Builds a road slab along the <see cref="PathHolder"/> on its object: a top surface
/// <see cref="roadWidth"/> either side of the path, two sides and an underside
/// <see cref="thickness"/> below, and end caps, in the object's local space. Texture
/// coordinates run across the road in u (0 to 1) and along it in v (the distance times
/// <see cref="textureTiling"/>). The mesh is built at creation and by <see cref="Rebuild"/>;
/// the window draws it with the road's colours.
/// </summary>
public sealed class RoadMeshGenerator : Component, IContentValidation
{
    /// <summary>Half the road's width, world units.</summary>
    public float roadWidth = 1f;
    /// <summary>Depth of the slab below the surface.</summary>
    public float thickness = 0.15f;
    /// <summary>Texture repeats per unit of length.</summary>
    public float textureTiling = 1f;
    public Color roadColor = new(0.55f, 0.55f, 0.6f);
    /// <summary>The colour of every other band of the texture along the road (and of the edges).</summary>
    public Color stripeColor = new(0.85f, 0.8f, 0.3f);

    [NonSerialized] private Mesh? _mesh;

    /// <summary>The built road, or null before the first build.</summary>
    public Mesh? Mesh => _mesh;

    protected internal override void OnCreate() => Rebuild();

    /// <summary>Rebuilds the mesh from the path as it is now.</summary>
    public void Rebuild()
    {
        var holder = SceneObject.GetComponent<PathHolder>();
        _mesh ??= new Mesh();
        if (holder == null) { _mesh.SetGeometry(Array.Empty<Vec3>(), Array.Empty<int>()); return; }
        Build(holder.Vertices, roadWidth, thickness, textureTiling, _mesh);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the slab along <paramref name="path"/>: per path vertex
    /// eight vertices (two each for the top, the underside and the two sides, so that edges stay
    /// sharp) and the end caps.
    /// </summary>
    public static void Build(VertexPath path, float halfWidth, float depth, float tiling, Mesh into)
    {
        int n = path.VertexCount;
        if (n < 2) { into.SetGeometry(Array.Empty<Vec3>(), Array.Empty<int>()); return; }
        var verts = new Vec3[n * 8 + 8];
        var normals = new Vec3[verts.Length];
        var uvs = new Vec2[verts.Length];
        var tris = new int[(n - 1) * 24 + 12];
        for (int i = 0; i < n; i++)
        {
            Vec3 p = path.GetVertex(i), side = path.GetNormal(i), f = path.GetTangent(i);
            Vec3 up = Vec3.Cross(f, side);
            Vec3 tl = p - side * halfWidth, tr = p + side * halfWidth;
            Vec3 bl = tl - up * depth, br = tr - up * depth;
            float v = path.GetDistance(i) * tiling;
            int k = i * 8;
            Set(verts, normals, uvs, k + 0, tl, up, new Vec2(0f, v));
            Set(verts, normals, uvs, k + 1, tr, up, new Vec2(1f, v));
            Set(verts, normals, uvs, k + 2, bl, -up, new Vec2(0f, v));
            Set(verts, normals, uvs, k + 3, br, -up, new Vec2(1f, v));
            Set(verts, normals, uvs, k + 4, tl, -side, new Vec2(0f, v));
            Set(verts, normals, uvs, k + 5, bl, -side, new Vec2(0f, v));
            Set(verts, normals, uvs, k + 6, tr, side, new Vec2(1f, v));
            Set(verts, normals, uvs, k + 7, br, side, new Vec2(1f, v));
        }
        int t = 0;
        for (int i = 0; i + 1 < n; i++)
        {
            int a = i * 8, b = a + 8;
            // Fronts face the way their corners run clockwise seen from outside.
            t = Quad(tris, t, a + 0, b + 0, b + 1, a + 1);   // top
            t = Quad(tris, t, a + 2, a + 3, b + 3, b + 2);   // underside
            t = Quad(tris, t, a + 4, a + 5, b + 5, b + 4);   // -side edge
            t = Quad(tris, t, a + 6, b + 6, b + 7, a + 7);   // +side edge
        }
        int s = n * 8, e = s + 4, last = (n - 1) * 8;
        Vec3 back = -path.GetTangent(0), ahead = path.GetTangent(n - 1);
        Set(verts, normals, uvs, s + 0, verts[0], back, new Vec2(0f, 0f));
        Set(verts, normals, uvs, s + 1, verts[1], back, new Vec2(1f, 0f));
        Set(verts, normals, uvs, s + 2, verts[2], back, new Vec2(0f, 0f));
        Set(verts, normals, uvs, s + 3, verts[3], back, new Vec2(1f, 0f));
        float vEnd = path.Length * tiling;
        Set(verts, normals, uvs, e + 0, verts[last + 0], ahead, new Vec2(0f, vEnd));
        Set(verts, normals, uvs, e + 1, verts[last + 1], ahead, new Vec2(1f, vEnd));
        Set(verts, normals, uvs, e + 2, verts[last + 2], ahead, new Vec2(0f, vEnd));
        Set(verts, normals, uvs, e + 3, verts[last + 3], ahead, new Vec2(1f, vEnd));
        t = Quad(tris, t, s + 0, s + 1, s + 3, s + 2);
        Quad(tris, t, e + 1, e + 0, e + 2, e + 3);
        into.SetGeometry(verts, tris);
        into.normals = normals;
        into.uvs = uvs;
        into.MarkChanged();
    }

    private static void Set(Vec3[] v, Vec3[] n, Vec2[] uv, int i, Vec3 p, Vec3 normal, Vec2 coord)
    {
        v[i] = p;
        n[i] = normal;
        uv[i] = coord;
    }

    // Two triangles (a, b, c) and (a, c, d) of the quad a-b-c-d.
    private static int Quad(int[] tris, int t, int a, int b, int c, int d)
    {
        tris[t++] = a; tris[t++] = b; tris[t++] = c;
        tris[t++] = a; tris[t++] = c; tris[t++] = d;
        return t;
    }

    public void ValidateContent(List<string> problems)
    {
        if (!(roadWidth > 0f) || !float.IsFinite(roadWidth)) problems.Add("RoadMeshGenerator.roadWidth must be a positive number");
        if (!(thickness >= 0f) || !float.IsFinite(thickness)) problems.Add("RoadMeshGenerator.thickness must be 0 or more");
        if (!float.IsFinite(textureTiling)) problems.Add("RoadMeshGenerator.textureTiling must be a number");
    }
}
