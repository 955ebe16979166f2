using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Moves and turns <see cref="target"/> from <see cref="origin"/>'s pose to <see cref="dest"/>'s
/// over <see cref="duration"/> seconds along <see cref="easeFunc"/>, reading both ends every frame
/// (they may move meanwhile), then calls <see cref="onFinished"/> and removes itself (not its object).
/// </summary>
public class MovingTween : Component
{
    [NonSerialized] public float duration;
    [NonSerialized] public double time;
    [NonSerialized] public Func<float, float>? easeFunc;
    [NonSerialized] public Transform? target, origin, dest;
    [NonSerialized] public Action? onFinished;
    [NonSerialized] public bool running;

    public static float EaseOutCubic(float x) => EaseFuncs.OutCubic(x);

    /// <summary>Starts a move and places the target at its start pose at once. Needs a positive duration and an ease.</summary>
    public void Init(Transform target, Transform origin, Transform dest, float duration, Func<float, float> easeFunc, Action? onFinished)
    {
        this.target = target;
        this.origin = origin;
        this.dest = dest;
        this.duration = duration;
        this.easeFunc = easeFunc;
        this.onFinished = onFinished;
        time = 0;
        running = true;
        ApplyPose(0f);
    }

    protected override void EachFrame()
    {
        if (!running) return;
        time += Clock.DeltaTime;
        bool ended = Clock.Reached(time, duration);
        if (ended)
        {
            running = false;
            time = duration;
        }
        ApplyPose((float)time);
        if (!ended) return;
        onFinished?.Invoke();
        World.Destroy(this);
    }

    private void ApplyPose(float tau)
    {
        if (target == null || origin == null || dest == null || easeFunc == null) return;
        float e = easeFunc(duration > 0f ? tau / duration : 1f);
        Vec3 from = origin.Position;
        target.Position = from + (dest.Position - from) * MathUtil.Clamp01(e);
        target.Rotation = Quat.Lerp(origin.Rotation, dest.Rotation, e);
    }
}
