namespace Ostrel.Desktop;

/// <summary>
/// Decides how many fixed simulation steps each drawn frame runs: as many as the real time that
/// passed (times the speed), so that the game plays at the same 1/60 s step in a window as
/// headless and in replays, whatever the frame rate. A frame runs at most
/// <see cref="MaxStepsPerFrame"/> steps (times the speed, when faster); time beyond that is dropped, so that after a stall the
/// game slows down instead of jumping (reported once). The same stepper pauses the game, steps it
/// one frame at a time and runs it faster or slower, for the development keys and the replay
/// viewer alike.
/// </summary>
/// <remarks>
/// The steps lag real time by half a step, so that frames drawn at the step rate, each a little
/// early or late, still run one step each instead of alternately none and two.
/// </remarks>
public sealed class FrameStepper
{
    /// <summary>Real seconds per simulation step (the headless frame step).</summary>
    public const double STEP = 1.0 / 60; // HeadlessRunner.FRAME_TIME, in real seconds
    public const int DEFAULT_MAX_STEPS_PER_FRAME = 8;
    /// <summary>Frames at the start whose slowness is not reported.</summary>
    public const int WARM_UP_FRAMES = 30;
    /// <summary>The speeds the speed keys go through, slowest first.</summary>
    public static readonly double[] SPEEDS = { 0.5, 1, 2, 4 };

    private double _accumulator = STEP / 2;
    private double? _lastNow;
    private double _stepEnd;
    private int _stepsLeft;
    private int _speedIndex = 1;
    private bool _stepOnce;
    private int _frames;

    public FrameStepper(int maxStepsPerFrame = DEFAULT_MAX_STEPS_PER_FRAME)
    {
        MaxStepsPerFrame = maxStepsPerFrame;
    }

    public int MaxStepsPerFrame { get; }

    /// <summary>Called once, the first time a frame had more time than its steps could take.</summary>
    public Action<string>? ReportSlowdown { get; set; }
    public bool SlowdownReported { get; private set; }

    /// <summary>No steps run until resumed, but for one per <see cref="StepOnce"/>.</summary>
    public bool Paused { get; set; }

    /// <summary>Simulated seconds per real second: one of <see cref="SPEEDS"/>.</summary>
    public double Speed => SPEEDS[_speedIndex];

    public void TogglePause() => Paused = !Paused;

    /// <summary>While paused, the next frame runs exactly one step; while running, pauses.</summary>
    public void StepOnce()
    {
        if (Paused) _stepOnce = true;
        else Paused = true;
    }

    public void Faster() => _speedIndex = Math.Min(_speedIndex + 1, SPEEDS.Length - 1);
    public void Slower() => _speedIndex = Math.Max(_speedIndex - 1, 0);

    /// <summary>
    /// Starts a drawn frame at <paramref name="now"/> real seconds (any steady clock) and returns
    /// how many steps it runs; <see cref="NextStep"/> then gives each step's end time.
    /// </summary>
    public int BeginFrame(double now)
    {
        _frames++;
        double elapsed = _lastNow is double last ? Math.Max(0, now - last) : 0;
        _lastNow = now;
        int steps;
        if (Paused)
        {
            steps = _stepOnce ? 1 : 0;
            _stepOnce = false;
            _accumulator = STEP / 2;
        }
        else
        {
            _accumulator += elapsed * Speed;
            steps = (int)Math.Floor(_accumulator / STEP);
            // Faster speeds may take as many more steps a frame.
            int cap = MaxStepsPerFrame * (int)Math.Ceiling(Math.Max(1, Speed));
            if (steps > cap)
            {
                // The first frames compile code and load the stage: slow, but not the machine's pace.
                if (!SlowdownReported && _frames > WARM_UP_FRAMES)
                {
                    SlowdownReported = true;
                    ReportSlowdown?.Invoke(FormattableString.Invariant(
                        $"Frames are taking longer than {MaxStepsPerFrame} game steps ({MaxStepsPerFrame * STEP * 1000:0} ms): the game runs slower than real time"));
                }
                steps = cap;
                _accumulator = STEP / 2 + steps * STEP;
            }
            _accumulator -= steps * STEP;
        }
        _stepsLeft = steps;
        // The real time each step covers up to, for assigning input events to steps.
        _stepEnd = now - (_accumulator + steps * STEP) / Speed;
        return steps;
    }

    /// <summary>
    /// Forgets the real time since the last frame began, up to <paramref name="now"/>: for a
    /// stall that is not play (a stage loading), which the game neither makes up nor reports.
    /// </summary>
    public void Resync(double now) => _lastNow = now;

    /// <summary>The real time (on the clock <see cref="BeginFrame"/> was given) up to which the next step of this frame covers.</summary>
    public double NextStep()
    {
        if (_stepsLeft <= 0) return _stepEnd;
        _stepsLeft--;
        _stepEnd += STEP / Speed;
        return _stepEnd;
    }
}
