/*
 * Checks that SharedIntLabel writes a shared number into the UiLabel beside it. Board wires the
 * value, the label and the format together and steps once, so the start value is shown before a
 * test changes anything. A test sets the value, steps one frame and reads the text.
 */
using Ostrel.Engine;
using Ostrel.SharedObjects;

namespace Ostrel.Game.Tests.Util;

public class SharedIntLabelTests
{
    private sealed class Board : IDisposable
    {
        public readonly World World = new();
        public readonly SharedInt Value = new() { canChangeAtRunTime = true };
        public readonly UiLabel Label;
        public readonly SharedIntLabel Shown;

        public Board(string format, int start)
        {
            World.Log.ToConsole = false;
            Value.Set(start);
            var canvas = World.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            var o = World.CreateObject("Count", canvas.Transform);
            o.AddComponent<UiRect>();
            Label = o.AddComponent<UiLabel>();
            Shown = o.AddComponent<SharedIntLabel>();
            Shown.sharedValue = Value;
            Shown.format = format;
            World.Step(1f / 60f);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// The board starts at 1 and no case uses 1, so each one is a real change. The format "{1}
    /// broken" asks for a second argument that is not there, which string.Format refuses, so the
    /// label falls back to the number alone.
    /// </summary>
    [Theory]
    [InlineData("{0}", 8, "8")]
    [InlineData("Guards {0}", 0, "Guards 0")]
    [InlineData("{0:00}", 63, "63")]
    [InlineData("{0}", 64, "64")] // past the prepared texts
    [InlineData("{0}", -3, "-3")]
    [InlineData("{1} broken", 5, "5")] // a format that does not serve shows the bare number
    public void The_label_shows_the_value_through_the_format(string format, int value, string expected)
    {
        using var b = new Board(format, 1);
        b.Value.Set(value);
        b.World.Step(1f / 60f);
        Assert.Equal(expected, b.Label.text);
    }

    [Fact]
    public void A_count_going_down_in_play_allocates_nothing()
    {
        using var b = new Board("{0}", 40);
        // Counted outside the action, so the last check holds however often the action is run.
        int next = 40;
        long allocated = Allocations.SteadyBytes(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                b.Value.Set(--next);
                b.World.Step(1f / 60f);
            }
        });
        Assert.Equal(0, allocated);
        Assert.Equal(next.ToString(System.Globalization.CultureInfo.InvariantCulture), b.Label.text);
    }

    [Fact]
    public void A_format_changed_in_play_is_used_from_the_next_change_of_value()
    {
        using var b = new Board("{0}", 3);
        b.Shown.format = "{0} left";
        // The new format needs a change of value to show, and a text prepared with the old format
        // must not be used for it.
        b.Value.Set(2);
        b.World.Step(1f / 60f);
        Assert.Equal("2 left", b.Label.text);
    }
}
