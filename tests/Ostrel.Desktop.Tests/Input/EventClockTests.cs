using Ostrel.Desktop.Input;

namespace Ostrel.Desktop.Tests.Input;

public class EventClockTests
{
    [Fact]
    public void Event_times_keep_their_spacing_and_settle_on_the_shortest_delivery_delay()
    {
        var clock = new EventClock();
        // The server clock is 5000 s ahead of ours; the first event is read 40 ms late, later ones 2 ms late.
        double first = clock.ToLocal(5_000_000, 0.040);
        double second = clock.ToLocal(5_000_100, 0.102);
        double third = clock.ToLocal(5_000_116, 0.150); // read late: placed when it happened
        Assert.Equal(0.040, first, 6);                   // nothing better known yet
        Assert.Equal(0.102, second, 6);
        Assert.Equal(0.118, third, 6);
    }

    [Fact]
    public void The_server_clock_wrapping_round_does_not_throw_times_back()
    {
        var clock = new EventClock();
        double before = clock.ToLocal(uint.MaxValue - 9, 10.0);
        double after = clock.ToLocal(10, 10.020);
        Assert.Equal(0.020, after - before, 6);
    }
}
