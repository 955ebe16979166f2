/*
 * Checks which pairs of volumes report contacts and overlaps, and what happens when a body changes
 * layer or has its detection switched. Recorder components on the objects count the callbacks
 * while the world is stepped by hand, and the counts are compared with exact numbers. The last
 * test repeats such switches and requires that they allocate no memory.
 */
namespace Ostrel.Engine.Tests.Physics;

/// <summary>Which pairs the physics watches at all, and how a change on one body re-sorts only its own.</summary>
public class PairFilterTests
{
    public enum Partner { StaticSolid, StaticTrigger, KinematicSolid, DynamicSolid, KinematicTrigger }

    [Theory]
    [InlineData(Partner.StaticSolid, false)]
    [InlineData(Partner.StaticTrigger, false)]
    [InlineData(Partner.KinematicSolid, true)]
    [InlineData(Partner.DynamicSolid, true)]
    [InlineData(Partner.KinematicTrigger, true)]
    public void A_static_trigger_hears_only_what_can_move(Partner partner, bool heard)
    {
        // Without gravity the dynamic partner stays inside the bed for all three steps, as the
        // fixed ones do.
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        var bed = PhysicsScene.Box(world, "bed", Vec3.Zero, new Vec3(3f, 1f, 3f), body: false, trigger: true).AddComponent<ContactRecorder>();
        bool trigger = partner is Partner.StaticTrigger or Partner.KinematicTrigger;
        // The static partners are the ones made without a body.
        bool body = partner is not (Partner.StaticSolid or Partner.StaticTrigger);
        PhysicsScene.Box(world, "other", new Vec3(0.5f, 0f, 0f), body: body, trigger: trigger, kinematic: partner is Partner.KinematicSolid or Partner.KinematicTrigger);
        PhysicsScene.Steps(world, 3);
        Assert.Equal(heard ? 1 : 0, bed.Count("enter other"));
        // The first step reports both the entry and a stay, so three steps give one enter and
        // three stays.
        Assert.Equal(heard ? 3 : 0, bed.Count("stay other"));
    }

    [Fact]
    public void A_body_moved_to_a_layer_that_meets_nothing_stops_touching_and_comes_back_without_disturbing_the_others()
    {
        using var world = new World();
        var layers = world.Physics.Layers;
        layers.SetName(6, "Ghosts");
        // Only the pair of layer 6 with itself is left on; one call per pair is enough because the
        // matrix is symmetric.
        for (int i = 0; i < 32; i++) if (i != 6) layers.SetLayersCollide(6, i, false);
        PhysicsScene.Floor(world).AddComponent<ContactRecorder>();
        var zone = PhysicsScene.Box(world, "zone", new Vec3(0f, 0.5f, 0f), new Vec3(8f, 1f, 2f), body: false, trigger: true).AddComponent<ContactRecorder>();
        var ghost = PhysicsScene.Box(world, "ghost", new Vec3(-2f, 0.5f, 0f));
        var ghostHeard = ghost.AddComponent<ContactRecorder>();
        var stayer = PhysicsScene.Box(world, "stayer", new Vec3(2f, 0.5f, 0f)).AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 20);
        Assert.Equal(1, ghostHeard.Count("begin floor"));
        Assert.Equal(1, ghostHeard.Count("enter zone"));

        ghost.Layer = 6;
        // A single step must deliver both endings, so the lost pairs are reported at once and not
        // when the box has fallen clear.
        PhysicsScene.Steps(world, 1);
        Assert.Equal(1, ghostHeard.Count("end floor"));
        Assert.Equal(1, ghostHeard.Count("leave zone"));
        PhysicsScene.Steps(world, 30);
        Assert.True(ghost.Transform.Position.y < -1f, "a ghost falls through the floor");
        // The other box kept its contact and its overlap all along.
        Assert.Equal(1, stayer.Count("begin floor"));
        Assert.Equal(0, stayer.Count("end floor"));
        Assert.Equal(1, stayer.Count("enter zone"));
        Assert.Equal(0, stayer.Count("leave zone"));

        // Back on the default layer, up on the floor: it touches and is sensed again.
        ghost.Layer = 0;
        ghost.Transform.Position = new Vec3(-2f, 0.5f, 0f);
        // The ghost has been falling for some 30 steps; with that speed left on, it would hit the
        // floor hard instead of resting there.
        ghost.GetComponent<PhysicsBody>()!.Velocity = Vec3.Zero;
        PhysicsScene.Steps(world, 5);
        Assert.Equal(2, ghostHeard.Count("begin floor"));
        Assert.Equal(2, ghostHeard.Count("enter zone"));
        Assert.Equal(1, stayer.Count("begin floor"));
    }

    [Fact]
    public void Switching_a_body_s_layer_and_detection_back_and_forth_allocates_nothing()
    {
        using var world = new World();
        var layers = world.Physics.Layers;
        // The floor and the zone stay on layer 0, so a box moved to layer 7 loses both.
        layers.SetLayersCollide(0, 7, false);
        PhysicsScene.Floor(world);
        var zone = PhysicsScene.Box(world, "zone", new Vec3(0f, 0.5f, 0f), new Vec3(30f, 1f, 4f), body: false, trigger: true).AddComponent<Tally>();
        var boxes = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            // The centres run from -14 to 13.3, inside the zone's reach of 15 either way. Boxes
            // 0.5 wide at a spacing of 0.7 leave gaps of 0.2, so they do not touch each other.
            var b = PhysicsScene.Box(world, "box" + i, new Vec3(i * 0.7f - 14f, 0.5f, 0f), new Vec3(0.5f, 0.5f, 0.5f), kinematic: true);
            b.AddComponent<Tally>();
            boxes.Add(b);
        }
        // One pass flips each box's layer once, and the detection of the 14 boxes whose index
        // divides by 3. Two passes therefore bring all of them back to where they began.
        void Churn()
        {
            for (int i = 0; i < 40; i++)
            {
                var b = boxes[i % boxes.Count];
                b.Layer = b.Layer == 0 ? 7 : 0;
                var body = b.GetComponent<PhysicsBody>()!;
                if (i % 3 == 0) body.detectCollisions = !body.detectCollisions;
                world.Step(PhysicsScene.STEP);
            }
        }
        // Two passes before measuring let lists and pools grow to their working size, with each
        // box through both of its states.
        Churn();
        Churn();
        int before = zone.enters;
        Assert.Equal(0, Allocations.SteadyBytes(Churn));
        // Each step one box goes or comes back (some twice over, when their detection flips too).
        Assert.True(zone.enters - before >= 20, $"the zone heard {zone.enters - before} comings and goings");
    }

    /// <summary>
    /// The handlers only raise a number, so the listener adds no allocations of its own to the
    /// measurement.
    /// </summary>
    private sealed class Tally : Component
    {
        public int enters; // and leaves, and collision begins
        protected internal override void OnTriggerEntered(CollisionVolume other) => enters++;
        protected internal override void OnTriggerLeft(CollisionVolume other) => enters++;
        protected internal override void OnCollisionBegan(ContactInfo contact) => enters++;
    }
}
