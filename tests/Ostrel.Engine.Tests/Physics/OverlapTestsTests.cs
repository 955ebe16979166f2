using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Ostrel.Engine.Tests.Physics;

public class OverlapTestsTests
{
    /// <summary>The quick box and sphere tests must agree with the general support-map test, pose for pose.</summary>
    [Theory]
    [InlineData("box", "box")]
    [InlineData("box", "sphere")]
    [InlineData("sphere", "box")]
    [InlineData("sphere", "sphere")]
    public void The_quick_tests_agree_with_the_general_one(string kindA, string kindB)
    {
        using var world = new World();
        var volume = world.CreateObject("v").AddComponent<BoxVolume>();
        var sim = new Jitter2.World();
        var rnd = new System.Random(7);
        RigidBodyShape Make(string kind) => kind == "box"
            ? new VolumeBoxShape(volume, new JVector(0.5f + (float)rnd.NextDouble() * 2f, 0.5f + (float)rnd.NextDouble(), 0.3f + (float)rnd.NextDouble()))
            : new VolumeSphereShape(volume, 0.3f + (float)rnd.NextDouble());
        int agreeTrue = 0, agreeFalse = 0;
        for (int i = 0; i < 400; i++)
        {
            var a = sim.CreateRigidBody();
            var b = sim.CreateRigidBody();
            var sa = Make(kindA);
            var sb = Make(kindB);
            a.AddShape(sa);
            b.AddShape(sb);
            a.Position = new JVector((float)rnd.NextDouble() * 3f, (float)rnd.NextDouble() * 3f, (float)rnd.NextDouble() * 3f);
            b.Position = new JVector((float)rnd.NextDouble() * 3f, (float)rnd.NextDouble() * 3f, (float)rnd.NextDouble() * 3f);
            a.Orientation = RandomRotation(rnd);
            b.Orientation = RandomRotation(rnd);
            bool quick = OverlapTests.Overlap(sa, ref a.Data, sb, ref b.Data);
            bool general = NarrowPhase.Overlap(in sa, in sb, in a.Data.Orientation, in b.Data.Orientation, in a.Data.Position, in b.Data.Position);
            if (quick != general)
            {
                // Only poses that barely touch may differ, by the general test's tolerance.
                NarrowPhase.Distance(in sa, in sb, in a.Data.Orientation, in b.Data.Orientation, in a.Data.Position, in b.Data.Position,
                    out _, out _, out _, out float distance);
                Assert.True(MathF.Abs(distance) < 1e-3f, $"pose {i}: quick {quick}, general {general}, distance {distance}");
            }
            else if (quick) agreeTrue++;
            else agreeFalse++;
            sim.Remove(a);
            sim.Remove(b);
        }
        Assert.True(agreeTrue > 50 && agreeFalse > 50, $"poses overlapping {agreeTrue}, apart {agreeFalse}");
        sim.Dispose();
    }

    private static JQuaternion RandomRotation(System.Random rnd)
    {
        var q = new JQuaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
        return JQuaternion.Normalize(q);
    }
}
