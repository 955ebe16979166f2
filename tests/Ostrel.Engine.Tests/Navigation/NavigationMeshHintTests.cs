namespace Ostrel.Engine.Tests.Navigation;

/// <summary>
/// A walker samples the mesh each frame starting from the polygon it found last time; the answer
/// must be the search's to the bit, whatever the hint, and the short cut must only be taken where
/// no other polygon can be as near.
/// </summary>
public class NavigationMeshHintTests
{
    private static NavigationMesh Stacked()
    {
        // A floor, a ledge 2 above part of it, and a floor of its own far off.
        var mesh = NavigationMeshTests.Rectangles(0f, (0, 0, 10, 10), (20, 0, 25, 5));
        var ledge = NavigationMeshTests.Rectangles(2f, (3, 3, 7, 7));
        var verts = mesh.vertices.Concat(ledge.vertices).ToArray();
        int n = mesh.vertices.Length;
        var polys = mesh.polygons.Concat(ledge.polygons.Select(p => p.Select(i => i + n).ToArray())).ToArray();
        var stacked = new NavigationMesh { vertices = verts, polygons = polys };
        stacked.Build();
        return stacked;
    }

    private static NavigationMesh Ramp()
    {
        // A ramp whose top edge meets a flat landing, and a triangle beside the ramp's foot.
        var mesh = new NavigationMesh
        {
            vertices =
            [
                new Vec3(0, 0, 0), new Vec3(4, 1.3f, 0), new Vec3(4, 1.3f, 4), new Vec3(0, 0, 4),
                new Vec3(8, 1.3f, 0), new Vec3(8, 1.3f, 4), new Vec3(-3, 0, 2),
            ],
            polygons = [[0, 1, 2, 3], [1, 4, 5, 2], [0, 3, 6]],
        };
        mesh.Build();
        return mesh;
    }

    public static TheoryData<string> Meshes => new() { "corridor", "stacked", "ramp", "baked" };

    private static NavigationMesh Make(string name) => name switch
    {
        "corridor" => NavigationMeshTests.Corridor(),
        "stacked" => Stacked(),
        "ramp" => Ramp(),
        _ => Baked(),
    };

    private static NavigationMesh Baked()
    {
        var baker = new NavigationMeshBaker { agentRadius = 0.5f };
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(10, 0.5f, 10), Quat.Identity);
        baker.AddObstacleBox(new Vec3(0, 1, 0), new Vec3(5, 1, 0.25f), Quat.Identity);
        baker.AddObstacleBox(new Vec3(3, 1, 5), new Vec3(0.5f, 1, 2f), Quat.Euler(0, 30, 0));
        return baker.Bake();
    }

    private static bool Same(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) &&
        BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y) &&
        BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);

    [Theory]
    [MemberData(nameof(Meshes))]
    public void A_hinted_sample_is_the_search_to_the_bit_whatever_the_hint(string name)
    {
        var mesh = Make(name);
        int np = mesh.PolygonCount;
        int hinted = 0;
        // Points on a grid that hits corners and edges, just beside them, and between; at the mesh's
        // height there (where the short cut applies), above it, and exactly on both levels of a stack.
        float[] offsets = [0f, 0.001f, -0.001f, 0.019f, 0.021f, 0.37f];
        for (float gx = -4f; gx <= 26f; gx += 1f)
            for (float gz = -2f; gz <= 11f; gz += 1f)
                foreach (float ox in offsets)
                    foreach (float oz in offsets)
                    {
                        var probe = new Vec3(gx + ox, 5f, gz + oz);
                        if (!mesh.SamplePosition(probe, 10f, out var below)) continue;
                        foreach (var point in new[] { below, below + new Vec3(0, 0.25f, 0), new Vec3(probe.x, 2f, probe.z), new Vec3(probe.x, 0f, probe.z) })
                            foreach (float reach in new[] { 2f, 0f })
                            {
                                bool found = mesh.SamplePosition(point, reach, out var expected);
                                for (int hint = -1; hint <= np; hint++)
                                {
                                    int polygon = hint;
                                    bool got = mesh.SamplePosition(point, reach, ref polygon, out var hit);
                                    Assert.Equal(found, got);
                                    Assert.True(Same(expected, hit), $"{name}: {point} within {reach} from polygon {hint}: {hit}, the search gives {expected}");
                                    if (polygon == hint) hinted++;
                                }
                            }
                    }
        Assert.True(hinted > 0, "no sample was answered from its hint");
    }

    [Fact]
    public void Only_polygons_nothing_else_overlaps_from_above_take_the_short_cut()
    {
        var corridor = NavigationMeshTests.Corridor();
        for (int p = 0; p < corridor.PolygonCount; p++) Assert.True(corridor.IsLone(p), $"corridor polygon {p}");

        var stacked = Stacked();
        Assert.False(stacked.IsLone(0), "the floor under the ledge");
        Assert.True(stacked.IsLone(1), "the far floor");
        Assert.False(stacked.IsLone(2), "the ledge over the floor");

        var ramp = Ramp();
        for (int p = 0; p < ramp.PolygonCount; p++) Assert.True(ramp.IsLone(p), $"ramp polygon {p}");
    }

    [Fact]
    public void A_walker_on_the_stacked_floor_keeps_its_level()
    {
        var mesh = Stacked();
        int polygon = 2; // last seen on the ledge
        Assert.True(mesh.SamplePosition(new Vec3(5, 0, 5), 2f, ref polygon, out var hit));
        Assert.Equal(new Vec3(5, 0, 5), hit);
        Assert.Equal(0, polygon);
    }
}
