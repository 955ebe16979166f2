namespace Ostrel.AI.Behaviours;

/// <summary>Takes the target's position as the destination each frame, then moves there as <see cref="MoveToDest"/> does.</summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class SeekToTarget : MoveToDest
{
    public override void Process(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target != null) agent.Destination = target.Transform.Position;
        base.Process(agent);
    }
}
