
namespace Ostrel.Game.Tests.InputRecording;

/// <summary>
/// Taking a checkpoint reads every body's state; it must not change it. The crowd fight has
/// bodies switching to kinematic as agents fall, just after frame 300: a digest that applied such
/// a switch early moved the whole fight off course.
/// </summary>
public class RecordingLeavesPlayTests
{
    [Fact]
    public void A_run_recorded_with_a_checkpoint_every_frame_ends_as_the_same_run_unrecorded()
    {
        string Run(bool recorded)
        {
            using var dir = new TempDirectory();
            var args = new List<string> { "--headless", "--scene", "Examples/FightCrowd", "--seed", "1", "--frames", "330", "--data-dir", dir.Path };
            if (recorded) args.AddRange(new[] { "--record", Path.Combine(dir.Path, "run.rec"), "--hash-every", "1" });
            var run = ProgramProcess.Run(args.ToArray());
            Assert.True(run.ExitCode == 0, run.Error);
            Assert.Equal("0", run.Field("errors"));
            return run.Field("state");
        }

        Assert.Equal(Run(recorded: false), Run(recorded: true));
    }
}
