/*
 * Checks what a Trail records while the world steps: where its points lie, how old they are and
 * how many are kept, on a UI element and on a scene object. A test moves the object, calls
 * World.Step and reads the points back, with index 0 the oldest and PointCount - 1 the head.
 * UiTrail builds the canvas case and hands the world to the caller, who must dispose it.
 */
namespace Ostrel.Engine.Tests.Trails;

public class TrailTests
{
    private static (World World, UiRect Rect, Trail Trail) UiTrail(float lifetime = 1f, int maxPoints = 128)
    {
        var world = new World();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>().referenceResolution = new Vec2(450, 800);
        var obj = new SceneObject("Dot");
        obj.Transform.SetParent(canvas.Transform);
        var rect = obj.AddComponent<UiRect>();
        // With both anchors at the canvas origin, anchoredPosition is the pivot's place on the
        // canvas, so the tests can compare the two directly.
        rect.anchorMin = rect.anchorMax = Vec2.Zero;
        rect.sizeDelta = new Vec2(20, 20);
        var trail = obj.AddComponent<Trail>();
        trail.lifetime = lifetime;
        trail.maxPoints = maxPoints;
        trail.minVertexDistance = 1f;
        // The object is built outside the world and adopted last, when the trail already has its
        // settings.
        world.Adopt(obj);
        return (world, rect, trail);
    }

    [Fact]
    public void A_ui_trail_records_the_element_pivot_in_canvas_units_and_forgets_old_points()
    {
        var (world, rect, trail) = UiTrail(lifetime: 0.45f);
        using var _ = world;
        Assert.True(trail.IsUi);
        Assert.Contains(trail, world.Renderables.Of<Trail>());
        for (int i = 0; i < 10; i++)
        {
            rect.anchoredPosition = new Vec2(10 * i, 5);
            world.Step(0.1f);
        }
        // Points live 0.45 s: the five newest remain, oldest first, the head where the element is.
        Assert.Equal(5, trail.PointCount);
        Assert.Equal(new Vec3(50, 5, 0), trail.GetPoint(0));
        Assert.Equal(new Vec3(90, 5, 0), trail.GetPoint(4));
        Assert.Equal(0f, trail.GetAge(4));
        // Age is a share of the lifetime. The oldest point was recorded four steps before the
        // newest, so it is 0.4 s old out of 0.45 s, about 0.889.
        Assert.Equal(0.4f / 0.45f, trail.GetAge(0), 3);
    }

    [Fact]
    public void A_still_object_keeps_a_short_trail_and_a_full_ring_drops_its_oldest()
    {
        var (world, rect, trail) = UiTrail(lifetime: 100f, maxPoints: 4);
        using var _ = world;
        for (int i = 0; i < 20; i++) world.Step(0.05f);
        // Twenty steps pass and nothing is old enough to expire, so a count this low shows that
        // standing still adds no points.
        Assert.InRange(trail.PointCount, 1, 2);

        for (int i = 1; i <= 6; i++)
        {
            rect.anchoredPosition = new Vec2(0, 10 * i);
            world.Step(0.05f);
        }
        // Six moves reach y = 10 to 60. The four slots keep 30, 40, 50 and 60.
        Assert.Equal(4, trail.PointCount);
        Assert.Equal(new Vec3(0, 60, 0), trail.GetPoint(3));
        Assert.Equal(new Vec3(0, 30, 0), trail.GetPoint(0));
    }

    [Fact]
    public void A_scene_trail_follows_the_world_position_and_disabling_empties_it()
    {
        using var world = new World();
        var obj = world.CreateObject("Spark");
        var trail = obj.AddComponent<Trail>();
        trail.minVertexDistance = 0.1f;
        for (int i = 0; i < 5; i++)
        {
            obj.Transform.Position = new Vec3(i, 0, 0);
            world.Step(0.02f);
        }
        Assert.False(trail.IsUi);
        Assert.Equal(new Vec3(4, 0, 0), trail.GetPoint(trail.PointCount - 1));
        trail.Enabled = false;
        Assert.Equal(0, trail.PointCount);
        Assert.DoesNotContain(trail, world.Renderables.Of<Trail>());
    }

    [Fact]
    public void Recording_allocates_nothing()
    {
        var (world, rect, trail) = UiTrail(lifetime: 0.3f);
        using var _ = world;
        // One second of steps outlasts the 0.3 s lifetime, so points are already expiring before
        // the measurement starts.
        for (int i = 0; i < 60; i++) { rect.anchoredPosition = new Vec2(i, 0); world.Step(1f / 60f); }
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 300; i++) { rect.anchoredPosition = new Vec2(i % 50, i % 7); world.Step(1f / 60f); }
        });
        Assert.Equal(0, allocated);
        // Guards against a hollow pass: a trail that recorded nothing would allocate nothing
        // either.
        Assert.True(trail.PointCount > 2);
    }
}
