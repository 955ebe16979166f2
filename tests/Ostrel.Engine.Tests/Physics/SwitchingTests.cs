namespace Ostrel.Engine.Tests.Physics;

/// <summary>
/// Bodies switched on and off in play (a melee hit box for each swing, a fallen figure's body)
/// and colliders turning from trigger to solid (a ragdoll going limp) cost no allocation.
/// </summary>
public class SwitchingTests
{
    /// <summary>Counts what the hit box reaches (without the recorder's log, which allocates its lines).</summary>
    private sealed class Reach : Component
    {
        public int enters, leaves;
        protected internal override void OnTriggerEntered(CollisionVolume other) { if (other.Name == "dummy") enters++; }
        protected internal override void OnTriggerLeft(CollisionVolume other) { if (other.Name == "dummy") leaves++; }
    }

    /// <summary>
    /// A walker (a kinematic body) carrying an inactive hit box (a kinematic trigger body of its
    /// own) in front of it, made detached and adopted as a loaded stage's objects are, and a dummy
    /// that the hit box reaches when it is on.
    /// </summary>
    private static (World world, SceneObject walker, SceneObject hit, Reach heard) Swinger()
    {
        var world = new World();
        PhysicsScene.Floor(world);
        var (walker, hit, heard) = AddSwinger(world, Vec3.Zero);
        // Another swinger swings once first: the world's own lists have had their first use, and
        // what the first swing of this one costs is its own.
        var (other, otherHit, _) = AddSwinger(world, new Vec3(6f, 0f, 0f));
        Swing(world, other, otherHit, 0);
        return (world, walker, hit, heard);
    }

    private static (SceneObject walker, SceneObject hit, Reach heard) AddSwinger(World world, Vec3 at)
    {
        PhysicsScene.Box(world, "dummy", at + new Vec3(0f, 0.5f, 1.2f), kinematic: true);
        var walker = new SceneObject("walker");
        walker.Transform.Position = at;
        walker.AddComponent<PhysicsBody>().isKinematic = true;
        walker.AddComponent<CapsuleVolume>().center = new Vec3(0f, 1f, 0f);
        var hit = new SceneObject("hit");
        hit.Transform.SetParent(walker.Transform);
        hit.Transform.LocalPosition = new Vec3(0f, 0.9f, 0.85f);
        hit.SetActive(false);
        var body = hit.AddComponent<PhysicsBody>();
        body.isKinematic = true;
        body.useGravity = false;
        var box = hit.AddComponent<BoxVolume>();
        box.isTrigger = true;
        box.size = new Vec3(1.1f, 1.2f, 1f);
        var heard = hit.AddComponent<Reach>();
        world.Adopt(walker);
        PhysicsScene.Steps(world, 3);
        return (walker, hit, heard);
    }

    /// <summary>A swing: the box on for a few steps, then off, the walker turned a little between swings.</summary>
    private static void Swing(World world, SceneObject walker, SceneObject hit, int swing)
    {
        walker.Transform.Rotation = Quat.AngleAxis(swing % 7 - 3f, Vec3.Up);
        hit.SetActive(true);
        PhysicsScene.Steps(world, 4);
        hit.SetActive(false);
        PhysicsScene.Steps(world, 2);
    }

