using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>On start, gives the agent's destination to the navigation agent on the agent's object.</summary>
[RequiresOnAgent(typeof(NavigationAgent))]
public sealed class SetDestToNavMesh : AgentBehaviour
{
    public override void StartRunning(Agent agent)
    {
        var navigation = agent.GetComponent<NavigationAgent>();
        if (navigation == null)
        {
            World.Log.Error($"SetDestToNavMesh on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no NavigationAgent");
            return;
        }
        navigation.SetDestination(agent.Destination);
    }
}
