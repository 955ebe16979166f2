namespace Ostrel.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// A chain of three capsule limbs hanging from a fixed point: an upper arm joined to the world,
    /// a forearm joined to it and a hand joined to the forearm, each a child of the one above, laid
    /// out sideways so that they must swing down.
    /// </summary>
    private static (World world, SceneObject[] limbs, LimbJoint[] joints) Arm()
    {
        var world = new World();
        var limbs = new SceneObject[3];
        var joints = new LimbJoint[3];
        Transform? parent = null;
        PhysicsBody? above = null;
        for (int i = 0; i < 3; i++)
        {
            var limb = world.CreateObject("limb" + i, parent);
            if (i == 0) limb.Transform.Position = new Vec3(0f, 5f, 0f);
            else limb.Transform.LocalPosition = new Vec3(1f, 0f, 0f);
            var body = limb.AddComponent<PhysicsBody>();
            body.mass = 2f - 0.5f * i;
            var capsule = limb.AddComponent<CapsuleVolume>();
            capsule.direction = 0;
            capsule.radius = 0.15f;
            capsule.height = 1f;
            capsule.center = new Vec3(0.5f, 0f, 0f);
            var joint = limb.AddComponent<LimbJoint>();
            joint.connectedBody = above;
            joint.axis = Vec3.Right;
            joint.swingLimit = 100f;
            joint.twistLimitLow = -10f;
            joint.twistLimitHigh = 10f;
            limbs[i] = limb;
            joints[i] = joint;
            parent = limb.Transform;
            above = body;
        }
        return (world, limbs, joints);
    }

    [Fact]
    public void A_small_ragdoll_falls_and_hangs_together()
    {
        var (world, limbs, joints) = Arm();
        using var _ = world;
        PhysicsScene.Steps(world, 300);
        foreach (var j in joints) Assert.True(j.IsJoined);
        // The shoulder stays where it was fixed.
        Assert.True(Vec3.Distance(limbs[0].Transform.Position, new Vec3(0f, 5f, 0f)) < 0.05f, $"shoulder at {limbs[0].Transform.Position}");
        // Each limb still starts where the one above ends.
        for (int i = 1; i < 3; i++)
        {
            Vec3 end = limbs[i - 1].Transform.TransformPoint(new Vec3(1f, 0f, 0f));
            float gap = Vec3.Distance(end, limbs[i].Transform.Position);
            Assert.True(gap < 0.05f, $"joint {i} opened by {gap}");
        }
        // The arm swung down from the horizontal: the hand hangs well below the shoulder.
        Vec3 hand = limbs[2].Transform.TransformPoint(new Vec3(1f, 0f, 0f));
        Assert.True(hand.y < 3f, $"hand at {hand}");
        // It swings like a pendulum rather than flying apart.
        foreach (var limb in limbs) Assert.True(limb.GetComponent<PhysicsBody>()!.Velocity.Length < 10f);
    }

    [Fact]
    public void A_joint_keeps_the_swing_within_its_limit()
    {
        using var world = new World();
        // One limb pointing along x from a fixed shoulder, allowed to swing 30 degrees: gravity pulls it down to the limit.
        var limb = world.CreateObject("limb");
        limb.Transform.Position = new Vec3(0f, 5f, 0f);
        limb.AddComponent<PhysicsBody>();
        var capsule = limb.AddComponent<CapsuleVolume>();
        capsule.direction = 0;
        capsule.radius = 0.1f;
        capsule.height = 1f;
        capsule.center = new Vec3(0.5f, 0f, 0f);
        var joint = limb.AddComponent<LimbJoint>();
        joint.swingLimit = 30f;
        PhysicsScene.Steps(world, 200);
        float angle = Vec3.Angle(Vec3.Right, limb.Transform.Right);
        Assert.InRange(angle, 25f, 34f);
        Assert.True(limb.Transform.Right.y < 0f);
    }

    [Fact]
    public void A_joint_falls_apart_with_its_body_and_is_made_again_when_it_returns()
    {
        var (world, limbs, joints) = Arm();
        using var _ = world;
        PhysicsScene.Steps(world, 10);
        limbs[1].SetActive(false); // the forearm and, below it, the hand
        Assert.False(joints[1].IsJoined);
        Assert.False(joints[2].IsJoined);
        Assert.True(joints[0].IsJoined);
        limbs[1].SetActive(true);
        PhysicsScene.Steps(world, 1);
        Assert.True(joints[1].IsJoined);
        Assert.True(joints[2].IsJoined);
    }

    [Fact]
    public void Joined_limbs_do_not_collide_with_each_other()
    {
        using var world = new World();
        world.Physics.Gravity = Vec3.Zero;
        // Two overlapping boxes joined together: they stay put instead of being pushed apart.
        var a = PhysicsScene.Box(world, "a", Vec3.Zero);
        var b = PhysicsScene.Box(world, "b", new Vec3(0.5f, 0f, 0f));
        var joint = b.AddComponent<LimbJoint>();
        joint.connectedBody = a.GetComponent<PhysicsBody>();
        joint.anchor = new Vec3(-0.5f, 0f, 0f);
        var recorder = a.AddComponent<ContactRecorder>();
        PhysicsScene.Steps(world, 20);
        Assert.Equal(0, recorder.begins);
        Assert.True(Vec3.Distance(Vec3.Zero, a.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Limbs_stay_where_they_hang_when_kinematic_triggers_turn_into_a_falling_ragdoll()
    {
        // A torso whose box sits well above its object's origin, and a head above it: kinematic
        // triggers first (no centre of mass from their shapes), then solid and free. The centre
        // of mass moves when the shapes turn solid; the joint must still hold the head on the torso.
        using var world = new World();
        PhysicsScene.Floor(world);
        var torso = world.CreateObject("torso");
        var tb = torso.AddComponent<PhysicsBody>();
        tb.isKinematic = true;
        tb.mass = 3f;
        var box = torso.AddComponent<BoxVolume>();
        box.isTrigger = true;
        box.center = new Vec3(0f, 0.8f, 0f);
        box.size = new Vec3(0.6f, 1f, 0.4f);
        var head = world.CreateObject("head", torso.Transform);
        head.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
        var hb = head.AddComponent<PhysicsBody>();
        hb.isKinematic = true;
        var ball = head.AddComponent<SphereVolume>();
        ball.isTrigger = true;
        ball.radius = 0.2f;
        var neck = head.AddComponent<LimbJoint>();
        neck.connectedBody = tb;
        neck.anchor = new Vec3(0f, -0.2f, 0f);
        neck.axis = Vec3.Up;
        PhysicsScene.Steps(world, 5);
        Assert.True(neck.IsJoined);

        tb.isKinematic = hb.isKinematic = false;
        box.isTrigger = ball.isTrigger = false;
        tb.AngularVelocity = new Vec3(6f, 0f, 0f); // tip it over
        PhysicsScene.Steps(world, 150);
        // The neck is where it was on the torso: 1.3 above the torso's origin, along its up.
        Vec3 expected = torso.Transform.TransformPoint(new Vec3(0f, 1.3f, 0f));
        float gap = Vec3.Distance(expected, neck.WorldAnchor);
        Assert.True(gap < 0.05f, $"the head came off by {gap}: neck at {neck.WorldAnchor}, expected {expected}");
        Assert.True(Vec3.Angle(Vec3.Up, torso.Transform.Up) > 45f, "the torso did not fall");
    }
}
