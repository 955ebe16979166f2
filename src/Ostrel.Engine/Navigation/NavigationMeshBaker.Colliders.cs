namespace Ostrel.Engine;

// Taking floors and obstacles from a scene's colliders.
public sealed partial class NavigationMeshBaker
{
    /// <summary>
    /// Adds the static solid colliders under <paramref name="roots"/> (live or just loaded): every
    /// box on a layer of <paramref name="floorLayers"/> gives its upward face as a floor, and every
    /// collider on a layer of <paramref name="obstacleLayers"/> stands as an obstacle on the floors
    /// below it. A box's own top is never cut by itself, and a floor cut by nothing standing on it
    /// stays whole. Triggers, colliders on a body (they move), switched-off objects and disabled
    /// colliders are left out. Returns the numbers of floors and obstacles taken.
    /// </summary>
    public (int Floors, int Obstacles) AddColliders(IReadOnlyList<SceneObject> roots, int floorLayers = ~0, int obstacleLayers = ~0)
    {
        var volumes = new List<CollisionVolume>();
        foreach (var root in roots) root.GetComponentsInChildren(volumes, includeInactive: true);
        int floors = 0, obstacles = 0;
        foreach (var v in volumes)
        {
            if (v.isTrigger || !v.Enabled || !ActiveUpwards(v.SceneObject) || OnABody(v.SceneObject)) continue;
            int layerBit = 1 << v.SceneObject.Layer;
            var t = v.Transform;
            switch (v)
            {
                case BoxVolume box:
                {
                    Vec3 centre = v.WorldCenter, half = box.WorldHalfExtents;
                    if ((floorLayers & layerBit) != 0 && AddFloorBox(centre, half, t.Rotation)) floors++;
                    if ((obstacleLayers & layerBit) != 0) { AddObstacleBox(centre, half, t.Rotation); obstacles++; }
                    break;
                }
                case SphereVolume sphere when (obstacleLayers & layerBit) != 0:
                {
                    // An octagon round the sphere's waist, with the sphere's full height.
                    Vec3 c = v.WorldCenter;
                    float r = sphere.WorldRadius / MathF.Cos(MathF.PI / 8f);
                    Span<Vec3> points = stackalloc Vec3[16];
                    for (int i = 0; i < 8; i++)
                    {
                        float a = i * MathF.PI / 4f;
                        var p = new Vec3(c.x + MathF.Cos(a) * r, c.y, c.z + MathF.Sin(a) * r);
                        points[2 * i] = p + new Vec3(0, sphere.WorldRadius, 0);
                        points[2 * i + 1] = p - new Vec3(0, sphere.WorldRadius, 0);
                    }
                    AddObstacle(points);
                    obstacles++;
                    break;
                }
                case CapsuleVolume capsule when (obstacleLayers & layerBit) != 0:
                {
                    capsule.GetWorldSegment(out Vec3 a, out Vec3 b, out float radius);
                    float r = radius / MathF.Cos(MathF.PI / 8f);
                    Span<Vec3> points = stackalloc Vec3[32];
                    for (int i = 0; i < 8; i++)
                    {
                        float angle = i * MathF.PI / 4f;
                        var offset = new Vec3(MathF.Cos(angle) * r, 0, MathF.Sin(angle) * r);
                        points[4 * i] = a + offset + new Vec3(0, radius, 0);
                        points[4 * i + 1] = a + offset - new Vec3(0, radius, 0);
                        points[4 * i + 2] = b + offset + new Vec3(0, radius, 0);
                        points[4 * i + 3] = b + offset - new Vec3(0, radius, 0);
                    }
                    AddObstacle(points);
                    obstacles++;
                    break;
                }
                case MeshVolume mesh when (obstacleLayers & layerBit) != 0 && mesh.Vertices.Count > 0:
                {
                    var points = new Vec3[mesh.Vertices.Count];
                    for (int i = 0; i < points.Length; i++) points[i] = mesh.GetWorldVertex(i);
                    AddObstacle(points);
                    obstacles++;
                    break;
                }
            }
        }
        return (floors, obstacles);
    }

    // Detached objects (a file just loaded) have no activity of their own yet: read the flags up the chain.
    private static bool ActiveUpwards(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
            if (!t.SceneObject.ActiveSelf) return false;
        return true;
    }

    private static bool OnABody(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            var body = t.SceneObject.GetComponent<PhysicsBody>();
            if (body != null && body.Enabled) return true;
        }
        return false;
    }
}
