/*
 * Registered in GameHost.DEMOS under "steering", Build fills the World it is given, which is also
 * all that its helpers share besides constants and one guard shape. It lays out the ground,
 * pillars and walls and bakes the navigation mesh from the same boxes, then builds the squad and
 * the patroller, who needs that mesh. Objects with wired components are mostly made detached,
 * given their references and only then adopted. SteeringGuard assembles each guard and in turn
 * uses GROUND_TAG and FaceVelocity from here, so the two classes change together.
 */
using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;
using Ostrel.GuardSquad;

namespace Ostrel;

/// <summary>
/// A scene made in code that shows steering and navigation: eight guards on physics bodies
/// steer to their formation slots round the rally point (drag anywhere to move it), keeping
/// apart with their surroundings volumes and going round the pillars with their look-ahead
/// boxes; a patroller walks a waypoint route round two walls on the navigation mesh, which is
/// baked from the ground and the walls when the scene is built.
/// </summary>
public static class SteeringDemo
{
    /// <summary>The physics layer of the guards' avoidance volumes; they never sense each other.</summary>
    public const int SENSOR_LAYER = 8;
    /// <summary>
    /// SteeringGuard adds this tag to those the look-ahead box ignores. The box is 0.7 high and
    /// centred 0.35 up, so its underside lies at y = 0, level with the ground's top; without the
    /// tag the ground could count as an obstacle ahead.
    /// </summary>
    public const string GROUND_TAG = "Ground";
    /// <summary>
    /// Also the guards' starting height, so that each sphere begins resting on the ground at y = 0.
    /// </summary>
    private const float GUARD_RADIUS = 0.35f;

    /// <summary>
    /// Turns a guard to the way its body moves, so that its look-ahead box looks ahead (the
    /// game's facing behaviours are not part of this scene).
    /// </summary>
    [RequiresOnAgent(typeof(PhysicsBody))]
    public sealed class FaceVelocity : AgentBehaviour
    {
        /// <summary>
        /// Horizontal speed that must be exceeded before the agent turns; SteeringGuard overwrites
        /// it with Shape.TurnAboveSpeed.
        /// </summary>
        public float minSpeed = 0.2f;

        public override void Process(Agent agent)
        {
            var body = agent.GetComponent<PhysicsBody>();
            if (body == null) return;
            Vec3 v = body.Velocity;
            // Dropping the vertical part keeps the guard upright, turning about the up axis only,
            // even while it falls or is bumped.
            v.y = 0f;
            // Compares squares to spare a root: at 0.2 the limit is 0.04. A slower guard keeps its
            // last facing instead of jittering, and because the test is strict a zero vector never
            // reaches LookRotation, even with minSpeed 0.
            if (v.SqrLength > minSpeed * minSpeed) agent.Transform.Rotation = Quat.LookRotation(v, Vec3.Up);
        }
    }

    public static void Build(World world)
    {
        world.Clock.TargetFrameRate = 60;
        world.Physics.Layers.SetName(SENSOR_LAYER, "Sensors");
        world.Physics.Layers.SetLayersCollide(SENSOR_LAYER, SENSOR_LAYER, false);

        var camera = world.CreateObject("Camera");
        camera.Transform.Position = new Vec3(0f, 26f, -17f);
        camera.Transform.Rotation = Quat.Euler(60f, 0f, 0f);
        var view = camera.AddComponent<CameraView>();
        view.backgroundColor = new Color(0.56f, 0.72f, 0.86f);
        world.CreateObject("Light").AddComponent<SceneLight>().direction = new Vec3(0.45f, -1f, 0.35f);

        // Ground: 30 x 30, its top at y = 0.
        var ground = Solid(world, "Ground", new Vec3(0, -0.5f, 0), new Vec3(30, 1, 30), new Color(0.4f, 0.58f, 0.3f));
        ground.Tag = GROUND_TAG;

        var baker = new NavigationMeshBaker { agentRadius = 0.4f };
        // The baker takes half extents where Solid takes full sizes: (15, 0.5, 15) here matches
        // the 30 x 1 x 30 ground. Change both together, or the mesh and the solid ground disagree.
        baker.AddFloorBox(new Vec3(0, -0.5f, 0), new Vec3(15, 0.5f, 15), Quat.Identity);

        // Pillars in the guards' field (left half), walls in the patroller's (right half).
        var stone = new Color(0.72f, 0.72f, 0.76f);
        Vec3[] pillars = { new(-4.5f, 1, 1.5f), new(-2f, 1, 2.5f), new(-6.5f, 1, 3.5f) };
        foreach (var p in pillars)
        {
            Solid(world, "Pillar", p, new Vec3(1.2f, 2, 1.2f), stone);
            // Half of the pillar's (1.2, 2, 1.2), about the same centre.
            baker.AddObstacleBox(p, new Vec3(0.6f, 1, 0.6f), Quat.Identity);
        }
        var brick = new Color(0.7f, 0.42f, 0.3f);
        (Vec3 Centre, Vec3 Size)[] walls = { (new(3.5f, 1, -1), new(5, 2, 0.4f)), (new(5, 1, 5), new(5, 2, 0.4f)) };
        foreach (var (c, s) in walls)
        {
            Solid(world, "Wall", c, s, brick);
            baker.AddObstacleBox(c, s * 0.5f, Quat.Identity);
        }
        var navigation = new SceneObject("Navigation");
        // Bake comes after the floor and all obstacles have been added; a box given to the baker
        // later would not be in this mesh.
        navigation.AddComponent<NavigationSurface>().mesh = baker.Bake();
        world.Adopt(navigation);

        BuildSquad(world, view);
        BuildPatroller(world);
    }

