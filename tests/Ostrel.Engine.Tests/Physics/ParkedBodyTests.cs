using System.Reflection;

namespace Ostrel.Engine.Tests.Physics;

/// <summary>A kinematic body switched off keeps its simulated body for when it is switched on again; a dynamic one leaves.</summary>
public class ParkedBodyTests
{
    [Fact]
    public void A_body_switched_off_leaves_nothing_behind_and_comes_back_as_a_new_one()
    {
        using var world = new World();
        world.Log.ToConsole = false;
        PhysicsScene.Floor(world);
        var a = PhysicsScene.Box(world, "a", new Vec3(0f, 0.5f, 0f));
        PhysicsScene.Steps(world, 50);
        int withA = world.Physics.Simulation.RigidBodies.Count;
        a.SetActive(false);
        Assert.Equal(withA - 1, world.Physics.Simulation.RigidBodies.Count); // a dynamic body is not kept

        // Where it stood, nothing: a box dropped there lands on the floor, a ray finds that box.
        var b = PhysicsScene.Box(world, "b", new Vec3(0f, 3f, 0f));
        PhysicsScene.Steps(world, 150); // three seconds: longer than a body takes to fall asleep
        Assert.InRange(b.Transform.Position.y, 0.4f, 0.6f);
        Assert.True(world.Physics.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, 10f, out var hit));
        Assert.Equal("b", hit.collider!.Name);

        // Switched on in the air, it falls at once, and rests on the floor again.
        a.Transform.Position = new Vec3(3f, 4f, 0f);
        a.SetActive(true);
        PhysicsScene.Steps(world, 25);
        Assert.True(a.Transform.Position.y < 3.5f, $"still at {a.Transform.Position.y}");
        PhysicsScene.Steps(world, 125);
        Assert.InRange(a.Transform.Position.y, 0.4f, 0.6f);
        Assert.InRange(a.Transform.Position.x, 2.9f, 3.1f);
    }

    [Fact]
    public void Switching_a_body_off_and_on_makes_no_new_simulated_body_and_destroying_it_gives_its_own_back()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var reach = PhysicsScene.Box(world, "reach", new Vec3(0f, 1f, 0f), trigger: true, kinematic: true);
        var target = PhysicsScene.Box(world, "target", new Vec3(0f, 0.5f, 0f));
        var heard = target.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 5);
        var bodies = world.Physics.Simulation.RigidBodies;
        int withReach = bodies.Count;
        var simulated = reach.GetComponent<PhysicsBody>()!._slot!.Rigid;
        for (int i = 0; i < 10; i++)
        {
            reach.SetActive(false);
            PhysicsScene.Steps(world, 2);
            Assert.Equal(withReach, bodies.Count); // kept while off
            reach.SetActive(true);
            PhysicsScene.Steps(world, 2);
            Assert.Same(simulated, reach.GetComponent<PhysicsBody>()!._slot!.Rigid);
        }
        Assert.Equal(11, heard.enters); // each time it is switched on, the reach is heard anew
        Assert.Equal(10, heard.leaves);

        reach.SetActive(false);
        world.Destroy(reach);
        PhysicsScene.Steps(world, 1);
        Assert.Equal(withReach - 1, bodies.Count);
    }

    [Fact]
    public void A_parked_slot_taken_again_holds_what_a_new_one_holds()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var o = PhysicsScene.Box(world, "box", new Vec3(0f, 2f, 0f), kinematic: true);
        var body = o.GetComponent<PhysicsBody>()!;
        body.MovePosition(new Vec3(1f, 2f, 0f));
        body.AddForce(Vec3.Up);
        PhysicsScene.Steps(world, 10);
        var used = body._slot!;
        used.ResetForReuse();
        var fresh = new BodySlot(used.Rigid, body, o.Transform);

        // Every field a new slot sets for itself (not what it is made for) must be set back.
        var made = new[] { nameof(BodySlot.Rigid), nameof(BodySlot.Body), nameof(BodySlot.BodyObject), nameof(BodySlot.Transform), nameof(BodySlot.ParkedDeactivation) };
        foreach (var f in typeof(BodySlot).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            if (made.Contains(f.Name)) continue;
            object? want = f.GetValue(fresh), have = f.GetValue(used);
            if (want is System.Collections.IList wantList)
                Assert.True(((System.Collections.IList)have!).Count == wantList.Count, f.Name + " keeps entries");
            else
                Assert.True(Equals(want, have), $"{f.Name}: {have} where a new slot has {want}");
        }
    }

    [Fact]
    public void A_body_prepared_before_play_is_taken_when_first_switched_on_and_given_back_if_destroyed_unused()
    {
        using var world = new World();
        PhysicsScene.Floor(world);
        var target = PhysicsScene.Box(world, "target", new Vec3(0f, 0.5f, 0f));
        var heard = target.AddComponent<ContactRecorder>();
        // Made switched off: their components are not even made until they are switched on.
        SceneObject Reach(string name)
        {
            var holder = world.CreateObject(name);
            holder.SetActive(false);
            var r = world.CreateObject(name + " reach", holder.Transform);
            r.Transform.Position = new Vec3(0f, 1f, 0f);
            r.AddComponent<PhysicsBody>().isKinematic = true;
            r.AddComponent<BoxVolume>().isTrigger = true;
            return holder;
        }
        var used = Reach("used");
        var unused = Reach("unused");
        PhysicsScene.Steps(world, 2);
        var bodies = world.Physics.Simulation.RigidBodies;
        int before = bodies.Count;
        world.Physics.PrepareBodies(used);
        world.Physics.PrepareBodies(unused);
        world.Physics.PrepareBodies(used); // once is enough
        Assert.Equal(before + 2, bodies.Count);
        var body = used.GetComponentInChildren<PhysicsBody>(includeInactive: true)!;
        var prepared = body._parked!.Rigid;

        used.SetActive(true);
        PhysicsScene.Steps(world, 2);
        Assert.Same(prepared, body._slot!.Rigid);
        Assert.Equal(1, heard.enters);
        Assert.Equal(before + 2, bodies.Count);

        world.Destroy(unused); // never switched on, so never made: the step gives its body back
        PhysicsScene.Steps(world, 2);
        Assert.Equal(before + 1, bodies.Count);
    }
}
