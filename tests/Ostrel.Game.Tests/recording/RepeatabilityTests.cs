
namespace Ostrel.Game.Tests.InputRecording;

/// <summary>
/// The same content, seed and input give the same play in every process: the state hash that
/// a headless run prints is compared across runs of the built program.
/// </summary>
public class RepeatabilityTests
{
    public static TheoryData<string, int, int, string?> Runs => new()
    {
        // The main scene waiting for its start tap: guards settle against each other.
        { "main scene", 3, 120, null },
        { "stage 0 won", 2, 1400, "stage000-win.txt" },
        { "stage 1 won", 2, 1900, "stage001-win.txt" },
        { "stage 2 won", 2, 2500, "stage002-win.txt" },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Separate_processes_end_in_the_same_state(string what, int processes, int frames, string? script)
    {
        var states = new List<string>();
        for (int i = 0; i < processes; i++)
        {
            using var dir = new TempDirectory();
            var args = new List<string> { "--headless", "--seed", "1", "--frames", frames.ToString(), "--data-dir", dir.Path };
            if (script != null)
            {
                int stage = script[7] - '0';
                args.AddRange(new[] { "--autostart", "--stage", stage.ToString(), "--input-script", ProgramProcess.Script(script) });
            }
            var run = ProgramProcess.Run(args.ToArray());
            Assert.True(run.ExitCode == 0, what + ": " + run.Error);
            Assert.Equal("0", run.Field("errors"));
            states.Add(run.Field("state"));
        }
        Assert.Matches("^[0-9a-f]{16}$", states[0]);
        Assert.All(states, s => Assert.Equal(states[0], s));
    }
}
