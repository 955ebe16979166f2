/*
 * Checks that steady physics steps and queries allocate no managed memory, and that internal pools
 * stop growing when a scene is played repeatedly. A test first runs its scene long enough to fill
 * pools and caches, then takes a baseline, then repeats the same work and compares. Measuring
 * before that warm-up would count first-time growth as a leak.
 */
namespace Ostrel.Engine.Tests.Physics;

public class AllocationTests
{
    private sealed class Listener : Component
    {
        public int heard;
        protected internal override void OnTriggerStayed(CollisionVolume other) => heard++;
        /// <summary>
        /// Reading the contact makes its access part of what is measured.
        /// </summary>
        protected internal override void OnCollisionContinued(ContactInfo contact) => heard += contact.ContactCount > 0 ? 1 : 0;
    }

    private sealed class Sweep : Component
    {
        /// <summary>
        /// Swings the trigger between x = -4 and 4 through the row of boxes, which stand from -6 to
        /// 5, so the measured steps include overlaps that begin and end.
        /// </summary>
        protected internal override void EachPhysicsStep() =>
            Transform.Position = new Vec3(MathF.Sin((float)Clock.Time) * 4f, 0.5f, 0f);
    }

    [Fact]
    public void A_steady_physics_step_allocates_nothing()
    {
        using var world = new World();
        PhysicsScene.Floor(world).AddComponent<Listener>();
        var listeners = new List<Listener>();
        for (int i = 0; i < 12; i++)
            listeners.Add(PhysicsScene.Box(world, "box" + i, new Vec3(i - 6f, 0.5f, 0f)).AddComponent<Listener>());
        var sweeper = PhysicsScene.Box(world, "sweeper", new Vec3(0f, 0.5f, 0f), new Vec3(1.5f, 2f, 1.5f), trigger: true, kinematic: true);
        sweeper.AddComponent<Sweep>();
        listeners.Add(sweeper.AddComponent<Listener>());
        // One list serves the repeated overlap queries, so its storage is allocated only while it
        // grows.
        var hits = new List<CollisionVolume>();
        // 8 s is more than one full swing of the sine (about 6.3 s), so the sweeper has visited
        // its whole range before measuring.
        PhysicsScene.Steps(world, 400);

        // Warm the queries up too: their first call may fill run-time caches once.
        world.Physics.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, 10f, out _);
        world.Physics.OverlapSphere(new Vec3(2f, 0.5f, 0f), 1.5f, hits);

        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                world.Step(PhysicsScene.STEP);
                world.Physics.Raycast(new Vec3(0f, 5f, 0f), Vec3.Down, 10f, out _);
                world.Physics.OverlapSphere(new Vec3(2f, 0.5f, 0f), 1.5f, hits);
            }
        });
        Assert.Equal(0, allocated);
        int heard = 0;
        foreach (var l in listeners) heard += l.heard;
        // Shows that the callbacks really ran while nothing was allocated.
        Assert.True(heard > 1000, $"only {heard} notifications");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_of_triggers_played_again_and_again_keeps_the_pair_pools_at_what_its_first_play_filled(bool switchedInstead)
    {
        using var world = new World();
        var triggers = new List<SceneObject>();
        world.MainSceneBuilder = w =>
        {
            // The builder runs again on each reload, and the list must not keep objects of the
            // previous scene.
            triggers.Clear();
            PhysicsScene.Floor(w);
            for (int i = 0; i < 40; i++)
            {
                var t = PhysicsScene.Box(w, "trigger" + i, new Vec3(i - 20f, 0.5f, 0f), trigger: true, kinematic: true);
                t.AddComponent<Listener>();
                triggers.Add(t);
            }
            for (int i = 0; i < 10; i++) PhysicsScene.Box(w, "box" + i, new Vec3(i * 4f - 20f, 2f, 0f));
        };
        void PlayAgain()
        {
            if (switchedInstead)
            {
                foreach (var t in triggers) t.SetActive(false);
                // A step with the triggers off makes physics let them go, so that they are met
                // anew afterwards.
                world.Step(PhysicsScene.STEP);
                foreach (var t in triggers) t.SetActive(true);
            }
            else world.ReloadScene();
            PhysicsScene.Steps(world, 40);
        }
        world.ReloadSceneNow();
        PhysicsScene.Steps(world, 40);
        // The first play again may fill a little more: the old triggers' candidates are let go a step after the new ones are met.
        PlayAgain();
        var filled = world.Physics.TriggerPoolSizes;
        // Without a lower bound, pools that were never filled would pass the comparison below.
        Assert.True(filled.Pairs >= 80 && filled.Candidates >= 80, $"kept ready: {filled}");
        for (int play = 0; play < 25; play++) PlayAgain();
        Assert.Equal(filled, world.Physics.TriggerPoolSizes);
    }

    [Fact]
    public void A_stage_of_prepared_bodies_made_again_and_again_keeps_the_shape_lookup_at_what_its_first_making_needed()
    {
        using var world = new World();
        world.MainSceneBuilder = w =>
        {
            PhysicsScene.Floor(w);
            var rack = w.CreateObject("rack");
            for (int i = 0; i < 30; i++)
            {
                // A weapon's reach: kinematic and switched off, its simulated body made before play.
                var reach = w.CreateObject("reach" + i);
                reach.SetActive(false);
                reach.Transform.SetParent(rack.Transform);
                reach.Transform.Position = new Vec3(i - 15f, 0.5f, 0f);
                reach.AddComponent<PhysicsBody>().isKinematic = true;
                reach.AddComponent<BoxVolume>().size = Vec3.One;
            }
            // Called when all thirty are below the rack, since the rack is all it is given to find
            // them by.
            w.Physics.PrepareBodies(rack);
        };
        world.ReloadSceneNow();
        PhysicsScene.Steps(world, 5);
        world.ReloadScene();
        PhysicsScene.Steps(world, 5);
        // Read after one reload, so the baseline includes what replacing an old set of bodies
        // needs.
        int room = world.Physics.ShapeLookupRoom;
        Assert.True(room >= 30, $"room for {room} shapes");
        for (int play = 0; play < 40; play++)
        {
            world.ReloadScene();
            PhysicsScene.Steps(world, 5);
        }
        // Forty more reloads make 1200 further bodies; shapes left behind in the lookup would have
        // forced it to grow.
        Assert.Equal(room, world.Physics.ShapeLookupRoom);
    }
}
