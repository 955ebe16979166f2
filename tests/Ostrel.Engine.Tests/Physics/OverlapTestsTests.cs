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

    /// <summary>
    /// The sphere-against-capsule shortcut decides only poses clear of touching, and those exactly
    /// as the general test does: poses from deep inside to well apart, many within a hair of touching.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the capsule first
    public void The_sphere_and_capsule_shortcut_decides_only_what_the_general_test_decides_the_same(bool capsuleFirst)
    {
        using var world = new World();
        var volume = world.CreateObject("v").AddComponent<SphereVolume>();
        var sim = new Jitter2.World();
        var rnd = new System.Random(11);
        int decided = 0, undecided = 0, overlapping = 0;
        for (int i = 0; i < 3000; i++)
        {
            var sphere = new VolumeSphereShape(volume, 0.2f + (float)rnd.NextDouble() * 2.2f);
            var capsule = new VolumeCapsuleShape(volume, 0.2f + (float)rnd.NextDouble() * 0.5f, (float)rnd.NextDouble() * 1.5f);
            var s = sim.CreateRigidBody();
            var c = sim.CreateRigidBody();
            s.AddShape(sphere);
            c.AddShape(capsule);
            c.Position = new JVector((float)rnd.NextDouble() * 4f, (float)rnd.NextDouble() * 2f, (float)rnd.NextDouble() * 4f);
            c.Orientation = i % 3 == 0 ? JQuaternion.Identity : RandomRotation(rnd);
            // The sphere's centre at a chosen distance from a point of the capsule's axis: a third
            // of the poses within a thousandth of the touching distance either way.
            var axis = JVector.Transform(JVector.UnitY, c.Orientation);
            float along = ((float)rnd.NextDouble() * 2f - 1f) * (capsule.Length * 0.5f + 0.3f);
            float reach = sphere.Radius + capsule.Radius;
            float gap = i % 3 == 1 ? ((float)rnd.NextDouble() * 2f - 1f) * 1e-3f * reach : ((float)rnd.NextDouble() * 2f - 1f) * reach;
            var side = JVector.Normalize(JVector.Cross(axis, new JVector((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f)));
            float half = capsule.Length * 0.5f;
            var onAxis = c.Position + axis * System.Math.Clamp(along, -half, half);
            var outward = along > half || along < -half ? JVector.Normalize(side + axis * MathF.Sign(along)) : side;
            s.Position = onAxis + outward * MathF.Max(0f, reach + gap);
            s.Orientation = RandomRotation(rnd);

            bool general = NarrowPhase.Overlap(in sphere, in capsule, in s.Data.Orientation, in c.Data.Orientation, in s.Data.Position, in c.Data.Position);
            bool sure = OverlapTests.SphereCapsule(sphere.Radius, in s.Data.Position, capsule.Radius, half, in c.Data.Orientation, in c.Data.Position, out bool overlap);
            bool quick = capsuleFirst ? OverlapTests.Overlap(capsule, ref c.Data, sphere, ref s.Data) : OverlapTests.Overlap(sphere, ref s.Data, capsule, ref c.Data);
            Assert.Equal(general, quick);
            if (sure)
            {
                Assert.Equal(general, overlap);
                decided++;
                if (overlap) overlapping++;
            }
            else undecided++;
            sim.Remove(s);
            sim.Remove(c);
        }
        Assert.True(decided > 1800 && overlapping > 500 && decided - overlapping > 500 && undecided > 100,
            $"decided {decided} ({overlapping} overlapping), left to the general test {undecided}");
        sim.Dispose();
    }

    private static JQuaternion RandomRotation(System.Random rnd)
    {
        var q = new JQuaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
        return JQuaternion.Normalize(q);
    }
}
