namespace Ostrel.Engine;

/// <summary>
/// The game clock. Game time advances by the unscaled frame step times the global time scale;
/// during a physics step <see cref="DeltaTime"/> is the physics step and <see cref="Time"/> the
/// physics time, so code reads one clock whatever moment it runs in. Real time is kept in double
/// precision, exactly frames times step while every frame has had the same step (a float sum is
/// seconds off after a long run). Game time is kept both ways: <see cref="TimeAsDouble"/> in full
/// precision, and <see cref="Time"/> as the float sum play has always been timed by, which the
/// timers of the shipped content are tuned to; far from the start it lags the full-precision one.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Game time since start in seconds (at the global time scale), summed in float steps.</summary>
    public float Time { get; private set; }
    /// <summary>Game time since start in full precision.</summary>
    public double TimeAsDouble { get; private set; }
    /// <summary>Game time step of this frame (or of this physics step, inside one).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real time step of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Real time since start in seconds.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    /// <summary><see cref="UnscaledTime"/> in full precision.</summary>
    public double UnscaledTimeAsDouble { get; private set; }
    /// <summary>Game time between physics steps.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Frames begun since start.</summary>
    public int FrameCount { get; internal set; }
    /// <summary>The largest game time that one frame may feed to physics (avoids a spiral of steps after a stall).</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public bool InPhysicsStep { get; internal set; }

    /// <summary>The global time scale (0 pauses game time).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale cannot be negative.") : value;
    }

    /// <summary>Frames per second the window loop aims at; -1 for as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    private float _frameTime, _fixedTime;          // game time of the frame and of the last physics step
    private double _frameTimeExact, _fixedTimeExact;

    /// <summary>Moves game time on by one physics step; <see cref="Time"/> reads the physics time until the frame's own step.</summary>
    internal void AdvanceFixed(float step)
    {
        _fixedTime += step;
        _fixedTimeExact += step;
        Time = _fixedTime;
        TimeAsDouble = _fixedTimeExact;
    }

    /// <summary>Moves game time on by the frame's step.</summary>
    internal void AdvanceFrame(float step)
    {
        _frameTime += step;
        _frameTimeExact += step;
        Time = _frameTime;
        TimeAsDouble = _frameTimeExact;
    }

    private float _uniformStep = float.NaN;   // the step every frame so far has had; NaN once they differ
    private double _unevenTime;               // real time summed once the steps differ

    /// <summary>Moves real time on by one frame of <paramref name="step"/> seconds (the frame count already counts it).</summary>
    internal void AdvanceUnscaled(float step)
    {
        UnscaledDeltaTime = step;
        if (FrameCount == 1) _uniformStep = step;
        if (step == _uniformStep)
        {
            UnscaledTimeAsDouble = FrameCount * (double)step;
            return;
        }
        if (!float.IsNaN(_uniformStep)) _unevenTime = (FrameCount - 1) * (double)_uniformStep;
        _uniformStep = float.NaN;
        _unevenTime += step;
        UnscaledTimeAsDouble = _unevenTime;
    }
}
