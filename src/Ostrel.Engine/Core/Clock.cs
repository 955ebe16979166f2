namespace Ostrel.Engine;

/// <summary>
/// The game clock. Game time advances by the unscaled frame step times the global time scale;
/// during a physics step <see cref="DeltaTime"/> is the physics step and <see cref="Time"/> the
/// physics time, so code reads one clock whatever moment it runs in. Every time is kept in double
/// precision as a count of equal steps (see <see cref="SteppedTime"/>): after five million frames
/// of 1/60 s game time reads exactly 5,000,000 / 60 s, and a timer started at frame five million
/// fires on the same frame after its start as one started at frame one. Timers compare through
/// <see cref="HasPassed"/>, which treats moments closer than <see cref="SAME_MOMENT"/> as one.
/// </summary>
public sealed class Clock
{
    /// <summary>
    /// Two moments closer than this (10 µs, far below any frame) are the same moment. A duration
    /// written as 0.3 s is stored as a float a few billionths above it; it has passed on the 18th
    /// frame of 1/60 s, not the 19th, wherever in a run that frame falls.
    /// </summary>
    public const double SAME_MOMENT = 1e-5;

    private float _timeScale = 1f;
    private SteppedTime _frameTime, _fixedTime, _realTime;

    /// <summary>Game time since start in seconds (at the global time scale).</summary>
    public double Time { get; private set; }
    /// <summary>Game time step of this frame (or of this physics step, inside one).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real time step of this frame, ignoring the time scale.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Real time since start in seconds.</summary>
    public double UnscaledTime => _realTime.Now;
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

    /// <summary>
    /// Whether <paramref name="seconds"/> of game time have passed since <paramref name="since"/>
    /// (a reading of <see cref="Time"/>): the test every game timer makes.
    /// </summary>
    public bool HasPassed(double since, double seconds) => Reached(Time - since, seconds);

    /// <summary>
    /// Whether <paramref name="elapsed"/> seconds (a timer's own sum of frame steps, kept in
    /// double precision) have reached <paramref name="seconds"/>: the test of the timers that count.
    /// </summary>
    public static bool Reached(double elapsed, double seconds) => elapsed >= seconds - SAME_MOMENT;

    /// <summary>Whether a countdown with <paramref name="left"/> seconds to go (summed down in double precision) has run out.</summary>
    public static bool RunOut(double left) => left <= SAME_MOMENT;

    /// <summary>Game time seconds since <paramref name="since"/> (a reading of <see cref="Time"/>), as a float for a fade or a curve.</summary>
    public float Since(double since) => (float)(Time - since);

    /// <summary>Moves real time on by one frame of <paramref name="step"/> seconds (the frame count already counts it).</summary>
    internal void AdvanceUnscaled(float step)
    {
        UnscaledDeltaTime = step;
        _realTime.Advance(step);
    }

    /// <summary>
    /// Whether a physics step of <paramref name="step"/> is due before a frame of
    /// <paramref name="frameStep"/> game seconds ends: physics time catches up to the frame's end.
    /// </summary>
    internal bool PhysicsStepDue(float step, float frameStep) =>
        _fixedTime.Next(step) <= _frameTime.Next(frameStep) + SAME_MOMENT;

    /// <summary>Moves game time on by one physics step; <see cref="Time"/> reads the physics time until the frame's own step.</summary>
    internal void AdvanceFixed(float step)
    {
        _fixedTime.Advance(step);
        Time = _fixedTime.Now;
    }

    /// <summary>Moves game time on by the frame's step.</summary>
    internal void AdvanceFrame(float step)
    {
        _frameTime.Advance(step);
        Time = _frameTime.Now;
    }

    /// <summary>With no physics stepping, physics time keeps up with the frames, so that stepping again later does not first catch up.</summary>
    internal void KeepPhysicsWithFrames() => _fixedTime.Set(_frameTime.Now);
}
