namespace Ostrel.Engine;

/// <summary>
/// A time that moves on in steps, kept as the moment its current run of equal steps began plus
/// the count of steps since, so that n steps of 1/60 s read n / 60 to the last bit however long
/// the run (a float sum is 2,400 s behind after five million such steps). A float step that is the
/// nearest float to 1/N for a whole N (1f/60, 0.02f) is taken as exactly 1/N: that is the step
/// its writer meant, and dividing by N keeps whole seconds whole. A run ends when the step changes
/// (a new time scale, a pause, an uneven frame); the next begins where it ended.
/// </summary>
internal struct SteppedTime
{
    private double _runStart;
    private long _steps;
    private float _step;
    private double _rate, _exactStep; // steps per second when whole (0 otherwise), and the step in full precision

    /// <summary>The time after the steps taken so far.</summary>
    public double Now { readonly get; private set; }

    /// <summary>What <see cref="Now"/> would read after one more step of <paramref name="step"/>.</summary>
    public readonly double Next(float step)
    {
        if (step == _step && _steps > 0) return At(_runStart, _steps + 1, _rate, _exactStep);
        Exact(step, out double rate, out double exact);
        return At(Now, 1, rate, exact);
    }

    /// <summary>Takes one step of <paramref name="step"/> seconds.</summary>
    public void Advance(float step)
    {
        if (step != _step || _steps == 0) Restart(Now, step);
        _steps++;
        Now = At(_runStart, _steps, _rate, _exactStep);
    }

    /// <summary>Moves the time to <paramref name="time"/>; the next step begins a new run there.</summary>
    public void Set(double time)
    {
        _steps = 0;
        _runStart = Now = time;
    }

    private void Restart(double start, float step)
    {
        _runStart = start;
        _steps = 0;
        _step = step;
        Exact(step, out _rate, out _exactStep);
    }

    private static double At(double start, long steps, double rate, double exact) =>
        start + (rate > 0 ? steps / rate : steps * exact);

    private static void Exact(float step, out double rate, out double exact)
    {
        exact = step;
        rate = 0;
        if (!(step > 0f)) return;
        double whole = Math.Round(1.0 / step);
        if (whole >= 1 && whole <= 1_000_000 && (float)(1.0 / whole) == step)
        {
            rate = whole;
            exact = 1.0 / whole;
        }
    }
}
