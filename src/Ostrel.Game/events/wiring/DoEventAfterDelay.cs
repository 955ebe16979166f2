using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Fires <see cref="todo"/> once in the component's life: before its first frame when
/// <see cref="delay"/> is 0 or below, otherwise when the delay has run out. Disabling pauses it.
/// The wait is summed in double precision, so a delay of 1 s ends on the 60th frame of 1/60 s.
/// </summary>
public class DoEventAfterDelay : Component
{
    /// <summary>Seconds to wait.</summary>
    public float delay;
    public InvokableEvent todo = new();
    [NonSerialized] private double _waited;
    [NonSerialized] private bool _done;

    protected override void BeforeFirstFrame()
    {
        if (delay <= 0f) todo.Invoke();
    }

    protected override void EachFrame()
    {
        if (delay <= 0f || _done) return;
        _waited += Clock.DeltaTime;
        if (!Clock.Reached(_waited, delay)) return;
        _done = true;
        todo.Invoke();
    }
}
