using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Fires <see cref="todo"/> once in the component's life: before its first frame when
/// <see cref="delay"/> is 0 or below, otherwise when the delay has run out. Disabling pauses it.
/// </summary>
public class DoEventAfterDelay : Component
{
    /// <summary>Seconds to wait; consumed as time passes.</summary>
    public float delay;
    public InvokableEvent todo = new();

    protected override void BeforeFirstFrame()
    {
        if (delay <= 0f) todo.Invoke();
    }

    protected override void EachFrame()
    {
        if (delay <= 0f) return;
        delay -= Clock.DeltaTime;
        if (delay <= 0f) todo.Invoke();
    }
}
