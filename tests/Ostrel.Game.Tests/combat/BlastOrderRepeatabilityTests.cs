using Ostrel.Game.Tests.InputRecording;

namespace Ostrel.Game.Tests.Combat;

/// <summary>
/// The last stage's barrels blow up among crowds of raiders: each blast hurts and pushes the
/// colliders a sphere overlap finds, and the sparks it leaves are placed in that order. Processes
/// started together (each with its own hash seed, so the physics tree takes its own shape) must
/// still end in one state.
/// </summary>
public class BlastOrderRepeatabilityTests
{
    [Fact]
    public async Task Blasts_in_the_last_stage_land_alike_in_four_processes_at_once()
    {
        var dirs = Enumerable.Range(0, 4).Select(_ => new TempDirectory()).ToList();
        try
        {
            // Past frame 360, where the first chain of barrels has gone off.
            var runs = dirs.Select(d => Task.Run(() => ProgramProcess.Run("--headless", "--autostart", "--stage", "11", "--seed", "1", "--frames", "480",
                "--input-script", ProgramProcess.Script("stage011-win.txt"), "--data-dir", d.Path))).ToArray();
            var results = await Task.WhenAll(runs);
            var states = results.Select(r =>
            {
                Assert.True(r.ExitCode == 0, r.Error);
                Assert.Equal("0", r.Field("errors"));
                return r.Field("state");
            }).ToList();
            Assert.Matches("^[0-9a-f]{16}$", states[0]);
            Assert.All(states, s => Assert.Equal(states[0], s));
        }
        finally
        {
            foreach (var d in dirs) d.Dispose();
        }
    }
}
