/*
 * Checks that StateHash reacts to differences in a world's state and that computing it costs no
 * allocation. Build makes the same small scene each time, so two worlds stepped alike must hash
 * alike. Each entry of Changes then alters one of them, and the hashes must part. No step follows
 * the change, so the hash has to read the altered value directly from the world.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.InputRecording;

public class StateHashTests
{
    /// <summary>A small scene: a resting box with a body, a child under it and a lone marker.</summary>
    private static World Build()
    {
        // The fixed seed gives both worlds of a comparison the same random source, which is itself
        // part of the hash.
        var world = new World(7);
        world.Log.ToConsole = false;
        var box = world.CreateObject("box");
        box.Transform.Position = new Vec3(1f, 2f, 3f);
        box.AddComponent<PhysicsBody>();
        box.AddComponent<BoxVolume>();
        world.CreateObject("child", box.Transform).Transform.LocalPosition = new Vec3(0f, 1f, 0f);
        var marker = world.CreateObject("marker");
        var hp = marker.AddComponent<Ostrel.Combat.HPHolder>();
        DesignerFields.Find(typeof(Ostrel.Combat.HPHolder), "_maxHp")!.SetValue(hp, 10);
        hp.SetHp(5);
        return world;
    }

    /// <summary>
    /// The child sits under the box, so it is reached through its parent; the other names are
    /// looked up among the roots.
    /// </summary>
    private static SceneObject Find(World world, string name) =>
        name == "child" ? world.FindRoot("box")!.Transform.GetChild(0).SceneObject : world.FindRoot(name)!;

    /// <summary>
    /// Changes are kept tiny where a coarse hash could miss them: BitIncrement(1f) is the next
    /// float above 1, about 0.00000012 higher.
    /// </summary>
    public static TheoryData<string, Action<World>> Changes => new()
    {
        { "a position by one step of the float", w => { var t = Find(w, "child").Transform; t.LocalPosition = new Vec3(0f, MathF.BitIncrement(1f), 0f); } },
        { "a rotation", w => Find(w, "marker").Transform.LocalRotation = Quat.Euler(0f, 0.01f, 0f) },
        { "a scale", w => Find(w, "marker").Transform.LocalScale = new Vec3(1f, 1f, 1.0001f) },
        { "an active flag", w => Find(w, "child").SetActive(false) },
        { "a name", w => Find(w, "marker").Name = "marker2" },
        { "a body's velocity", w => Find(w, "box").GetComponent<PhysicsBody>()!.Velocity = new Vec3(0f, 0.001f, 0f) },
        { "a body's spin", w => Find(w, "box").GetComponent<PhysicsBody>()!.AngularVelocity = new Vec3(0.001f, 0f, 0f) },
        { "the random source", w => w.Random.NextUInt() },
        { "hit points", w => Find(w, "marker").GetComponent<Ostrel.Combat.HPHolder>()!.SetHp(4) },
        { "the time scale", w => w.Clock.TimeScale = 2f },
        { "one object more", w => w.CreateObject("extra") },
        { "a child moved to the top", w => Find(w, "child").Transform.SetParent(null) },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void The_hash_sees_each_thing_that_decides_play(string what, Action<World> change)
    {
        using var before = Build();
        using var after = Build();
        before.Step(1f / 60f);
        after.Step(1f / 60f);
        // One instance hashes both worlds in turn, so the equality below also fails if anything
        // from the first computation leaks into the second.
        var hash = new StateHash();
        Assert.Equal(hash.Compute(before), hash.Compute(after));

        change(after);

        // A plain comparison with a message lets a failure say which change went unseen.
        Assert.True(hash.Compute(before) != hash.Compute(after), what + " left the hash as it was");
    }

    [Fact]
    public void Computing_the_hash_allocates_nothing()
    {
        using var world = Build();
        world.Step(1f / 60f);
        var hash = new StateHash();
        // This first call comes before the measurement, so one-time setup inside the hash is not
        // counted, and its value shows that repeated calls agree.
        ulong first = hash.Compute(world);
        ulong again = 0;
        long allocated = Allocations.SteadyBytes(() => again = hash.Compute(world));
        Assert.Equal(0, allocated);
        Assert.Equal(first, again);
    }
}
