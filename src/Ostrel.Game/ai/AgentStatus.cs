using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Whether an agent counts as active, judged by the name of its machine's current state.</summary>
public sealed class AgentStatus : Component, IContentValidation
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

    public void ValidateContent(List<string> problems)
    {
        if (stateMachine == null) problems.Add("stateMachine is not set: the status is read from that machine");
        for (int i = 0; i < inactiveStateNames.Length; i++)
            if (inactiveStateNames[i] == null) problems.Add($"inactiveStateNames entry {i} is empty");
    }
}
