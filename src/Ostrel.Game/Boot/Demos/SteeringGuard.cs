using Ostrel.AI;
using Ostrel.AI.Behaviours;
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// A guard built in code that steers to its destination on a physics body: a sphere body, an
/// avoidance trigger around it and a look-ahead box in front (both on the sensor layer, watched
/// through relays), and a machine of one state running the steering and turning the guard to
/// the way it moves. Detached: adopt or parent it. The steering demonstration dresses it up; the
/// tests and benchmarks of steering use it as it is.
/// </summary>
public static class SteeringGuard
{
    /// <summary>The sizes and the steering of one kind of test guard.</summary>
    public sealed record Shape(
        float BodyRadius, float SurroundingsRadius, Vec3 LookAheadSize,
        float MaxSpeed, float Accel, float ArriveDist, float? SlowDist = null,
        float TurnAboveSpeed = 0.2f);

    /// <summary>A guard at <paramref name="at"/>, its destination there; with <paramref name="steering"/> false only its body.</summary>
    public static SceneObject Build(string name, Vec3 at, Shape shape, int sensorLayer, bool steering = true)
    {
        var root = new SceneObject(name);
        root.Transform.Position = at;
        var agent = root.AddComponent<Agent>();
        agent.Destination = at;
        root.AddComponent<PhysicsBody>().freezeRotation = true;
        root.AddComponent<SphereVolume>().radius = shape.BodyRadius;
        if (!steering) return root;

        var around = Child(root, "Surroundings");
        around.Layer = sensorLayer;
        var sphere = around.AddComponent<SphereVolume>();
        sphere.radius = shape.SurroundingsRadius;
        sphere.isTrigger = true;
        var aroundRelay = around.AddComponent<TriggerEventRelay>();

        var ahead = Child(root, "LookAhead");
        ahead.Layer = sensorLayer;
        ahead.Transform.LocalPosition = new Vec3(0, 0, shape.LookAheadSize.z * 0.5f);
        var box = ahead.AddComponent<BoxVolume>();
        box.size = shape.LookAheadSize;
        box.isTrigger = true;
        var aheadRelay = ahead.AddComponent<TriggerEventRelay>();

        var ai = Child(root, "AI");
        var machine = ai.AddComponent<StateMachine>();
        machine.agent = agent;
        var stateObj = Child(ai, "Steer");
        var state = stateObj.AddComponent<AgentState>();
        machine.firstState = state;
        var steer = stateObj.AddComponent<SteeringBehaviour>();
        steer.maxSpeed = shape.MaxSpeed;
        steer.accel = shape.Accel;
        if (shape.SlowDist is { } slow) steer.slowDist = slow;
        steer.arriveDist = shape.ArriveDist;
        steer.avoidSurroundings = true;
        steer.surroundingsCollider = aroundRelay;
        steer.avoidObstaclesAhead = true;
        steer.lookAheadCollider = aheadRelay;
        steer.lookAheadTagsToIgnore.Add(SteeringDemo.GROUND_TAG);
        state.behaviours.Add(steer);
        var face = stateObj.AddComponent<SteeringDemo.FaceVelocity>();
        face.minSpeed = shape.TurnAboveSpeed;
        state.behaviours.Add(face);

        root.AddComponent<AgentStatus>().stateMachine = machine;
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        return o;
    }
}
