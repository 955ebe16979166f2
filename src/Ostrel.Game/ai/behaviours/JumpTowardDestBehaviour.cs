namespace Ostrel.AI.Behaviours;

/// <summary>
/// Throws the agent on a ballistic arc towards its destination: it leaves at <see cref="jumpAngle"/>
/// degrees above the line to the destination with <see cref="jumpSpeed"/>, falls under
/// <see cref="gravity"/>, and succeeds once it is at or below <see cref="floorHeight"/>. The
/// destination is read only at the start; there is no steering or collision test in flight.
/// </summary>
public sealed class JumpTowardDestBehaviour : AgentBehaviour
{
    public float jumpAngle = 45f;
    public float jumpSpeed = 10f;
    public float gravity = 10f;
    public float floorHeight;
    [NonSerialized] public bool done;
    [NonSerialized] public Vec3 vel;

    public override Status GetStatus() => done ? Status.SUCCESS : Status.RUNNING;

    public override void StartRunning(Agent agent)
    {
        Vec3 dir = (agent.Destination - agent.Position).Normalized;
        Vec3 axis = Vec3.Cross(dir, Vec3.Up);
        // Straight above or below there is no tilt axis: the jump goes along the line itself.
        vel = (axis == Vec3.Zero ? dir : Quat.AngleAxis(jumpAngle, axis) * dir) * jumpSpeed;
        done = false;
    }

    public override void Process(Agent agent)
    {
        if (done) return;
        float dt = agent.World.Clock.DeltaTime;
        // Half the gravity before the move and half after: exact for constant gravity.
        Vec3 halfStep = Vec3.Down * (gravity * dt * 0.5f);
        vel += halfStep;
        agent.Position += vel * dt;
        vel += halfStep;
        if (agent.Position.y <= floorHeight) done = true;
    }
}
