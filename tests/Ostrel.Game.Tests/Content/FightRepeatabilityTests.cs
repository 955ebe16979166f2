using Ostrel.Game.Tests.InputRecording;

namespace Ostrel.Game.Tests.Content;

/// <summary>A fight plays out the same in every process: the headless state hash of separate runs of the built program.</summary>
public class FightRepeatabilityTests
{
    [Theory]
    [InlineData("Examples/FightSoldiers", 900)]
    [InlineData("Examples/FightThrowers", 700)]
    public void Separate_processes_end_a_fight_in_the_same_state(string scene, int frames)
    {
        var states = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            using var dir = new TempDirectory();
            var run = ProgramProcess.Run("--headless", "--seed", "1", "--frames", frames.ToString(), "--data-dir", dir.Path, "--scene", scene);
            Assert.True(run.ExitCode == 0, scene + ": " + run.Error);
            Assert.Equal("0", run.Field("errors"));
            states.Add(run.Field("state"));
        }
        Assert.Matches("^[0-9a-f]{16}$", states[0]);
        Assert.Equal(states[0], states[1]);
    }
}