    private static void BuildSquad(World world, CameraView camera)
    {
        // Touch input: a sensor over the whole screen feeds the director's receiver.
        world.CreateObject("UI Input").AddComponent<UiInputModule>();
        var canvas = world.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        var area = new SceneObject("Touch Area");
        area.AddComponent<UiRect>().Stretch();
        // Clear, so that the full-screen touch area does not hide the scene.
        area.AddComponent<UiImage>().color = Color.Clear;
        var sensor = area.AddComponent<TouchSensor>();
        area.Transform.SetParent(canvas.Transform, false);
        world.Adopt(area);

        var origin = world.CreateObject("Origin");
        origin.Transform.Position = new Vec3(-4, 0, -6);
        var guards = world.CreateObject("Guards");
        var rally = world.CreateObject("Rally");
        var marker = world.CreateObject("Marker", rally.Transform);
        marker.Transform.LocalScale = new Vec3(0.5f, 0.05f, 0.5f);
        var markerShape = marker.AddComponent<ShapeRenderer>();
        markerShape.shape = ShapeRenderer.Shape.Cylinder;
        markerShape.color = new Color(1f, 0.85f, 0.2f);

        var directorObj = new SceneObject("Guard Director");
        var receiver = directorObj.AddComponent<InputReceiver>();
        var director = directorObj.AddComponent<GuardDirector>();
        director.dynamicOrigin = origin.Transform;
        director.guardsParent = guards.Transform;
        director.rallyObject = rally.Transform;
        director.movementRadius = 12f;
        director.horzSpacing = 1.2f;
        director.rowSpacing = 1.2f;
        director.dragMultiplier = 0.03f;
        director.startRallyPos = new Vec3(0, 0, 4);
        world.Adopt(directorObj);
        // Init runs once the director is in the world with its fields set, but while "Guards" is
        // still empty; the loop below fills it.
        director.Init(camera);
        sensor.onDragInCanvasUnits.AddListener(receiver.OnDrag);

        // One material shared by all eight guards, so a change to it shows on each of them.
        var material = new Material(new Color(0.2f, 0.45f, 0.9f));
        for (int i = 0; i < 8; i++)
        {
            // Two rows of four, 0.9 apart, centred on the origin in x. The integer division picks
            // the row: guard 5 has column 1 and row 1, an offset of (-0.45, 0.35, -0.9), and
            // stands at (-4.45, 0.35, -6.9).
            var guard = BuildGuard(i, origin.Transform.Position + new Vec3((i % 4 - 1.5f) * 0.9f, GUARD_RADIUS, -(i / 4) * 0.9f), material);
            // The guard's position and its destination were both set in world space, so the world
            // pose is kept to leave them equal.
            guard.Transform.SetParent(guards.Transform, keepWorldPose: true);
            world.Adopt(guard);
        }
    }

    /// <summary>
    /// The look-ahead box is as wide as the body (twice 0.35) and, set forward by half its length,
    /// reaches from the guard's centre to 2 ahead.
    /// </summary>
    private static readonly SteeringGuard.Shape s_guard = new(
        BodyRadius: GUARD_RADIUS, SurroundingsRadius: 0.8f, LookAheadSize: new Vec3(0.7f, 0.7f, 2f),
        MaxSpeed: 5f, Accel: 15f, ArriveDist: 0.15f, SlowDist: 1.5f);

