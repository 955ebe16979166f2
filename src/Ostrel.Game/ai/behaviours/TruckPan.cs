using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Keeps the agent on a sphere around a centre fixed at start (behind it), at the point that
/// faces the target, turning it to face outwards from the centre.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public class TruckPan : AgentBehaviour
{
    /// <summary>Radius of the sphere around the centre.</summary>
    public float centreDistance;
    /// <summary>Fraction of the remaining distance covered per second.</summary>
    public float moveSpeed = 10f;
    /// <summary>Distance (3D) from the move target at or below which the agent does not move.</summary>
    public float arriveDist = 0.1f;
    /// <summary>Fraction of the remaining turn covered per second (at most the whole turn per frame).</summary>
    public float rotateSpeed = 180f;
    /// <summary>Angle in degrees at or below which the agent does not turn.</summary>
    public float arriveAngle = 1f;
    /// <summary>Euler angles in degrees added after facing outwards.</summary>
    public Vec3 rotationOffset;
    [NonSerialized] public Vec3 centre;
    [NonSerialized] public Vec3 moveTarget;
    /// <summary>The facing turned to; none until the agent first moves.</summary>
    [NonSerialized] public Quat? targetRot;

    public override void StartRunning(Agent agent)
    {
        centre = agent.Position - agent.Transform.Forward * centreDistance;
    }

    public override void Process(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target != null)
        {
            // A target on the centre gives no direction: the agent then holds its place.
            Vec3 dir = (target.Transform.Position - centre).Normalized;
            if (dir != Vec3.Zero)
            {
                moveTarget = centre + dir * centreDistance;
                Vec3 pos = agent.Position;
                Vec3 toTarget = moveTarget - pos;
                float dist = toTarget.Length;
                if (dist > arriveDist)
                {
                    float step = dist * moveSpeed * Clock.DeltaTime;
                    Vec3 moved = step >= dist ? moveTarget : pos + toTarget / dist * step;
                    agent.Position = moved;
                    Vec3 outwards = (moved - centre).Normalized;
                    if (outwards != Vec3.Zero) targetRot = Quat.LookRotation(outwards, Vec3.Up) * Quat.Euler(rotationOffset);
                }
            }
        }

        // No facing to turn to until the agent has moved once.
        if (targetRot is not Quat goal) return;
        Quat current = agent.Transform.Rotation;
        float angle = Quat.Angle(goal, current);
        if (angle > arriveAngle)
            agent.Transform.Rotation = Quat.Lerp(current, goal, MathF.Min(angle, angle * rotateSpeed * Clock.DeltaTime) / angle);
    }
}
