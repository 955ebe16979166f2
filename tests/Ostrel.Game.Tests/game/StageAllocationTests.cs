using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class StageAllocationTests
{
    [Fact]
    public void Playing_frames_allocate_nothing_in_normal_and_fast_mode()
    {
        using var f = new StageFixture(1, 0).Run();
        f.Holder.StartStagePlaying();
        f.Step(30);
        long normal = Allocations.SteadyBytes(() => f.Step(60));

        f.SetGuardsDown(true);
        f.Step(30);
        Assert.True(f.Stage.fastMode);
        long fast = Allocations.SteadyBytes(() => f.Step(60));

        Assert.Equal(0, normal);
        Assert.Equal(0, fast);
    }

    /// <summary>Frames measured in each attempt, counted from 30 frames after the scene is loaded.</summary>
    private const int MEASURED = 240;

    [Fact]
    public void The_game_main_scene_plays_its_stage_without_allocating()
    {
        using var dir = new TempDirectory();
        using var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, AutoStart = true });
        host.World.Log.ToConsole = false;
        host.Start();
        // A first play fills the physics layer's pools of contact pairs; replays run warm.
        for (int i = 0; i < 600; i++) host.World.Step(1f / 60f);
        // What a failing attempt allocated is told by frame and by place (the last attempt's).
        var watch = new AllocationWatch();
        var perFrame = new long[MEASURED];
        Action frame = () => host.World.Step(1f / 60f);
        host.World.AllocationWatch = watch;
        // Each attempt replays the same frames of a scene loaded anew, so a one-off met in one
        // attempt (a cache of the runtime's first filled there) is not met again in the next.
        // Left alone, the stage plays on for about 540 frames before its king falls; the
        // attempts end well before, and never reach the end of the stage (its panel, the analytics).
        long allocated = Allocations.SteadyBytes(
            prepare: () =>
            {
                host.World.ReloadScene();
                for (int i = 0; i < 30; i++) host.World.Step(1f / 60f);
                watch.Clear();
            },
            steadyWork: () => Allocations.EachStep(perFrame, frame));
        host.World.AllocationWatch = null;
        var stage = host.World.FindFirst<Stage>()!;
        Assert.True(stage.playing && !stage.gameOver, $"the stage stopped playing (game over: {stage.gameOver}, won: {stage.stageWon}) by frame {host.World.Clock.FrameCount}");
        Assert.True(allocated == 0, Allocations.Report(allocated, perFrame, watch));
    }
}
