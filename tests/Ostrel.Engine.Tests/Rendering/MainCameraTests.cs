/*
 * Checks how the main camera is chosen when several are enabled: the greater depth wins, and among
 * equal depths the one enabled earliest. Cameras are switched off and on in turn to separate the
 * two rules.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class MainCameraTests
{
    [Fact]
    public void The_enabled_camera_of_the_greatest_depth_draws_and_the_first_enabled_among_equals()
    {
        using var world = new World();
        var main = world.CreateObject("Main").AddComponent<CameraView>();
        var second = world.CreateObject("Second").AddComponent<CameraView>();
        Assert.Same(main, world.Renderables.MainCamera);

        var stage = world.CreateObject("Stage camera").AddComponent<CameraView>();
        stage.depth = 1;
        Assert.Same(stage, world.Renderables.MainCamera);

        stage.SceneObject.SetActive(false);
        Assert.Same(main, world.Renderables.MainCamera);
        main.Enabled = false;
        Assert.Same(second, world.Renderables.MainCamera);
        // Main is enabled after second here, so only its greater depth can make it win.
        second.depth = -1;
        main.Enabled = true;
        Assert.Same(main, world.Renderables.MainCamera);
    }
}
