/*
 * Runs the HPBar template of the game's content against a small body with 10 hit points and checks
 * when the bar shows, how it is filled and how it fades. The tests go through WithBody, which
 * builds the world and a temporary content folder, hands over the HPHolder and the HPBar, and
 * cleans up afterwards. A test changes the hit points or moves a camera, then steps the world
 * before looking, because the bar is checked as it stands after a step.
 */
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

/// <summary>The hit-point bar template of the game's content over a body with hit points.</summary>
public class HPBarTests
{
    [Fact]
    public void The_bar_shows_once_hurt_shrinks_with_the_hit_points_reddens_and_goes_at_zero()
    {
        WithBody((world, hp, bar) =>
        {
            world.Step(1f / 60f);
            Assert.False(bar.bar!.ActiveSelf);

            hp.TakeDamage(4);
            world.Step(1f / 60f);
            Assert.True(bar.bar.ActiveSelf);
            var fill = bar.fill!;
            // With 6 of 10 hit points left the filling is 0.6 wide. Shrunk about its middle it has
            // to move by (0.6 - 1) / 2 = -0.2, which keeps its left end at -0.2 - 0.3 = -0.5,
            // where a full filling of width 1 begins.
            Assert.Equal(0.6f, fill.Transform.LocalScale.x, 3);
            Assert.Equal(-0.2f, fill.Transform.LocalPosition.x, 3);   // the left end stays put
            var half = fill.color;

            hp.TakeDamage(5);
            world.Step(1f / 60f);
            Assert.Equal(0.1f, fill.Transform.LocalScale.x, 3);
            Assert.True(fill.color.r > half.r && fill.color.g < half.g, "the filling reddens as the hit points fall");

            hp.TakeDamage(1);
            world.Step(1f / 60f);
            Assert.False(bar.bar.ActiveSelf);
        });
    }

    private static void WithBody(Action<World, HPHolder, HPBar> test)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-hpbar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Props"));
        try
        {
            // The template is the game's own, found above the test's output folder, so a change to
            // that content file can break these tests without any change in code.
            File.Copy(Path.Combine(ContentLibrary.FindAbove(AppContext.BaseDirectory)!, "Props", "HPBar.yaml"), Path.Combine(dir, "Props", "HPBar.yaml"));
            File.WriteAllText(Path.Combine(dir, "Body.yaml"), """
                object:
                  name: Body
                  components:
                    - {component: HPHolder, _maxHp: 10, _hp: 10}
                  children:
                    - template: Props/HPBar
                      position: [0, 2, 0]
                """);
            world.Content.RootDirectory = dir;
            world.Content.RegisterAssembly(typeof(HPBar).Assembly);
            var body = world.Content.InstantiateTemplate("Body");
            test(world, body.GetComponent<HPHolder>()!, body.GetComponentInChildren<HPBar>()!);
        }
        finally
        {
            // Runs after a failed assertion too. An IOException from the deletion is swallowed so
            // that it does not replace the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static void Seconds(World world, float seconds)
    {
        // Rounds to whole frames, so 0.5 seconds is 30 steps. A plain cast would lose a frame
        // whenever the float product came out just under a whole number.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) world.Step(1f / 60f);
    }

    [Fact]
    public void The_bar_shows_for_a_few_seconds_after_each_blow_fading_at_the_end()
    {
        WithBody((world, hp, bar) =>
        {
            world.Step(1f / 60f);
            hp.TakeDamage(3);
            world.Step(1f / 60f);
            Assert.Equal(1f, bar.Opacity);
            // At three quarters of showSeconds the fade must be under way but not finished. The
            // further 0.3 below brings the total to 1.05 times showSeconds, just past the end.
            Seconds(world, bar.showSeconds * 0.75f);
            Assert.True(bar.bar!.ActiveSelf);
            Assert.InRange(bar.Opacity, 0.2f, 0.8f);
            Assert.True(bar.fill!.color.a < 1f, "the filling fades with the bar");
            Seconds(world, bar.showSeconds * 0.3f);
            Assert.False(bar.bar.ActiveSelf);

            // Still hurt, but only a new blow brings the bar back.
            hp.TakeDamage(1);
            world.Step(1f / 60f);
            Assert.True(bar.bar.ActiveSelf);
            Assert.Equal(1f, bar.Opacity);
        });
    }

    /// <summary>
    /// The bar hangs at height 2 over the origin. In the last case it is 2.5 above the camera and 5
    /// in front of it, about 27 degrees above the line of sight, so it is hidden by its place on
    /// the screen and not by its distance.
    /// </summary>
    [Theory]
    [InlineData(2f, -8f, true)]     // near, in the middle of the screen
    [InlineData(2f, -60f, false)]   // beyond the far distance
    [InlineData(-0.5f, -5f, false)] // the bar high on the screen, under the top bar
    public void The_bar_fades_with_distance_and_never_shows_under_the_top_bar(float y, float z, bool shown)
    {
        WithBody((world, hp, bar) =>
        {
            var camera = world.CreateObject("Camera");
            // Looking straight along +z at the bar, 2 units up.
            camera.Transform.Position = new Vec3(0f, y, z);
            camera.AddComponent<CameraView>().fieldOfView = 60f;
            world.Step(1f / 60f);
            hp.TakeDamage(3);
            world.Step(1f / 60f);
            Assert.Equal(shown, bar.bar!.ActiveSelf);
        });
    }
    [Fact]
    public void A_bar_hidden_only_by_the_cameras_distance_shows_as_soon_as_the_camera_comes_near()
    {
        WithBody((world, hp, bar) =>
        {
            var camera = world.CreateObject("Camera");
            camera.Transform.Position = new Vec3(0f, 2f, -60f);
            camera.AddComponent<CameraView>().fieldOfView = 60f;
            world.Step(1f / 60f);
            hp.TakeDamage(3);
            // Hidden for half a second by distance alone, the bar must still follow the camera: no
            // new blow comes before it has to show again one step after the move.
            Seconds(world, 0.5f);
            Assert.False(bar.bar!.ActiveSelf);
            camera.Transform.Position = new Vec3(0f, 2f, -8f);
            world.Step(1f / 60f);
            Assert.True(bar.bar.ActiveSelf);
        });
    }

    [Fact]
    public void A_bar_long_hidden_looks_again_when_the_hit_points_are_set_without_a_blow()
    {
        WithBody((world, hp, bar) =>
        {
            // A second unhurt gives the bar time to go idle. SetHp is no blow, so the change of
            // the hit points alone has to bring the bar back, and full hit points have to hide it
            // again.
            Seconds(world, 1f);
            Assert.False(bar.bar!.ActiveSelf);
            hp.SetHp(2);
            world.Step(1f / 60f);
            Assert.True(bar.bar.ActiveSelf);
            Assert.Equal(0.2f, bar.fill!.Transform.LocalScale.x, 3);
            hp.SetHp(10);
            world.Step(1f / 60f);
            Assert.False(bar.bar.ActiveSelf);
        });
    }
}
