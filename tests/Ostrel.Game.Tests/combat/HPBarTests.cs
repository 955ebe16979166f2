using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Combat;

/// <summary>The hit-point bar template of the game's content over a body with hit points.</summary>
public class HPBarTests
{
    [Fact]
    public void The_bar_shows_once_hurt_shrinks_with_the_hit_points_reddens_and_goes_at_zero()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-hpbar-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "Props"));
        try
        {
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
            var hp = body.GetComponent<HPHolder>()!;
            var bar = body.GetComponentInChildren<HPBar>()!;
            world.Step(1f / 60f);
            Assert.False(bar.bar!.ActiveSelf);

            hp.TakeDamage(4);
            world.Step(1f / 60f);
            Assert.True(bar.bar.ActiveSelf);
            var fill = bar.fill!;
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
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
