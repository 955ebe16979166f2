/*
 * Checks that a UI element with FigureEightTrail runs its closed curve about its start place plus
 * an offset, and that it sets the lifetime of the Trail beside it. Figure builds the element
 * outside the world and adopts it when its fields are set. The tests then step the world and read
 * the element's position and the trail.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Util;

public class FigureEightTrailTests
{
    private static (World World, UiRect Rect, FigureEightTrail Figure, Trail Trail) Figure(float zRot)
    {
        var world = new World();
        world.Log.ToConsole = false;
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var obj = new SceneObject("Finger");
        obj.Transform.SetParent(canvas.Transform);
        var rect = obj.AddComponent<UiRect>();
        rect.anchoredPosition = new Vec2(100, 200);
        var trail = obj.AddComponent<Trail>();
        var figure = obj.AddComponent<FigureEightTrail>();
        figure.ax = 60f;
        figure.ay = 90f;
        // The speed is an angular rate: a whole figure of 2π at π per second takes 2 s.
        figure.speed = MathF.PI;   // one figure in 2 s
        figure.offset = new Vec2(5, -5);
        figure.zRot = zRot;
        world.Adopt(obj);
        return (world, rect, figure, trail);
    }

    [Theory]
    [InlineData(0f, 60f, 90f)]
    [InlineData(90f, 90f, 60f)]   // turned a quarter in the UI plane: the figure lies on its side
    public void The_element_draws_a_figure_eight_about_its_start_and_returns_each_period(float zRot, float reachX, float reachY)
    {
        var (world, rect, figure, trail) = Figure(zRot);
        using var _ = world;
        world.Clock.TimeScale = 2f;
        // The start place (100, 200) plus the offset (5, -5).
        Vec2 centre = new(105, 195);
        float maxX = 0f, maxY = 0f;
        int crossings = 0;
        float lastSide = 0f;
        for (int i = 0; i < 80; i++)   // 80 frames of 1/80 s at time scale 2: one figure
        {
            world.Step(1f / 80f);
            Vec2 d = rect.anchoredPosition - centre;
            maxX = MathF.Max(maxX, MathF.Abs(d.x));
            maxY = MathF.Max(maxY, MathF.Abs(d.y));
            // The axis of double frequency is x when unturned and y after a quarter turn.
            float along = zRot == 0f ? d.x : d.y;
            if (along != 0f && lastSide != 0f && MathF.Sign(along) != MathF.Sign(lastSide)) crossings++;
            // A frame exactly on the centre is passed over and the last side kept, so that
            // crossing counts once, at the next frame. The start itself is not counted, as
            // lastSide is still 0.
            if (along != 0f) lastSide = along;
        }
        Assert.Equal(reachX, maxX, 0);
        Assert.Equal(reachY, maxY, 0);
        Assert.True(crossings is 3 or 4, $"{crossings} crossings");   // the faster axis swings across twice per figure
        world.Step(1f / 80f);   // the frame that starts the next figure places it at its start
        Assert.True((rect.anchoredPosition - centre).Length < 0.05f, rect.anchoredPosition.ToString());
        Assert.True(trail.PointCount > 10);
    }

    [Fact]
    public void The_trail_lifetime_is_set_at_start_and_on_every_enabling()
    {
        var (world, _, figure, trail) = Figure(0f);
        using var __ = world;
        figure.startTime = 0.75f;
        world.Step(0.02f);
        Assert.Equal(0.75f, trail.lifetime);
        trail.lifetime = 5f;
        // No step follows the enabling, so the lifetime must be written back at once.
        figure.Enabled = false;
        figure.Enabled = true;
        Assert.Equal(0.75f, trail.lifetime);
    }
}
