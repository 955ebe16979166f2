/*
 * Checks small agent behaviours that write a destination or a target. A test adds the behaviour to
 * a BehaviourRig, sets its inputs and calls Start, which runs the behaviour once, so the inputs
 * must be in place by then. The result is read back from the agent, its navigation agent or its
 * TargetHolder. Random behaviours are then drawn again by calling StartRunning directly, while
 * following a moving target takes a Step.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.AI.Behaviours;

public class SetterTests
{
    [Fact]
    public void Away_from_the_target_puts_the_destination_10_units_out_45_to_60_degrees_to_either_side()
    {
        using var rig = new BehaviourRig();
        var away = rig.Add<SetDestAwayFromTarget>();
        // Target at z = 1 and agent at z = 5 make the straight line out +z, so the signed angle
        // below is the drawn rotation itself. The 10 units count from the target, not from the
        // agent.
        rig.Agent.Position = new Vec3(2, 0, 5);
        var target = rig.Target(new Vec3(2, 0, 1));
        rig.Start();
        int left = 0, right = 0;
        for (int i = 0; i < 60; i++)
        {
            away.StartRunning(rig.Agent);
            Vec3 fromTarget = rig.Agent.Destination - target.Transform.Position;
            Assert.Equal(10f, fromTarget.Length, 3);
            Assert.Equal(0f, fromTarget.y, 4);
            float angle = Vec3.SignedAngle(Vec3.Forward, fromTarget, Vec3.Up); // the straight line runs along +z
            Assert.InRange(MathF.Abs(angle), 45f - 0.01f, 60f + 0.01f);
            if (angle < 0) left++; else right++;
        }
        // Sixty draws with an even choice of side give about 30 each; asking for more than 10
        // leaves room for chance, yet fails if one side is rarely or never taken.
        Assert.True(left > 10 && right > 10, $"left {left}, right {right}");
    }

    [Fact]
    public void Away_from_the_target_with_no_rotation_goes_straight_out()
    {
        using var rig = new BehaviourRig();
        var away = rig.Add<SetDestAwayFromTarget>();
        away.minRotation = away.maxRotation = 0f;
        away.distAway = 4f;
        // From z = -3, 4 units along the line to the agent at the origin end at z = -3 + 4 = 1.
        rig.Target(new Vec3(0, 0, -3));
        rig.Start();
        Assert.Equal(new Vec3(0, 0, 1), rig.Agent.Destination);
    }

    [Fact]
    public void A_random_destination_lies_between_the_radii_on_the_agents_ground_plane()
    {
        using var rig = new BehaviourRig();
        var random = rig.Add<SetRandomDestination>();
        random.minRadius = 2f;
        random.maxRadius = 3f;
        rig.Agent.Position = new Vec3(5, 1, 5);
        rig.Start();
        for (int i = 0; i < 40; i++)
        {
            random.StartRunning(rig.Agent);
            Vec3 d = rig.Agent.Destination - rig.Agent.Position;
            Assert.Equal(0f, d.y, 4);
            Assert.InRange(d.Length, 2f - 1e-4f, 3f + 1e-4f);
        }
    }

    [Fact]
    public void A_random_destination_confined_to_a_missing_navigation_mesh_is_the_agents_own_position()
    {
        using var rig = new BehaviourRig();
        var random = rig.Add<SetRandomDestination>();
        random.confineToNavMesh = true;
        random.minRadius = 1f;
        random.maxRadius = 2f;
        rig.Agent.Position = new Vec3(3, 0, 4);
        // A far-off destination beforehand shows that the behaviour writes the agent's position
        // when there is no mesh to sample, instead of leaving the old value.
        rig.Agent.Destination = new Vec3(100, 0, 100);
        rig.Start();
        Assert.Equal(new Vec3(3, 0, 4), rig.Agent.Destination);
    }

    [Fact]
    public void A_random_destination_confined_to_a_navigation_mesh_lands_on_it()
    {
        using var rig = new BehaviourRig();
        var baker = new NavigationMeshBaker { agentRadius = 0.25f };
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(4, 0.5f, 4), Quat.Identity);
        var ground = new SceneObject("Ground");
        ground.AddComponent<NavigationSurface>().mesh = baker.Bake();
        // The surface must be in the world, mesh included, before the start, because the start
        // already draws a destination.
        rig.World.Adopt(ground);
        var random = rig.Add<SetRandomDestination>();
        random.confineToNavMesh = true;
        random.maxRadius = 6f; // often off the floor: the sample finds the nearest point on it
        rig.Start();
        for (int i = 0; i < 40; i++)
        {
            random.StartRunning(rig.Agent);
            Vec3 d = rig.Agent.Destination;
            // A search radius of 0.01 turns the sampling call into a test for lying on the mesh.
            Assert.True(rig.World.Navigation.SamplePosition(d, 0.01f, out _), $"{d} is not on the mesh");
        }
    }

    [Fact]
    public void Destination_to_target_follows_the_target_every_step()
    {
        using var rig = new BehaviourRig();
        rig.Add<SetDestToTargetPos>();
        var target = rig.Target(new Vec3(1, 2, 3));
        rig.Start();
        Assert.Equal(new Vec3(1, 2, 3), rig.Agent.Destination);
        target.Transform.Position = new Vec3(-4, 0, 9);
        rig.Step();
        Assert.Equal(new Vec3(-4, 0, 9), rig.Agent.Destination);
    }

    [Fact]
    public void Destination_to_navigation_hands_the_agents_destination_to_its_navigation_agent()
    {
        using var rig = new BehaviourRig();
        var nav = rig.Agent.SceneObject.AddComponent<NavigationAgent>();
        rig.Add<SetDestToNavMesh>();
        rig.Agent.Destination = new Vec3(4, 0, 7);
        rig.Start();
        Assert.Equal(new Vec3(4, 0, 7), nav.Destination);
        Assert.Equal(new Vec3(4, 0, 7), rig.Agent.Destination);
    }

    [Theory]
    [InlineData(true, "Player")]
    [InlineData(false, null)] // the only tagged object is switched off
    public void Target_by_tag_picks_an_active_tagged_object_or_none(bool active, string? expected)
    {
        using var rig = new BehaviourRig();
        var holder = rig.Agent.SceneObject.AddComponent<TargetHolder>();
        // An earlier target gives the inactive case its meaning: the result must be null because
        // the behaviour cleared it, not because nothing was ever set.
        holder.target = rig.World.CreateObject("Old");
        var player = rig.World.CreateObject("Player");
        player.Tag = "Player";
        player.SetActive(active);
        rig.World.CreateObject("Bystander").Tag = "Enemy";
        rig.Add<SetTargetToTaggedObject>();
        rig.Start();
        Assert.Equal(expected, holder.target?.Name);
    }
}
