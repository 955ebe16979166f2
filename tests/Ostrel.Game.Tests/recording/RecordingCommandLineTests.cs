/*
 * Checks how the command line accepts or refuses the options that record and replay a run. RunOf
 * wraps a sample input in a run header with matching state hashes, and the tests write the result
 * to a temporary directory. The refusals go through Program.Run, so that the exit code and both
 * output streams are seen as a user would see them. The accepted cases stop at
 * CommandLine.TryParse and inspect the options it yields, since a replay's stage, seed and length
 * come out of its file at that point.
 */
using Ostrel.Desktop;

namespace Ostrel.Game.Tests.InputRecording;

public class RecordingCommandLineTests
{
    /// <summary>A recorded run of stage 2 with seed 1 and the start tap skipped, its last state hash at its last frame.</summary>
    internal static RunRecording RunOf(RecordableInput.Recording input, int hashEvery = 0)
    {
        // The frame count is taken from the input's final frame and the last checkpoint sits on
        // that same frame; a reader refuses a run whose parts disagree on this.
        var run = new RecordedRun
        {
            gameVersion = GameVersion.Number,
            commit = GameVersion.Commit,
            stage = 2,
            autoStart = true,
            seed = 1,
            frameStep = LaunchRecorder.FRAME_STEP,
            frames = input.finalFrame,
            hashEvery = hashEvery
        };
        var checkpoints = new List<ReplayCheckpoint>();
        // An input of 321 frames hashed every 100 gets checkpoints at 100, 200 and 300, and the
        // line below adds 321. The strict comparison avoids a second one on the last frame when
        // the interval divides it, and the test for hashEvery > 0 prevents an endless loop at 0.
        for (int f = hashEvery; hashEvery > 0 && f < input.finalFrame; f += hashEvery) checkpoints.Add(new ReplayCheckpoint(f, (ulong)f, new ushort[] { 1 }, new ushort[] { 2 }));
        checkpoints.Add(new ReplayCheckpoint(input.finalFrame, 7, new ushort[] { 1 }, new ushort[] { 3 }));
        return new RunRecording(run, input, checkpoints);
    }

