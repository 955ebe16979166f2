using System.Globalization;
using System.Text.Json;
using Ostrel.Desktop;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// Every stage of the content, found by itself: won by its script, whose last tap on the win
/// panel starts the next stage; lost by its losing script where it has one; and the
/// whole campaign played through from a fresh start, made from those scripts.
/// </summary>
public class StageScriptTests
{
    [Fact]
    public void Every_stage_has_a_winning_script_that_ends_on_the_win_panel()
    {
        Assert.True(StageScripts.Count > 0);
        for (int k = 0; k < StageScripts.Count; k++)
        {
            var name = StageScripts.WinScript(k);
            Assert.True(File.Exists(Path.Combine(StageScripts.Folder, name)), $"stage {k} has no winning script {name} in {StageScripts.Folder}");
            Assert.True(StageScripts.LastTap(StageScripts.Load(name)) != null, $"{name} must end with the tap on the win panel's button");
        }
        // Scripts of stages the game does not have would never run.
        foreach (var file in Directory.EnumerateFiles(StageScripts.Folder, "stage*-*.txt"))
        {
            var name = Path.GetFileName(file);
            Assert.True(StageFolder.TryIndexOf(name[5..name.IndexOf('-')], out int k) && k < StageScripts.Count, $"{name} is the script of a stage the content does not have");
        }
    }

    [Theory]
    [MemberData(nameof(StageScripts.Stages), MemberType = typeof(StageScripts))]
    public void A_stage_is_won_by_its_script_and_the_win_panel_starts_the_next(int stage)
    {
        using var dir = new TempDirectory(create: false);
        var run = StagePlayTests.Play(stage, StageScripts.WinFrames(stage), StageScripts.WinScript(stage), dir);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        Assert.Equal(3, run.Reports.Count);
        Assert.Equal(stage.ToString(CultureInfo.InvariantCulture), run.Reports[0].GetProperty("level").GetString());
        Assert.Equal("game finished", run.Reports[1].GetProperty("event").GetString());
        Assert.True(run.Reports[1].GetProperty("completed").GetBoolean());
        Assert.Equal(stage.ToString(CultureInfo.InvariantCulture), run.Reports[1].GetProperty("level").GetString());
        // The win panel's button started the next stage (the last stage's leads back to the first); the report after the win is that stage's start.
        int next = (stage + 1) % StageScripts.Count;
        Assert.Equal("game started", run.Reports[2].GetProperty("event").GetString());
        Assert.Equal(next.ToString(CultureInfo.InvariantCulture), run.Reports[2].GetProperty("level").GetString());
        // The stage came from the command line, played as the stage list plays one: only the stage the
        // save file holds (the first, on a fresh start) moves the player's place on.
        Assert.NotNull(run.Save);
        Assert.Equal(stage == 0 ? next : 0, run.Save!.stageIndex);
    }

    /// <summary>The seeds, past the first, on which every winning script must win too: a stage is won by play, not by luck.</summary>
    private const int LAST_SEED = 10;

    [Theory]
    [MemberData(nameof(StageScripts.Stages), MemberType = typeof(StageScripts))]
    public void A_stages_winning_script_wins_whatever_the_seed(int stage)
    {
        // Each seed in a run of its own, side by side: the stage's game state is per thread.
        var lost = new System.Collections.Concurrent.ConcurrentBag<string>();
        Parallel.For(2, LAST_SEED + 1, seed =>
        {
            using var dir = new TempDirectory(create: false);
            var run = StagePlayTests.Play(stage, StageScripts.WinFrames(stage), StageScripts.WinScript(stage), dir, seed);
            bool won = run.ExitCode == 0 && run.Reports.Count >= 2 && run.Reports[1].GetProperty("completed").GetBoolean();
            if (!won) lost.Add($"seed {seed} (exit {run.ExitCode}, {run.Reports.Count} reports) {run.Errors}");
        });
        Assert.True(lost.IsEmpty, $"stage {stage}'s winning script lost on: " + string.Join("; ", lost.OrderBy(s => s, StringComparer.Ordinal)));
    }

    [Theory]
    [MemberData(nameof(StageScripts.StagesWithLoseScripts), MemberType = typeof(StageScripts))]
    public void A_stage_is_lost_by_its_losing_script(int stage)
    {
        using var dir = new TempDirectory(create: false);
        var script = StageScripts.LoseScript(stage)!;
        var run = StagePlayTests.Play(stage, StageScripts.LoseFrames(script), script, dir);
        StagePlayTests.AssertReports(run, stage, won: false);
        // The stage came from the command line: the saved progress still starts at stage 0.
        Assert.Equal(0, run.Save!.stageIndex);
    }

    [Fact]
    public void A_new_player_goes_from_the_first_stage_to_the_last_and_back_to_the_first()
    {
        // From a fresh data directory, no stage asked for: the saved progress leads each time.
        using var dir = new TempDirectory();
        var campaign = Path.Combine(dir.Path, "campaign-win.txt");
        File.WriteAllText(campaign, StageScripts.Campaign(out double seconds));
        int frames = (int)Math.Ceiling((seconds + 1) * 60);
        var data = Path.Combine(dir.Path, "data");
        var args = new[] { "--headless", "--autostart", "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--seed", "1", "--input-script", campaign };
        Assert.True(CommandLine.TryParse(args, out var options, out var problem), problem);
        var errors = new StringWriter();
        Assert.Equal(0, HeadlessRunner.Run(options, new StringWriter(), errors));
        Assert.Equal("", errors.ToString());

        var lines = File.ReadAllLines(Path.Combine(data, AnalyticsService.FILE_NAME));
        var finished = lines.Select(l => JsonDocument.Parse(l).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "game finished").ToList();
        Assert.Equal(Enumerable.Range(0, StageScripts.Count).Select(i => i.ToString(CultureInfo.InvariantCulture)), finished.Select(e => e.GetProperty("level").GetString()));
        Assert.All(finished, e => Assert.True(e.GetProperty("completed").GetBoolean()));
        // The last win's button wrapped the saved index round to the first stage, and started it.
        Assert.True(RecordFile.TryRead<SaveData>(data + GameData.FILENAME, out var save, out _));
        Assert.Equal(0, save!.stageIndex);
        Assert.Equal("0", JsonDocument.Parse(lines[^1]).RootElement.GetProperty("level").GetString());
    }
}
