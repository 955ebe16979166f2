/*
 * Checks that PointerEventQueue hands each event to the game step in whose time it happened,
 * whatever the frame rate. StepsOfADrag simulates one second: each frame queues the events that
 * have happened by then, FrameStepper tells how many steps are due and when each ends, and TryTake
 * drains the queue up to that end. One test compares the resulting lists between frame rates, the
 * other checks the time limit of TryTake directly.
 */
using Ostrel.Desktop.Input;
using Ostrel.Engine;

namespace Ostrel.Desktop.Tests.Input;

public class PointerEventQueueTests
{
    /// <summary>
    /// A hand drag as the window system reports it (a press, moves every 7 ms, a release), fed
    /// into game steps by frames <paramref name="frameSeconds"/> apart: the events each step got.
    /// </summary>
    private static List<string> StepsOfADrag(double frameSeconds)
    {
        var queue = new PointerEventQueue();
        var events = new List<(double, DevicePointerEvent)> { (0.1, DevicePointerEvent.Press(0, new Vec2(100, 100))) };
        for (int i = 1; i <= 50; i++) events.Add((0.1 + i * 0.007, DevicePointerEvent.Move(new Vec2(100 + 2 * i, 100 + i))));
        // One 7 ms interval after the last move, at 0.457 s, and at the same position, (200, 150).
        events.Add((0.1 + 51 * 0.007, DevicePointerEvent.Release(0, new Vec2(200, 150))));

        var stepper = new FrameStepper();
        var steps = new List<string>();
        int next = 0;
        for (double now = 0; now < 1; now += frameSeconds)
        {
            // The window reads what happened until now, then runs the steps that are due.
            while (next < events.Count && events[next].Item1 <= now) queue.Add(events[next].Item1, events[next++].Item2);
            int due = stepper.BeginFrame(now);
            for (int s = 0; s < due; s++)
            {
                // Draining up to each step's own end spreads a slow frame's events over its steps;
                // draining once per frame would put them all in the first.
                double end = stepper.NextStep();
                var inStep = new List<string>();
                while (queue.TryTake(end, out var e)) inStep.Add(e.ToString());
                // A step without events still adds an empty string, so a place in the list stays
                // the number of the step.
                steps.Add(string.Join("; ", inStep));
            }
        }
        return steps;
    }

    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 15)]
    [InlineData(1.0 / 12)]
    public void The_same_drag_gives_every_step_the_same_events_at_a_low_frame_rate_as_at_sixty(double frameSeconds)
    {
        var at60 = StepsOfADrag(1.0 / 60);
        var slow = StepsOfADrag(frameSeconds);
        // The runs can end with different numbers of steps, so only their common beginning is
        // compared; the next check keeps that from being too short to mean anything.
        int n = Math.Min(at60.Count, slow.Count);
        Assert.True(n > 40, $"only {n} steps compared");
        Assert.Equal(at60.Take(n), slow.Take(n));
        // Two lists that lost the drag altogether would also be equal, so its press and release
        // must be seen.
        Assert.Contains(at60, s => s.Contains("Press"));
        Assert.Contains(at60, s => s.Contains("Release"));
    }

    [Fact]
    public void An_event_after_the_last_step_of_a_frame_waits_for_the_next_step()
    {
        var queue = new PointerEventQueue();
        queue.Add(0.5, DevicePointerEvent.Move(new Vec2(1, 2)));
        // The limit is inclusive: 0.49 leaves the event queued, and 0.5, its exact time, takes it.
        Assert.False(queue.TryTake(0.49, out _));
        Assert.True(queue.TryTake(0.5, out var e));
        Assert.Equal(new Vec2(1, 2), e.Position);
        Assert.Equal(0, queue.Count);
    }
}
