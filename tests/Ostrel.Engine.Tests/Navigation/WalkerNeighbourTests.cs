namespace Ostrel.Engine.Tests.Navigation;

/// <summary>
/// Walkers keeping apart read their neighbours through a grid made once per frame: these check
/// that what it remembers never stands in for where a neighbour is now, and that both of its
/// layouts (a dense rectangle of cells, a table for walkers strewn far apart) nudge alike.
/// </summary>
public class WalkerNeighbourTests
{
    private const float FRAME = 1f / 60f;

    /// <summary>Places a transform in its frame step: something other than the walk that moves a walker mid-frame.</summary>
    private sealed class Placer : Component
    {
        public Transform? target;
        public Vec3 to;
        public int frames;

        protected internal override void EachFrame()
        {
            if (frames-- > 0 && target != null) target.Position = to;
        }
    }

    private static NavigationAgent Walker(World world, string name, Vec3 at, Transform? parent = null)
    {
        var obj = world.CreateObject(name);
        if (parent != null) obj.Transform.SetParent(parent);
        obj.Transform.Position = at;
        var agent = obj.AddComponent<NavigationAgent>();
        agent.speed = 3.5f;
        return agent;
    }

    [Theory]
    [InlineData(0)] // the neighbour itself is placed
    [InlineData(1)] // its parent is
    [InlineData(2)] // its grandparent is
    public void A_neighbour_placed_after_the_grid_was_made_pushes_from_where_it_now_stands(int depth)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        // The moved chain: depth levels of parents above the neighbour, all at the origin.
        Transform? top = null, parent = null;
        for (int i = 0; i < depth; i++)
        {
            var holder = world.CreateObject($"Holder{i}").Transform;
            if (parent != null) holder.SetParent(parent);
            top ??= holder;
            parent = holder;
        }
        // Stands still, one cell to the right of the walker that is pushed, out of reach.
        var neighbour = Walker(world, "Neighbour", new Vec3(1.6f, 0, 0.5f), parent);
        neighbour.isStopped = true;
        // Walks first in each frame and so makes the grid; far from the others.
        Walker(world, "First", new Vec3(-20, 0, -20));
        var placer = world.CreateObject("Placer").AddComponent<Placer>();
        var pushed = Walker(world, "Pushed", new Vec3(0.5f, 0, 0.5f));

        world.Step(FRAME); // a frame to start everything: nobody is within reach
        Assert.Equal(new Vec3(0.5f, 0, 0.5f), pushed.Transform.Position);

        // Next frame, after the grid is made, the neighbour comes within 0.4 of the pushed walker.
        placer.target = depth == 0 ? neighbour.Transform : top;
        placer.to = depth == 0 ? new Vec3(0.9f, 0, 0.5f) : new Vec3(-0.7f, 0, 0);
        placer.frames = 1;
        world.Step(FRAME);

        Assert.Equal(0.9f, neighbour.Transform.Position.x, 5);
        // Half the overlap (0.3) is more than a frame's worth at walking speed: it gets that much, to the left.
        Assert.Equal(0.5f - 3.5f * FRAME, pushed.Transform.Position.x, 5);
        Assert.Equal(0.5f, pushed.Transform.Position.z, 5);
    }

    [Fact]
    public void A_neighbour_disabled_mid_frame_no_longer_pushes()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        Walker(world, "First", new Vec3(-20, 0, -20));
        var neighbour = Walker(world, "Neighbour", new Vec3(0.9f, 0, 0.5f));
        neighbour.isStopped = true;
        var switcher = world.CreateObject("Switcher").AddComponent<Switcher>();
        var pushed = Walker(world, "Pushed", new Vec3(0.5f, 0, 0.5f));
        world.Step(FRAME);
        float before = pushed.Transform.Position.x;
        Assert.True(before < 0.5f, "pushed while the neighbour is on");

        switcher.target = neighbour;
        world.Step(FRAME);

        Assert.Equal(before, pushed.Transform.Position.x);
    }

    private sealed class Switcher : Component
    {
        public Component? target;

        protected internal override void EachFrame()
        {
            if (target != null) target.Enabled = false;
        }
    }

    /// <summary>
    /// A cluster of walkers crossing one another, as positions after each frame; with a far-off
    /// walker added (enabled last) the occupied cells span too much for the dense layout.
    /// </summary>
    private static List<Vec3> Cluster(bool withStray)
    {
        using var world = new World();
        world.Log.ToConsole = false;
        var walkers = new List<NavigationAgent>();
        for (int i = 0; i < 16; i++)
        {
            float a = i * 0.7f;
            var w = Walker(world, $"W{i}", new Vec3(MathF.Cos(a) * (1 + i * 0.1f), 0, MathF.Sin(a) * (1 + i * 0.1f)));
            w.radius = 0.3f + (i % 3) * 0.1f;
            walkers.Add(w);
        }
        if (withStray) Walker(world, "Stray", new Vec3(5000, 0, -5000));
        for (int i = 0; i < walkers.Count; i++)
            walkers[i].SetDestination(-walkers[i].Transform.Position);
        var trace = new List<Vec3>();
        for (int f = 0; f < 90; f++)
        {
            world.Step(FRAME);
            foreach (var w in walkers) trace.Add(w.Transform.Position);
        }
        return trace;
    }

    [Fact]
    public void Walkers_strewn_far_apart_are_nudged_exactly_as_in_a_compact_crowd()
    {
        var compact = Cluster(withStray: false);
        var strewn = Cluster(withStray: true);
        Assert.Equal(compact.Count, strewn.Count);
        for (int i = 0; i < compact.Count; i++)
        {
            // Bit for bit: the same neighbours in the same order give the same sums.
            Assert.True(SameBits(compact[i], strewn[i]), $"walker {i % 16} in frame {i / 16}: {compact[i]} against {strewn[i]}");
        }
        // The crowd did press together, so the nudges were in play.
        int pressed = 0;
        for (int f = 0; f < compact.Count / 16; f++)
            for (int a = 0; a < 16; a++)
                for (int b = a + 1; b < 16; b++)
                    if (Vec3.Distance(compact[f * 16 + a], compact[f * 16 + b]) < 0.6f) pressed++;
        Assert.True(pressed > 20, $"only {pressed} close pairs");
    }

    private static bool SameBits(Vec3 a, Vec3 b) =>
        BitConverter.SingleToInt32Bits(a.x) == BitConverter.SingleToInt32Bits(b.x) &&
        BitConverter.SingleToInt32Bits(a.y) == BitConverter.SingleToInt32Bits(b.y) &&
        BitConverter.SingleToInt32Bits(a.z) == BitConverter.SingleToInt32Bits(b.z);
}
