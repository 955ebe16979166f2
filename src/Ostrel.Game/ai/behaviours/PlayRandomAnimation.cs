namespace Ostrel.AI.Behaviours;

/// <summary>Sets one of its animation triggers, chosen at random, on start; an empty list sets none.</summary>
public class PlayRandomAnimation : AgentBehaviour
{
    public List<string> triggers = new();

    public override void StartRunning(Agent agent)
    {
        if (triggers.Count == 0) return;
        agent.SetAnimationTrigger(triggers[World.Random.Range(0, triggers.Count)]);
    }
}
