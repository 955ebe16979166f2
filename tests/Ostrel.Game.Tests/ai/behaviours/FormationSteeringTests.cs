/*
 * Runs a whole guard squad in a physics world and checks where the guards end up and what they
 * touch on the way. Squad builds the scene: ground, rally marker, camera, a GuardDirector beside
 * its InputReceiver, and the guards from SteeringGuard.Build. The tests advance it with Step and
 * sample positions and velocities after single frames, because a collision or a burst of speed may
 * last only one. A guard's slot is read from its agent's Destination, so the final checks compare
 * that with where the body came to rest. Disposing the Squad disposes its world.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel.Game.Tests.AI.Behaviours;

/// <summary>Guards of the formation steering to their slots on physics bodies, among each other and obstacles.</summary>
public class FormationSteeringTests
{
    private const float FRAME = 1f / 60f;
    private const int SENSORS = 8;
    private const float BODY_RADIUS = 0.35f;

    /// <summary>
    /// The limits in the tests lean on these values: ArriveDist 0.15 lies under the 0.2 allowed at
    /// a slot, and MaxSpeed 5 under the 5.01 allowed as top speed. Change them together.
    /// </summary>
    private static readonly SteeringGuard.Shape s_guard = new(
        BodyRadius: BODY_RADIUS, SurroundingsRadius: 0.8f, LookAheadSize: new Vec3(0.7f, 0.7f, 2f),
        MaxSpeed: 5f, Accel: 15f, ArriveDist: 0.15f, SlowDist: 1.5f);

    private sealed class Squad : IDisposable
    {
        public readonly World World = new(seed: 4);
        public readonly GuardDirector Director;
        public readonly InputReceiver Receiver;
        public readonly List<(Agent Agent, PhysicsBody Body, SteeringBehaviour Steering)> Guards = new();

        public Squad(int guards, Vec3 start)
        {
            World.Log.ToConsole = false;
            // The sensor layer does not collide with itself, so the guards' sensor volumes do not
            // register one another.
            World.Physics.Layers.SetName(SENSORS, "Sensors");
            World.Physics.Layers.SetLayersCollide(SENSORS, SENSORS, false);
            var ground = World.CreateObject("Ground");
            ground.Tag = "Ground";
            ground.Transform.Position = new Vec3(0, -0.5f, 0);
            // One unit thick and centred at -0.5, so its upper face lies at height 0, where the
            // guards and the pillar stand.
            ground.AddComponent<BoxVolume>().size = new Vec3(60, 1, 60);

            var origin = World.CreateObject("Origin").Transform;
            var parent = World.CreateObject("Guards").Transform;
            var marker = World.CreateObject("Rally").Transform;
            var camera = World.CreateObject("Camera").AddComponent<CameraView>();
            camera.Transform.Position = new Vec3(0, 12, -8);
            camera.Transform.Rotation = Quat.Euler(52f, 0f, 0f);

            // The director gets its references and spacings while still detached; Adopt and then
            // Init follow, so both find the settings complete.
            var directorObj = new SceneObject("Guard Director");
            Receiver = directorObj.AddComponent<InputReceiver>();
            Director = directorObj.AddComponent<GuardDirector>();
            Director.dynamicOrigin = origin;
            Director.guardsParent = parent;
            Director.rallyObject = marker;
            Director.movementRadius = 8f;
            Director.horzSpacing = 1.2f;
            Director.rowSpacing = 1.2f;
            World.Adopt(directorObj);
            Director.Init(camera);

            for (int i = 0; i < guards; i++)
            {
                // Rows of four, 0.9 apart: columns at x -1.35, -0.45, 0.45 and 1.35, and guard 4
                // begins the next row behind. Bodies are 0.7 wide, so neighbours start 0.2 apart
                // without touching.
                var g = SteeringGuard.Build("Guard " + i, start + new Vec3((i % 4 - 1.5f) * 0.9f, BODY_RADIUS, -(i / 4) * 0.9f), s_guard, SENSORS);
                g.Transform.SetParent(parent, keepWorldPose: true);
                World.Adopt(g);
                Guards.Add((g.GetComponent<Agent>()!, g.GetComponent<PhysicsBody>()!, g.GetComponentInChildren<SteeringBehaviour>()!));
            }
        }

        public void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++) World.Step(FRAME);
        }

        public float HorizontalDistanceToSlot(int i)
        {
            // Height is dropped, since a body's own height above the ground says nothing about
            // reaching the slot.
            Vec3 d = Guards[i].Agent.Destination - Guards[i].Agent.Position;
            d.y = 0f;
            return d.Length;
        }

        public void Dispose() => World.Dispose();
    }

    private static void AssertEveryoneStoppedAtTheirSlot(Squad squad)
    {
        for (int i = 0; i < squad.Guards.Count; i++)
        {
            Assert.True(squad.HorizontalDistanceToSlot(i) <= 0.2f, $"guard {i} is {squad.HorizontalDistanceToSlot(i):0.00} from its slot");
            var v = squad.Guards[i].Body.Velocity;
            Assert.True(new Vec3(v.x, 0, v.z).Length < 0.05f, $"guard {i} still moves at {v}");
        }
    }

    [Fact]
    public void Guards_walk_to_their_slots_slow_down_stop_and_follow_a_dragged_rally_point()
    {
        using var squad = new Squad(8, new Vec3(0, 0, -6));
        // Extremes over the whole walk; the end state alone would not show a short contact or
        // overspeed.
        float fastest = 0f, closest = float.MaxValue;
        bool pushedApart = false;
        for (int f = 0; f < 60 * 8; f++)
        {
            squad.Step();
            for (int i = 0; i < squad.Guards.Count; i++)
            {
                fastest = MathF.Max(fastest, squad.Guards[i].Body.Velocity.Length);
                if (squad.Guards[i].Steering.avoidanceSteering != Vec3.Zero) pushedApart = true;
                for (int j = i + 1; j < squad.Guards.Count; j++)
                    closest = MathF.Min(closest, Vec3.Distance(squad.Guards[i].Agent.Position, squad.Guards[j].Agent.Position));
            }
        }
        AssertEveryoneStoppedAtTheirSlot(squad);
        Assert.True(fastest <= 5.01f, $"top speed {fastest}");
        Assert.True(pushedApart, "the surroundings volumes never pushed");
        // Two touching bodies have centres 0.7 apart; 0.05 of that is left for physics overlap.
        Assert.True(closest > 2f * BODY_RADIUS - 0.05f, $"guards ran into each other: {closest}");

        // An upward drag on the screen moves the rally point away from the camera.
        Vec3 before = squad.Director.RallyPoint;
        squad.Receiver.OnDrag(new Vec2(0, -4));
        Assert.True(squad.Director.RallyPoint.z > before.z + 3.9f);
        squad.Step();
        // At 5 units per second a guard covers at most about 0.08 in this one frame, so a gap
        // above 3 can only come from the slots moving.
        Assert.True(squad.HorizontalDistanceToSlot(0) > 3f, "the slots moved with the rally point");
        squad.Step(60 * 6);
        AssertEveryoneStoppedAtTheirSlot(squad);
    }

    [Fact]
    public void Guards_steer_round_a_pillar_in_their_way()
    {
        // The slots are straight beyond a pillar; without avoidance the guards in line with it push into it and stay.
        using var squad = new Squad(4, new Vec3(0, 0, -4));
        var pillar = squad.World.CreateObject("Pillar");
        pillar.Transform.Position = new Vec3(0, 1, 0);
        pillar.AddComponent<BoxVolume>().size = new Vec3(2.5f, 2, 1f);

        bool insidePillar = false;
        for (int f = 0; f < 60 * 10; f++)
        {
            squad.Step();
            foreach (var g in squad.Guards)
            {
                var p = g.Agent.Position;
                // The pillar's footprint is half its size each way, 1.25 by 0.5. The test is on
                // the guard's centre, so brushing the side is allowed.
                if (MathF.Abs(p.x) < 1.25f && MathF.Abs(p.z) < 0.5f) insidePillar = true;
            }
        }
        Assert.False(insidePillar);
        AssertEveryoneStoppedAtTheirSlot(squad);
    }
}
