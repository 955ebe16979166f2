/*
 * Drives a stage through its life in a StageFixture: chosen by the saved index, loaded,
 * initialised, started, then won, lost, paused, reloaded or launched again. The fixture's
 * arguments after the first are the stage indices that get a template, so a test can leave one out
 * to provoke a load failure. Files have to be written before Run, which boots the game on them,
 * and win or start listeners are added after Run, because the stage does not exist earlier. Time
 * moves through Step, and results are read back from the world, the save file, the error lines and
 * the analytics lines.
 */
using System.Text.Json;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class StageLifecycleTests
{
    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers can keep it without holding on
    /// to the document.
    /// </summary>
    private static JsonElement Json(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>
    /// Three digits is a minimum width, not a limit: 7 is padded to 007, while 1000 and 123456 keep
    /// all their digits instead of being cut or wrapped.
    /// </summary>
    [Theory]
    [InlineData(0, "Stages/000")]
    [InlineData(7, "Stages/007")]
    [InlineData(42, "Stages/042")]
    [InlineData(105, "Stages/105")]
    [InlineData(1000, "Stages/1000")]
    [InlineData(123456, "Stages/123456")]
    public void The_stage_path_has_at_least_three_digits(int index, string path) =>
        Assert.Equal(path, StageLoader.StagePath("Stages", index));

    /// <summary>
    /// The two number formats differ on purpose: the object name pads the index (7 gives "Stage
    /// 007"), the analytics level does not (7 gives "7").
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(42)]
    public void The_saved_stage_is_instantiated_initialised_and_reported_in_plain_decimal(int index)
    {
        using var f = new StageFixture(100, 0, index);
        // Index 0 is played without a save file, so that case also covers the default of a first
        // launch; the others need the record on disk before Run reads it.
        if (index != 0) RecordFile.Write(f.Data.SaveFile, new SaveData { stageIndex = index });
        f.Run();

        Assert.Equal("Stage " + index.ToString("000"), f.Stage.Name);
        Assert.Single(f.World.FindAll<Stage>());
        Assert.False(f.Stage.playing);
        var started = Json(Assert.Single(f.AnalyticsLines()));
        Assert.Equal("game started", started.GetProperty("event").GetString());
        Assert.Equal(index.ToString(), started.GetProperty("level").GetString()); // "0", never "000"
        Assert.Empty(f.Errors());
    }

    [Fact]
    public void Init_hands_the_camera_to_the_director_and_wires_touch_input_to_its_receiver()
    {
        using var f = new StageFixture(1, 0).Run();
        var camera = f.World.FindRoot("Camera")!;
        Assert.Same(camera.GetComponent<CameraView>(), f.Stage.guardDirector.mainCamera);
        Assert.Same(camera.GetComponent<Ostrel.AI.Trigger>(), f.Stage.mainCameraStopTrigger);
        Assert.Same(camera.GetComponent<Ostrel.AI.TargetHolder>(), f.Stage.mainCameraTargetHolder);

        var sensor = f.World.FindFirst<TouchSensor>()!;
        // The receiver sits on the director's own object. Invoking the sensor's events directly
        // leaves out the input devices, so this checks the wiring done by Init and nothing before
        // it.
        var receiver = f.Stage.guardDirector.GetComponent<InputReceiver>()!;
        // One list for all three events lets a single comparison check the values, the order and
        // that nothing was forwarded twice.
        var got = new List<string>();
        receiver.onDrag.AddListener(v => got.Add("drag " + v));
        receiver.onPointerDown.AddListener(v => got.Add("down " + v));
        receiver.onPointerUp.AddListener(() => got.Add("up"));
        sensor.onPointerDown.Invoke(new Vec2(1, 2));
        sensor.onDragInCanvasUnits.Invoke(new Vec2(3, -4));
        sensor.onPointerUp.Invoke();
        Assert.Equal(new[] { "down " + new Vec2(1, 2), "drag " + new Vec2(3, -4), "up" }, got);
    }

    [Fact]
    public void A_stage_already_in_the_scene_is_used_and_no_template_is_loaded()
    {
        using var f = new StageFixture(1, 0);
        // Template 0 exists as well, so the missing "Stage 000" root below shows that the loader
        // preferred the placed stage, not that it had nothing to load.
        f.WriteMainScene(1, StageFixture.StageInScene("Hand placed"));
        f.Run();

        Assert.Equal("Hand placed", f.Stage.Name);
        Assert.Single(f.World.FindAll<Stage>());
        Assert.Null(f.World.FindRoot("Stage 000"));
        Assert.NotNull(f.Stage.guardDirector.mainCamera); // still initialised
        var started = Json(Assert.Single(f.AnalyticsLines()));
        // The level comes from the stage index, not from the object's name, which is "Hand placed"
        // here.
        Assert.Equal("0", started.GetProperty("level").GetString());
    }

    [Fact]
    public void A_missing_template_logs_one_error_and_falls_back_to_stage_zero()
    {
        using var f = new StageFixture(10, 0);
        // Index 5 lies below the fixture's 10 but has no template, so what fails is the lookup of
        // the file.
        RecordFile.Write(f.Data.SaveFile, new SaveData { stageIndex = 5 });
        f.Run();

        Assert.Equal("Stage 000", f.Stage.Name);
        var error = Assert.Single(f.Errors());
        Assert.Contains("Stages/005", error);
        Assert.Contains("Stages/000", error);
        // The fallback also resets the index in memory. The analytics line therefore names the
        // stage that is really played, 0, and not the 5 that was asked for.
        Assert.Equal(0, GameData.instance!.saveData.stageIndex);
        Assert.Equal("0", Json(Assert.Single(f.AnalyticsLines())).GetProperty("level").GetString());
    }

    [Fact]
    public void Without_any_stage_template_the_game_logs_it_and_runs_on()
    {
        // With no index after the first argument there is no template at all, so the fallback to
        // stage zero fails too.
        using var f = new StageFixture(1);
        f.Run();
        // Stepping on with an empty holder shows that the frame loop copes without a stage.
        f.Step(3);
        Assert.Null(f.Holder.stage);
        Assert.Contains(f.Errors(), e => e.Contains("Stages/000"));
        Assert.Empty(f.AnalyticsLines());
    }

    [Fact]
    public void A_broken_or_stageless_template_is_reported_with_its_file_and_replaced_by_stage_zero()
    {
        using var f = new StageFixture(10, 0);
        // Three ways to fail follow: a component name that cannot be resolved, an object that
        // loads but carries no Stage, and a Stage that lacks its king.
        f.Write("Stages/003", "object:\n  name: Broken\n  components:\n    - component: NoSuchThing\n");
        f.Write("Stages/004", "object:\n  name: Empty\n");
        RecordFile.Write(f.Data.SaveFile, new SaveData { stageIndex = 3 });
        f.Run();
        Assert.Equal("Stage 000", f.Stage.Name);
        Assert.Contains(f.Errors(), e => e.Contains("Stages/003") && e.Contains("NoSuchThing"));

        // The same fixture is run again with a new save, so the index to load replaces whatever
        // the previous fallback left behind.
        RecordFile.Write(f.Data.SaveFile, new SaveData { stageIndex = 4 });
        f.Run();
        Assert.Equal("Stage 000", f.Stage.Name);
        Assert.Contains(f.Errors(), e => e.Contains("Stages/004") && e.Contains("no Stage component"));
        Assert.Null(f.World.FindRoot("Empty")); // nothing of the failed stage is left in the scene

        f.Write("Stages/006", "object:\n  name: Kingless\n  components:\n    - component: Stage\n");
        RecordFile.Write(f.Data.SaveFile, new SaveData { stageIndex = 6 });
        f.Run();
        Assert.Equal("Stage 000", f.Stage.Name);
        // The ":4" is the line in the template: object, name and components take the first three,
        // and "- component: Stage" is the fourth.
        Assert.Contains(f.Errors(), e => e.Contains("Stages/006.yaml:4") && e.Contains("Stage.king is not set"));
        Assert.Null(f.World.FindRoot("Kingless"));
    }

    [Fact]
    public void Nothing_happens_before_the_stage_is_started()
    {
        using var f = new StageFixture(1, 0).Run();
        // Everything that would later win, lose or speed up the stage is raised before the start.
        // None of it may take effect, whatever the number of frames.
        f.Stage.SetKingArrived();
        f.SetGuardsDown(true);
        f.SetKingDown(true);
        f.Step(5);
        Assert.False(f.Stage.IsGameOver());
        Assert.False(f.Stage.fastMode);
        Assert.Equal(1f, f.World.Clock.TimeScale);
        Assert.Empty(f.FinishedLines());
    }

    [Fact]
    public void Each_start_runs_the_start_responses_raises_the_camera_trigger_and_targets_the_king()
    {
        using var f = new StageFixture(1, 0).Run();
        int starts = 0;
        f.Stage.startEvent.AddListener(() => starts++);
        f.Holder.StartStagePlaying();
        Assert.Equal(1, starts);
        // A second call starts again (nothing in the game calls it twice: the prompt goes at the first).
        f.Holder.StartStagePlaying();

        Assert.True(f.Stage.playing);
        Assert.Equal(2, starts);
        // These two references were handed over by Init, so the start needs an initialised stage
        // to move the camera.
        Assert.True(f.Stage.mainCameraStopTrigger!.triggerValue);
        Assert.Same(f.King, f.Stage.mainCameraTargetHolder!.target);
    }

    [Fact]
    public void A_king_down_in_the_frame_he_arrives_loses_with_a_single_report()
    {
        using var f = new StageFixture(3, 0).Run();
        int wins = 0;
        f.Stage.winEvent.AddListener(() => wins++);
        f.Holder.StartStagePlaying();
        f.Step(2);
        // Arrival and fall are both set before the next frame is stepped, so the stage sees them
        // together and has to let the loss win.
        f.Stage.SetKingArrived();
        f.SetKingDown(true);
        f.Step();

        Assert.True(f.Stage.IsGameOver());
        Assert.False(f.Stage.IsStageWon());
        Assert.Equal(0, wins);
        // Five more frames after the end would expose a report written again on a later frame.
        f.Step(5);
        var finished = Json(Assert.Single(f.FinishedLines()));
        Assert.False(finished.GetProperty("completed").GetBoolean());
        Assert.Equal(0.0, finished.GetProperty("score").GetDouble());
        Assert.Equal("0", finished.GetProperty("level").GetString());
    }

    [Fact]
    public void A_win_invokes_the_win_event_once_then_reports_the_index_its_responses_left()
    {
        using var f = new StageFixture(3, 0, 1).Run();
        int wins = 0;
        // Starting at -1 tells a listener that never ran apart from one that ran and saw 0
        // reports.
        int finishedDuringEvent = -1;
        f.Stage.winEvent.AddListener(() =>
        {
            wins++;
            finishedDuringEvent = f.FinishedLines().Length;
            f.Main.IncrementStageIndexAndSave();
        });
        f.Holder.StartStagePlaying();
        f.Step();
        Assert.False(f.Stage.IsGameOver());
        f.Stage.SetKingArrived();
        f.Step();

        Assert.True(f.Stage.IsStageWon());
        Assert.True(f.Stage.IsGameOver());
        f.Step(5);
        Assert.Equal(1, wins);
        Assert.Equal(0, finishedDuringEvent); // the report comes after the event
        var finished = Json(Assert.Single(f.FinishedLines()));
        Assert.True(finished.GetProperty("completed").GetBoolean());
        Assert.Equal(1.0, finished.GetProperty("score").GetDouble());
        // The stage played was 0. The listener raised the index to 1 during the event, and the
        // report, written afterwards, reads the index then, so it says "1".
        Assert.Equal("1", finished.GetProperty("level").GetString());
    }

    [Fact]
    public void Fast_mode_follows_the_guards_while_the_king_stands()
    {
        using var f = new StageFixture(1, 0).Run();
        var clock = f.World.Clock;
        f.Holder.StartStagePlaying();
        f.Step();
        Assert.False(f.Stage.fastMode);

        f.SetGuardsDown(true);
        f.Step();
        Assert.True(f.Stage.fastMode);
        Assert.Equal(2f, clock.TimeScale);

        // A single guard back on his feet is enough to leave fast mode; the others stay down.
        StageFixture.SetDown(f.Stage.guardsParent.agentsParent.GetChild(1).SceneObject, false);
        f.Step();
        Assert.False(f.Stage.fastMode);
        Assert.Equal(1f, clock.TimeScale);

        // The scale is changed while fast mode is off and picked up on the next entry, so the
        // clock goes 2, 1, 3.
        f.Stage.guardsDeadTimeScale = 3f;
        f.SetGuardsDown(true);
        f.Step();
        Assert.Equal(3f, clock.TimeScale);

        // The king falls during fast mode: back to normal speed, and lost in the same frame.
        f.SetKingDown(true);
        f.Step();
        Assert.False(f.Stage.fastMode);
        Assert.Equal(1f, clock.TimeScale);
        Assert.True(f.Stage.IsGameOver());
        Assert.False(f.Stage.IsStageWon());
    }

    [Fact]
    public void A_stage_won_in_fast_mode_keeps_the_fast_scale_until_the_main_scene_goes()
    {
        using var f = new StageFixture(1, 0).Run();
        f.Holder.StartStagePlaying();
        f.SetGuardsDown(true);
        f.Step();
        f.Stage.SetKingArrived();
        f.Step();
        Assert.True(f.Stage.IsStageWon());
        // The guards standing up would end fast mode in a running stage, but a finished one no
        // longer reacts.
        f.SetGuardsDown(false);
        f.Step(3);
        Assert.Equal(2f, f.World.Clock.TimeScale); // once over, the stage changes nothing more

        // The reload takes a frame to happen, hence the Step before the scale is checked.
        f.Main.ReloadScene();
        f.Step();
        Assert.Equal(1f, f.World.Clock.TimeScale);
    }

    [Fact]
    public void Pausing_in_fast_mode_resumes_at_normal_speed_until_fast_mode_is_entered_anew()
    {
        using var f = new StageFixture(1, 0).Run();
        var clock = f.World.Clock;
        f.Holder.StartStagePlaying();
        f.SetGuardsDown(true);
        f.Step();
        Assert.Equal(2f, clock.TimeScale);

        f.Main.Pause();
        f.Step();
        Assert.Equal(0f, clock.TimeScale);
        // Unpause puts the clock at 1 although fastMode is still true. The stage sets the scale
        // when it enters fast mode, not on each frame, so the guards must get up and fall again to
        // bring back 2.
        f.Main.Unpause();
        f.Step(2);
        Assert.True(f.Stage.fastMode);
        Assert.Equal(1f, clock.TimeScale);

        f.SetGuardsDown(false);
        f.Step();
        f.SetGuardsDown(true);
        f.Step();
        Assert.Equal(2f, clock.TimeScale);
    }

    [Fact]
    public void A_fresh_data_directory_starts_at_stage_zero_and_leaves_a_save_file()
    {
        using var f = new StageFixture(3, 0, 1);
        // Checked before Run so that the file found afterwards is known to come from the launch
        // itself.
        Assert.False(File.Exists(f.Data.SaveFile));
        f.Run();
        Assert.Equal("Stage 000", f.Stage.Name);
        Assert.True(RecordFile.TryRead(f.Data.SaveFile, out SaveData saved, out _));
        Assert.Equal(0, saved.stageIndex);
    }

    [Fact]
    public void After_a_saved_win_the_next_start_plays_the_next_stage()
    {
        using var f = new StageFixture(3, 0, 1, 2);
        f.Run();
        // The listener saves index 1 at the win. Without it the second Run would load stage 0
        // again, as winning alone does not move the index in this fixture.
        f.Stage.winEvent.AddListener(f.Main.IncrementStageIndexAndSave);
        f.Holder.StartStagePlaying();
        f.Stage.SetKingArrived();
        f.Step();
        Assert.True(f.Stage.IsStageWon());

        f.Run(); // the app is started again
        Assert.Equal("Stage 001", f.Stage.Name);
        // Reading the last line keeps the check on the latest launch, whatever was logged before
        // it.
        Assert.Equal("1", Json(f.AnalyticsLines()[^1]).GetProperty("level").GetString());
    }

    [Fact]
    public void Winning_and_reloading_plays_the_next_stage_in_the_same_run()
    {
        using var f = new StageFixture(2, 0, 1);
        f.Run();
        // Kept in a local because f.Stage gives the new stage once the scene has been rebuilt.
        var first = f.Stage;
        f.Stage.winEvent.AddListener(f.Main.IncrementStageIndexAndSave);
        f.Stage.winEvent.AddListener(f.Main.ReloadScene);
        f.Holder.StartStagePlaying();
        f.Stage.SetKingArrived();
        f.Step(); // won, then the scene is rebuilt at the end of the frame
        f.Step(); // the new loader runs
        Assert.True(first.IsDestroyed);
        Assert.Equal("Stage 001", f.Stage.Name);
        // Rebuilding the scene must not leave a second GameData beside the one that holds the
        // raised index.
        Assert.Single(f.World.FindAll<GameData>());
    }

    [Fact]
    public void A_stage_chosen_at_launch_is_played_but_not_saved()
    {
        using var f = new StageFixture(5, 0, 2);
        // The launch stage overrides the index for this run alone: the save still says 0, and the
        // next Run without the argument goes back to it.
        f.Run(launchStage: 2);
        Assert.Equal("Stage 002", f.Stage.Name);
        Assert.Equal("2", Json(Assert.Single(f.AnalyticsLines())).GetProperty("level").GetString());
        Assert.True(RecordFile.TryRead(f.Data.SaveFile, out SaveData saved, out _));
        Assert.Equal(0, saved.stageIndex);

        f.Run();
        Assert.Equal("Stage 000", f.Stage.Name);
    }

    [Fact]
    public void Autostart_starts_the_stage_without_the_tap()
    {
        using var f = new StageFixture(1, 0);
        f.Run(autoStart: true);
        Assert.True(f.Stage.playing);
        // Autostart belongs to one run; a later Run without it waits for the tap again.
        f.Run();
        Assert.False(f.Stage.playing);
    }
}