    /// <summary>
    /// In both columns {dir} stands for the temporary directory. The message is matched as a part
    /// of the error text, so some rows stop just before a detail they leave open, as "which lasts "
    /// does.
    /// </summary>
    [Theory]
    [InlineData("--replay {dir}/none.oir", "--replay: no such file")]
    [InlineData("--replay {dir}/cut.oir", "--replay: '{dir}/cut.oir' cannot be played: the ")]
    [InlineData("--replay {dir}/text.oir", "--replay: '{dir}/text.oir' cannot be played: the file is not an input recording")]
    [InlineData("--replay {dir}/hotkeys.oir", "--replay: '{dir}/hotkeys.oir' holds input but no run to set up")]
    [InlineData("--record {dir}", "--record: '{dir}' is a directory, not a file")]
    [InlineData("--hash-every 0 --record {dir}/a.oir", "--hash-every: 0 is too small")]
    [InlineData("--hash-every 30", "--hash-every needs --record or --replay")]
    [InlineData("--record {dir}/a.oir --replay {dir}/good.oir", "--record and --replay cannot be used together")]
    [InlineData("--replay {dir}/good.oir --input-script {dir}/s.txt", "--replay plays recorded input; it cannot be used with --input-script")]
    [InlineData("--replay {dir}/good.oir --stage 3", "--stage 3 conflicts with the recording '{dir}/good.oir', which is of stage 2")]
    [InlineData("--replay {dir}/good.oir --seed 5", "--seed 5 conflicts with the recording '{dir}/good.oir', which was made with seed 1")]
    [InlineData("--replay {dir}/good.oir --hash-every 5", "--hash-every 5 conflicts with the recording '{dir}/good.oir', which kept its state hash at its end only")]
    [InlineData("--replay {dir}/good.oir --frames 5000", "--frames 5000 conflicts with the recording '{dir}/good.oir', which lasts ")]
    [InlineData("--replay {dir}/menu.oir --autostart", "--autostart conflicts with the recording '{dir}/menu.oir', which waited for the start tap")]
    [InlineData("--replay {dir}/menu.oir --scene Examples/Combat", "--scene Examples/Combat conflicts with the recording '{dir}/menu.oir', which plays the main scene")]
    [InlineData("--record {dir}/link.oir", "--record: '{dir}/link.oir' is a symbolic link (to '{dir}/good.oir'); a recording is never written through a link")]
    [InlineData("--record /dev/null", "--record: '/dev/null' is a device or system file")]
    [InlineData("--record {dir}/s.txt --input-script {dir}/s.txt", "--record: '{dir}/s.txt' is the run's input script")]
    [InlineData("--record {dir}/SaveData.dat --data-dir {dir}", "--record: '{dir}/SaveData.dat' is the game's save file in its data directory")]
    [InlineData("--record {dir}/Player.log --data-dir {dir}", "--record: '{dir}/Player.log' is the game's log in its data directory")]
    [InlineData("--record {dir}/linked/SaveData.dat --data-dir {dir}", "--record: '{dir}/linked/SaveData.dat' is the game's save file in its data directory")]
    [InlineData("--record {dir}/game/Stages/000.yaml --content {dir}/game", "--record: '{dir}/game/Stages/000.yaml' is inside the content folder")]
    [InlineData("--record {dir}/text.oir", "--record: '{dir}/text.oir' exists and is not an input recording (the file is not an input recording)")]
    [InlineData("--record {dir}/fifo", "--record: '{dir}/fifo' exists and is not an input recording (the file is empty (or is not a regular file))")]
    public void A_bad_recording_option_exits_2_naming_the_problem(string line, string message)
    {
        using var temp = new TempDirectory();
        var input = RecordableInputTests.SampleRecording();
        var good = RecordingFile.Encode(RunOf(input));
        File.WriteAllBytes(Path.Combine(temp.Path, "good.oir"), good);
        var menu = RunOf(input);
        // Without a stage or an automatic start the file conflicts with --autostart and --scene,
        // which good.oir could not show.
        menu.Run!.stage = null;
        menu.Run.autoStart = false;
        File.WriteAllBytes(Path.Combine(temp.Path, "menu.oir"), RecordingFile.Encode(menu));
        // Only the input is encoded here, without a run, so the file is readable but gives a
        // replay nothing to set up.
        File.WriteAllBytes(Path.Combine(temp.Path, "hotkeys.oir"), RecordingFile.Encode(input));
        File.WriteAllBytes(Path.Combine(temp.Path, "cut.oir"), good[..^3]);
        File.CreateSymbolicLink(Path.Combine(temp.Path, "link.oir"), Path.Combine(temp.Path, "good.oir"));
        // The link leads back to the directory itself, so linked/SaveData.dat names the same file
        // as SaveData.dat. A check that compared path texts alone would miss it.
        Directory.CreateSymbolicLink(Path.Combine(temp.Path, "linked"), temp.Path);
        // This needs the mkfifo tool, so the test runs on Unix-like systems only. Waiting for its
        // exit makes sure that the pipe exists before the program looks at it. Opening a pipe that
        // has no writer would block, so the refusal has to come without a plain read.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(temp.Path, "fifo"))) mkfifo.WaitForExit();
        Directory.CreateDirectory(Path.Combine(temp.Path, "game", "Stages"));
        temp.File("game/Stages/000.yaml", "objects: []\n");
        temp.File("text.oir", "R pressed, then P");
        temp.File("s.txt", "0 tap 1 1\n");
        temp.File("SaveData.dat", "");
        var output = new StringWriter();
        var error = new StringWriter();

        // The line is split at spaces after the path is filled in, so the temporary path must not
        // contain one.
        int code = Program.Run(line.Replace("{dir}", temp.Path).Split(' '), output, error);

        Assert.Equal(CommandLine.EXIT_BAD_USAGE, code);
        Assert.Contains(message.Replace("{dir}", temp.Path), error.ToString());
        // .NET indents the frames of a stack trace this way; finding it would mean that an
        // exception was printed instead of a message.
        Assert.DoesNotContain("   at ", error.ToString());
        Assert.Equal("", output.ToString());
        // Several rows aim at good.oir directly or through link.oir, so its bytes are compared to
        // show that a refused command wrote nothing to it.
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(temp.Path, "good.oir")));
    }

    [Fact]
    public void A_replay_takes_its_run_from_the_file_and_recording_or_replaying_fixes_the_seed()
    {
        using var temp = new TempDirectory();
        var input = RecordableInputTests.SampleRecording();
        input.finalFrame = 321;
        var file = RunOf(input, hashEvery: 100);
        // A seed other than RunOf's 1 shows that the value checked below was read from this file.
        file.Run!.seed = 44;
        string path = Path.Combine(temp.Path, "r.oir");
        Assert.Null(RecordingFile.Write(path, file));

        Assert.True(CommandLine.TryParse(new[] { "--replay", path }, out var replay, out var problem), problem);
        Assert.Equal(321, replay.ReplayFrames);
        Assert.Equal(44, replay.ResolveSeed());
        // No stage, start or hash option was given, so these three values can only have come from
        // the recording.
        var launch = replay.ToGameLaunch();
        Assert.Equal((2, true, 100), (launch.StageIndex, launch.AutoStart, launch.HashEvery));
        // Options that agree with the file are taken as they are.
        Assert.True(CommandLine.TryParse(new[] { "--replay", path, "--stage", "2", "--seed", "44", "--autostart", "--hash-every", "100", "--frames", "200" }, out _, out problem), problem);

        Assert.True(CommandLine.TryParse(new[] { "--record", Path.Combine(temp.Path, "new.oir"), "--hash-every", "10" }, out var record, out problem), problem);
        // Recording without --seed falls back to the fixed headless seed.
        Assert.Equal(LaunchOptions.DEFAULT_HEADLESS_SEED, record.ResolveSeed());
        Assert.Equal(10, record.ToGameLaunch().HashEvery);
        // Another recording may be replaced.
        Assert.True(CommandLine.TryParse(new[] { "--record", path }, out _, out problem), problem);
    }
}
