namespace Ostrel.AI.States;

/// <summary>
/// Compares the stick deflection held by the agent's <see cref="AnalogInputReceiver"/> with
/// <see cref="magnitudeThreshold"/>: strictly above it with <see cref="greaterThan"/>, at or below it otherwise.
/// </summary>
[RequiresOnAgent(typeof(AnalogInputReceiver))]
public class StateTransitionOnAnalogInput : StateTransition
{
    public float magnitudeThreshold;
    public bool greaterThan;

    public override bool CheckTransitionCondition(Agent agent)
    {
        var receiver = Required<AnalogInputReceiver>(agent, "its stick counts as at rest");
        float magnitude = receiver != null ? receiver.normalizedMag : 0f;
        return greaterThan ? magnitude > magnitudeThreshold : magnitude <= magnitudeThreshold;
    }
}
