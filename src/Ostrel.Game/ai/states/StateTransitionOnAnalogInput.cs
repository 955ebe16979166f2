namespace Ostrel.AI.States;

/// <summary>
/// Compares the stick deflection held by the agent's <see cref="AnalogInputReceiver"/> with
/// <see cref="magnitudeThreshold"/>: strictly above it with <see cref="greaterThan"/>, at or below it otherwise.
/// </summary>
public class StateTransitionOnAnalogInput : StateTransition
{
    public float magnitudeThreshold;
    public bool greaterThan;
    private bool _reportedMissing;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var receiver = agent.GetComponent<AnalogInputReceiver>();
        if (receiver == null && !_reportedMissing)
        {
            _reportedMissing = true;
            World.Log.Error($"StateTransitionOnAnalogInput on '{SceneObject.HierarchyPath}': the agent '{agent.Name}' has no AnalogInputReceiver; its stick counts as at rest");
        }
        float magnitude = receiver != null ? receiver.normalizedMag : 0f;
        return greaterThan ? magnitude > magnitudeThreshold : magnitude <= magnitudeThreshold;
    }
}
