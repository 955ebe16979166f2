/*
 * Runs a GameHost inside the test process on a recording file and looks at what Start leaves
 * behind. WriteRun puts a sample recording on disk with a chosen save, and each test hands its
 * path to a host as ReplayPath. The first test follows a good recording through Start to Dispose;
 * the second spoils the file before Start and expects the failure in the log and in Finish.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.InputRecording;

/// <summary>Where a replay plays: a scratch data directory seeded with the recorded save record, never the one it was given.</summary>
public class ReplaySetupTests
{
    private static string WriteRun(TempDirectory dir, SaveData? save)
    {
        var file = RecordingCommandLineTests.RunOf(RecordableInputTests.SampleRecording());
        file.Run!.save = save;
        string path = Path.Combine(dir.Path, "run.oir");
        // Write returns null on success, so a file that could not be written stops the test here
        // and not later as a replay failure.
        Assert.Null(RecordingFile.Write(path, file));
        return path;
    }

    [Fact]
    public void A_replay_plays_in_a_scratch_directory_that_starts_from_the_recorded_save_and_is_gone_afterwards()
    {
        using var dir = new TempDirectory();
        string given = Path.Combine(dir.Path, "data");
        Directory.CreateDirectory(given);
        // Stage 9 here against stage 3 in the recording tells which of the two saves the run
        // reads.
        File.WriteAllBytes(Path.Combine(given, "SaveData.dat"), RecordFile.Encode(new SaveData { stageIndex = 9 }));
        string path = WriteRun(dir, new SaveData { stageIndex = 3, numCoins = 12 });
        string scratch;
        // The host must be disposed before the directory checks below, since the scratch directory
        // still exists while it runs.
        using (var host = new GameHost(new GameLaunch { DataDirectory = given, ReplayPath = path, Headless = true }, world => { }))
        {
            host.World.Log.ToConsole = false;
            host.Start();
            scratch = host.World.DataDirectory;
            Assert.StartsWith(Path.GetFullPath(given) + Path.DirectorySeparatorChar, scratch);
            Assert.True(RecordFile.TryRead<SaveData>(scratch + GameData.FILENAME, out var seeded, out var problem), problem);
            Assert.Equal((3, 12), (seeded.stageIndex, seeded.numCoins));
            Assert.False(host.World.Analytics.Enabled);
            Assert.NotNull(host.Replay);
        }
        Assert.False(Directory.Exists(scratch));
        // The player's own save is as it was, and nothing else was written beside it.
        Assert.True(RecordFile.TryRead<SaveData>(Path.Combine(given, "SaveData.dat"), out var kept, out _));
        Assert.Equal(9, kept.stageIndex);
        // The one entry is SaveData.dat; a scratch directory left behind would be a second.
        Assert.Single(Directory.EnumerateFileSystemEntries(given));
    }

    [Fact]
    public void A_recording_that_cannot_be_read_when_the_run_starts_fails_the_run()
    {
        using var dir = new TempDirectory();
        string path = WriteRun(dir, null);
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, ReplayPath = path, Headless = true }, world => { });
        host.World.Log.ToConsole = false;
        // Changed between the command line's check and the start.
        File.WriteAllText(path, "not a recording any more");
        // Start does not throw on the unreadable file: the replay stays null and Finish reports
        // the failure.
        host.Start();

        Assert.Null(host.Replay);
        Assert.False(host.Finish());
        Assert.Contains(host.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Input playback file unreadable: " + path, StringComparison.Ordinal));
    }
}
