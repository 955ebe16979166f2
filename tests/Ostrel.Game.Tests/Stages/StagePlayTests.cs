/*
 * Plays stages inside the test process by handing command-line arguments to HeadlessRunner, then
 * judges the run by what it leaves in its data directory. Play collects the exit code, both
 * outputs, the analytics lines and the save into a Run, and AssertReports checks the usual
 * start-and-finish pair. Other stage tests share these helpers.
 */
using System.Text.Json;
using Ostrel.Desktop;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Stages;

/// <summary>
/// The game's own stages played start to end through the program's headless mode, as a player
/// without a screen would: with a script of pointer actions, or with none.
/// </summary>
public class StagePlayTests
{
    /// <summary>
    /// Scripts are read from beside the test binaries, so a new one has to be copied to the build
    /// output to be found.
    /// </summary>
    internal static string Script(string name) => Path.Combine(AppContext.BaseDirectory, "Stages", "Scripts", name);

    /// <summary>
    /// Reports holds one JSON object per analytics line, oldest first; Save is null when no save
    /// file could be read.
    /// </summary>
    internal sealed record Run(int ExitCode, string Output, string Errors, List<JsonElement> Reports, SaveData? Save);

    /// <summary>
    /// Reads the whole analytics file, so a directory used by an earlier run would add that run's
    /// reports too; tests that count reports need a fresh one. A null script means the player does
    /// nothing.
    /// </summary>
    internal static Run Play(int stage, int frames, string? script, TempDirectory dir, int seed = 1)
    {
        var args = new List<string> { "--headless", "--autostart", "--stage", stage.ToString(), "--frames", frames.ToString(), "--data-dir", dir.Path, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        if (script != null) { args.Add("--input-script"); args.Add(Script(script)); }
        Assert.True(CommandLine.TryParse(args.ToArray(), out var options, out var problem), problem);
        var output = new StringWriter();
        var errors = new StringWriter();
        int code = HeadlessRunner.Run(options, output, errors);

        var reports = new List<JsonElement>();
        var analytics = Path.Combine(dir.Path, AnalyticsService.FILE_NAME);
        // A run that reported nothing leaves an empty list. Each element is cloned so that it does
        // not depend on its JsonDocument.
        if (File.Exists(analytics))
            foreach (var line in File.ReadAllLines(analytics)) reports.Add(JsonDocument.Parse(line).RootElement.Clone());
        SaveData? save = RecordFile.TryRead<SaveData>(dir.SaveFile, out var record, out _) ? record : null;
        return new Run(code, output.ToString(), errors.ToString(), reports, save);
    }

    /// <summary>
    /// Expects exactly two reports, so it suits runs that stop at the result. A script that also
    /// taps on to the next stage yields a third, "game started", and has to be checked by hand. The
    /// score is 1 for a win and 0 for a loss.
    /// </summary>
    internal static void AssertReports(Run run, int stage, bool won)
    {
        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        Assert.Equal(2, run.Reports.Count);
        Assert.Equal("game started", run.Reports[0].GetProperty("event").GetString());
        Assert.Equal(stage.ToString(), run.Reports[0].GetProperty("level").GetString());
        Assert.Equal("game finished", run.Reports[1].GetProperty("event").GetString());
        Assert.Equal(stage.ToString(), run.Reports[1].GetProperty("level").GetString());
        Assert.Equal(won, run.Reports[1].GetProperty("completed").GetBoolean());
        Assert.Equal(won ? 1.0 : 0.0, run.Reports[1].GetProperty("score").GetDouble());
    }

    [Fact]
    public void Winning_the_first_stage_and_tapping_next_moves_on_and_a_restart_resumes_there()
    {
        using var dir = new TempDirectory(create: false);
        var run = Play(0, 1400, "stage000-win.txt", dir);

        Assert.Equal(0, run.ExitCode);
        Assert.Equal("", run.Errors);
        Assert.Equal(3, run.Reports.Count);
        Assert.Equal("0", run.Reports[1].GetProperty("level").GetString());
        Assert.True(run.Reports[1].GetProperty("completed").GetBoolean());
        // The win panel's button saved the next stage and reloaded into it.
        Assert.Equal("game started", run.Reports[2].GetProperty("event").GetString());
        Assert.Equal("1", run.Reports[2].GetProperty("level").GetString());
        Assert.Equal(1, run.Save!.stageIndex);

        // A new run from the same data directory, with no stage asked for, starts where the save says.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "5", "--data-dir", dir.Path }, out var options, out var problem), problem);
        Assert.Equal(0, HeadlessRunner.Run(options, new StringWriter(), new StringWriter()));
        // The second run appends to the same file: three reports from the first run plus its own
        // start make four, and the last one, at index 3, must name stage 1.
        var lines = File.ReadAllLines(Path.Combine(dir.Path, AnalyticsService.FILE_NAME));
        Assert.Equal(4, lines.Length);
        using var restarted = JsonDocument.Parse(lines[3]);
        Assert.Equal("game started", restarted.RootElement.GetProperty("event").GetString());
        Assert.Equal("1", restarted.RootElement.GetProperty("level").GetString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Left_alone_the_king_is_knocked_off_the_bridge_and_the_stage_is_lost(int stage)
    {
        using var dir = new TempDirectory(create: false);
        var run = Play(stage, 900, null, dir);
        AssertReports(run, stage, won: false);
        Assert.NotNull(run.Save);
        // A loss does not move the player's place: the saved index is 0 even when stage 2 was the
        // one played.
        Assert.Equal(0, run.Save!.stageIndex);
    }
}
