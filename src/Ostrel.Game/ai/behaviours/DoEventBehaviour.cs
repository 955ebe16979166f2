using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Invokes <see cref="onStartRunning"/> on start, then is complete once it has been processed for
/// <see cref="timeUntilFinish"/> seconds (at once with 0). With no time to wait (0 or less) it is
/// complete from the start whatever its count, so its state does not process it at all (as a
/// member of a sequence it is still processed and counts).
/// </summary>
public sealed class DoEventBehaviour : AgentBehaviour
{
    public InvokableEvent onStartRunning = new();
    public float timeUntilFinish;
    /// <summary>Seconds processed since the start (not counted by a state when there is no time to wait).</summary>
    [NonSerialized] public double time;

    public override Status GetStatus() => Clock.Reached(time, timeUntilFinish) ? Status.SUCCESS : Status.RUNNING;

    public override void StartRunning(Agent agent)
    {
        onStartRunning.Invoke();
        time = 0;
    }

    public override void Process(Agent agent) => time += agent.World.Clock.DeltaTime;

    public override bool HasStepWork => timeUntilFinish > 0f;
}
