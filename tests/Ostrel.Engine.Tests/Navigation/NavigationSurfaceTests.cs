/*
 * Checks that a mesh given to a navigation surface is queried in world space through its object's
 * position and rotation, and leaves the world's navigation with the object.
 */
namespace Ostrel.Engine.Tests.Navigation;

public class NavigationSurfaceTests
{
    [Fact]
    public void Surface_places_its_mesh_with_its_transform_while_enabled()
    {
        using var world = new World();
        var obj = world.CreateObject("Ground");
        obj.Transform.Position = new Vec3(100, 5, 0);
        obj.Transform.Rotation = Quat.Euler(0, 90, 0);
        var surface = obj.AddComponent<NavigationSurface>();
        var asset = NavigationMeshTests.Rectangles(0f, (0, 0, 4, 2));

        surface.mesh = asset;
        // The component was enabled before it had a mesh; off and on runs its enabling again with
        // the mesh in place.
        surface.Enabled = false;
        surface.Enabled = true;

        // Local (3, 0, 1) turned a quarter about y is (1, 0, -3).
        Assert.True(world.Navigation.SamplePosition(new Vec3(101, 6, -3), 1.5f, out var hit));
        Assert.Equal(5f, hit.y, 4);
        // The mesh's own coordinates lie some 100 units away: a hit would mean the transform was
        // ignored.
        Assert.False(world.Navigation.SamplePosition(new Vec3(3, 0, 1), 1f, out _));
        Assert.Equal(NavigationPathStatus.Complete, world.Navigation.FindPath(new Vec3(100.5f, 5, -0.5f), new Vec3(101.5f, 5, -3.5f), new NavigationPath()));

        obj.SetActive(false);
        Assert.Equal(0, world.Navigation.MeshCount);
        Assert.False(world.Navigation.SamplePosition(new Vec3(101, 5, -3), 1.5f, out _));
    }
}
