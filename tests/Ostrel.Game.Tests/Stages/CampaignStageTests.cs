using System.Text.Json;
using Ostrel.Desktop;
using Ostrel.Engine;
using Ostrel.Game.Tests.Game;

namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// The campaign's fighting and hazard stages played through the program's headless mode: each
/// is won by its script, whose last tap on the win panel saves the next stage and loads it, and
/// lost when the player does nothing or plays it badly.
/// </summary>
public class CampaignStageTests
{
    [Theory]
    [InlineData(4, 1500)]
    [InlineData(6, 1500)]
    [InlineData(7, 1500)]
    [InlineData(8, 1500)]
    [InlineData(9, 1500)]
    [InlineData(10, 1500)]
    [InlineData(11, 1500)]
    public void A_stage_won_by_its_script_starts_the_next_without_saving_a_stage_played_out_of_turn(int stage, int frames)
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(stage, frames, $"stage{stage:000}-win.txt", dir);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        Assert.Equal(3, run.Reports.Count);
        Assert.Equal(stage.ToString(), run.Reports[0].GetProperty("level").GetString());
        Assert.Equal("game finished", run.Reports[1].GetProperty("event").GetString());
        Assert.True(run.Reports[1].GetProperty("completed").GetBoolean());
        Assert.Equal(stage.ToString(), run.Reports[1].GetProperty("level").GetString());
        // The win panel's button started the next stage; the report after the win is that stage's start.
        int next = (stage + 1) % ContentStages.Count;
        Assert.Equal("game started", run.Reports[2].GetProperty("event").GetString());
        Assert.Equal(next.ToString(), run.Reports[2].GetProperty("level").GetString());
        // The stage came from the command line, as one from the stage list does: the player's place stays.
        Assert.NotNull(run.Save);
        Assert.Equal(0, run.Save!.stageIndex);
    }

    [Theory]
    [InlineData(4, null, 1300)]
    [InlineData(6, null, 1300)]
    [InlineData(6, "stage006-lose.txt", 1300)]
    [InlineData(7, null, 1300)]
    [InlineData(8, null, 1300)]
    [InlineData(9, null, 1300)]
    [InlineData(10, null, 1300)]
    [InlineData(10, "stage010-lose.txt", 1300)]
    [InlineData(11, null, 1300)]
    [InlineData(11, "stage011-lose.txt", 1300)]
    public void A_stage_is_lost_left_alone_or_played_badly(int stage, string? script, int frames)
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(stage, frames, script, dir);
        StagePlayTests.AssertReports(run, stage, won: false);
        Assert.NotNull(run.Save);
        Assert.Equal(0, run.Save!.stageIndex);
    }
    [Fact]
    public void A_new_player_goes_from_the_first_stage_to_the_last_and_back_to_the_first()
    {
        // From a fresh data directory, no stage asked for: the saved progress leads each time.
        using var dir = new TempDirectory(create: false);
        var args = new[] { "--headless", "--autostart", "--frames", "19500", "--data-dir", dir.Path, "--seed", "1", "--input-script", StagePlayTests.Script("campaign-win.txt") };
        Assert.True(CommandLine.TryParse(args, out var options, out var problem), problem);
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options, new StringWriter(), errors));
        Assert.Equal("", errors.ToString());

        var lines = File.ReadAllLines(Path.Combine(dir.Path, AnalyticsService.FILE_NAME));
        var finished = lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "game finished").ToList();
        Assert.Equal(Enumerable.Range(0, ContentStages.Count).Select(i => i.ToString()), finished.Select(e => e.GetProperty("level").GetString()));
        Assert.All(finished, e => Assert.True(e.GetProperty("completed").GetBoolean()));
        // The last win's button wrapped the saved index round to the first stage, and started it.
        Assert.True(RecordFile.TryRead<SaveData>(dir.SaveFile, out var save, out _));
        Assert.Equal(0, save!.stageIndex);
        Assert.Equal("0", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("level").GetString());
    }
}
