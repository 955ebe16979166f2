using System.Diagnostics;

namespace Ostrel.Bench;

/// <summary>
/// A fight's frames split by the physics steps they took. Physics steps at its fixed rate while
/// frames come at 60 a second, so some frames step once, some not at all. Over the frames that
/// stepped once, the simulation's own time inside the game's step is set beside the bare step on
/// the same bodies, and the rest of the frame is the game's own work; the frames without a step
/// are the game's work alone.
/// </summary>
internal sealed class StepSplit
{
    private int _once, _none, _more;
    private long _onceTicks, _onceBareTicks, _noneTicks;
    private double _onceSimulationMs;

    public void Add(int steps, long ticks, long bareTicks, double simulationMs)
    {
        if (steps == 0)
        {
            _none++;
            _noneTicks += ticks;
        }
        else if (steps == 1)
        {
            _once++;
            _onceTicks += ticks;
            _onceBareTicks += bareTicks;
            _onceSimulationMs += simulationMs;
        }
        else _more++;
    }

    public string Describe()
    {
        double toUs = 1e6 / Stopwatch.Frequency;
        int once = Math.Max(_once, 1);
        double frame = _onceTicks * toUs / once, bare = _onceBareTicks * toUs / once, simulation = _onceSimulationMs * 1000 / once;
        double none = _none > 0 ? _noneTicks * toUs / _none : 0;
        return FormattableString.Invariant(
            $"  frames with one physics step ({_once}; {_none} with none, {_more} with more): the simulation inside the game's step {simulation:0.0} us, the bare step {bare:0.0} us ({simulation / bare:0.00}x); the game's own work around it {frame - simulation:0.0} us a frame, and {none:0.0} us in a frame without a step");
    }
}
