using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// The candidates an <see cref="AgentPerceptor"/> looks through, typically the agents of one side.
/// The authoring step fills it with the agents among this object's direct children.
/// </summary>
public sealed class AgentList : Component, IAuthoringStep, IContentValidation
{
    public List<Agent> agents = new();

    /// <summary>The list itself, not a copy.</summary>
    public List<Agent> GetList() => agents;

    /// <summary>Authoring step: the agents of the direct children, in child order; children without one are left out.</summary>
    public void FillFromChildren()
    {
        var found = new List<Agent>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var a = Transform.GetChild(i).SceneObject.GetComponent<Agent>();
            if (a != null) found.Add(a);
        }
        agents = found;
    }

    /// <summary>Fills an empty list; one the designer has filled is kept (empty it to gather again).</summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        if (agents.Count > 0) return;
        FillFromChildren();
        context.Report($"gathered {agents.Count} agents");
    }

    public void ValidateContent(List<string> problems)
    {
        for (int i = 0; i < agents.Count; i++)
            if (agents[i] == null) problems.Add($"agents[{i}] is not set");
    }
}
