/*
 * Covers the per-type lists behind world.Renderables: when a drawable enters and leaves its list,
 * and in what order the list stands. Small private Drawable types play the part of new kinds, one
 * of them marked with EnableOrder and one recording whether it is listed during its own callbacks.
 * The last test checks that the main camera and main light follow enable order too.
 */
namespace Ostrel.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>A kind of drawable with no code of its own, as a new kind starts out.</summary>
    private sealed class Marker : Drawable { }

    /// <summary>
    /// The attribute is the only difference from Marker, so a differing order in the tests comes
    /// from it alone.
    /// </summary>
    [EnableOrder]
    private sealed class OrderedMarker : Drawable { }

    /// <summary>A kind that keeps its own enable and disable moments, and sees itself listed in them.</summary>
    private sealed class Watcher : Drawable
    {
        public bool listedWhenEnabled, listedWhenDisabled;
        /// <summary>
        /// Looks itself up during the callback and keeps the answer, because the list may have
        /// changed by the time the test can look.
        /// </summary>
        protected internal override void OnEnabled() => listedWhenEnabled = Listed();
        protected internal override void OnDisabled() => listedWhenDisabled = Listed();
        private bool Listed() => World.Renderables.Of<Watcher>().Contains(this);
    }

    private static string[] Names<T>(World world) where T : Drawable
    {
        var names = new List<string>();
        foreach (var d in world.Renderables.Of<T>()) names.Add(d.Name);
        return names.ToArray();
    }

    [Fact]
    public void A_new_kind_is_listed_while_enabled_on_an_active_object()
    {
        using var world = new World();
        // The window asks for its kind before any exists, and keeps the list.
        var list = world.Renderables.Of<Marker>();
        var parent = world.CreateObject("Parent");
        var markers = new List<Marker>();
        for (int i = 0; i < 5; i++)
            markers.Add(world.CreateObject($"M{i}", i >= 3 ? parent.Transform : null).AddComponent<Marker>());

        // M1 leaves by its own flag, M2 by destruction and M3 and M4 through their inactive
        // parent, which leaves M0 alone.
        markers[1].Enabled = false;
        world.Destroy(markers[2].SceneObject);
        world.Step(1f / 60f);
        parent.SetActive(false);
        Assert.Equal(new[] { "M0" }, list.Select(m => m.Name).ToArray());

        parent.SetActive(true);
        Assert.Equal(new[] { "M0", "M3", "M4" }, list.Select(m => m.Name).ToArray());
        // M1 joins at the end, behind the two that came back with their parent.
        markers[1].Enabled = true;
        Assert.Equal(new[] { "M0", "M3", "M4", "M1" }, list.Select(m => m.Name).ToArray());
        world.DestroyImmediate(markers[0]);
        // Sorted before comparing, because removing M0 from an unmarked kind may reorder the rest.
        Assert.Equal(new[] { "M1", "M3", "M4" }, list.Select(m => m.Name).Order(StringComparer.Ordinal).ToArray());
        // The list fetched before any marker existed must still be the live one, so a holder never
        // needs to ask again.
        Assert.Same(list, world.Renderables.Of<Marker>());
        Assert.Empty(world.Renderables.Of<OrderedMarker>());
    }

    [Theory]
    [InlineData(true, new[] { "A", "C", "D", "B" })]   // the earliest enabled still enabled comes first
    [InlineData(false, new[] { "A", "D", "C", "B" })]  // the last one takes a leaver's place
    public void A_kind_keeps_the_enable_order_only_when_marked(bool ordered, string[] expected)
    {
        using var world = new World();
        var all = new List<Drawable>();
        foreach (var name in new[] { "A", "B", "C", "D" })
        {
            var obj = world.CreateObject(name);
            all.Add(ordered ? obj.AddComponent<OrderedMarker>() : obj.AddComponent<Marker>());
        }
        // From A, B, C, D, taking B out leaves A, C, D when marked, but A, D, C when D fills the
        // gap. Enabling B then appends it in both cases.
        all[1].Enabled = false;
        all[1].Enabled = true;

        Assert.Equal(expected, ordered ? Names<OrderedMarker>(world) : Names<Marker>(world));
    }

    [Fact]
    public void A_kind_is_listed_before_its_enable_moment_and_unlisted_after_its_disable_moment()
    {
        using var world = new World();
        var watcher = world.CreateObject("W").AddComponent<Watcher>();
        // Adding the component has already run OnEnabled, so this one change is enough to run the
        // other callback.
        watcher.Enabled = false;

        Assert.True(watcher.listedWhenEnabled);
        Assert.True(watcher.listedWhenDisabled);
        Assert.Empty(world.Renderables.Of<Watcher>());
    }

    [Fact]
    public void Cameras_and_lights_count_in_enable_order()
    {
        using var world = new World();
        var first = world.CreateObject("First").AddComponent<CameraView>();
        var second = world.CreateObject("Second").AddComponent<CameraView>();
        var light = world.CreateObject("Sun").AddComponent<SceneLight>();
        world.CreateObject("Moon").AddComponent<SceneLight>();

        Assert.Same(first, world.Renderables.MainCamera);
        // Off and on again moves the first camera behind the second, which makes the second one
        // main.
        first.Enabled = false;
        first.Enabled = true;
        Assert.Same(second, world.Renderables.MainCamera);
        Assert.Same(light, world.Renderables.MainLight);
    }
}
