namespace Ostrel.AI.Behaviours;

/// <summary>Sets an animation trigger on start, and is complete at once.</summary>
public class PlayAnimation : AgentBehaviour
{
    public string triggerToSet = "trigger";

    public override Status GetStatus() => Status.SUCCESS;

    public override void StartRunning(Agent agent) => agent.SetAnimationTrigger(triggerToSet);
}
