namespace Ostrel.AI.Behaviours;

/// <summary>
/// Turns the agent towards the direction its subclass gives, at <see cref="rotationSpeed"/>
/// degrees per second and never past it; within <see cref="arriveTolerance"/> degrees it is left as it is.
/// </summary>
public abstract class FaceDirectionBehaviour : AgentBehaviour
{
    /// <summary>Degrees at or below which the agent is not turned.</summary>
    public float arriveTolerance = 0.1f;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed = 180f;

    // Offsets shorter than this count as none, as vector equality does elsewhere.
    private const float SAME_POINT_SQR_DISTANCE = 1e-10f;

    /// <summary>The direction to face; zero for none (the agent is then left as it is).</summary>
    public abstract Vec3 GetDestForward(Agent agent);

    public override void Process(Agent agent)
    {
        Vec3 dir = GetDestForward(agent);
        if (dir == Vec3.Zero) return;
        float angle = CalcAngleDist(agent, dir);
        if (angle <= arriveTolerance) return;
        var t = agent.Transform;
        Quat goal = Quat.LookRotation(dir, Vec3.Up);
        float step = rotationSpeed * agent.World.Clock.DeltaTime;
        t.Rotation = Quat.Lerp(t.Rotation, goal, MathF.Min(angle, step) / angle);
    }

    /// <summary>Degrees between the agent's forward axis and <paramref name="destForward"/>.</summary>
    public float CalcAngleDist(Agent agent, Vec3 destForward) => Vec3.Angle(agent.Transform.Forward, destForward);

    /// <summary>
    /// The unit direction from the agent to <paramref name="locationToFace"/> on the ground plane.
    /// A point straight above, below or at the agent gives the agent's own forward axis, laid flat.
    /// </summary>
    public Vec3 CalculateDestForward(Agent agent, Vec3 locationToFace)
    {
        var t = agent.Transform;
        Vec3 position = t.Position;
        Vec3 d = locationToFace - position;
        d.y = 0f;
        if (d.SqrLength < SAME_POINT_SQR_DISTANCE)
        {
            d = t.Forward * 0.1f;
            d.y = 0f;
        }
        return d.Normalized;
    }

    /// <summary>The position of the target that <paramref name="holder"/> holds, or false when there is none.</summary>
    protected static bool TryGetTargetPosition(TargetHolder? holder, out Vec3 position)
    {
        var target = holder?.target;
        if (target == null)
        {
            position = default;
            return false;
        }
        position = target.Transform.Position;
        return true;
    }
}
