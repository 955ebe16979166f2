namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// The running stages played through the program's headless mode: the wrong speed at the wrong
/// place loses (their winning and losing scripts are played by <see cref="StageScriptTests"/>).
/// </summary>
public class RunningStageTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Held_all_the_way_the_runner_slips_off_an_icy_bend(int stage)
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(stage, 1500, "running-hold.txt", dir);
        StagePlayTests.AssertReports(run, stage, won: false);
    }

    [Fact]
    public void Left_alone_the_runner_is_knocked_off_by_the_first_crates()
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(3, 1300, null, dir);
        StagePlayTests.AssertReports(run, 3, won: false);
        // Slow into the crates: no smash, so the device never vibrated.
        Assert.Contains("vibrations=0", run.Output);
    }
}
