using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Invokes <see cref="onStartRunning"/> on start, then is complete once it has been processed for
/// <see cref="timeUntilFinish"/> seconds (at once with 0).
/// </summary>
public sealed class DoEventBehaviour : AgentBehaviour
{
    public InvokableEvent onStartRunning = new();
    public float timeUntilFinish;
    /// <summary>Seconds processed since the start.</summary>
    [NonSerialized] public double time;

    public override Status GetStatus() => Clock.Reached(time, timeUntilFinish) ? Status.SUCCESS : Status.RUNNING;

    public override void StartRunning(Agent agent)
    {
        onStartRunning.Invoke();
        time = 0;
    }

    public override void Process(Agent agent) => time += agent.World.Clock.DeltaTime;
}
