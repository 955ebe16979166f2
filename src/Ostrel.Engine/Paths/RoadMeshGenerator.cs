namespace Ostrel.Engine;

/// <summary>
/// Builds a road slab along the <see cref="PathHolder"/> on its object: a top surface
/// <see cref="roadWidth"/> either side of the path, two sides and an underside
/// <see cref="thickness"/> below, and end caps, in the object's local space. Texture
/// coordinates run across the road in u (0 to 1) and along it in v (the distance times
/// <see cref="textureTiling"/>); every whole step of v starts a new band, which the vertex
/// colours show: the sides alternate between <see cref="stripeColor"/> and a darker road
/// colour, like kerbs, and the top shades every other band. The mesh is built at creation and
/// by <see cref="Rebuild"/>; the window draws it.
/// </summary>
public sealed class RoadMeshGenerator : Drawable, IContentValidation
{
    /// <summary>Half the road's width, world units.</summary>
    public float roadWidth = 1f;
    /// <summary>Depth of the slab below the surface.</summary>
    public float thickness = 0.15f;
    /// <summary>Bands (texture repeats) per unit of length.</summary>
    public float textureTiling = 1f;
    public Color roadColor = new(0.55f, 0.55f, 0.6f);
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
        Build(holder.Vertices, roadWidth, thickness, textureTiling, _mesh, roadColor, stripeColor);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with the slab along <paramref name="path"/>. The road is cut
    /// at every path vertex and every band boundary; each stretch gets its own eight corners
    /// at both ends (top, underside and the two sides apart, so that edges stay sharp and bands
    /// keep their own colour), and the two ends are capped.
    /// </summary>
    public static void Build(VertexPath path, float halfWidth, float depth, float tiling, Mesh into, Color road, Color stripe)
    {
        int n = path.VertexCount;
        float length = path.Length;
        if (n < 2 || !(length > 0f)) { into.SetGeometry(Array.Empty<Vec3>(), Array.Empty<int>()); return; }
        var cuts = Cuts(path, tiling);
        int stretches = cuts.Count - 1;
        var verts = new Vec3[stretches * 16 + 8];
        var normals = new Vec3[verts.Length];
        var uvs = new Vec2[verts.Length];
        var colors = new Color[verts.Length];
        var tris = new int[stretches * 24 + 12];
        Color under = Scale(road, 0.45f), kerb = Scale(road, 0.7f), light = Scale(road, 1.08f);
        int t = 0;
        for (int s = 0; s < stretches; s++)
        {
            float mid = (cuts[s] + cuts[s + 1]) * 0.5f * tiling;
            bool odd = ((int)MathF.Floor(mid) & 1) == 1;
            Color top = odd ? light : road, side = odd ? kerb : stripe;
            int a = s * 16, b = a + 8;
            Ring(path, cuts[s] / length, cuts[s] * tiling, halfWidth, depth, a, verts, normals, uvs, colors, top, under, side);
            Ring(path, cuts[s + 1] / length, cuts[s + 1] * tiling, halfWidth, depth, b, verts, normals, uvs, colors, top, under, side);
            // Fronts face the way their corners run clockwise seen from outside.
            t = Quad(tris, t, a + 0, b + 0, b + 1, a + 1);   // top
            t = Quad(tris, t, a + 2, a + 3, b + 3, b + 2);   // underside
            t = Quad(tris, t, a + 4, a + 5, b + 5, b + 4);   // -side edge
            t = Quad(tris, t, a + 6, b + 6, b + 7, a + 7);   // +side edge
        }
        int first = 0, last = (stretches - 1) * 16 + 8, cs = stretches * 16, ce = cs + 4;
        Vec3 back = -path.DirectionAt(0f), ahead = path.DirectionAt(1f);
        for (int k = 0; k < 4; k++)
        {
            Set(verts, normals, uvs, colors, cs + k, verts[first + k], back, new Vec2(k & 1, 0f), under);
            Set(verts, normals, uvs, colors, ce + k, verts[last + k], ahead, new Vec2(k & 1, length * tiling), under);
        }
        t = Quad(tris, t, cs + 0, cs + 1, cs + 3, cs + 2);
        Quad(tris, t, ce + 1, ce + 0, ce + 2, ce + 3);
        into.SetGeometry(verts, tris);
        into.normals = normals;
        into.uvs = uvs;
        into.colors = colors;
        into.MarkChanged();
    }

    // The distances at which the road is cut: every path vertex and every band boundary.
    private static List<float> Cuts(VertexPath path, float tiling)
    {
        var cuts = new List<float>(path.VertexCount + 16);
        for (int i = 0; i < path.VertexCount; i++) cuts.Add(path.GetDistance(i));
        if (tiling > 0f && float.IsFinite(tiling))
        {
            float step = 1f / tiling;
            int bands = (int)MathF.Min(100_000f, MathF.Floor(path.Length * tiling));
            for (int k = 1; k <= bands; k++) cuts.Add(k * step);
        }
        cuts.Sort();
        var unique = new List<float>(cuts.Count);
        foreach (var c in cuts)
            if (c <= path.Length && (unique.Count == 0 || c - unique[^1] > 1e-4f)) unique.Add(c);
        if (unique[^1] < path.Length - 1e-4f) unique.Add(path.Length);
        return unique;
    }

    private static void Ring(VertexPath path, float time, float v, float halfWidth, float depth, int k,
        Vec3[] verts, Vec3[] normals, Vec2[] uvs, Color[] colors, Color top, Color under, Color side)
    {
        Vec3 p = path.PointAt(time), across = path.NormalAt(time), f = path.DirectionAt(time);
        Vec3 up = Vec3.Cross(f, across);
        Vec3 tl = p - across * halfWidth, tr = p + across * halfWidth;
        Vec3 bl = tl - up * depth, br = tr - up * depth;
        Set(verts, normals, uvs, colors, k + 0, tl, up, new Vec2(0f, v), top);
        Set(verts, normals, uvs, colors, k + 1, tr, up, new Vec2(1f, v), top);
        Set(verts, normals, uvs, colors, k + 2, bl, -up, new Vec2(0f, v), under);
        Set(verts, normals, uvs, colors, k + 3, br, -up, new Vec2(1f, v), under);
        Set(verts, normals, uvs, colors, k + 4, tl, -across, new Vec2(0f, v), side);
        Set(verts, normals, uvs, colors, k + 5, bl, -across, new Vec2(0f, v), side);
        Set(verts, normals, uvs, colors, k + 6, tr, across, new Vec2(1f, v), side);
        Set(verts, normals, uvs, colors, k + 7, br, across, new Vec2(1f, v), side);
    }

    private static Color Scale(Color c, float s) => new(MathF.Min(1f, c.r * s), MathF.Min(1f, c.g * s), MathF.Min(1f, c.b * s), c.a);

    private static void Set(Vec3[] v, Vec3[] n, Vec2[] uv, Color[] col, int i, Vec3 p, Vec3 normal, Vec2 coord, Color color)
    {
        v[i] = p;
        n[i] = normal;
        uv[i] = coord;
        col[i] = color;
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
        if (!(textureTiling >= 0f) || !float.IsFinite(textureTiling)) problems.Add("RoadMeshGenerator.textureTiling must be 0 or more");
    }
}
