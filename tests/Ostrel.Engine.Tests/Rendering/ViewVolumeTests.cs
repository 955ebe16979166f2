namespace Ostrel.Engine.Tests.Rendering;

public class ViewVolumeTests
{
    private const float WIDTH = 450f, HEIGHT = 800f;

    /// <summary>A camera at the origin looking along +z with a 60 degree view (half-height 0.577 at distance 1), 450 x 800.</summary>
    private static ViewVolume Volume(World world, bool orthographic = false)
    {
        var camera = world.CreateObject("Camera").AddComponent<CameraView>();
        camera.fieldOfView = 60f;
        camera.nearClipPlane = 0.5f;
        camera.farClipPlane = 100f;
        camera.orthographic = orthographic;
        camera.orthographicSize = 5f;
        return new ViewVolume(camera, Vec3.Zero, WIDTH, HEIGHT);
    }

    // Half-height at distance 10 is 5.77, half-width 5.77 * 450/800 = 3.25.
    [Theory]
    [InlineData(0f, 0f, 10f, 0.1f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, 1f, false)]      // behind
    [InlineData(0f, 0f, 0.2f, 0.1f, false)]    // before the near plane
    [InlineData(0f, 0f, 0.2f, 0.4f, true)]     // reaching over the near plane
    [InlineData(0f, 0f, 101f, 0.5f, false)]    // past the far plane
    [InlineData(4f, 0f, 10f, 0.2f, false)]     // off the right edge
    [InlineData(4f, 0f, 10f, 1f, true)]        // its edge pokes in from the right
    [InlineData(-4f, 0f, 10f, 0.2f, false)]    // off the left edge
    [InlineData(0f, 5.5f, 10f, 0.1f, true)]    // near the top, inside
    [InlineData(0f, 6.5f, 10f, 0.2f, false)]   // over the top
    [InlineData(0f, -6.5f, 10f, 1f, true)]     // its edge pokes in from below
    public void A_sphere_shows_when_any_of_it_is_inside_the_view(float x, float y, float z, float radius, bool shows)
    {
        using var world = new World();
        Assert.Equal(shows, Volume(world).MayShow(new Vec3(x, y, z), radius));
    }

    [Theory]
    [InlineData(3f, 0f, 0.1f, false)]   // half-width 5 * 450/800 = 2.81: a ball at 3 stays out with 0.1
    [InlineData(3f, 0f, 0.3f, true)]    // and pokes in with 0.3
    [InlineData(3.2f, 0f, 0.3f, false)]
    [InlineData(0f, 5.2f, 0.3f, true)]
    [InlineData(0f, 5.4f, 0.3f, false)]
    public void An_orthographic_view_is_a_box(float x, float y, float radius, bool shows)
    {
        using var world = new World();
        Assert.Equal(shows, Volume(world, orthographic: true).MayShow(new Vec3(x, y, 50f), radius));
    }

    [Fact]
    public void A_sphere_looks_half_as_big_twice_as_far_away()
    {
        using var world = new World();
        var v = Volume(world);
        float near = v.PixelRadius(new Vec3(0f, 0f, 5f), 1f), far = v.PixelRadius(new Vec3(1f, 0f, 10f), 1f);
        Assert.Equal(400f / 0.57735f / 5f, near, 1f);
        Assert.Equal(near / 2f, far, 0.5f);
        Assert.Equal(float.MaxValue, v.PixelRadius(new Vec3(0f, 0f, 0.5f), 1f));
    }
}
