namespace Ostrel.Engine.Tests.Core;

/// <summary>The measure every zero-allocation test relies on: it must still see a steady allocation.</summary>
public class SteadyAllocationMeasureTests
{
    private static object? s_keep;

    [Fact]
    public void Work_that_allocates_every_time_is_seen_and_a_one_off_is_not()
    {
        Assert.True(Allocations.SteadyBytes(() => s_keep = new byte[100]) >= 100);

        bool first = true;
        Assert.Equal(0, Allocations.SteadyBytes(() =>
        {
            if (first) s_keep = new byte[5000];
            first = false;
        }));
    }
}
