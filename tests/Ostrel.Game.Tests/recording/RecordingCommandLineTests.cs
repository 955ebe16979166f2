using Ostrel.Desktop;

namespace Ostrel.Game.Tests.InputRecording;

public class RecordingCommandLineTests
{
    [Theory]
    [InlineData("--replay {dir}/none.oir", "--replay: no such file")]
    [InlineData("--replay {dir}/cut.oir", "--replay: '{dir}/cut.oir' cannot be played: the file ends in the middle of the recording")]
    [InlineData("--replay {dir}/text.oir", "--replay: '{dir}/text.oir' cannot be played: the file is not an input recording")]
    [InlineData("--record {dir}", "--record: '{dir}' is a directory, not a file")]
    [InlineData("--hash-every 0 --record {dir}/a.oir", "--hash-every: 0 is too small")]
    [InlineData("--hash-every 30", "--hash-every needs --record or --replay")]
    [InlineData("--record {dir}/a.oir --replay {dir}/good.oir", "--record and --replay cannot be used together")]
    [InlineData("--replay {dir}/good.oir --input-script {dir}/s.txt", "--replay plays recorded input; it cannot be used with --input-script")]
    [InlineData("--replay {dir}/good.oir --hash-every 5", "--hash-every: the recording has no state hashes beside it")]
    [InlineData("--replay {dir}/hashed.oir --hash-every 5", "--hash-every: {dir}/hashed.oir.hashes:3: frame 10 does not come after frame 20")]
    public void A_bad_recording_option_exits_2_naming_the_problem(string line, string message)
    {
        using var temp = new TempDirectory();
        var good = RecordingFile.Encode(RecordableInputTests.SampleRecording());
        File.WriteAllBytes(Path.Combine(temp.Path, "good.oir"), good);
        File.WriteAllBytes(Path.Combine(temp.Path, "hashed.oir"), good);
        File.WriteAllText(Path.Combine(temp.Path, "hashed.oir.hashes"), "# hashes\n20 0123456789abcdef\n10 0123456789abcdef\n");
        File.WriteAllBytes(Path.Combine(temp.Path, "cut.oir"), good[..^3]);
        temp.File("text.oir", "R pressed, then P");
        temp.File("s.txt", "0 tap 1 1\n");
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(line.Replace("{dir}", temp.Path).Split(' '), output, error);

        Assert.Equal(CommandLine.EXIT_BAD_USAGE, code);
        Assert.Contains(message.Replace("{dir}", temp.Path), error.ToString());
        Assert.DoesNotContain("   at ", error.ToString());
        Assert.Equal("", output.ToString());
    }

    [Fact]
    public void A_replay_runs_as_long_as_its_recording_and_recording_or_replaying_fixes_the_seed()
    {
        using var temp = new TempDirectory();
        var recording = RecordableInputTests.SampleRecording();
        recording.finalFrame = 321;
        string path = Path.Combine(temp.Path, "r.oir");
        Assert.Null(RecordingFile.Write(path, recording));

        Assert.True(CommandLine.TryParse(new[] { "--replay", path }, out var replay, out var problem), problem);
        Assert.Equal(321, replay.ReplayFrames);
        Assert.Equal(LaunchOptions.DEFAULT_HEADLESS_SEED, replay.ResolveSeed());

        Assert.True(CommandLine.TryParse(new[] { "--record", path, "--hash-every", "10" }, out var record, out problem), problem);
        Assert.Equal(10, record.ToGameLaunch().HashEvery);
        Assert.Equal(path, record.ToGameLaunch().RecordPath);
    }
}
