using Ostrel.Engine;

namespace Ostrel;

/// <summary>Fires <see cref="eventToInvoke"/> once, <see cref="timeUntilDeactivate"/> seconds after each enabling.</summary>
public class TimedEvent : Component
{
    public float timeUntilDeactivate;
    public InvokableEvent eventToInvoke = new();
    /// <summary>Seconds left; 0 or below is idle.</summary>
    [NonSerialized] public double currentTime;

    protected override void OnEnabled() => currentTime = timeUntilDeactivate;

    protected override void EachFrame()
    {
        if (currentTime <= 0) return;
        currentTime -= Clock.DeltaTime;
        if (!Clock.RunOut(currentTime)) return;
        currentTime = 0;
        eventToInvoke.Invoke();
    }
}
