/*
 * Steps a world twice with one counting component attached and expects two frame steps, a short
 * check that creating, attaching and stepping work together.
 */
using Ostrel.Engine;

namespace Ostrel.Engine.Tests.Core;

public class SmokeTests
{
    private sealed class Counter : Component
    {
        public int frames;
        protected internal override void EachFrame() => frames++;
    }

    [Fact]
    public void A_component_runs_each_frame()
    {
        using var world = new World();
        var c = world.CreateObject("a").AddComponent<Counter>();
        world.Step(1f / 60f);
        world.Step(1f / 60f);
        Assert.Equal(2, c.frames);
    }
}
