/*
 * Plays a headless running stage with the button held and expects the measured stretch to allocate
 * nothing. The asserts on distance and vibrations prove that the stretch really held the turn and
 * the smash.
 */
using Ostrel.TrackCreation;

namespace Ostrel.Game.Tests.Track;

public class RunningStageAllocationTests
{
    [Fact]
    public void A_running_stage_plays_without_allocating_through_a_turn_and_a_smash()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, AutoStart = true, StageIndex = 3 });
        host.World.Log.ToConsole = false;
        host.Start();
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                host.World.Devices.SetMouseButton(0, true);
                host.World.Step(1f / 60f);
            }
        }
        // A first play fills the physics layer's pools; each replay runs warm.
        Frames(600);
        // The counter gives the number of vibrations so far, and one more of them marks the smash.
        var vibrations = (Engine.VibrationCounter)host.World.Vibration;
        int smashes = 0;
        long allocated = Allocations.SteadyBytes(
            prepare: () =>
            {
                host.World.ReloadScene();
                Frames(30);
                // Read again in each prepare, so the final comparison covers only the last
                // measured run of 330 frames, or 5.5 seconds.
                smashes = vibrations.Count;
            },
            // held: from 2.5 to 30 along the track, through the crates and round the first turn
            steadyWork: () => Frames(330));
        var runner = host.World.FindFirst<TrackRunner>()!;
        Assert.False(runner.isFalling);
        Assert.InRange(runner.distMoved, 27f, 31f);
        Assert.Equal(smashes + 1, vibrations.Count);
        Assert.Equal(0, allocated);
    }
}
