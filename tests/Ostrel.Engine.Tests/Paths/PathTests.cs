/*
 * Checks Bezier paths, their evaluated form, the component that places a path in the world, and
 * the road mesh built along one. Points run anchor, control, control, anchor, and neighbouring
 * segments share an anchor, so n segments have 3n + 1 points and n + 1 normal angles.
 * VertexPath.From evaluates such a path, and is then asked for points, directions and normals at
 * times from 0 to 1, which are fractions of the length. PathHolder answers the same questions
 * through its object's transform.
 */
namespace Ostrel.Engine.Tests.Paths;

public class PathTests
{
    /// <summary>
    /// Compares by distance, since evaluation rounds; a NaN fails too, because no comparison with
    /// it holds.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vec3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>A straight path along +z of the given length, made of one segment.</summary>
    private static BezierPath Straight(float length) => new()
    {
        points = new() { Vec3.Zero, new Vec3(0, 0, length / 3), new Vec3(0, 0, 2 * length / 3), new Vec3(0, 0, length) },
        normalAngles = new() { 0, 0 },
    };

    /// <summary>A full circle of radius r in the xz plane about the origin, as four cubic quarters.</summary>
    private static BezierPath Circle(float r)
    {
        // 4/3 × (√2 - 1) of the radius: with controls this far from the anchors, a cubic touches
        // the true quarter circle at its middle as well as at its ends.
        float k = 0.5522848f * r;
        var p = new List<Vec3>
        {
            new(r, 0, 0), new(r, 0, k), new(k, 0, r), new(0, 0, r),
            new(-k, 0, r), new(-r, 0, k), new(-r, 0, 0),
            new(-r, 0, -k), new(-k, 0, -r), new(0, 0, -r),
            new(k, 0, -r), new(r, 0, -k), new(r, 0, 0),
        };
        // Four segments need 13 points and 5 angles; the last anchor repeats the first, which
        // closes the circle.
        return new BezierPath { points = p, normalAngles = new() { 0, 0, 0, 0, 0 } };
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.5f)]
    [InlineData(20f)]
    public void A_circle_is_followed_closely_at_any_radius(float r)
    {
        var v = VertexPath.From(Circle(r));
        // The cubic quarter circle itself is off the true circle by 0.027 % of the radius at most.
        Assert.Equal(2 * MathF.PI * r, v.Length, 0.002f * r);
        for (int i = 0; i < 200; i++)
        {
            float t = i / 200f;
            Assert.Equal(r, v.PointAt(t).Length, 0.0005f * r);
            // The direction is the circle's tangent: across the radius.
            Assert.True(MathF.Abs(Vec3.Dot(v.DirectionAt(t), v.PointAt(t).Normalized)) < 0.01f, $"direction at {t}");
        }
        // A fraction of the length is that fraction of the way round.
        AssertClose(new Vec3(0, 0, r), v.PointAt(0.25f), 0.002f * r);
        AssertClose(new Vec3(-r, 0, 0), v.PointAt(0.5f), 0.002f * r);
    }

    [Fact]
    public void Times_outside_zero_to_one_are_held_at_the_ends()
    {
        var v = VertexPath.From(Straight(10));
        AssertClose(Vec3.Zero, v.PointAt(-0.5f));
        AssertClose(new Vec3(0, 0, 10), v.PointAt(1.5f));
        // Infinity has to be held at the end before it enters an interpolation, where it could
        // become NaN.
        AssertClose(new Vec3(0, 0, 10), v.PointAt(float.PositiveInfinity));
        AssertClose(new Vec3(0, 0, 4), v.PointAt(0.4f));
        AssertClose(Vec3.Forward, v.DirectionAt(7f));
    }

    [Fact]
    public void A_flat_path_has_its_normal_across_it_and_its_up_straight_up()
    {
        var v = VertexPath.From(Circle(3));
        for (int i = 0; i <= 20; i++)
        {
            float t = i / 20f;
            Vec3 d = v.DirectionAt(t), n = v.NormalAt(t);
            Assert.Equal(0f, Vec3.Dot(d, n), 3);
            // The order of the product fixes the side as well: along +z the normal must be +x,
            // because +z cross +x is +y.
            AssertClose(Vec3.Up, Vec3.Cross(d, n), 1e-3f);
        }
    }

    [Fact]
    public void Anchor_angles_roll_the_normal_about_the_direction()
    {
        var path = Straight(4);
        // Anchor 1 is the far end. Anchor 0 keeps its angle of 0, so the roll grows from 0 to 90
        // degrees along the path.
        path.SetAnchorNormalAngle(1, 90);
        var v = VertexPath.From(path);
        AssertClose(Vec3.Right, v.NormalAt(0));
        Vec3 end = v.NormalAt(1);
        Assert.Equal(0f, Vec3.Dot(end, Vec3.Forward), 3);
        // The absolute value accepts a roll to either side.
        Assert.True(MathF.Abs(Vec3.Dot(end, Vec3.Up)) > 0.999f, $"rolled a quarter turn: {end}");
        // Half way along, half the roll.
        Assert.Equal(45f, Vec3.Angle(Vec3.Right, v.NormalAt(0.5f)), 1f);
    }

    [Fact]
    public void The_closest_point_and_its_distance_along_follow_the_holders_transform()
    {
        using var world = new World();
        var obj = world.CreateObject("Piece");
        var holder = obj.AddComponent<PathHolder>();
        holder.path = Straight(10);
        obj.Transform.Position = new Vec3(5, 1, 0);
        obj.Transform.Rotation = Quat.Euler(0, 90, 0); // +z now runs along +x

        AssertClose(new Vec3(15, 1, 0), holder.GetPointAtTime(1));
        AssertClose(Vec3.Right, holder.GetDirectionAtTime(0.5f));
        // The path runs along x from 5 to 15 at height 1, so the offsets in y and z drop out and x
        // = 8 is 3 along it.
        AssertClose(new Vec3(8, 1, 0), holder.GetClosestPoint(new Vec3(8, 4, -2)));
        Assert.Equal(3f, holder.GetClosestDistanceAlong(new Vec3(8, 4, -2)), 3);
        // Beyond the ends the nearest point is the end itself.
        AssertClose(new Vec3(5, 1, 0), holder.GetClosestPoint(new Vec3(-3, 1, 0)));
        Assert.Equal(10f, holder.GetClosestDistanceAlong(new Vec3(30, 0, 0)), 3);
    }

    [Fact]
    public void Segments_are_added_at_either_end_joining_smoothly_and_deleted_down_to_one()
    {
        var path = Straight(3);
        int notified = 0;
        // Counts the edits that notify: one for each added segment makes 2, the silent SetPoint
        // leaves it there, and the last one makes 3.
        path.Changed += () => notified++;
        path.AddSegmentAtEnd(new Vec3(0, 0, 6));
        path.AddSegmentAtStart(new Vec3(0, 0, -3));
        Assert.Equal(3, path.SegmentCount);
        Assert.Equal(4, path.AnchorCount);
        Assert.Equal(10, path.PointCount);
        Assert.Equal(new Vec3(0, 0, -3), path.GetPoint(0));
        Assert.Equal(new Vec3(0, 0, 6), path.GetPoint(9));
        // The new controls continue the path straight through the joins.
        var v = VertexPath.From(path);
        for (int i = 0; i <= 10; i++) AssertClose(Vec3.Forward, v.DirectionAt(i / 10f));
        Assert.Equal(9f, v.Length, 3);

        // Anchors sit at 0, 3, 6 and 9, so point 1 is a control and moving it leaves the ends
        // alone.
        path.SetPoint(1, new Vec3(1, 0, -2), notify: false);
        Assert.Equal(2, notified);
        path.SetPoint(1, new Vec3(1, 0, -2));
        Assert.Equal(3, notified);

        // Three deletions are asked of three segments; the last is refused, which leaves one
        // segment with its 4 points and 2 angles.
        for (int i = path.SegmentCount - 1; i >= 0; i--) path.DeleteSegment(i);
        Assert.Equal(1, path.SegmentCount);
        Assert.Equal(4, path.PointCount);
        Assert.Equal(2, path.normalAngles.Count);
    }

    [Fact]
    public void The_holder_evaluates_again_after_an_edit_made_without_notifying()
    {
        using var world = new World();
        var holder = world.CreateObject("P").AddComponent<PathHolder>();
        holder.path = Straight(3);
        // Reading the length makes the holder evaluate the path first; if it kept that result, the
        // end below would still be at z = 3.
        Assert.Equal(3f, holder.Length, 3);
        holder.path.SetPoint(3, new Vec3(0, 0, 5), notify: false);
        AssertClose(new Vec3(0, 0, 5), holder.GetPointAtTime(1));
    }

    [Fact]
    public void The_road_mesh_faces_outwards_everywhere_and_runs_its_texture_along_the_length()
    {
        var path = Circle(4);
        // Banks the road at the anchor half way round, so that the facing is also checked where
        // the surface twists.
        path.SetAnchorNormalAngle(2, 60);
        var v = VertexPath.From(path);
        var mesh = new Mesh();
        RoadMeshGenerator.Build(v, 1.5f, 0.2f, 0.5f, mesh, Color.White, Color.Black);
        Assert.Null(mesh.Validate());
        Assert.Equal(mesh.VertexCount, mesh.uvs.Length);
        for (int i = 0; i < mesh.triangles.Length; i += 3)
        {
            int a = mesh.triangles[i], b = mesh.triangles[i + 1], c = mesh.triangles[i + 2];
            Vec3 face = Vec3.Cross(mesh.vertices[b] - mesh.vertices[a], mesh.vertices[c] - mesh.vertices[a]);
            // A triangle without area has no facing to check.
            if (face.SqrLength < 1e-12f) continue;
            // The winding must agree with the stored normal of the triangle's first corner.
            Assert.True(Vec3.Dot(face, mesh.normals[a]) > 0f, $"triangle {i / 3} faces inwards");
        }
        float maxV = 0f;
        foreach (var uv in mesh.uvs) maxV = MathF.Max(maxV, uv.y);
        // The texture advances by 0.5 per unit of length, so its greatest v is half the path's
        // length.
        Assert.Equal(v.Length * 0.5f, maxV, 3);
        // The top surface is as wide as twice the half-width.
        Assert.Equal(3f, Vec3.Distance(mesh.vertices[0], mesh.vertices[1]), 3);
    }

    [Fact]
    public void A_bad_path_is_a_content_problem()
    {
        var problems = new List<string>();
        new BezierPath { points = new() { Vec3.Zero, Vec3.One } }.Validate(problems, "p");
        // Four points satisfy the count, so only the NaN is left to report.
        new BezierPath { points = new() { Vec3.Zero, Vec3.One, Vec3.One, new Vec3(float.NaN, 0, 0) } }.Validate(problems, "p");
        Assert.Equal(2, problems.Count);
        Assert.Contains("3n + 1", problems[0]);
        Assert.Contains("point 3", problems[1]);
    }
}
