namespace Ostrel.Engine.Tests.Core;

/// <summary>
/// The physics reads and writes world poses through walks of the parent chain made once; they
/// must give what the recursive getters and setters give, to the bit, or replays drift.
/// </summary>
public class WorldPoseTests
{
    [Theory]
    [InlineData(0, 1)]   // a top-level object
    [InlineData(1, 2)]
    [InlineData(4, 3)]   // a ragdoll limb's depth
    [InlineData(15, 4)]  // as deep as the one-pass walk holds
    [InlineData(16, 5)]
    [InlineData(23, 6)]  // deeper: the recursive forms serve
    public void One_pass_world_poses_equal_the_recursive_ones_to_the_bit(int ancestors, int seed)
    {
        using var world = new World();
        var rnd = new Random(seed);
        Transform? parent = null;
        for (int i = 0; i <= ancestors; i++)
        {
            var o = world.CreateObject("t" + i, parent);
            o.Transform.LocalPosition = new Vec3(R(rnd, 3f), R(rnd, 3f), R(rnd, 3f));
            // Some turns of length exactly 1 and some not; uneven scales, one of them nothing, and
            // plain ones: the inverse divides by each, or need not.
            o.Transform.LocalRotation = i % 3 == 0 ? Quat.Euler(0f, 90f, 0f) : Quat.Euler(R(rnd, 180f), R(rnd, 180f), R(rnd, 180f));
            o.Transform.LocalScale = i == 2 ? new Vec3(1f, 0f, 2f) : i % 2 == 1 ? Vec3.One : new Vec3(0.5f + (float)rnd.NextDouble(), 1f, 0.7f + (float)rnd.NextDouble());
            parent = o.Transform;
        }
        var leaf = parent!;
        leaf.GetWorldPose(out Vec3 p, out Quat q);
        Assert.Equal(Bits(leaf.Position), Bits(p));
        Assert.Equal(Bits(leaf.Rotation), Bits(q));

        var position = new Vec3(R(rnd, 10f), R(rnd, 10f), R(rnd, 10f));
        var rotation = Quat.Euler(R(rnd, 180f), R(rnd, 180f), R(rnd, 180f));
        var twin = world.CreateObject("twin", leaf.Parent).Transform;
        twin.LocalScale = leaf.LocalScale;
        twin.SetPositionAndRotation(position, rotation);
        long version = leaf.SetWorldPose(position, rotation);
        Assert.Equal(Bits(twin.LocalPosition), Bits(leaf.LocalPosition));
        Assert.Equal(Bits(twin.LocalRotation), Bits(leaf.LocalRotation));
        Assert.Equal(leaf.ChainVersion, version);
    }

    [Fact]
    public void The_chain_version_moves_with_any_ancestor_and_the_scale_version_with_scales_and_parents_only()
    {
        using var world = new World();
        var top = world.CreateObject("top");
        var mid = world.CreateObject("mid", top.Transform);
        var leafObject = world.CreateObject("leaf", mid.Transform);
        leafObject.AddComponent<SphereVolume>(); // watched: the physics keeps its world scale
        var leaf = leafObject.Transform;
        long v0 = leaf.ChainVersion;
        top.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
        long v1 = leaf.ChainVersion;
        Assert.NotEqual(v0, v1);

        int scale = leaf.ScaleVersion;
        top.Transform.LocalPosition = new Vec3(0f, 2f, 0f);
        mid.Transform.LocalRotation = Quat.Euler(0f, 30f, 0f);
        mid.Transform.LocalScale = Vec3.One; // the same as before
        Assert.Equal(scale, leaf.ScaleVersion);
        top.Transform.LocalScale = new Vec3(2f, 2f, 2f);
        Assert.NotEqual(scale, leaf.ScaleVersion);
        scale = leaf.ScaleVersion;
        leaf.SetParent(top.Transform);
        Assert.NotEqual(scale, leaf.ScaleVersion);
        Assert.NotEqual(v1, leaf.ChainVersion);
    }

    private static float R(Random rnd, float range) => (float)(rnd.NextDouble() * 2 - 1) * range;
    private static (int, int, int) Bits(Vec3 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y), BitConverter.SingleToInt32Bits(v.z));
    private static (int, int, int, int) Bits(Quat q) => (BitConverter.SingleToInt32Bits(q.x), BitConverter.SingleToInt32Bits(q.y), BitConverter.SingleToInt32Bits(q.z), BitConverter.SingleToInt32Bits(q.w));
}
