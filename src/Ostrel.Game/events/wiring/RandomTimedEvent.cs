using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Fires <see cref="eventToInvoke"/> after a random interval between <see cref="minTime"/> and
/// <see cref="maxTime"/> once <see cref="StartRunning"/> is called, again after each new interval
/// while <see cref="repeatCount"/> allows. Counts down on the game clock while enabled.
/// </summary>
public class RandomTimedEvent : Component
{
    public InvokableEvent eventToInvoke = new();
    /// <summary>Fire once at once when started.</summary>
    public bool invokeOnStart;
    public float minTime;
    public float maxTime = 1f;
    /// <summary>Firings left after the next: positive counts down, 0 makes the next the last, negative repeats for ever.</summary>
    public int repeatCount;
    /// <summary>Seconds to the next firing; 0 or below is idle.</summary>
    [NonSerialized] public double currentTime;

    protected override void OnCreate() => currentTime = 0;

    /// <summary>Starts or restarts the timer (designer-wired).</summary>
    public void StartRunning()
    {
        if (invokeOnStart) eventToInvoke.Invoke();
        ResetTime();
    }

    // Equal bounds draw nothing, so a fixed interval leaves the random sequence untouched.
    private void ResetTime() => currentTime = minTime == maxTime ? minTime : Random.Range(minTime, maxTime);

    protected override void EachFrame()
    {
        if (currentTime <= 0) return;
        currentTime -= Clock.DeltaTime;
        if (!Clock.RunOut(currentTime)) return;
        currentTime = 0;
        eventToInvoke.Invoke();
        if (repeatCount > 0) repeatCount--;
        if (repeatCount == 0) currentTime = 0;
        else ResetTime();
    }
}
