using Ostrel.AI.Behaviours;

namespace Ostrel.AI.States;

/// <summary>
/// A state that runs behaviours while it is current, and may set the agent's animation state
/// and navigation stop flag when it is entered.
/// </summary>
public class AgentState : State
{
    public List<AgentBehaviour> behaviours = new();
    public bool setAnimState;
    public int animStateValue;
    public bool setNavMeshStopped;
    public bool navMeshStoppedValue;

    protected override void OnCreate() => base.OnCreate();

    public override void Enter(Agent agent)
    {
        base.Enter(agent);
        if (setAnimState) agent.SetAnimationState(animStateValue);
        if (setNavMeshStopped) agent.SetNavMeshAgentStopped(navMeshStoppedValue);
        var list = behaviours;
        for (int i = 0; i < list.Count; i++) list[i].StartRunning(agent);
    }

    /// <summary>Processes the behaviours whose own objects are switched on (their parents' flags do not matter).</summary>
    public override void Process(Agent agent)
    {
        var list = behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.SceneObject.ActiveSelf) b.Process(agent);
        }
    }

    public override void ValidateContent(List<string> problems)
    {
        base.ValidateContent(problems);
        for (int i = 0; i < behaviours.Count; i++)
            if (behaviours[i] == null) problems.Add($"behaviours entry {i} is empty");
    }

    public override void Exit(Agent agent)
    {
        var list = behaviours;
        for (int i = 0; i < list.Count; i++) list[i].StopRunning();
    }
}
