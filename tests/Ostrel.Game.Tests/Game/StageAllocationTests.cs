/*
 * Counts the bytes the test's thread allocates over 60 steps of a started stage, at normal speed
 * and then in fast mode, and expects zero for both.
 */
namespace Ostrel.Game.Tests.Game;

public class StageAllocationTests
{
    [Fact]
    public void Playing_frames_allocate_nothing_in_normal_and_fast_mode()
    {
        using var f = new StageFixture(1, 0).Run();
        f.Holder.StartStagePlaying();
        // Thirty uncounted steps keep start-up allocations out of the measurement.
        f.Step(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(60);
        long normal = GC.GetAllocatedBytesForCurrentThread() - before;

        f.SetGuardsDown(true);
        f.Step(30);
        Assert.True(f.Stage.fastMode);
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(60);
        long fast = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, normal);
        Assert.Equal(0, fast);
    }
}
