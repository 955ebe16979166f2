/*
 * Checks that an AllocationWatch assigned to a World credits allocated bytes to the component
 * callback that made them. Small components with known allocation habits are stepped through a few
 * frames, and the totals are compared with sizes worked out by hand. One test covers nested
 * callbacks, where one component's frame triggers another's enabling. The other covers idle
 * frames, which must stay at zero bytes with the watch attached.
 */
namespace Ostrel.Engine.Tests.Core;

public class AllocationWatchTests
{
    private sealed class Hoarder : Component
    {
        public readonly List<byte[]> Kept = new();
        public int Size = 1000;
        protected internal override void EachFrame() => Kept.Add(new byte[Size]);
    }

    private sealed class Quiet : Component
    {
        public int Frames;
        protected internal override void EachFrame() => Frames++;
    }

    // Switches its target on in a frame: what the target's enabling allocates is the target's.
    private sealed class Switcher : Component
    {
        public SceneObject? Target;
        public readonly List<int[]> Kept = new();
        protected internal override void EachFrame()
        {
            Kept.Add(new int[100]);
            Target!.SetActive(!Target.ActiveSelf);
        }
    }

    private sealed class CostlyToEnable : Component
    {
        public readonly List<long[]> Kept = new();
        protected internal override void OnEnabled() => Kept.Add(new long[500]);
    }

    /// <summary>
    /// The target starts inactive and Switcher flips it once a frame, so four watched frames
    /// contain two enablings whichever state the watch first sees. The step before the watch is
    /// attached keeps the first frame out of the totals.
    /// </summary>
    [Fact]
    public void Each_place_is_told_its_own_bytes_and_nested_calls_are_counted_as_theirs()
    {
        using var world = new World();
        var hoarder = world.CreateObject("Hoarder").AddComponent<Hoarder>();
        world.CreateObject("Quiet").AddComponent<Quiet>();
        var target = world.CreateObject("Target");
        target.AddComponent<CostlyToEnable>();
        target.SetActive(false);
        world.CreateObject("Switcher").AddComponent<Switcher>().Target = target;
        world.Step(1f / 60f);

        var watch = new AllocationWatch();
        world.AllocationWatch = watch;
        for (int i = 0; i < 4; i++) world.Step(1f / 60f);
        world.AllocationWatch = null;

        var places = watch.Places().ToDictionary(p => p.Place, p => p.Bytes);
        long hoarded = places[typeof(Hoarder).FullName + ".EachFrame"];
        long switched = places[typeof(Switcher).FullName + ".EachFrame"];
        long enabled = places[typeof(CostlyToEnable).FullName + ".OnEnabled"];
        Assert.InRange(hoarded, 4 * 1000, 4 * 1000 + 4 * 200); // the arrays, and the list growing
        Assert.InRange(enabled, 2 * 500 * 8, 2 * 500 * 8 + 2 * 200); // enabled in two of the four frames
        // The two enablings cost at least 8000 bytes, far above the upper bound of 2400 here, so
        // charging nested bytes to the caller as well would fail this check.
        Assert.InRange(switched, 4 * 100 * 4, 4 * 100 * 4 + 4 * 200); // without its target's bytes
        Assert.DoesNotContain(places.Keys, k => k.Contains(nameof(Quiet), StringComparison.Ordinal));
        Assert.Equal(places.Values.Sum(), watch.Total);
        // Expects a line to start with the byte count padded to ten characters, then the place.
        // Enabling leads with about 8000 bytes, ahead of about 4000 hoarded and 1600 switched.
        Assert.StartsWith(enabled.ToString(System.Globalization.CultureInfo.InvariantCulture).PadLeft(10) + " " + typeof(CostlyToEnable).FullName, watch.Describe(), StringComparison.Ordinal); // the most first
    }

    [Fact]
    public void A_watch_adds_no_allocation_of_its_own_to_frames_that_allocate_nothing()
    {
        using var world = new World();
        for (int i = 0; i < 50; i++) world.CreateObject("Quiet" + i).AddComponent<Quiet>();
        world.Step(1f / 60f);
        var watch = new AllocationWatch();
        world.AllocationWatch = watch;
        // One frame runs with the watch attached before measuring, so what the first watched frame
        // may set up stays out of the measured thirty.
        world.Step(1f / 60f);
        long allocated = Allocations.SteadyBytes(() => { for (int i = 0; i < 30; i++) world.Step(1f / 60f); });
        Assert.Equal(0, allocated);
        Assert.Equal(0, watch.Total);
        Assert.Equal("nothing", watch.Describe());
    }
}