    /// <summary>
    /// Returns the guard detached, with looks that carry no volumes and so add nothing to its
    /// physics; the caller parents and adopts it.
    /// </summary>
    private static SceneObject BuildGuard(int index, Vec3 at, Material material)
    {
        var root = SteeringGuard.Build("Guard " + index, at, s_guard, SENSOR_LAYER);
        var look = Child(root, "Body");
        look.Transform.LocalScale = new Vec3(0.7f, 0.35f, 0.7f);
        var shape = look.AddComponent<ShapeRenderer>();
        shape.shape = ShapeRenderer.Shape.Capsule;
        shape.Material = material;
        var nose = Child(root, "Nose");
        // On the front of the body sphere (z = 0.35), so that the facing set by FaceVelocity can
        // be seen.
        nose.Transform.LocalPosition = new Vec3(0, 0.2f, 0.35f);
        nose.Transform.LocalScale = new Vec3(0.15f, 0.15f, 0.15f);
        nose.AddComponent<ShapeRenderer>().color = Color.White;
        return root;
    }

    private static void BuildPatroller(World world)
    {
        var route = new SceneObject("Patrol Route");
        var list = route.AddComponent<WaypointList>();
        // Several straight legs are blocked on purpose of the route round the walls: from (7, -5)
        // to (1.5, 2) the line meets z = -1 at x = 3.9, inside the first wall's span of 1 to 6,
        // and from (7, 9) to (7, 2) it meets the second, which spans 2.5 to 7.5.
        Vec3[] points = { new(7, 0, -5), new(1.5f, 0, 2), new(1.5f, 0, 8), new(7, 0, 9), new(7, 0, 2), new(2, 0, -4) };
        list.waypoints = new Waypoint[points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var w = Child(route, "Waypoint " + i);
            w.Transform.Position = points[i];
            list.waypoints[i] = w.AddComponent<Waypoint>();
            var flag = Child(w, "Flag");
            flag.Transform.LocalScale = new Vec3(0.2f, 0.3f, 0.2f);
            flag.Transform.LocalPosition = new Vec3(0, 0.3f, 0);
            var r = flag.AddComponent<ShapeRenderer>();
            r.shape = ShapeRenderer.Shape.Cylinder;
            r.color = new Color(0.95f, 0.3f, 0.3f);
        }
        world.Adopt(route);

        var root = new SceneObject("Patroller");
        root.Transform.Position = new Vec3(4, 0, -9);
        var agent = root.AddComponent<Agent>();
        agent.navMeshAgent = root.AddComponent<NavigationAgent>();
        root.AddComponent<WaypointListHolder>().waypointList = list;
        var look = Child(root, "Body");
        look.Transform.LocalPosition = new Vec3(0, 0.6f, 0);
        look.Transform.LocalScale = new Vec3(0.6f, 0.6f, 0.6f);
        var shape = look.AddComponent<ShapeRenderer>();
        shape.shape = ShapeRenderer.Shape.Capsule;
        shape.color = new Color(0.85f, 0.22f, 0.2f);

        var ai = Child(root, "AI");
        var machine = ai.AddComponent<StateMachine>();
        machine.agent = agent;
        var stateObj = Child(ai, "Patrol");
        var state = stateObj.AddComponent<AgentState>();
        machine.firstState = state;
        var walk = stateObj.AddComponent<MoveThroughWaypoints>();
        // Needed because walls cut some of the legs between waypoints.
        walk.useNavMesh = true;
        walk.moveSpeed = 3f;
        state.behaviours.Add(walk);
        world.Adopt(root);
        // What a destination-to-navigation behaviour does when the state starts.
        agent.SetNavMeshAgentDest(agent.Destination);
    }

    /// <summary>
    /// Takes the full size. The volume sits on the unscaled parent and only the "Look" child is
    /// scaled, so the size is not applied twice; the object returned is the one with the volume,
    /// which is where a tag belongs.
    /// </summary>
    private static SceneObject Solid(World world, string name, Vec3 centre, Vec3 size, Color color)
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = centre;
        obj.AddComponent<BoxVolume>().size = size;
        var look = world.CreateObject(name + " Look", obj.Transform);
        look.Transform.LocalScale = size;
        var r = look.AddComponent<ShapeRenderer>();
        r.shape = ShapeRenderer.Shape.Box;
        r.color = color;
        return obj;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        // Passing false keeps the local pose, so the new child sits at its parent's origin even
        // when the parent has already been moved.
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
