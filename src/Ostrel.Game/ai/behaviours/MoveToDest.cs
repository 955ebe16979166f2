using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Moves the agent's transform straight towards its destination at a fixed speed, without physics; it never overshoots.</summary>
public class MoveToDest : AgentBehaviour
{
    /// <summary>Distance at or below which the agent does not move.</summary>
    public float arriveTolerance = 0.01f;
    /// <summary>Units per second.</summary>
    public float speed = 1f;
    /// <summary>Move in the horizontal plane only.</summary>
    public bool xzOnly;

    public override void Process(Agent agent)
    {
        Vec3 pos = agent.Position;
        Vec3 dest = agent.Destination;
        if (xzOnly) dest.y = pos.y;
        Vec3 toDest = dest - pos;
        float dist = toDest.Length;
        if (dist <= arriveTolerance) return;
        float step = speed * Clock.DeltaTime;
        // The last step lands on the destination itself, free of rounding.
        agent.Position = step >= dist ? dest : pos + toDest / dist * step;
    }
}