    [Fact]
    public void A_hit_box_switched_on_for_the_first_time_in_a_loaded_stage_allocates_nothing()
    {
        World? world = null;
        SceneObject? walker = null, hit = null;
        Reach? heard = null;
        try
        {
            // Each attempt is a fresh stage whose hit box has never been on.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    world?.Dispose();
                    (world, walker, hit, heard) = Swinger();
                },
                steadyWork: () => Swing(world!, walker!, hit!, 0));
            Assert.Equal(0, allocated);
            Assert.Equal(1, heard!.enters);
            Assert.Equal(1, heard.leaves);
        }
        finally
        {
            world?.Dispose();
        }
    }

    [Fact]
    public void A_hit_box_swung_again_and_again_allocates_nothing_and_reaches_each_time()
    {
        var (world, walker, hit, heard) = Swinger();
        using var _ = world;
        int swing = 0;
        Swing(world, walker, hit, swing++);
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 20; i++) Swing(world, walker, hit, swing++);
        });
        Assert.Equal(0, allocated);
        // Every swing found the dummy: one enter and one leave each.
        Assert.Equal(swing, heard.enters);
        Assert.Equal(swing, heard.leaves);
    }

    /// <summary>A walker carrying a figure whose body and capsule start switched off, adopted as a loaded stage's objects are.</summary>
    private static SceneObject AddFigure(World world, Vec3 at)
    {
        var walker = new SceneObject("walker");
        walker.Transform.Position = at + new Vec3(0f, 0.5f, 0f);
        // Two senses in play beside it, as a fighter carries: the figure is the third of the walker's children to be watched.
        for (int i = 0; i < 2; i++)
        {
            var sense = new SceneObject("sense" + i);
            sense.Transform.SetParent(walker.Transform, keepWorldPose: false);
            var ball = sense.AddComponent<SphereVolume>();
            ball.isTrigger = true;
            ball.radius = 0.5f;
        }
        var figure = new SceneObject("figure");
        figure.Transform.SetParent(walker.Transform, keepWorldPose: false);
        var body = figure.AddComponent<PhysicsBody>();
        body.Enabled = false;
        body.mass = 4f;
        var capsule = figure.AddComponent<CapsuleVolume>();
        capsule.Enabled = false;
        capsule.radius = 0.3f;
        capsule.height = 1.6f;
        capsule.center = new Vec3(0f, 0.85f, 0f);
        world.Adopt(walker);
        return figure;
    }

    private static void Fall(SceneObject figure)
    {
        figure.GetComponent<PhysicsBody>()!.Enabled = true;
        figure.GetComponent<CapsuleVolume>()!.Enabled = true;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)] // several in one frame: the world's lists must not grow for them either
    [InlineData(40)] // a crowd falls at once: the look-up of live shapes and the list of moved transforms have room
    public void Figures_whose_bodies_are_switched_on_at_their_fall_drop_to_the_floor_without_allocating(int count)
    {
        World? world = null;
        var figures = new List<SceneObject>();
        try
        {
            // Each attempt is a fresh stage; another figure falls first, so that the world's own
            // lists have had their first use and what is counted is these figures' fall.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    world?.Dispose();
                    world = new World();
                    PhysicsScene.Floor(world, 200f);
                    var first = AddFigure(world, new Vec3(-5f, 0f, 0f));
                    figures.Clear();
                    for (int i = 0; i < count; i++) figures.Add(AddFigure(world, new Vec3(i * 2f, 0f, 0f)));
                    PhysicsScene.Steps(world, 3);
                    Fall(first);
                    PhysicsScene.Steps(world, 60);
                },
                steadyWork: () =>
                {
                    for (int i = 0; i < figures.Count; i++) Fall(figures[i]);
                    PhysicsScene.Steps(world!, 60);
                });
            Assert.Equal(0, allocated);
            // Each fell from half a unit up onto the floor and rests there: the capsule's foot, 0.05 above its origin, on the floor.
            foreach (var figure in figures)
            {
                float y = figure.Transform.Position.y;
                Assert.True(MathF.Abs(y + 0.05f) < 0.03f, $"{figure.Name} stands at {y}");
            }
        }
        finally
        {
            world?.Dispose();
        }
    }

    [Fact]
    public void Limbs_turning_from_kinematic_triggers_to_a_solid_ragdoll_and_back_allocate_nothing()
    {
        // A torso and a head joined at the neck; solid, their centre of mass moves, so the joint takes a new rest pose.
        using var world = new World();
        PhysicsScene.Floor(world);
        var torso = world.CreateObject("torso");
        torso.Transform.Position = new Vec3(0f, 1f, 0f);
        var tb = torso.AddComponent<PhysicsBody>();
        var box = torso.AddComponent<BoxVolume>();
        box.center = new Vec3(0f, 0.8f, 0f);
        box.size = new Vec3(0.6f, 1f, 0.4f);
        var head = world.CreateObject("head", torso.Transform);
        head.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
        var hb = head.AddComponent<PhysicsBody>();
        var ball = head.AddComponent<SphereVolume>();
        ball.radius = 0.2f;
        var neck = head.AddComponent<LimbJoint>();
        neck.connectedBody = tb;
        neck.anchor = new Vec3(0f, -0.2f, 0f);
        neck.axis = Vec3.Up;
        void Limp(bool limp)
        {
            tb.isKinematic = hb.isKinematic = !limp;
            box.isTrigger = ball.isTrigger = !limp;
            if (!limp)
            {
                torso.Transform.Position = new Vec3(0f, 1f, 0f);
                torso.Transform.Rotation = Quat.Identity;
                head.Transform.LocalPosition = new Vec3(0f, 1.5f, 0f);
                head.Transform.LocalRotation = Quat.Identity;
            }
        }
        void Cycle()
        {
            Limp(false);
            PhysicsScene.Steps(world, 3);
            Limp(true);
            PhysicsScene.Steps(world, 40);
        }
        Cycle();
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 5; i++) Cycle();
        });
        Assert.Equal(0, allocated);
        Assert.True(neck.IsJoined);
        // Limp, the torso fell from a metre up to the floor, and the head still hangs at the neck.
        Assert.True(torso.Transform.Position.y < 0.7f, $"the torso stands at {torso.Transform.Position}");
        Vec3 expected = torso.Transform.TransformPoint(new Vec3(0f, 1.3f, 0f));
        Assert.True(Vec3.Distance(expected, neck.WorldAnchor) < 0.05f, $"the head came off: neck at {neck.WorldAnchor}, expected {expected}");
    }

    /// <summary>A torso and a head, kinematic triggers, joined at the neck, the way a figure's limbs stand before it falls.</summary>
    private static (PhysicsBody torso, PhysicsBody head, LimbJoint neck) Figure(World world, Vec3 at)
    {
        var torso = world.CreateObject("torso");
        torso.Transform.Position = at + new Vec3(0f, 1f, 0f);
        var tb = torso.AddComponent<PhysicsBody>();
        tb.isKinematic = true;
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
        ball.center = new Vec3(0f, 0.05f, 0f);
        var neck = head.AddComponent<LimbJoint>();
        neck.connectedBody = tb;
        neck.anchor = new Vec3(0f, -0.2f, 0f);
        neck.axis = Vec3.Up;
        return (tb, hb, neck);
    }

    private static void GoLimp(PhysicsBody torso, PhysicsBody head)
    {
        torso.isKinematic = head.isKinematic = false;
        torso.GetComponent<BoxVolume>()!.isTrigger = false;
        head.GetComponent<SphereVolume>()!.isTrigger = false;
    }

    [Fact]
    public void A_figure_whose_solid_shapes_were_prepared_goes_limp_for_the_first_time_without_allocating()
    {
        World? world = null;
        (PhysicsBody torso, PhysicsBody head, LimbJoint neck) figure = default;
        try
        {
            // Each attempt is a fresh stage whose figure has never gone limp; another figure
            // falls first, so that what is counted is this figure's own first fall.
            long allocated = Allocations.SteadyBytes(
                prepare: () =>
                {
                    world?.Dispose();
                    world = new World();
                    PhysicsScene.Floor(world);
                    var first = Figure(world, new Vec3(5f, 0f, 0f));
                    figure = Figure(world, Vec3.Zero);
                    PhysicsScene.Steps(world, 3);
                    figure.torso.PrepareSolidShapes();
                    figure.head.PrepareSolidShapes();
                    GoLimp(first.torso, first.head);
                    PhysicsScene.Steps(world, 40);
                },
                steadyWork: () =>
                {
                    GoLimp(figure.torso!, figure.head!);
                    PhysicsScene.Steps(world!, 40);
                });
            Assert.Equal(0, allocated);
            Assert.True(figure.neck!.IsJoined);
            Assert.True(figure.torso!.Transform.Position.y < 0.7f, $"the torso stands at {figure.torso.Transform.Position}");
        }
        finally
        {
            world?.Dispose();
        }
    }
}
