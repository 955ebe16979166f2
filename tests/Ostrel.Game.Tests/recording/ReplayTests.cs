
namespace Ostrel.Game.Tests.InputRecording;

/// <summary>
/// Recordings made by the program and played back by it, each run a process of its own: a
/// replay set up by its file alone ends in the recorded run's state with every checkpoint equal;
/// a replay whose recording was changed names the frame and the objects at which it departs;
/// one on changed content names the changed file first.
/// </summary>
public class ReplayTests
{
    private static string[] Args(string data, params string[] more) =>
        new[] { "--headless", "--seed", "1", "--autostart", "--data-dir", data }.Concat(more).ToArray();

    private static ProgramProcess.Result Succeeds(ProgramProcess.Result run)
    {
        Assert.True(run.ExitCode == 0, run.Output + run.Error);
        Assert.Equal("", run.Error);
        return run;
    }

    [Theory]
    [InlineData(0, 1400)]
    [InlineData(1, 1900)]
    [InlineData(2, 2500)]
    public void A_recorded_stage_replays_to_the_same_state_in_other_processes(int stage, int frames)
    {
        using var dir = new TempDirectory();
        string script = ProgramProcess.Script($"stage00{stage}-win.txt");
        string recording = Path.Combine(dir.Path, "run.oir");
        string stageArgs = stage.ToString();

        var scripted = Succeeds(ProgramProcess.Run(Args(Path.Combine(dir.Path, "a"), "--stage", stageArgs, "--frames", frames.ToString(), "--input-script", script)));
        var recorded = Succeeds(ProgramProcess.Run(Args(Path.Combine(dir.Path, "b"), "--stage", stageArgs, "--frames", frames.ToString(), "--input-script", script,
            "--record", recording, "--hash-every", "30")));
        // Recording the script's answers changes nothing in the play.
        Assert.Equal(scripted.Field("state"), recorded.Field("state"));
        Assert.Contains("Saved RecordedInput File: " + recording, recorded.Output);

        // The file sets its run up: nothing but where to put the scratch data directory is given.
        int checkpoints = (frames + 29) / 30;
        for (int i = 0; i < 2; i++)
        {
            string data = Path.Combine(dir.Path, "c" + i);
            var replay = Succeeds(ProgramProcess.Run("--headless", "--data-dir", data, "--replay", recording));
            Assert.Equal(frames.ToString(), replay.Field("frames"));
            Assert.Equal(recorded.Field("state"), replay.Field("state"));
            Assert.Contains($"Replaying {recording}: stage {stage}, autostart, seed 1, {frames} frames, {checkpoints} checkpoints", replay.Output);
            Assert.Contains($"Replay matched its recording: {checkpoints} of {checkpoints} checkpoints compared equal ({checkpoints} recorded), the final hash at frame {frames} matched.", replay.Output);
            // The won stage saved the next one, in a scratch directory that is gone again.
            Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        }
    }

    [Fact]
    public void A_replay_on_changed_content_names_the_changed_file_before_any_hash_line()
    {
        using var dir = new TempDirectory();
        string content = Path.Combine(dir.Path, "content");
        CopyDirectory(Path.Combine(AppContext.BaseDirectory, "content"), content);
        string recording = Path.Combine(dir.Path, "run.oir");
        Succeeds(ProgramProcess.Run(Args(Path.Combine(dir.Path, "a"), "--content", content, "--stage", "0", "--frames", "300",
            "--input-script", ProgramProcess.Script("stage000-win.txt"), "--record", recording, "--hash-every", "30")));
        string stage = Path.Combine(content, "Stages", "000.yaml");
        string text = File.ReadAllText(stage);
        Assert.Contains("name: Guard1, position: [-1.1, 0, -2]", text);
        File.WriteAllText(stage, text.Replace("name: Guard1, position: [-1.1, 0, -2]", "name: Guard1, position: [-1.2, 0, -2]"));

        var replay = ProgramProcess.Run("--headless", "--data-dir", Path.Combine(dir.Path, "b"), "--content", content, "--replay", recording);

        Assert.Equal(1, replay.ExitCode);
        var lines = replay.Error.Trim().Split('\n');
        Assert.Equal($"Replay of {recording}: the content differs from the recording's in 1 file: Stages/000.yaml changed", lines[0]);
        Assert.StartsWith("Replay differs from its recording at frame 30: state ", lines[1]);
        Assert.Contains("Stage/Guards/Guard1", lines[2]);
    }

    private static void CopyDirectory(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(d.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(f, f.Replace(from, to));
    }

    [Fact]
    public void A_replay_of_a_changed_recording_names_the_frame_where_it_departs()
    {
        using var dir = new TempDirectory();
        string recording = Path.Combine(dir.Path, "run.oir");
        Succeeds(ProgramProcess.Run(Args(Path.Combine(dir.Path, "a"), "--stage", "2", "--frames", "600",
            "--input-script", ProgramProcess.Script("stage002-win.txt"), "--record", recording, "--hash-every", "1")));

        // Move the pointer by 40 pixels in one frame of a drag.
        Assert.True(RecordingFile.TryReadRun(recording, out var file, out var problem), problem);
        var data = file.Input;
        int pressed = data.GetMouseButtonDown[0].listOfVars.First(e => e.value).frameCount;
        int released = data.GetMouseButtonUp[0].listOfVars.First(e => e.value).frameCount;
        var entry = data.mousePosition.listOfVars.First(e => e.frameCount > pressed + 10 && e.frameCount < released);
        entry.value = new RecordableInput.SerializableVector2(entry.value.ConvertToVector2() + new Vec2(40f, 0f));
        Assert.Null(RecordingFile.Write(recording, file));

        var replay = ProgramProcess.Run("--headless", "--data-dir", Path.Combine(dir.Path, "b"), "--replay", recording);

        Assert.Equal(1, replay.ExitCode);
        var lines = replay.Error.Trim().Split('\n');
        Assert.StartsWith($"Replay differs from its recording at frame {entry.frameCount}: state ", lines[0]);
        // The pointer moved the rally point, and the guards walking to it; the king walks on untouched.
        Assert.Matches(@"^  \d+ objects differ: ", lines[1]);
        Assert.Contains("Stage/Rally", lines[1]);
        Assert.Contains("Stage/Guards/Guard1", lines[1]);
        Assert.DoesNotContain("Stage/King", lines[1]);
        Assert.True(lines.Length == 3, replay.Error);
        Assert.StartsWith($"Replay differs from its recording: {entry.frameCount - 1} of 600 checkpoints compared equal (600 recorded), the final hash at frame 600 differs", lines[^1]);
        Assert.Equal("600", replay.Field("frames"));
    }
}
