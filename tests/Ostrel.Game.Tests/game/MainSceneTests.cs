/*
 * Checks MainScene's control of time, stage index and reloads in a small world built by hand,
 * without the game's content. The nested Scene writes an optional save, installs a builder and
 * loads the scene, after which a test calls MainScene directly. A requested reload is carried out
 * by the next World.Step, which runs the builder again. GameData lives on through it, so the
 * chosen stage survives in memory, while the save file is read separately to see what was stored.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class MainSceneTests
{
    private sealed class Scene : IDisposable
    {
        public readonly TempDirectory Dir = new();
        public readonly World World;
        public GameData Data = null!;
        public MainScene Main = null!;

        /// <summary>
        /// A negative savedIndex means no save file. Otherwise the file has to be written first,
        /// because GameData reads it while the scene is being built.
        /// </summary>
        public Scene(int numStages = 1, int savedIndex = -1)
        {
            if (savedIndex >= 0) RecordFile.Write(Dir.SaveFile, new SaveData { stageIndex = savedIndex });
            World = new World { DataDirectory = Dir.Path };
            World.Log.ToConsole = false;
            // Runs again on every reload and points Main at the new object, so a test that wants
            // the old one must keep its own reference.
            World.MainSceneBuilder = w =>
            {
                // Made inactive so that the stage count is set before the save is read, as the loader sets it.
                var holder = w.CreateObject("GameData");
                holder.SetActive(false);
                holder.AddComponent<GameData>().SetNumStages(numStages);
                holder.SetActive(true);
                Main = w.CreateObject("MainScene").AddComponent<MainScene>();
            };
            World.ReloadSceneNow();
            Data = GameData.instance!;
        }

        /// <summary>
        /// The world goes first, since the folder is its data directory.
        /// </summary>
        public void Dispose() { World.Dispose(); Dir.Dispose(); }
    }

    [Fact]
    public void Creation_sets_the_frame_rate_and_destruction_resets_the_time_scale()
    {
        using var s = new Scene();
        Assert.Equal(60, s.World.Clock.TargetFrameRate);
        // Set to something other than 1, or the reset by the destroyed scene could not be seen.
        s.World.Clock.TimeScale = 2f;
        var before = s.Main;
        s.Main.ReloadScene();
        s.World.Step(0.02f);
        Assert.True(before.IsDestroyed);
        Assert.NotSame(before, s.Main);
        Assert.Equal(1f, s.World.Clock.TimeScale);
    }

    [Fact]
    public void Pause_stops_game_time_and_unpause_restores_the_stored_scale()
    {
        using var s = new Scene();
        var clock = s.World.Clock;
        s.Main.Pause();
        Assert.Equal(0f, clock.TimeScale);
        double t = clock.Time;
        s.World.Step(0.1f);
        Assert.Equal(t, clock.Time);

        // While paused the new scale is only remembered: the clock stays at 0 and takes 0.5 on
        // Unpause.
        s.Main.SetTimeScale(0.5f);
        Assert.Equal(0f, clock.TimeScale); // stored only
        s.Main.Unpause();
        Assert.Equal(0.5f, clock.TimeScale);

        s.Main.SetTimeScale(-1f); // not a time scale: refused, the game goes on
        s.Main.Unpause();
        Assert.Equal(0.5f, clock.TimeScale);
        Assert.Contains(s.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("SetTimeScale"));
    }

    [Fact]
    public void Unpause_without_a_stored_scale_gives_normal_speed_even_from_a_fast_clock()
    {
        using var s = new Scene();
        // Written straight to the clock, past SetTimeScale, so nothing is stored and Unpause falls
        // back to 1 rather than 2.
        s.World.Clock.TimeScale = 2f;
        s.Main.Pause();
        s.Main.Unpause();
        Assert.Equal(1f, s.World.Clock.TimeScale);
    }

    [Theory]
    [InlineData(3, 0, 1)]
    [InlineData(3, 1, 2)]
    [InlineData(3, 2, 0)]  // the last stage wraps to the first
    [InlineData(1, 0, 0)]  // a single stage always stays 0
    [InlineData(3, 7, 0)]  // an index beyond the stages is read as the last stage, which wraps
    public void Advancing_the_stage_wraps_at_the_stage_count_and_saves(int numStages, int saved, int expected)
    {
        using var s = new Scene(numStages, saved);
        var main = s.Main;
        // The index is limited on reading, before any advance. With 3 stages a saved 7 becomes 2,
        // and the advance then wraps it to 0.
        Assert.Equal(Math.Min(saved, numStages - 1), s.Data.saveData.stageIndex);
        s.Main.IncrementStageIndexAndSave();
        Assert.Equal(expected, s.Data.saveData.stageIndex);
        Assert.True(RecordFile.TryRead(s.Dir.SaveFile, out SaveData onDisk, out _));
        Assert.Equal(expected, onDisk.stageIndex);
        // A pending reload would be carried out in this step, so an untouched scene afterwards
        // shows there was none.
        s.World.Step(0.02f);
        Assert.False(main.IsDestroyed); // no reload was asked for
        Assert.Same(main, s.Main);
    }

    [Fact]
    public void Choosing_a_stage_reloads_into_it_without_saving()
    {
        using var s = new Scene(numStages: 8, savedIndex: 2);
        var before = s.Main;
        s.Main.LoadStageIndex(5);
        s.World.Step(0.02f);
        Assert.True(before.IsDestroyed);
        // The same GameData outlives the reload; that is how index 5 reaches the new scene
        // although the file still says 2.
        Assert.Same(s.Data, GameData.instance);
        Assert.Equal(5, GameData.instance!.saveData.stageIndex);
        Assert.True(RecordFile.TryRead(s.Dir.SaveFile, out SaveData onDisk, out _));
        Assert.Equal(2, onDisk.stageIndex);

        // A restart reads the saved index again.
        using var restarted = new World { DataDirectory = s.Dir.Path };
        var holder = restarted.CreateObject("GameData");
        holder.SetActive(false);
        var data = holder.AddComponent<GameData>();
        data.SetNumStages(8);
        holder.SetActive(true);
        // Asks the new component itself, not the static instance, because the first world is still
        // alive here.
        Assert.Equal(2, data.saveData.stageIndex);
    }
}
