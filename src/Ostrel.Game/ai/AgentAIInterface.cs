using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Reads an agent's top-level machine from outside.</summary>
public class AgentAIInterface : Component
{
    public StateMachine topStateMachine = null!;

    public string GetCurrentStateName() => topStateMachine.GetCurrentStateName();
}
