/*
 * Compares the fast overlap tests in OverlapTests with slower references over thousands of seeded
 * random poses. For shape pairs the reference is Jitter's NarrowPhase; for the segment-to-box
 * distance it is a dense walk along the segment. Each shape test puts two shapes on bodies of a
 * separate Jitter world that is never stepped, sets their poses directly, compares the verdicts
 * and removes the bodies. The tests also count how the poses fell out, so that a run in which
 * nearly all poses went one way fails instead of passing emptily.
 */
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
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
        // The shapes need a volume to belong to, and this one serves them all; its own size plays
        // no part in the comparison.
        var volume = world.CreateObject("v").AddComponent<BoxVolume>();
        var sim = new Jitter2.World();
        // The fixed seed gives the same poses on every run, so a pose number in a failure message
        // can be reproduced.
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
            // The quick test takes each body's data whole, while the general one takes
            // orientations and positions apart; both read the same pose.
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
            // The bodies go after each pose, so the simulation does not fill up with hundreds of
            // them.
            sim.Remove(a);
            sim.Remove(b);
        }
        // Agreement means little if nearly all poses overlap or nearly all are apart, so each
        // outcome must turn up more than 50 times in 400.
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
            // The length runs from 0 to 1.5, so some capsules are almost spheres.
            var capsule = new VolumeCapsuleShape(volume, 0.2f + (float)rnd.NextDouble() * 0.5f, (float)rnd.NextDouble() * 1.5f);
            var s = sim.CreateRigidBody();
            var c = sim.CreateRigidBody();
            s.AddShape(sphere);
            c.AddShape(capsule);
            c.Position = new JVector((float)rnd.NextDouble() * 4f, (float)rnd.NextDouble() * 2f, (float)rnd.NextDouble() * 4f);
            // The remainder of i by 3 picks the kind of pose: 0 is an upright capsule with a wide
            // gap, 1 a turned one close to touching, 2 a turned one with a wide gap.
            c.Orientation = i % 3 == 0 ? JQuaternion.Identity : RandomRotation(rnd);
            // The sphere's centre at a chosen distance from a point of the capsule's axis: a third
            // of the poses within a thousandth of the touching distance either way.
            var axis = JVector.Transform(JVector.UnitY, c.Orientation);
            // Runs up to 0.3 past either end of the axis, so the round caps are tried as well as
            // the side.
            float along = ((float)rnd.NextDouble() * 2f - 1f) * (capsule.Length * 0.5f + 0.3f);
            float reach = sphere.Radius + capsule.Radius;
            // Negative gaps overlap and positive ones are apart. With a reach of 2 the narrow
            // range is within 0.002 of touching, and the wide one goes from the sphere's centre on
            // the axis to twice the touching distance.
            float gap = i % 3 == 1 ? ((float)rnd.NextDouble() * 2f - 1f) * 1e-3f * reach : ((float)rnd.NextDouble() * 2f - 1f) * reach;
            // The cross product is perpendicular to the axis, so a step along it from a point on
            // the axis leaves that point the nearest one.
            var side = JVector.Normalize(JVector.Cross(axis, new JVector((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f)));
            float half = capsule.Length * 0.5f;
            var onAxis = c.Position + axis * System.Math.Clamp(along, -half, half);
            // Past an end the direction also leans away from the capsule, which keeps that end the
            // nearest point. With half 0.5 and along 0.7, the point is clamped to 0.5 and the
            // sphere set off at 45 degrees between side and axis. The distance to the axis is
            // therefore reach + gap in both cases.
            var outward = along > half || along < -half ? JVector.Normalize(side + axis * MathF.Sign(along)) : side;
            s.Position = onAxis + outward * MathF.Max(0f, reach + gap);
            s.Orientation = RandomRotation(rnd);

            bool general = NarrowPhase.Overlap(in sphere, in capsule, in s.Data.Orientation, in c.Data.Orientation, in s.Data.Position, in c.Data.Position);
            // The shortcut takes half the capsule's length. Its overlap answer counts only when it
            // returns true.
            bool sure = OverlapTests.SphereCapsule(sphere.Radius, in s.Data.Position, capsule.Radius, half, in c.Data.Orientation, in c.Data.Position, out bool overlap);
            bool quick = capsuleFirst ? OverlapTests.Overlap(capsule, ref c.Data, sphere, ref s.Data) : OverlapTests.Overlap(sphere, ref s.Data, capsule, ref c.Data);
            // The full quick path must match in every pose, including those the shortcut leaves
            // open.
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
        // Each floor guards one outcome: enough poses decided, enough of them on either side, and
        // enough near touching that the shortcut declines to answer.
        Assert.True(decided > 1800 && overlapping > 500 && decided - overlapping > 500 && undecided > 100,
            $"decided {decided} ({overlapping} overlapping), left to the general test {undecided}");
        sim.Dispose();
    }

    /// <summary>
    /// The distance shortcuts for boxes against capsules and spheres, and for shapes set off their
    /// bodies' centres, give the general test's verdict pose for pose: poses from deep inside to
    /// well apart, a third within a thousandth of touching as the general test finds it, and a
    /// third with both bodies upright (edges exactly parallel).
    /// </summary>
    [Theory]
    [InlineData("box", "capsule")]
    [InlineData("capsule", "box")]
    [InlineData("box", "placed sphere")]
    [InlineData("placed capsule", "box")]
    [InlineData("placed box", "box")]
    [InlineData("box", "placed box")]
    [InlineData("sphere", "placed capsule")]
    [InlineData("placed sphere", "sphere")]
    [InlineData("placed box", "placed capsule")]
    public void The_distance_shortcuts_decide_as_the_general_test_does(string kindA, string kindB)
    {
        using var world = new World();
        var volume = world.CreateObject("v").AddComponent<BoxVolume>();
        var sim = new Jitter2.World();
        // Built from the lengths because string hash codes change from one process to the next.
        // "box" with "capsule" gives 3 * 31 + 7 = 100, and the swapped row 7 * 31 + 3 = 220, so
        // the two orders see different poses.
        var rnd = new System.Random(kindA.Length * 31 + kindB.Length);
        float Size() => 0.1f + (float)rnd.NextDouble() * 1.4f;
        RigidBodyShape Make(string kind)
        {
            bool placed = kind.StartsWith("placed ", StringComparison.Ordinal);
            string inner = placed ? kind["placed ".Length..] : kind;
            // Drawn for unplaced kinds too, though only the placed ones use it.
            var offset = new JVector((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() * 1.2f, (float)rnd.NextDouble() - 0.5f);
            // The last arm is the placed capsule, but it would also take a misspelt kind, so new
            // kinds need an arm above it.
            return (inner, placed) switch
            {
                ("box", false) => new VolumeBoxShape(volume, new JVector(Size(), Size(), Size())),
                ("sphere", false) => new VolumeSphereShape(volume, Size()),
                ("capsule", false) => new VolumeCapsuleShape(volume, Size() * 0.5f, Size()),
                ("box", true) => new VolumeTransformedShape(volume, new BoxShape(new JVector(Size(), Size(), Size())), offset, JMatrix.Identity),
                ("sphere", true) => new VolumeTransformedShape(volume, new SphereShape(Size()), offset, JMatrix.Identity),
                _ => new VolumeTransformedShape(volume, new CapsuleShape(Size() * 0.5f, Size()), offset, JMatrix.Identity),
            };
        }
        int decidedIn = 0, decidedOut = 0, undecided = 0;
        for (int i = 0; i < 3000; i++)
        {
            var sa = Make(kindA);
            var sb = Make(kindB);
            var a = sim.CreateRigidBody();
            var b = sim.CreateRigidBody();
            a.AddShape(sa);
            b.AddShape(sb);
            bool upright = i % 3 == 2;
            a.Orientation = upright ? Yaw(rnd) : RandomRotation(rnd);
            b.Orientation = upright ? Yaw(rnd) : RandomRotation(rnd);
            a.Position = new JVector((float)rnd.NextDouble() * 20f, (float)rnd.NextDouble(), (float)rnd.NextDouble() * 20f);
            var direction = JVector.Normalize(new JVector((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f));
            // Where along the direction the general test finds them touching: overlapping with the
            // centres together, apart beyond the sum of their sizes.
            float lo = 0f, hi = 8f;
            // Bisection: an overlap raises lo and a separation lowers hi. If they touch at 1.5,
            // the first middles are 4, 2, 1 and 1.5. Forty halvings of 8 go below what a float can
            // tell apart at such distances, so lo ends at the touching distance.
            for (int k = 0; k < 40; k++)
            {
                float mid = 0.5f * (lo + hi);
                b.Position = a.Position + direction * mid;
                if (General(sa, sb, a, b)) lo = mid; else hi = mid;
            }
            // With lo at 1, the narrow gap stays within 0.002 and the wide one within 1.2. A wide
            // gap can exceed lo inwards, and the clamp below then puts the two positions together.
            float gap = i % 3 == 1 ? ((float)rnd.NextDouble() * 2f - 1f) * 1e-3f * (1f + lo) : ((float)rnd.NextDouble() * 2f - 1f) * (0.2f + lo);
            b.Position = a.Position + direction * MathF.Max(0f, lo + gap);

            bool general = General(sa, sb, a, b);
            // Each kind used here must have a Solid form; a refusal fails the test rather than
            // counting as undecided.
            Assert.True(OverlapTests.Solid.Of(sa, in a.Data.Orientation, in a.Data.Position, out var solidA));
            Assert.True(OverlapTests.Solid.Of(sb, in b.Data.Orientation, in b.Data.Position, out var solidB));
            if (OverlapTests.Sure(in solidA, in solidB, out bool overlap))
            {
                Assert.True(general == overlap, $"pose {i}: shortcut {overlap}, general {general}, gap {gap}");
                if (overlap) decidedIn++; else decidedOut++;
            }
            else undecided++;
            // Checked for undecided poses as well, since there the full path must still reach the
            // general verdict.
            Assert.Equal(general, OverlapTests.Overlap(sa, ref a.Data, sb, ref b.Data));
            sim.Remove(a);
            sim.Remove(b);
        }
        // Boxes are found overlapping by their corners and centres only, so fewer of those are decided.
        int least = kindA.EndsWith("box", StringComparison.Ordinal) && kindB.EndsWith("box", StringComparison.Ordinal) ? 200 : 600;
        Assert.True(decidedIn > least && decidedOut > 600 && undecided > 30,
            $"decided {decidedIn} overlapping, {decidedOut} apart; left to the general test {undecided}");
        sim.Dispose();
    }

    /// <summary>The segment-to-box distance against a brute-force walk along the segment.</summary>
    [Fact]
    public void The_distance_from_a_segment_to_a_box_is_the_least_along_it()
    {
        var rnd = new System.Random(5);
        for (int i = 0; i < 2000; i++)
        {
            var half = new JVector(0.1f + (float)rnd.NextDouble(), 0.1f + (float)rnd.NextDouble(), 0.1f + (float)rnd.NextDouble());
            var start = new JVector((float)rnd.NextDouble() * 6f - 3f, (float)rnd.NextDouble() * 6f - 3f, (float)rnd.NextDouble() * 6f - 3f);
            // Every fifth segment has no length, so the case of a single point is covered.
            var delta = i % 5 == 0 ? JVector.Zero : new JVector((float)rnd.NextDouble() * 6f - 3f, (float)rnd.NextDouble() * 6f - 3f, (float)rnd.NextDouble() * 6f - 3f);
            float brute = float.MaxValue;
            for (int k = 0; k <= 20000; k++)
            {
                var p = start + delta * (k / 20000f);
                // Clamping a point into the box gives its nearest point there, so each difference
                // is zero within the box's range on that axis. With half.X = 1 and p.X = 3 the
                // difference is -2 and adds 4.
                float x = System.Math.Clamp(p.X, -half.X, half.X) - p.X, y = System.Math.Clamp(p.Y, -half.Y, half.Y) - p.Y, z = System.Math.Clamp(p.Z, -half.Z, half.Z) - p.Z;
                brute = MathF.Min(brute, x * x + y * y + z * z);
            }
            float found = OverlapTests.SegmentBoxDistanceSquared(start, delta, half);
            // The bounds are uneven because the walk only samples the segment. Its least value can
            // lie above the true one but not below it, apart from rounding. The slack downwards
            // grows with the distance, as an equal slip along the segment changes a larger square
            // by more.
            Assert.True(found <= brute + 1e-5f && found >= brute - 2e-3f * (1f + MathF.Sqrt(brute)), $"case {i}: found {found}, walking {brute}");
        }
    }

    /// <summary>
    /// The reference verdict, taken from the bodies' present poses, so the positions must be set
    /// before the call.
    /// </summary>
    private static bool General(RigidBodyShape sa, RigidBodyShape sb, RigidBody a, RigidBody b) =>
        NarrowPhase.Overlap(in sa, in sb, in a.Data.Orientation, in b.Data.Orientation, in a.Data.Position, in b.Data.Position);

    /// <summary>
    /// A turn about Y alone, built from the half angle: 90 degrees gives about (0, 0.707, 0,
    /// 0.707). The Y axis stays put, so upright edges and capsule axes remain parallel.
    /// </summary>
    private static JQuaternion Yaw(System.Random rnd)
    {
        float angle = (float)(rnd.NextDouble() * System.Math.PI * 2.0);
        return new JQuaternion(0f, MathF.Sin(angle * 0.5f), 0f, MathF.Cos(angle * 0.5f));
    }

    /// <summary>
    /// A quaternion must have unit length to be a pure rotation, hence the normalizing of the four
    /// random parts.
    /// </summary>
    private static JQuaternion RandomRotation(System.Random rnd)
    {
        var q = new JQuaternion((float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f, (float)rnd.NextDouble() - 0.5f);
        return JQuaternion.Normalize(q);
    }
}
