namespace Ostrel.Engine.Tests.Core;

/// <summary>
/// An object taken out of the world whole leaves it as a destroyed one would, and comes back in,
/// adopted again, with the moments of a new copy, in a new copy's places.
/// </summary>
public class WithdrawTests
{
    private const float FRAME = 1f / 50f;

    private sealed class Recorder : Component
    {
        public List<string> journal = null!;
        public string label = "";

        private void Note(string moment) => journal.Add($"{label}:{moment}");
        protected internal override void OnCreate() => Note("create");
        protected internal override void OnEnabled() => Note("enable");
        protected internal override void OnDisabled() => Note("disable");
        protected internal override void BeforeFirstFrame() => Note("first");
        protected internal override void EachFrame() => Note("frame");
        protected internal override void OnDestroyed() => Note("destroy");
    }

    private static SceneObject Detached(string name, List<string> journal, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.Transform.SetParent(parent, keepWorldPose: false);
        var r = o.AddComponent<Recorder>();
        r.journal = journal;
        r.label = name;
        return o;
    }

    [Fact]
    public void A_withdrawn_tree_leaves_at_the_end_of_the_frame_and_comes_back_with_a_new_copys_moments_and_places()
    {
        using var world = new World();
        var journal = new List<string>();
        var a = Detached("a", journal);
        Detached("a1", journal, a.Transform);
        world.Adopt(a);
        world.Step(FRAME);
        var b = Detached("b", journal);
        world.Adopt(b);
        world.Step(FRAME);
        journal.Clear();

        Assert.True(world.Withdraw(a));
        Assert.False(a.IsAlive); // leaving, as a destroyed object is from the call on
        Assert.False(world.Withdraw(a));
        world.Step(FRAME);
        // It runs out the frame, then leaves as a destroyed tree would, but without being destroyed.
        Assert.Equal(new[] { "a:frame", "a1:frame", "b:frame", "a:disable", "a1:disable" }, journal);
        Assert.Null(a.World);
        Assert.DoesNotContain(a, world.RootObjects);
        Assert.False(a.IsDestroyed);
        Assert.True(a.IsAlive);
        Assert.False(a.ActiveInHierarchy);
        Assert.Same(a.Transform, a.Transform.GetChild(0).Parent); // whole

        journal.Clear();
        world.Adopt(a);
        world.Step(FRAME);
        // Created and started again, and listed after b, as a copy made now would be.
        Assert.Equal(new[] { "a:create", "a:enable", "a1:create", "a1:enable", "a:first", "a1:first", "b:frame", "a:frame", "a1:frame" }, journal);
        Assert.Same(a, world.RootObjects[^1]);
    }

    [Fact]
    public void A_withdrawn_child_leaves_its_parent_and_a_tree_that_holds_a_body_is_not_taken_out()
    {
        using var world = new World();
        var journal = new List<string>();
        var a = Detached("a", journal);
        var a1 = Detached("a1", journal, a.Transform);
        Detached("a2", journal, a.Transform);
        world.Adopt(a);
        world.Step(FRAME);

        Assert.True(world.Withdraw(a1));
        world.Step(FRAME);
        Assert.Null(a1.World);
        Assert.Null(a1.Transform.Parent);
        Assert.Equal(new[] { "a2" }, a.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Same(world, a.World);

        var held = world.CreateObject("held");
        world.CreateObject("body", held.Transform).AddComponent<PhysicsBody>();
        world.Step(FRAME);
        Assert.False(world.Withdraw(held));
        world.Step(FRAME);
        Assert.Same(world, held.World);
        Assert.True(held.IsAlive);
    }

    [Fact]
    public void A_disabled_component_withdrawn_before_its_first_frame_starts_once_when_it_is_back_and_enabled()
    {
        using var world = new World();
        var journal = new List<string>();
        var a = Detached("a", journal);
        var r = a.GetComponent<Recorder>()!;
        r.Enabled = false;
        world.Adopt(a); // created, waiting disabled for its first frame
        world.Step(FRAME);
        Assert.True(world.Withdraw(a));
        world.Step(FRAME);
        journal.Clear();

        r.Enabled = true;
        world.Adopt(a);
        world.Step(FRAME);
        world.Step(FRAME);
        Assert.Equal(new[] { "a:create", "a:enable", "a:first", "a:frame", "a:frame" }, journal);
    }
}
