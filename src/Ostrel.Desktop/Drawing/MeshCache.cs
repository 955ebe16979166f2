using Ostrel.Engine;
using Raylib_cs;
using EngineMesh = Ostrel.Engine.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Ostrel.Desktop.Drawing;

/// <summary>
/// The window library's copies of meshes: one per primitive shape and level of detail, made
/// once, and one per mesh asset, made again when the asset marks a change. A mesh asset unused
/// for a while is let go. Big meshes are split into parts of at most 65535 vertices (16-bit
/// indices). Each copy knows how far its vertices reach from its origin, for culling.
/// </summary>
internal sealed class MeshCache : IDisposable
{
    private const int MAX_PART_VERTICES = 65535;
    /// <summary>Frames a mesh asset may go undrawn before its copy is unloaded.</summary>
    private const int UNUSED_FRAMES = 600;

    /// <summary>Segments round a round primitive at each level of detail, finest first.</summary>
    public static readonly int[] DETAIL_SLICES = { PrimitiveMeshes.SLICES, 16, 8 };

    public sealed class Entry
    {
        public RlMesh[] Parts = Array.Empty<RlMesh>();
        public int Version;
        public int LastUsed;
        /// <summary>The farthest vertex from the mesh's origin (before scaling).</summary>
        public float Radius;
    }

    private readonly Entry?[,] _primitives = new Entry?[(int)ShapeRenderer.Shape.Mesh, DETAIL_SLICES.Length];
    private readonly Dictionary<EngineMesh, Entry> _assets = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _expired = new();
    private readonly Log _log;

    public MeshCache(Log log) { _log = log; }

    /// <summary>
    /// The parts to draw for a renderer, or null when it has nothing to draw. A round primitive
    /// comes at level of detail <paramref name="detail"/> (0 finest; see <see cref="DETAIL_SLICES"/>);
    /// other shapes and mesh assets have one level.
    /// </summary>
    public Entry? For(ShapeRenderer renderer, int frame, int detail = 0)
    {
        var shape = renderer.shape;
        if (shape != ShapeRenderer.Shape.Mesh)
        {
            if ((uint)shape >= (uint)_primitives.GetLength(0)) return null;
            if (!IsRound(shape)) detail = 0;
            detail = Math.Clamp(detail, 0, DETAIL_SLICES.Length - 1);
            return _primitives[(int)shape, detail] ??= Upload(PrimitiveMeshes.Create(shape, DETAIL_SLICES[detail]), shape.ToString());
        }
        return renderer.mesh == null ? null : For(renderer.mesh, frame);
    }

    /// <summary>The parts to draw for a mesh made in code or loaded, copied again after each change.</summary>
    public Entry For(EngineMesh mesh, int frame)
    {
        if (!_assets.TryGetValue(mesh, out var entry) || entry.Version != mesh.Version)
        {
            if (entry != null) Unload(entry);
            entry = Upload(mesh, mesh.AssetName);
            entry.Version = mesh.Version;
            _assets[mesh] = entry;
        }
        entry.LastUsed = frame;
        return entry;
    }

    /// <summary>Whether the shape comes in several levels of detail.</summary>
    public static bool IsRound(ShapeRenderer.Shape shape) =>
        shape is ShapeRenderer.Shape.Sphere or ShapeRenderer.Shape.Capsule or ShapeRenderer.Shape.Cylinder;

    /// <summary>Lets go of mesh assets that have not been drawn lately.</summary>
    public void Sweep(int frame)
    {
        foreach (var pair in _assets)
            if (frame - pair.Value.LastUsed > UNUSED_FRAMES) _expired.Add(pair.Key);
        for (int i = 0; i < _expired.Count; i++)
        {
            Unload(_assets[_expired[i]]);
            _assets.Remove(_expired[i]);
        }
        _expired.Clear();
    }

    private Entry Upload(EngineMesh mesh, string name)
    {
        string? problem = mesh.Validate();
        if (problem != null)
        {
            // Draw what is sound and say once (per change) what is not.
            _log.Error($"Mesh '{name}': {problem}; its bad triangles are not drawn");
        }
        var vertices = mesh.vertices ?? Array.Empty<Vec3>();
        var triangles = mesh.triangles ?? Array.Empty<int>();
        var normals = mesh.normals != null && mesh.normals.Length == vertices.Length ? mesh.normals : EngineMesh.ComputeNormals(vertices, triangles);
        var colors = mesh.colors != null && mesh.colors.Length == vertices.Length ? mesh.colors : null;

        var parts = new List<RlMesh>();
        var remap = new int[vertices.Length];
        Array.Fill(remap, -1);
        var used = new List<int>();
        var indices = new List<int>();
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            if (used.Count + 3 > MAX_PART_VERTICES)
            {
                parts.Add(MakePart(used, indices, vertices, normals, colors));
                foreach (int v in used) remap[v] = -1;
                used.Clear();
                indices.Clear();
            }
            indices.Add(Local(a, remap, used));
            indices.Add(Local(b, remap, used));
            indices.Add(Local(c, remap, used));
        }
        if (indices.Count > 0) parts.Add(MakePart(used, indices, vertices, normals, colors));
        float radius = 0f;
        for (int i = 0; i < vertices.Length; i++) radius = MathF.Max(radius, vertices[i].Length);
        return new Entry { Parts = parts.ToArray(), Radius = radius };
    }

    private static int Local(int v, int[] remap, List<int> used)
    {
        if (remap[v] < 0)
        {
            remap[v] = used.Count;
            used.Add(v);
        }
        return remap[v];
    }

    private static unsafe RlMesh MakePart(List<int> used, List<int> indices, Vec3[] vertices, Vec3[] normals, Color[]? colors)
    {
        var m = new RlMesh(used.Count, indices.Count / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocIndices();
        if (colors != null) m.AllocColors();
        for (int i = 0; i < used.Count; i++)
        {
            Vec3 p = vertices[used[i]], n = normals[used[i]];
            m.Vertices[3 * i] = p.x; m.Vertices[3 * i + 1] = p.y; m.Vertices[3 * i + 2] = p.z;
            m.Normals[3 * i] = n.x; m.Normals[3 * i + 1] = n.y; m.Normals[3 * i + 2] = n.z;
            if (colors != null)
            {
                var c = RaylibMath.ToRaylib(colors[used[i]]);
                m.Colors[4 * i] = c.R; m.Colors[4 * i + 1] = c.G; m.Colors[4 * i + 2] = c.B; m.Colors[4 * i + 3] = c.A;
            }
        }
        for (int i = 0; i < indices.Count; i++) m.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    private static void Unload(Entry entry)
    {
        foreach (var part in entry.Parts) Raylib.UnloadMesh(part);
        entry.Parts = Array.Empty<RlMesh>();
    }

    public void Dispose()
    {
        foreach (var e in _primitives) if (e != null) Unload(e);
        Array.Clear(_primitives);
        foreach (var e in _assets.Values) Unload(e);
        _assets.Clear();
    }
}
