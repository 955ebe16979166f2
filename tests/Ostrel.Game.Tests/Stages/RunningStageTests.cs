namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// The running stages played through the program's headless mode with input scripts: holding
/// and letting go at the right places wins, the wrong speed at the wrong place loses.
/// </summary>
public class RunningStageTests
{
    [Theory]
    [InlineData(3, "stage003-win.txt", 1700, true)]
    [InlineData(3, "stage003-lose.txt", 900, false)]
    [InlineData(5, "stage005-win.txt", 2400, true)]
    [InlineData(5, "stage005-lose.txt", 1500, false)]
    public void A_running_stage_is_won_by_the_right_speeds_and_lost_by_a_wrong_one(int stage, string script, int frames, bool won)
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(stage, frames, script, dir);
        StagePlayTests.AssertReports(run, stage, won);
    }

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
