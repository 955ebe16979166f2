using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>Switches its objects on when its state is entered and, with <see cref="deactivateOnStop"/>, off when it is left.</summary>
public sealed class ActivateObjectsBehaviour : AgentBehaviour, IContentValidation
{
    public SceneObject[] objectsToActivate = Array.Empty<SceneObject>();
    public bool deactivateOnStop;

    // The bodies of what a blow switches on are made as the agent is, not at its first blow.
    protected override void OnCreate()
    {
        var objects = objectsToActivate;
        if (objects == null) return; // reported by the content check
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            if (o != null && !o.IsDestroyed) World.Physics.PrepareBodies(o);
        }
    }

    public override void StartRunning(Agent agent) => SetAll(true);

    public override void StopRunning()
    {
        if (deactivateOnStop) SetAll(false);
    }

    private void SetAll(bool active)
    {
        var objects = objectsToActivate;
        for (int i = 0; i < objects.Length; i++)
        {
            var o = objects[i];
            if (o != null && !o.IsDestroyed) o.SetActive(active);
        }
    }

    public void ValidateContent(List<string> problems)
    {
        if (objectsToActivate == null) { problems.Add("objectsToActivate is not set"); return; }
        for (int i = 0; i < objectsToActivate.Length; i++)
            if (objectsToActivate[i] == null) problems.Add($"objectsToActivate entry {i} is empty");
    }
}
