namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// The campaign's fighting and hazard stages played through the program's headless mode, lost
/// when the player does nothing (each stage's own scripts are played by <see cref="StageScriptTests"/>).
/// </summary>
public class CampaignStageTests
{
    [Theory]
    [InlineData(4, 1300)]
    [InlineData(6, 1300)]
    [InlineData(7, 1300)]
    [InlineData(8, 1300)]
    [InlineData(9, 1300)]
    [InlineData(10, 1300)]
    [InlineData(11, 1300)]
    public void A_stage_is_lost_left_alone(int stage, int frames)
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(stage, frames, null, dir);
        StagePlayTests.AssertReports(run, stage, won: false);
        Assert.NotNull(run.Save);
        Assert.Equal(0, run.Save!.stageIndex);
    }
}
