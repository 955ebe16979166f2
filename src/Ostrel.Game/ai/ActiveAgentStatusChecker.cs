using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>Counts the active agents among the direct children of a parent.</summary>
public sealed class ActiveAgentStatusChecker : Component, IAuthoringStep
{
    /// <summary>The parent whose direct children are the agents checked (filled by <see cref="UseOwnTransformAsAgentsParent"/>).</summary>
    public Transform agentsParent = null!;

    public int CountNumActiveAgents()
    {
        int count = 0;
        var parent = Parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var status = parent.GetChild(i).SceneObject.GetComponent<AgentStatus>();
            if (status != null && CheckActive(status)) count++;
        }
        return count;
    }

    public bool AreAnyAgentsActive()
    {
        var parent = Parent;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var status = parent.GetChild(i).SceneObject.GetComponent<AgentStatus>();
            if (status != null && CheckActive(status)) return true;
        }
        return false;
    }

    // Unset (its authoring step never ran, or the line was lost), it counts what that step would have given it.
    private Transform Parent => agentsParent != null ? agentsParent : Transform;

    private bool CheckActive(AgentStatus status) => status.IsAgentActive();

    /// <summary>Authoring step: the checker looks at the children of its own object.</summary>
    public void UseOwnTransformAsAgentsParent() => agentsParent = Transform;

    /// <summary>Fills an unset <see cref="agentsParent"/>; one the designer has set is kept.</summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        if (agentsParent == null) UseOwnTransformAsAgentsParent();
    }
}
