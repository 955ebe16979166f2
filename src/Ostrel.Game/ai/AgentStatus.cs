using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Whether an agent counts as active, judged by the name of its machine's current state.</summary>
public class AgentStatus : Component
{
    public StateMachine stateMachine = null!;
    /// <summary>Names of states in which the agent counts as inactive (down, knocked out...).</summary>
    public string[] inactiveStateNames = Array.Empty<string>();

    public bool IsAgentActive()
    {
        string current = stateMachine.GetCurrentStateName();
        var names = inactiveStateNames;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], current, StringComparison.Ordinal)) return false;
        return true;
    }
}
