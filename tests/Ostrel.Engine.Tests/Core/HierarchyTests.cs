/*
 * Exercises the Transform tree and what depends on it: finding children by path, changing parents,
 * world poses, component and tag searches, and active flags. Each test builds a small hierarchy in
 * its own World and checks the results by identity or by value. Poses are compared through
 * AssertClose, because rotations leave small float errors.
 */
namespace Ostrel.Engine.Tests.Core;

public class HierarchyTests
{
    private sealed class Marker : Component { public int id; }
    private sealed class Other : Component { }

    [Theory]
    [InlineData("mid", "mid")]
    [InlineData("mid/leaf", "leaf")]
    [InlineData("mid/twin", "twin")] // the first child of the name, in order
    [InlineData("mid/leaf/", null)] // an empty part names a child called ""
    [InlineData("/mid", null)]
    [InlineData("mid//leaf", null)]
    [InlineData("leaf", null)] // only children, not deeper descendants
    [InlineData("mid/lea", null)]
    [InlineData("mid/leaf/deeper", null)]
    [InlineData("", null)]
    public void Find_follows_a_path_of_child_names(string path, string? expected)
    {
        using var world = new World();
        var root = world.CreateObject("root");
        var mid = world.CreateObject("mid", root.Transform);
        world.CreateObject("leaf", mid.Transform);
        var twin = world.CreateObject("twin", mid.Transform);
        world.CreateObject("twin", mid.Transform);
        var found = root.Transform.Find(path);
        Assert.Equal(expected, found?.SceneObject.Name);
        // Both twins share a name, so the name check above cannot tell them apart; identity shows
        // that the one created first wins.
        if (path == "mid/twin") Assert.Same(twin.Transform, found);
        // Runs for the failing paths too, so a miss must be as free of allocation as a hit.
        Assert.Equal(0, Allocations.SteadyBytes(() => root.Transform.Find(path)));
    }

    /// <summary>
    /// The parent is moved, turned and scaled so that keeping the child's world pose needs a new
    /// local position, rotation and scale. For instance, under a parent scaled by 2 the child's
    /// local scale has to become 0.5 for its world scale to stay 1.
    /// </summary>
    [Fact]
    public void SetParent_keeps_the_world_pose_by_default()
    {
        using var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.Position = new Vec3(10, 0, 0);
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vec3(2, 2, 2);
        var child = world.CreateObject("c");
        child.Transform.Position = new Vec3(1, 2, 3);

        child.Transform.SetParent(parent.Transform);

        AssertClose(new Vec3(1, 2, 3), child.Transform.Position);
        AssertClose(Vec3.One, child.Transform.LossyScale);
        Assert.Equal(0f, Quat.Angle(Quat.Identity, child.Transform.Rotation), 3);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, world.RootObjects);

        // Only the return to the root list is checked here, since without keepWorldPose the
        // child's world pose may change.
        child.Transform.SetParent(null, keepWorldPose: false);
        Assert.Contains(child, world.RootObjects);
    }

    /// <summary>
    /// A yaw of 90 degrees turns +Z into +X and +X into -Z. The child's local offset (0, 0, 1)
    /// therefore lands at (1, 0, 0), and its right axis becomes (0, 0, -1).
    /// </summary>
    [Fact]
    public void World_axes_follow_the_parent_chain()
    {
        using var world = new World();
        var parent = world.CreateObject("p");
        parent.Transform.Rotation = Quat.Euler(0, 90, 0);
        var child = world.CreateObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vec3(0, 0, 1);

        AssertClose(new Vec3(1, 0, 0), child.Transform.Position);
        AssertClose(new Vec3(1, 0, 0), child.Transform.Forward);
        AssertClose(new Vec3(0, 0, -1), child.Transform.Right);
        AssertClose(Vec3.Up, child.Transform.Up);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and only the added (0, 0, 1) remains.
        AssertClose(new Vec3(0, 0, 1), child.Transform.InverseTransformPoint(child.Transform.Position) + new Vec3(0, 0, 1));
    }

    [Fact]
    public void Look_ups_search_the_object_its_ancestors_its_descendants_and_the_scene()
    {
        using var world = new World();
        var root = world.CreateObject("root");
        var rootMarker = root.AddComponent<Marker>();
        var mid = world.CreateObject("mid", root.Transform);
        var leaf = world.CreateObject("leaf", mid.Transform);
        var leafMarker = leaf.AddComponent<Marker>();
        leafMarker.id = 2;
        leaf.Tag = "Player";
        var hidden = world.CreateObject("hidden", root.Transform);
        hidden.AddComponent<Other>();
        hidden.SetActive(false);

        Assert.Same(leafMarker, leaf.GetComponentInParent<Marker>()); // the object itself comes first
        Assert.Same(rootMarker, mid.GetComponentInParent<Marker>());
        // The object mid has no Marker of its own, so the search upwards reaches root and the
        // search downwards reaches leaf.
        Assert.Same(leafMarker, mid.GetComponentInChildren<Marker>());
        // The count is two because the starting object is included: root's own marker and the one
        // on leaf.
        Assert.Equal(2, root.GetComponentsInChildren<Marker>().Count);
        // The only Other sits on an inactive object, so the search passes over it unless inactive
        // objects are asked for.
        Assert.Null(root.GetComponentInChildren<Other>());
        Assert.NotNull(root.GetComponentInChildren<Other>(includeInactive: true));
        Assert.Same(leaf, world.FindWithTag("Player"));
        Assert.Equal(2, world.FindAll<Marker>().Count);
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Equal("root/mid/leaf", leaf.HierarchyPath);

        leaf.SetActive(false);
        Assert.Null(world.FindWithTag("Player"));
    }

    [Fact]
    public void A_transform_cannot_become_a_child_of_its_own_descendant()
    {
        using var world = new World();
        var a = world.CreateObject("a");
        var b = world.CreateObject("b", a.Transform);
        // Here b is already under a, so accepting this would close a loop in which neither has a
        // root above it.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    /// <summary>
    /// ObjectActiveSelf must match the object's own flag however the component and the flag came
    /// together: attached before the switch, attached after it, copied along with an inactive
    /// object, or attached to an object that belongs to no world.
    /// </summary>
    [Fact]
    public void Every_component_carries_its_own_objects_active_flag_through_switching_adding_and_copying()
    {
        using var world = new World();
        var parent = world.CreateObject("parent");
        var obj = world.CreateObject("obj", parent.Transform);
        var before = obj.AddComponent<Marker>();
        obj.SetActive(false);
        var added = obj.AddComponent<Other>();
        Assert.False(before.ObjectActiveSelf);
        Assert.False(added.ObjectActiveSelf);
        var copy = world.Instantiate(obj);
        Assert.False(copy.GetComponent<Marker>()!.ObjectActiveSelf);
        obj.SetActive(true);
        // The parent's flag is its own: a component reads its object's flag, not its activity.
        parent.SetActive(false);
        // The object is switched on again while its parent is off, so the flag reads true although
        // the component is not active in the hierarchy.
        Assert.True(before.ObjectActiveSelf && added.ObjectActiveSelf);
        Assert.False(before.IsActiveAndEnabled);
        var detached = new SceneObject("detached");
        detached.SetActive(false);
        var late = detached.AddComponent<Marker>();
        detached.SetActive(true);
        Assert.True(late.ObjectActiveSelf);
    }

    /// <summary>
    /// Compares by distance, so the three axes share one tolerance of 0.0001 instead of having one
    /// each.
    /// </summary>
    private static void AssertClose(Vec3 expected, Vec3 actual)
    {
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
