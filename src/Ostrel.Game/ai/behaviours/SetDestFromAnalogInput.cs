namespace Ostrel.AI.Behaviours;

/// <summary>
/// Keeps the agent's destination <see cref="lookAhead"/> units from it in the direction of the
/// stick held by its <see cref="AnalogInputReceiver"/>, laid on the ground: stick up is world
/// forward (+z), stick right is world right (+x). Without a receiver, or with the stick at rest,
/// the destination is left as it is.
/// </summary>
[RequiresOnAgent(typeof(AnalogInputReceiver))]
public class SetDestFromAnalogInput : AgentBehaviour
{
    public float lookAhead = 2f;

    public override void StartRunning(Agent agent) => Steer(agent);

    public override void Process(Agent agent) => Steer(agent);

    private void Steer(Agent agent)
    {
        var receiver = agent.GetComponent<AnalogInputReceiver>();
        if (receiver == null || receiver.normalizedMag <= 0f) return;
        Vec2 d = receiver.inputDir;
        agent.Destination = agent.Transform.Position + new Vec3(d.x, 0f, d.y).Normalized * lookAhead;
    }
}
