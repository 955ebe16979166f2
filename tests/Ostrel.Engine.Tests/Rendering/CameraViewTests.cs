/*
 * Checks that CameraView's projections between world and screen agree with each other, and which
 * camera Main picks. TiltedCamera supplies a camera turned about two axes, so a swapped axis or
 * sign shows up in the results. Most projection tests send a known point to the screen and then
 * either bring it back or compare it with the expected pixel. The last test follows Main through
 * disabling, deactivation and destruction.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class CameraViewTests
{
    /// <summary>
    /// A portrait screen: width and height differ, so mixing them up in the aspect ratio would
    /// shift the results. The same pair must go to both directions of a projection.
    /// </summary>
    private const float W = 450f, H = 800f;

    private static CameraView TiltedCamera(World world, bool orthographic)
    {
        var obj = world.CreateObject("Camera");
        obj.Transform.Position = new Vec3(2f, 12f, -8f);
        obj.Transform.Rotation = Quat.Euler(50f, 30f, 0f);
        var camera = obj.AddComponent<CameraView>();
        camera.orthographic = orthographic;
        camera.orthographicSize = 6f;
        return camera;
    }

    private static float DistanceToRay(Ray ray, Vec3 p)
    {
        // Takes away the part of the offset that runs along the ray and measures what is left.
        // This relies on a unit-length direction. It measures to the endless line, so a point
        // behind the origin also gives 0; the caller checks the side separately.
        Vec3 d = p - ray.origin;
        return (d - ray.direction * Vec3.Dot(d, ray.direction)).Length;
    }

    /// <summary>
    /// Each row is orthographic or not, then x, y and z of a world point that must lie beyond the
    /// near plane of the tilted camera.
    /// </summary>
    public static TheoryData<bool, float, float, float> Points => new()
    {
        { false, 0f, 0f, 0f },
        { false, 3f, 0f, 5f },
        { false, -4f, 1.5f, 2f },
        { false, 1f, 0f, 20f },
        { true, 0f, 0f, 0f },
        { true, -3f, 2f, 6f },
        { true, 5f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_world_point_seen_on_screen_lies_on_the_ray_through_that_screen_point(bool orthographic, float x, float y, float z)
    {
        using var world = new World();
        var camera = TiltedCamera(world, orthographic);
        var point = new Vec3(x, y, z);

        Vec3 screen = camera.WorldToScreenPoint(point, W, H);
        Ray ray = camera.ScreenPointToRay(new Vec2(screen.x, screen.y), W, H);
        // The whole screen vector goes back in, because its z holds the depth that picks one point
        // along the ray.
        Vec3 back = camera.ScreenToWorldPoint(screen, W, H);

        Assert.True(screen.z > camera.nearClipPlane, $"in front of the camera: {screen}");
        Assert.True(DistanceToRay(ray, point) < 1e-3f, $"ray {ray} misses {point} by {DistanceToRay(ray, point)}");
        Assert.True(Vec3.Dot(point - ray.origin, ray.direction) > 0f, "the ray points into the scene");
        Assert.True(Vec3.Distance(point, back) < 1e-3f, $"{back} != {point}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_pixels_have_their_origin_bottom_left_with_y_up(bool orthographic)
    {
        using var world = new World();
        var camera = TiltedCamera(world, orthographic);
        var t = camera.Transform;
        // Ten units straight ahead must land mid-screen, at (225, 400), with a depth of 10. One
        // unit up or right from there should then change only one screen axis.
        Vec3 ahead = t.Position + t.Forward * 10f;

        Vec3 centre = camera.WorldToScreenPoint(ahead, W, H);
        Vec3 up = camera.WorldToScreenPoint(ahead + t.Up, W, H);
        Vec3 right = camera.WorldToScreenPoint(ahead + t.Right, W, H);

        Assert.Equal(W / 2f, centre.x, 2);
        Assert.Equal(H / 2f, centre.y, 2);
        Assert.Equal(10f, centre.z, 3);
        Assert.True(up.y > centre.y && MathF.Abs(up.x - centre.x) < 0.01f, $"up goes up the screen: {up}");
        Assert.True(right.x > centre.x && MathF.Abs(right.y - centre.y) < 0.01f, $"right goes right: {right}");
    }

    [Fact]
    public void The_field_of_view_spans_the_screen_height()
    {
        using var world = new World();
        var camera = TiltedCamera(world, orthographic: false);
        var t = camera.Transform;
        // A point at half the vertical field of view above the forward axis sits on the top edge.
        Vec3 edge = t.Position + Quat.AngleAxis(-camera.fieldOfView / 2f, t.Right) * t.Forward * 7f;

        // The distance of 7 does not affect the height on screen, since perspective divides it
        // out; only the angle counts. The negative angle about the right axis tilts the direction
        // upwards.
        Vec3 s = camera.WorldToScreenPoint(edge, W, H);

        Assert.Equal(H, s.y, 1);
        Assert.Equal(W / 2f, s.x, 1);
    }

    [Fact]
    public void A_drag_point_on_screen_finds_the_ground_point_below_it()
    {
        using var world = new World();
        var camera = TiltedCamera(world, orthographic: false);
        var ground = new Vec3(-1.5f, 0f, 4f);
        Vec3 s = camera.WorldToScreenPoint(ground, W, H);

        Ray ray = camera.ScreenPointToRay(new Vec2(s.x, s.y), W, H);

        // The plane passes through the origin facing up, so it holds the chosen ground point,
        // whose y is 0.
        Assert.True(ray.IntersectPlane(Vec3.Zero, Vec3.Up, out float distance));
        Assert.True(Vec3.Distance(ray.GetPoint(distance), ground) < 1e-3f);
    }

    [Fact]
    public void The_first_enabled_camera_draws_until_it_stops()
    {
        using var world = new World();
        var first = world.CreateObject("A").AddComponent<CameraView>();
        var second = world.CreateObject("B").AddComponent<CameraView>();
        Assert.Same(first, CameraView.Main(world));

        first.Enabled = false;
        Assert.Same(second, CameraView.Main(world));
        // Enabling again puts the first camera behind the second, so it does not win its place
        // back. It returns only once the second one's object is inactive.
        first.Enabled = true;
        Assert.Same(second, CameraView.Main(world));
        second.SceneObject.SetActive(false);
        Assert.Same(first, CameraView.Main(world));
        world.DestroyImmediate(first.SceneObject);
        Assert.Null(CameraView.Main(world));
    }
}
