using Ostrel.Desktop.Input;
using Ostrel.Engine;

namespace Ostrel.Desktop.Tests.Input;

/// <summary>
/// The window's feeding of presses: what the window library reports within one frame reaches the
/// input source over the following frames, every press and release, in order.
/// </summary>
public class PressQueueTests
{
    /// <summary>One frame of the window: the events it reported, then what it says is held.</summary>
    public sealed record Frame(bool[] Events, bool Held);

    // Each row: per frame, the button's reported changes and its held state when sampled; then
    // what the input source must see per frame ("D" down, "U" up, "H" held, "-" nothing).
    public static TheoryData<string, Frame[], string> Cases => new()
    {
        { "click within a frame", new[] { F(false, true, false), F(false), F(false) }, "D U -" },
        { "two clicks within a frame", new[] { F(false, true, false, true, false), F(false), F(false), F(false) }, "D U D U" },
        { "press held over frames", new[] { F(true, true), F(true), F(false, false) }, "D H U" },
        { "release and press within a frame", new[] { F(true, true), F(true, false, true), F(true), F(false, false) }, "D U D U" },
    };

    private static Frame F(bool held, params bool[] events) => new(events, held);

    [Theory]
    [MemberData(nameof(Cases))]
    public void Mouse_presses_reported_as_events_each_reach_the_input_source(string name, Frame[] frames, string expected)
    {
        _ = name;
        using var world = new World();
        var queue = new PressQueue();
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            world.Devices.BeginFrame();
            foreach (bool down in frame.Events) queue.ReportButton(InputSource.LEFT_BUTTON, down);
            queue.ApplyTo(world.Devices);
            world.Step(1f / 60f);
            var input = world.Input;
            seen.Add(input.GetMouseButtonDown(0) ? "D" : input.GetMouseButtonUp(0) ? "U" : input.GetMouseButton(0) ? "H" : "-");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Key_presses_from_the_pressed_queue_and_held_state_each_reach_the_input_source(string name, Frame[] frames, string expected)
    {
        _ = name;
        using var world = new World();
        var queue = new PressQueue();
        var seen = new List<string>();
        foreach (var frame in frames)
        {
            world.Devices.BeginFrame();
            // The library queues presses only; a release shows as the key no longer held.
            foreach (bool down in frame.Events) if (down) queue.ReportKeyPress(Key.F1);
            queue.SampleKey(Key.F1, frame.Held);
            queue.ApplyTo(world.Devices);
            world.Step(1f / 60f);
            var input = world.Input;
            seen.Add(input.GetKeyDown(Key.F1) ? "D" : input.GetKeyUp(Key.F1) ? "U" : input.GetKey(Key.F1) ? "H" : "-");
        }
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void Without_events_the_held_state_is_followed()
    {
        using var world = new World();
        var queue = new PressQueue();
        var seen = new List<string>();
        foreach (bool held in new[] { false, true, true, false, false })
        {
            world.Devices.BeginFrame();
            queue.SampleButton(InputSource.RIGHT_BUTTON, held);
            queue.ApplyTo(world.Devices);
            var input = world.Input;
            seen.Add(input.GetMouseButtonDown(1) ? "D" : input.GetMouseButtonUp(1) ? "U" : input.GetMouseButton(1) ? "H" : "-");
        }
        Assert.Equal("- D H U -", string.Join(' ', seen));
    }
}
