using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Runs its members one after the other: each is processed until it reports
/// <see cref="AgentBehaviour.Status.SUCCESS"/>, then stopped, and the next is started (and first
/// processed in the following step). Reports <see cref="AgentBehaviour.Status.RUNNING"/> while a
/// member runs. The members are called directly, whatever the activity of their objects.
/// </summary>
public sealed class SequenceBehaviour : AgentBehaviour, IAuthoringStep, IContentValidation
{
    /// <summary>The members in running order (filled by the authoring step).</summary>
    public AgentBehaviour[] list = Array.Empty<AgentBehaviour>();
    /// <summary>A member is running.</summary>
    [NonSerialized] public bool running;
    /// <summary>The index of the running member.</summary>
    [NonSerialized] public int current;

    public override Status GetStatus() => running ? Status.RUNNING : Status.SUCCESS;

    public override IReadOnlyList<AgentBehaviour?> Children => list;

    /// <summary>Starts again at the first member; a sequence without members is complete at once.</summary>
    public override void StartRunning(Agent agent)
    {
        current = 0;
        running = list.Length > 0;
        if (running) list[0].StartRunning(agent);
    }

    public override void Process(Agent agent)
    {
        if (!running) return;
        var member = list[current];
        // The status is read first: a member complete as soon as it starts is never processed.
        // A failing member is not complete, and stays the current one.
        if (member.GetStatus() != Status.SUCCESS)
        {
            member.Process(agent);
            return;
        }
        member.StopRunning();
        current++;
        if (current < list.Length) list[current].StartRunning(agent);
        else running = false;
    }

    /// <summary>Stops the running member only; the position in the list is kept until the next start.</summary>
    public override void StopRunning()
    {
        if (running) list[current].StopRunning();
    }

    /// <summary>
    /// Authoring step: the members become the behaviours on this object and on its switched-on
    /// descendants, depth first in child order (an object switched off is skipped with everything
    /// under it), without the sequence itself.
    /// </summary>
    public void FillListFromHierarchy()
    {
        var found = new List<AgentBehaviour>();
        Collect(SceneObject, found);
        found.Remove(this);
        list = found.ToArray();
    }

    /// <summary>Fills an empty list; a list the designer already has is kept (empty it to gather again).</summary>
    public void RunAuthoringStep(AuthoringContext context)
    {
        if (list.Length > 0) return;
        FillListFromHierarchy();
        context.Report($"gathered {list.Length} behaviours");
    }

    private static void Collect(SceneObject node, List<AgentBehaviour> found)
    {
        node.GetComponents(found);
        var t = node.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf) Collect(child, found);
        }
    }

    public void ValidateContent(List<string> problems)
    {
        if (list == null) { problems.Add("list is not set"); return; }
        for (int i = 0; i < list.Length; i++)
        {
            if (list[i] == null) problems.Add($"list entry {i} is empty");
            else if (list[i] == this) problems.Add($"list entry {i} is the sequence itself, which would start itself for ever");
        }
    }
}
