/*
 * Checks the star rating from the win to the file and back to the screen. Start boots a headless
 * game on a temporary directory, Fell and SetHp put the guards and the king into the wanted state,
 * and SetKingArrived then wins the stage, so the state has to be set first. After a few frames the
 * result is read from StageStars, the panels or the settings file. Tests that need a restart
 * dispose one host before they start the next on the same directory.
 */
using Ostrel.AI.States;
using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>A stage's stars: what earns them, how the win panel counts them in, and how the best is kept.</summary>
public class StageStarsTests
{
    /// <summary>
    /// By default stage 0 starts without a tap. A null stage leaves the choice to the save, as in
    /// an ordinary launch. The caller disposes the host.
    /// </summary>
    private static GameHost Start(TempDirectory dir, int? stage = 0, bool autoStart = true)
    {
        var host = new GameHost(new GameLaunch { DataDirectory = dir.Path, Headless = true, StageIndex = stage, AutoStart = autoStart });
        host.World.Log.ToConsole = false;
        host.Start();
        return host;
    }

    private static void Step(World world, int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            world.Devices.BeginFrame();
            world.Step(1f / 60f);
        }
    }

    /// <summary>
    /// A path without a slash is the root object itself; otherwise the first part is the root and
    /// the rest is searched below it.
    /// </summary>
    private static SceneObject Find(World world, string path)
    {
        int slash = path.IndexOf('/');
        var root = world.FindRoot(slash < 0 ? path : path[..slash])!;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    /// <summary>
    /// Puts the first guards in child order straight into their Fallen state, without any combat.
    /// The number must not exceed the guards the stage has.
    /// </summary>
    private static void Fell(Stage stage, int guards)
    {
        var parent = stage.guardsParent.agentsParent;
        for (int i = 0; i < guards; i++)
        {
            var guard = parent.GetChild(i);
            var machine = guard.Find("AI")!.SceneObject.GetComponent<StateMachine>()!;
            machine.currentState = guard.Find("AI/Fallen")!.SceneObject.GetComponent<State>()!;
        }
    }

    private static string SettingsFile(TempDirectory dir) => dir.Path + GameSettings.FILENAME;

    // The first stage has five guards and a king of 8 hit points; its goals are the defaults:
    // half the guards standing (3 of 5) and the king at half health or more (4 of 8).
    [Theory]
    [InlineData(0, 8, 3)]
    [InlineData(2, 8, 3)]
    [InlineData(3, 8, 2)]
    [InlineData(0, 3, 2)]
    [InlineData(0, 4, 3)]
    [InlineData(4, 1, 1)]
    public void The_king_home_earns_one_star_and_each_goal_met_one_more(int fallen, int kingHp, int expected)
    {
        using var dir = new TempDirectory();
        using var host = Start(dir);
        var world = host.World;
        Step(world, 5);
        var stage = world.FindFirst<Stage>()!;
        // Traced through the cases: 2 fallen leave 3 standing and still meet the goal, 3 fallen
        // leave 2 and miss it. Likewise 4 hit points pass and 3 do not. With 4 fallen and 1 hit
        // point both goals are missed, leaving the star for the king home.
        Fell(stage, fallen);
        stage.king.GetComponent<HPHolder>()!.SetHp(kingHp);
        stage.SetKingArrived();
        Step(world, 3);

        var stars = world.FindFirst<StageStars>()!;
        Assert.True(stars.HasResult);
        Assert.Equal(expected, stars.Stars);
        Assert.Equal(new[] { "King home", "Half the guards standing", "The king at half health or more" }, stars.Goals.Select(g => g.Text));
        Assert.True(RecordFile.TryRead(SettingsFile(dir), out PlayerSettings saved, out _));
        // The best stars are stored by stage index, so stage 0 is the first entry.
        Assert.Equal(expected, saved.bestStars![0]);
    }

    [Fact]
    public void A_lost_stage_earns_nothing_and_keeps_the_best_so_far()
    {
        using var dir = new TempDirectory();
        // A best of 2 is already on file, so a loss that wrote its own result would show up as a
        // changed value.
        RecordFile.Write(SettingsFile(dir), new PlayerSettings { bestStars = new[] { 2 } });
        using var host = Start(dir);
        var world = host.World;
        Step(world, 5);
        var stage = world.FindFirst<Stage>()!;
        stage.king.GetComponent<HPHolder>()!.SetHp(0);
        // One second of frames gives the king's fall time to end the stage.
        Step(world, 60);
        Assert.True(stage.IsGameOver());
        Assert.False(world.FindFirst<StageStars>()!.HasResult);
        Assert.True(RecordFile.TryRead(SettingsFile(dir), out PlayerSettings saved, out _));
        Assert.Equal(2, saved.bestStars![0]);
    }

    [Fact]
    public void A_worse_win_keeps_the_best_and_a_better_one_replaces_it()
    {
        using var dir = new TempDirectory();
        // Stage 2 starts from a best of 1, which its win with 3 stars replaces; stage 0 starts
        // from a best of 2.
        RecordFile.Write(SettingsFile(dir), new PlayerSettings { bestStars = new[] { 2, 0, 1 } });
        using (var host = Start(dir, stage: 2))
        {
            var world = host.World;
            Step(world, 5);
            var stage = world.FindFirst<Stage>()!;
            stage.SetKingArrived();
            Step(world, 3);
            Assert.Equal(3, world.FindFirst<StageStars>()!.Stars);
            Assert.True(world.FindFirst<StageStars>()!.NewBest);
        }
        using (var host = Start(dir, stage: 0))
        {
            var world = host.World;
            Step(world, 5);
            var stage = world.FindFirst<Stage>()!;
            // All five guards down costs one star, so this win earns 2. That equals the stored
            // best, which shows that a tie is not announced as a new best.
            Fell(stage, 5);
            stage.SetKingArrived();
            Step(world, 3);
            Assert.Equal(2, world.FindFirst<StageStars>()!.Stars);
            Assert.False(world.FindFirst<StageStars>()!.NewBest);
        }
        Assert.True(RecordFile.TryRead(SettingsFile(dir), out PlayerSettings saved, out _));
        // The untouched 0 of stage 1 shows that saving one stage leaves its neighbours as they
        // were.
        Assert.Equal(new[] { 2, 0, 3 }, saved.bestStars);
    }

    [Fact]
    public void The_win_panel_lights_its_stars_one_by_one_each_with_a_sound()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir);
        var world = host.World;
        Step(world, 5);
        var stage = world.FindFirst<Stage>()!;
        Fell(stage, 3); // two stars: the king home and his health
        stage.SetKingArrived();
        Step(world, 2);
        var count = Find(world, "UI/WinPanel").GetComponent<StarCountIn>()!;
        Assert.True(count.IsActiveAndEnabled);

        var lit = new List<int>();
        var sounds = new List<int>();
        // Sounds requested before the count-in are subtracted, so the win itself does not blur the
        // comparison.
        int before = world.Audio.Requests;
        for (int i = 0; i < 120; i++)
        {
            Step(world);
            // A value is recorded when it differs from the last one. Two stars lit in one frame
            // would give 0, 2 and a star going out would add a further entry, so the list must
            // read 0, 1, 2.
            if (lit.Count == 0 || lit[^1] != count.Lit)
            {
                lit.Add(count.Lit);
                sounds.Add(world.Audio.Requests - before);
            }
        }
        // Dim at first, then one star after another, never two in one frame, and no more than were won.
        Assert.Equal(new[] { 0, 1, 2 }, lit);
        // The sounds were sampled in the frame each star lit, so a sound that came after the next
        // star would not be credited to the earlier one.
        Assert.True(sounds[2] - sounds[1] >= 1 && sounds[1] - sounds[0] >= 1, "a star lit without its sound");
        var bigStars = count.bigStars;
        Assert.Equal(count.litColor, bigStars[0].color);
        Assert.Equal(count.litColor, bigStars[1].color);
        Assert.Equal(count.dimColor, bigStars[2].color);
        // The goal lines: the guards' goal was missed, the king's met.
        Assert.Equal(count.dimColor, count.goalStars[1].color);
        Assert.Equal(count.litColor, count.goalStars[2].color);
    }

    [Fact]
    public void The_stage_list_shows_the_best_per_stage_and_the_total_after_a_restart()
    {
        using var dir = new TempDirectory();
        // The first host wins stage 1 with nothing lost, for 3 stars, and is disposed; the second
        // can know of them only through the settings file.
        using (var host = Start(dir, stage: 1))
        {
            var world = host.World;
            Step(world, 5);
            world.FindFirst<Stage>()!.SetKingArrived();
            Step(world, 3);
        }
        using (var host = Start(dir, stage: null, autoStart: false))
        {
            var world = host.World;
            Step(world, 2);
            // The panel is opened directly and given one frame before its texts are read.
            Find(world, "UI/StageSelectPanel").SetActive(true);
            Step(world);
            var list = Find(world, "UI/StageSelectPanel/Card/List").GetComponent<StageSelectList>()!;
            Assert.Equal(0, list.StarsShownOn(0));
            Assert.Equal(3, list.StarsShownOn(1));
            // The total is out of three stars for each content stage, so the expected text follows
            // the content when stages are added.
            Assert.Equal($"3 / {3 * ContentStages.Count}", Find(world, "UI/StageSelectPanel/Card/Total").GetComponent<UiLabel>()!.text);
        }
    }

    [Fact]
    public void A_damaged_settings_file_is_kept_aside_and_the_stars_start_again_at_zero()
    {
        using var dir = new TempDirectory();
        // The file exists but cannot be read as settings. Unlike a missing file it must survive
        // under a corrupt name, and the game must still start.
        File.WriteAllBytes(SettingsFile(dir), new byte[] { 0x93, 0xC3, 0xFF, 0x12, 0x00, 0x7F });
        using var host = Start(dir, stage: null, autoStart: false);
        var world = host.World;
        Step(world, 2);
        Assert.Single(Directory.GetFiles(dir.Path, "Settings.dat.corrupt-*"));
        Assert.Equal(0, GameSettings.instance!.TotalStars(ContentStages.Count));
        Find(world, "UI/StageSelectPanel").SetActive(true);
        Step(world);
        Assert.Equal($"0 / {3 * ContentStages.Count}", Find(world, "UI/StageSelectPanel/Card/Total").GetComponent<UiLabel>()!.text);
    }

    [Fact]
    public void Stars_read_from_a_file_are_held_to_the_three_a_stage_can_have()
    {
        using var dir = new TempDirectory();
        // Out-of-range values are clamped when asked for: 9 gives 3, -4 gives 0 and 2 stays. Stage
        // 40 lies past the end of the array and counts as 0.
        RecordFile.Write(SettingsFile(dir), new PlayerSettings { bestStars = new[] { 9, -4, 2 } });
        using var host = Start(dir, stage: null, autoStart: false);
        Step(host.World);
        var settings = GameSettings.instance!;
        Assert.Equal(3, settings.BestStars(0));
        Assert.Equal(0, settings.BestStars(1));
        Assert.Equal(2, settings.BestStars(2));
        Assert.Equal(0, settings.BestStars(40));
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void A_runs_two_goals_are_its_times_and_the_winning_script_meets_both(int stage)
    {
        using var dir = new TempDirectory(create: false);
        // Plays the recorded winning script to its end. Three stars in the file then mean that
        // both time goals were met.
        var run = Ostrel.Game.Tests.Stages.StagePlayTests.Play(stage, Ostrel.Game.Tests.Stages.StageScripts.WinFrames(stage), Ostrel.Game.Tests.Stages.StageScripts.WinScript(stage), dir);
        Assert.Equal(0, run.ExitCode);
        Assert.True(RecordFile.TryRead(SettingsFile(dir), out PlayerSettings saved, out _));
        Assert.Equal(3, saved.bestStars![stage]);

        // A second host on a fresh directory opens the same stage just to read its goal texts;
        // nothing is won there.
        using var look = new TempDirectory();
        using var host = Start(look, stage);
        Step(host.World, 3);
        var goals = host.World.FindFirst<StageStars>()!.Goals.Select(g => g.Text).ToArray();
        Assert.Equal("King home", goals[0]);
        Assert.StartsWith("Home within ", goals[1]);
        Assert.StartsWith("Home within ", goals[2]);
    }
}
