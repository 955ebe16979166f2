namespace Ostrel.Engine;

/// <summary>
/// The game clock. Game time advances by the unscaled frame step times the global time scale;
/// during a physics step <see cref="DeltaTime"/> is the physics step and <see cref="Time"/> the
/// physics time, so code reads one clock whatever moment it runs in.
/// </summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Game time since start in seconds (at the global time scale).</summary>
    public float Time { get; internal set; }
    /// <summary>Game time step of this frame (or of this physics step, inside one).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real time step of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Real time since start in seconds.</summary>
    public float UnscaledTime { get; internal set; }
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

    internal float FrameTime;      // game time at the start of the frame
    internal float FixedTime;      // game time of the last physics step
}
