/*
 * Samples the object's path at evenly spaced fractions and places four corners at each sample.
 * Neighbouring samples are then joined by triangles, the far end is capped, and the result goes to
 * a mesh volume. Road width and thickness are read at each build, so a change to them or to the
 * path needs another call.
 */
using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// Builds a piece's collision slab from the path on its object: <see cref="numPathPoints"/>
/// cross-sections, each as wide as the road and as deep as its thickness, below the surface.
/// </summary>
public sealed class CollisionMeshCreator : Component, IContentValidation
{
    /// <summary>Cross-sections sampled along the path, at least 2.</summary>
    public int numPathPoints = 2;
    public MeshVolume? meshCollider;

    public void CreateMeshAndCollider()
    {
        // A PathHolder must be on the object; without one, reading its vertices below throws.
        var holder = SceneObject.GetComponent<PathHolder>()!;
        var road = SceneObject.GetComponent<RoadMeshGenerator>();
        // Without a road generator the slab has no depth. The width is laid off to each side of
        // the path, so the slab spans 2 * w.
        float w = road?.roadWidth ?? 1f, h = road?.thickness ?? 0f;
        int n = Math.Max(2, numPathPoints);
        var vertices = new Vec3[4 * n];
        // Ten triangles per stretch plus two for the end cap: n = 2 gives 36 indices, a closed box
        // of 12 triangles.
        var indices = new int[30 * (n - 1) + 6];
        var path = holder.Vertices;
        Vec3 down = Vec3.Zero;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)(n - 1);
            // The vertex path is in this object's local space already.
            Vec3 p = path.PointAt(t);
            Vec3 m = path.NormalAt(t);
            // The last sample has no next point, so it reuses the previous down direction; n is at
            // least 2, so one has been set.
            if (i < n - 1)
            {
                Vec3 q = path.PointAt((i + 1) / (float)(n - 1));
                down = Vec3.Cross(m, (q - p).Normalized);
            }
            vertices[4 * i] = p - m * w;
            vertices[4 * i + 1] = p + m * w;
            vertices[4 * i + 2] = p - m * w + down * h;
            vertices[4 * i + 3] = p + m * w + down * h;
        }
        int k = 0;
        for (int i = 0; i < n - 1; i++)
        {
            int s = 4 * i;
            // This pair closes the cross-section at s, for inner samples as well as the first.
            k = Tri(indices, k, s, s + 1, s + 2); k = Tri(indices, k, s + 1, s + 3, s + 2);
            k = Tri(indices, k, s, s + 4, s + 5); k = Tri(indices, k, s + 5, s + 1, s);
            k = Tri(indices, k, s + 4, s, s + 2); k = Tri(indices, k, s + 4, s + 2, s + 6);
            k = Tri(indices, k, s + 1, s + 5, s + 3); k = Tri(indices, k, s + 5, s + 7, s + 3);
            k = Tri(indices, k, s + 2, s + 3, s + 6); k = Tri(indices, k, s + 3, s + 7, s + 6);
        }
        int e = 4 * (n - 1);
        k = Tri(indices, k, e + 1, e, e + 3);
        Tri(indices, k, e, e + 2, e + 3);

        if (meshCollider == null)
            meshCollider = SceneObject.GetComponent<MeshVolume>() ?? SceneObject.AddComponent<MeshVolume>();
        meshCollider.SetMesh(vertices, indices);
    }

    private static int Tri(int[] indices, int k, int a, int b, int c)
    {
        indices[k++] = a; indices[k++] = b; indices[k++] = c;
        return k;
    }

    public void ValidateContent(List<string> problems)
    {
        if (numPathPoints < 2) problems.Add($"CollisionMeshCreator.numPathPoints is {numPathPoints}; it must be at least 2");
    }
}
