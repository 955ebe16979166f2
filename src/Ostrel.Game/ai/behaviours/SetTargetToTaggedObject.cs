namespace Ostrel.AI.Behaviours;

/// <summary>On start, makes an active object tagged <see cref="objectTag"/> the agent's target (none when there is none).</summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class SetTargetToTaggedObject : AgentBehaviour
{
    public string objectTag = "Player";

    public override void StartRunning(Agent agent)
    {
        var holder = agent.Targets;
        if (holder == null)
        {
            World.Log.Error($"SetTargetToTaggedObject on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no TargetHolder");
            return;
        }
        holder.target = World.FindWithTag(objectTag);
    }
}
