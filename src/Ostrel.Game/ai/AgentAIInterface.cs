/*
 * Passes state-name queries to the assigned machine, whose absence content validation reports.
 */
using Ostrel.AI.States;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Reads an agent's top-level machine from outside.</summary>
public sealed class AgentAIInterface : Component, IContentValidation
{
    public StateMachine topStateMachine = null!;

    /// <summary>
    /// Needs topStateMachine set beforehand; there is no fallback name for null.
    /// </summary>
    public string GetCurrentStateName() => topStateMachine.GetCurrentStateName();

    public void ValidateContent(List<string> problems)
    {
        if (topStateMachine == null) problems.Add("topStateMachine is not set");
    }
}
