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

    [Fact]
    public void What_the_preparation_allocates_is_not_counted_and_it_runs_before_each_attempt()
    {
        int prepared = 0;
        Assert.Equal(0, Allocations.SteadyBytes(() => { s_keep = new byte[5000]; prepared++; }, () => { }));
        Assert.Equal(1, prepared); // nothing allocated in the work: one attempt is enough

        prepared = 0;
        Assert.True(Allocations.SteadyBytes(() => prepared++, () => s_keep = new byte[100]) >= 100);
        Assert.Equal(3, prepared);
    }

    // A single reading sees whatever a library makes lazily on first use, as a first full run on a
    // fresh machine showed; every zero-allocation test measures through SteadyBytes instead.
    private static readonly string[] COUNTERS = { nameof(GC.GetAllocatedBytesForCurrentThread), nameof(GC.GetTotalAllocatedBytes) };

    [Fact]
    public void The_tests_measure_allocation_only_through_the_steady_measure()
    {
        string tests = Repository.PathOf("tests");
        var raw = Directory.GetFiles(tests, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.EndsWith("/Allocations.cs", StringComparison.Ordinal))
            .Where(f => COUNTERS.Any(c => File.ReadAllText(f).Contains(c + "(", StringComparison.Ordinal)))
            .Select(f => Path.GetRelativePath(tests, f)).ToList();
        Assert.True(raw.Count == 0, "tests that read the allocation counter themselves: " + string.Join(", ", raw));
    }
}
