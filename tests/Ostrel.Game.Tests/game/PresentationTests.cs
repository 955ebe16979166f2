/*
 * Plays the real scene headless and checks what is shown and when: panels, drawn graphics, hazard
 * markers and camera positions. Start builds and starts a host on a temporary folder, and Step,
 * PressKey and TapOn then advance its World with input set. Find reaches objects by path and
 * DrawnUnder tells what is really visible below one of them. Many tests loop frame by frame until
 * an event comes, with a limit so that a missing event fails instead of hanging. One theory needs
 * no host and checks the marker geometry by itself.
 */
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

/// <summary>The main scene as a player meets it: the back key, the lose panel's timing, the last stage's win panel, the edge warnings.</summary>
public class PresentationTests
{
    /// <summary>
    /// The caller disposes the host. Tests declare the folder first and the host second, so the
    /// using declarations close the host before the folder goes. A null stage asks for no
    /// particular stage.
    /// </summary>
    private static GameHost Start(TempDirectory dir, int? stage = null, bool autoStart = false)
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
            // Opens a new input frame before each step, in the same order as PressKey.
            world.Devices.BeginFrame();
            world.Step(1f / 60f);
        }
    }

    /// <summary>
    /// Takes two frames, one with the key down and one with it up, so two calls in a row count as
    /// two separate presses.
    /// </summary>
    private static void PressKey(World world, Key key)
    {
        world.Devices.BeginFrame();
        world.Devices.SetKey(key, true);
        world.Step(1f / 60f);
        world.Devices.BeginFrame();
        world.Devices.SetKey(key, false);
        world.Step(1f / 60f);
    }

    /// <summary>
    /// The part before the first slash names a root and the rest is a path below it:
    /// "UI/PausePanel/Card" is looked up as "PausePanel/Card" under "UI". Inactive panels are found
    /// too. A name without a slash gives the root itself.
    /// </summary>
    private static SceneObject Find(World world, string path)
    {
        int slash = path.IndexOf('/');
        var root = world.FindRoot(slash < 0 ? path : path[..slash])!;
        return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])!.SceneObject;
    }

    [Fact]
    public void Escape_pauses_backs_out_of_the_stage_list_and_from_the_pause_panel_quits()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        Step(world, 30);

        PressKey(world, Key.Escape);
        Assert.True(Find(world, "UI/PausePanel").ActiveSelf);
        Assert.Equal(0f, world.Clock.TimeScale);
        Assert.False(world.QuitRequested);

        // Into the stage list and back out with the key: the pause panel again, still running.
        Find(world, "UI/PausePanel/Card/StagesButton").GetComponent<UiButton>()!.onClick.Invoke();
        Step(world);
        Assert.True(Find(world, "UI/StageSelectPanel").ActiveSelf);
        PressKey(world, Key.Escape);
        Assert.False(Find(world, "UI/StageSelectPanel").ActiveSelf);
        Assert.True(Find(world, "UI/PausePanel").ActiveSelf);
        Assert.False(world.QuitRequested);

        // The same key that just closed the list quits now, because the pause panel is on top.
        PressKey(world, Key.Escape);
        Assert.True(world.QuitRequested);
    }

    [Theory]
    [InlineData("UI/WinPanel")]
    [InlineData("UI/LosePanel")]
    public void Over_the_win_and_lose_panels_escape_opens_the_pause_panel_and_again_quits(string panel)
    {
        using var dir = new TempDirectory();
        using var host = Start(dir);
        var world = host.World;
        Step(world);
        // The panel is switched on directly, without winning or losing, so only the key's handling
        // is tested.
        Find(world, panel).SetActive(true);
        Step(world);
        PressKey(world, Key.Escape);
        Assert.True(Find(world, "UI/PausePanel").ActiveSelf);
        // The panel underneath must stay active: pausing covers it and does not close it.
        Assert.True(Find(world, panel).ActiveSelf);
        Assert.False(world.QuitRequested);
        PressKey(world, Key.Escape);
        Assert.True(world.QuitRequested);
    }

    /// <summary>A tap with the mouse at the centre of the element at <paramref name="path"/>, as the window feeds it.</summary>
    private static void TapOn(World world, string path)
    {
        // Unlike invoking onClick, this sends the tap to a place on the screen, so whatever covers
        // the element can take it. That is what the start prompt test depends on. The PointerFrame
        // calls carry the tap through by themselves, with no Step needed before the result is
        // checked.
        var r = Find(world, path).GetComponent<UiRect>()!.GetScreenRect();
        var c = r.Center;
        world.PointerFrame(c.x, c.y, true);
        world.PointerFrame(c.x, c.y, false);
    }

    /// <summary>The graphics drawn this frame that lie under <paramref name="root"/>.</summary>
    private static List<string> DrawnUnder(World world, SceneObject root)
    {
        // The list of graphics has to be brought up to date first, or it could still show the
        // state before a panel was switched.
        world.Ui.RefreshGraphics();
        var drawn = new List<string>();
        foreach (var g in world.Ui.Graphics)
        {
            // A fully transparent graphic is in the list but cannot be seen, so it does not count
            // as drawn.
            if (g.color.a <= 0f) continue;
            // Climbs from the graphic's own transform to the top, so a graphic on the root itself
            // counts as well. It stops at the first match, which keeps each graphic in the result
            // once.
            for (var t = g.Transform; t != null; t = t.Parent)
                if (t == root.Transform) { drawn.Add(g.SceneObject.HierarchyPath); break; }
        }
        return drawn;
    }

    [Fact]
    public void On_the_start_screen_the_pause_button_pauses_and_does_not_start_the_stage()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir);
        var world = host.World;
        Step(world, 10);
        var stage = world.FindFirst<Stage>()!;

        TapOn(world, "UI/TopBar/PauseButton");

        Assert.False(stage.playing);
        Assert.True(Find(world, "UI/PausePanel").ActiveSelf);
        Assert.Equal(0f, world.Clock.TimeScale);
        // The prompt is there for after the pause, but nothing of it shows through the panel.
        Assert.True(Find(world, "PlayUI/StartPrompt").ActiveSelf);
        Assert.Empty(DrawnUnder(world, Find(world, "PlayUI")));

        TapOn(world, "UI/PausePanel/Card/ResumeButton");
        Assert.False(Find(world, "UI/PausePanel").ActiveSelf);
        // Shows that the emptiness above came from the pause panel and that the prompt is drawn
        // again once it is gone.
        Assert.NotEmpty(DrawnUnder(world, Find(world, "PlayUI/StartPrompt")));
        // The tap on the resume button must not fall through to the prompt either.
        Assert.False(stage.playing);
    }

    [Theory]
    [InlineData("UI/PausePanel")]
    [InlineData("UI/StageSelectPanel")]
    [InlineData("UI/WinPanel")]
    [InlineData("UI/LosePanel")]
    public void Nothing_of_the_play_layer_nor_the_stage_hint_shows_through_a_panel(string panel)
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        Step(world, 30);
        // The hint hangs under the stage and not under PlayUI, so hiding the play layer would not
        // hide it. It is therefore checked separately.
        var hint = world.FindFirst<Stage>()!.Transform.Find("Hint")!.SceneObject;
        // Both must be visible before the panel opens; otherwise the empty results below would
        // prove nothing.
        Assert.NotEmpty(DrawnUnder(world, hint));
        Assert.NotEmpty(DrawnUnder(world, Find(world, "PlayUI")));

        Find(world, panel).SetActive(true);
        Step(world);
        Assert.Empty(DrawnUnder(world, hint));
        Assert.Empty(DrawnUnder(world, Find(world, "PlayUI")));
        Assert.NotEmpty(DrawnUnder(world, Find(world, panel)));

        // The hiding has to end with the panel, so the third part checks that hint and HUD come
        // back.
        Find(world, panel).SetActive(false);
        Step(world);
        Assert.NotEmpty(DrawnUnder(world, hint));
        Assert.NotEmpty(DrawnUnder(world, Find(world, "PlayUI/HUD")));
    }

    [Fact]
    public void A_hazard_mark_showing_when_the_stage_is_won_does_not_stay_on_the_win_panel()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        var warning = world.FindFirst<EdgeWarning>()!;
        // Stops at the first frame with a marker showing, or after ten seconds of game time. The
        // win must fall in just that moment, or there would be no marker left to clear.
        for (int i = 0; i < 600 && warning.ShownCount == 0; i++) Step(world);
        Assert.True(warning.ShownCount > 0, "no boulder was ever marked");

        // Declares the stage won directly, since the king would not be at his goal while the
        // boulder is still coming.
        world.FindFirst<Stage>()!.SetKingArrived();
        Step(world, 3);
        Assert.True(Find(world, "UI/WinPanel").ActiveSelf);
        Assert.Empty(DrawnUnder(world, Find(world, "PlayUI/HazardWarnings")));
    }

    [Fact]
    public void The_lose_panel_comes_after_the_fall_is_seen_with_the_king_still_in_view()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        Step(world);
        var stage = world.FindFirst<Stage>()!;
        var losePanel = Find(world, "UI/LosePanel");
        // Here frame counts the steps taken, and lostAt is the step in which the loss was first
        // seen, or -1 before that.
        int frame = 0, lostAt = -1;
        // Nobody moves the guards: the first boulder knocks the king off the bridge.
        while (!losePanel.ActiveSelf && frame < 1500)
        {
            Step(world);
            frame++;
            // Recorded before the check below. While lostAt is still -1 the panel must be closed.
            if (lostAt < 0 && stage.IsGameOver()) lostAt = frame;
            if (lostAt < 0) Assert.False(losePanel.ActiveSelf);
        }
        Assert.True(lostAt > 0, "the stage was never lost");
        Assert.True(losePanel.ActiveSelf, "the lose panel never came");
        // A loss at step 400 allows the panel from step 460 to step 480. The 1.2 seconds are 72
        // frames at 60 a second.
        Assert.InRange(frame - lostAt, 60, 80); // about 1.2 s of the fall shown first

        var camera = CameraView.Main(world)!;
        Vec3 king = camera.WorldToScreenPoint(stage.king.Transform.Position, world.Devices.ScreenWidth, world.Devices.ScreenHeight);
        // Checked before x and y, because a point behind the camera can still project to
        // coordinates inside the screen.
        Assert.True(king.z > 0f, "the king is behind the camera");
        Assert.InRange(king.x, 0f, world.Devices.ScreenWidth);
        Assert.InRange(king.y, 0f, world.Devices.ScreenHeight);
    }

    [Theory]
    [InlineData(-1, true, "All stages cleared!", "Play again")]
    [InlineData(-1, false, "Stage cleared!", "Play again")]
    [InlineData(0, true, "Stage cleared!", "Next stage")]
    public void The_win_panel_of_the_last_stage_says_all_stages_are_cleared_only_when_they_are(int stage, bool othersWon, string title, string button)
    {
        // -1 stands for the campaign's last stage, whatever the main scene's count of stages.
        int count = ContentStages.Count;
        if (stage < 0) stage = count - 1;
        using var dir = new TempDirectory();
        // Every other stage won once before (or none: the last stage played straight from the command line).
        var stars = new int[count];
        // The stage being played has no stars in any row, so the panel has to count the present
        // win itself. With 3 stages and the last one played, othersWon gives 1, 1, 0 and otherwise
        // 0, 0, 0.
        for (int i = 0; i < count; i++) stars[i] = othersWon && i != stage ? 1 : 0;
        // Has to be on disk before the host starts, so that the run finds these stars.
        RecordFile.Write(Path.Combine(dir.Path, "Settings.dat"), new PlayerSettings { bestStars = stars });
        using var host = Start(dir, stage);
        var world = host.World;
        Step(world);
        Find(world, "UI/WinPanel").SetActive(true);
        Step(world);
        // Only the beginning is compared, so the label may carry more text after the title.
        Assert.StartsWith(title, Find(world, "UI/WinPanel/Card/Title").GetComponent<UiLabel>()!.text);
        Assert.Equal(button, Find(world, "UI/WinPanel/Card/NextButton/Label").GetComponent<UiLabel>()!.text);
        Assert.Equal($"Stage {stage + 1}", Find(world, "PlayUI/HUD/StageNumber").GetComponent<UiLabel>()!.text);
    }

    [Fact]
    public void A_boulder_rolling_in_from_out_of_sight_is_marked_at_the_edge_it_comes_from()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        Step(world);
        var warning = world.FindFirst<EdgeWarning>()!;
        var boulder = world.FindWithTag("Hazard")!;
        var camera = CameraView.Main(world)!;
        int w = world.Devices.ScreenWidth, h = world.Devices.ScreenHeight;
        int warnedFrames = 0;
        for (int i = 0; i < 500; i++)
        {
            Step(world);
            // With a margin of 0 the result says whether the boulder is outside the screen. The
            // test uses it to check that a marker never shows for a boulder in sight.
            bool offScreen = EdgeWarning.EdgePoint(camera, boulder.Transform.Position, w, h, 0f, out _);
            if (warning.ShownCount > 0)
            {
                warnedFrames++;
                Assert.True(offScreen, $"frame {i}: a warning for a boulder in sight");
                // The last child is taken as the marker being shown. The first child is there
                // before any warning, as the next test counts.
                var marker = warning.Transform.GetChild(warning.Transform.ChildCount - 1).SceneObject.GetComponent<UiRect>()!;
                Box2 r = marker.GetScreenRect();
                Vec3 s = camera.WorldToScreenPoint(boulder.Transform.Position, w, h);
                // The first stage's boulder comes from the right.
                Assert.True(s.x > w && r.x + r.width * 0.5f > w * 0.75f, $"frame {i}: marker at {r.x}, boulder at {s.x}");
            }
        }
        // The lower bound makes sure the assertions in the loop really ran; the upper one rules
        // out a marker that stays for most of the 500 frames.
        Assert.InRange(warnedFrames, 5, 200);
    }

    [Fact]
    public void The_first_warning_shows_a_marker_made_with_the_scene_and_allocates_nothing()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        // Looks the warning up afresh on each call, because the reloads below replace the object
        // and a kept reference would go stale.
        EdgeWarning Warning() => world.FindFirst<EdgeWarning>()!;
        // How many frames after a load the first boulder is marked.
        int firstShown = 0;
        while (Warning().ShownCount == 0 && firstShown < 600) { Step(world); firstShown++; }
        // The upper bound rejects a loop that ran out at 600 without a marker. The lower one
        // leaves at least 29 frames of running in before the measurement.
        Assert.InRange(firstShown, 31, 599);

        var perFrame = new long[6];
        var watch = new AllocationWatch();
        world.AllocationWatch = watch;
        long allocated = Allocations.SteadyBytes(
            prepare: () =>
            {
                // Every preparation begins with a reload, so the measured frames meet the first
                // marker of a scene and not a later one that reuses it. Stopping two frames short
                // leaves the marker to appear during the measurement.
                world.ReloadScene();
                Step(world, firstShown - 2);
                // The copies made ahead are out of the world until they show: the scene is as it would be without them.
                Assert.Equal(0, Warning().ShownCount);
                Assert.Equal(1, Warning().Transform.ChildCount);
                // Drops what the reload and the running in allocated, so a report names only the
                // measured frames.
                watch.Clear();
            },
            steadyWork: () => Allocations.EachStep(perFrame, () => Step(world)));
        world.AllocationWatch = null;

        // Without a marker in the measured frames a count of zero bytes would mean nothing.
        Assert.True(Warning().ShownCount > 0, "no boulder was marked in the frames measured");
        // Child 1 is the marker itself, which joined the single child counted during preparation.
        Assert.True(Warning().Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(allocated == 0, Allocations.Report(allocated, perFrame, watch));
    }

    // A camera at the origin looking along +z, 60 degrees high, on a 450 x 800 screen.
    [Theory]
    [InlineData(0f, 0f, 10f, false, 0f, 0f)]        // in sight: no warning
    [InlineData(20f, 0f, 10f, true, 430f, 400f)]    // far right: on the right edge, level
    [InlineData(-20f, 0f, 10f, true, 20f, 400f)]    // far left
    [InlineData(0f, -30f, 10f, true, 225f, 20f)]    // far below: the bottom edge
    [InlineData(5f, 0f, -10f, true, 430f, 400f)]    // behind, to the right: still the right edge
    public void The_edge_point_lies_on_the_side_the_hazard_is_on(float x, float y, float z, bool warns, float ex, float ey)
    {
        using var world = new World();
        var camera = world.CreateObject("Camera").AddComponent<CameraView>();
        camera.fieldOfView = 60f;
        // The margin of 20 sets the expected points: the right edge is at 450 - 20 = 430 and the
        // left at 20, with y at half of 800 when level. Screen y grows upwards, so the bottom edge
        // is y 20. Behind the camera a plain projection would mirror the point at x = 5 to the
        // left, and the last row guards against that.
        Assert.Equal(warns, EdgeWarning.EdgePoint(camera, new Vec3(x, y, z), 450f, 800f, 20f, out Vec2 at));
        // For a hazard in sight no point is expected, so the zeros in the first row are not
        // compared.
        if (!warns) return;
        Assert.Equal(ex, at.x, 1f);
        Assert.Equal(ey, at.y, 1f);
    }

    [Fact]
    public void After_the_king_falls_off_the_bridge_the_camera_stays_up_over_the_road()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, autoStart: true);
        var world = host.World;
        Step(world);
        var stage = world.FindFirst<Stage>()!;
        var follow = world.FindFirst<Ostrel.AI.Behaviours.FollowTargetBehaviour>()!;
        for (int i = 0; i < 900 && !stage.IsGameOver(); i++) Step(world);
        // The loop also ends when its limit is reached or the stage is won, and neither would test
        // the fall.
        Assert.True(stage.IsGameOver() && !stage.IsStageWon(), "the king did not fall");
        Step(world, 300); // five seconds more: he is far below by now
        var camera = CameraView.Main(world)!;
        // The king has to be well below the camera's lowest height, or a camera that simply
        // followed him could pass too.
        Assert.True(stage.king.Transform.Position.y < follow.minHeight - 20f, "the king is not far below");
        Assert.True(camera.Transform.Position.y >= follow.minHeight - 0.01f, $"the camera sank to {camera.Transform.Position.y}");
    }

    [Fact]
    public void A_raider_beside_the_king_is_kept_in_view_below_the_top_bar()
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, stage: 4, autoStart: true);
        var world = host.World;
        Step(world, 5);
        var stage = world.FindFirst<Stage>()!;
        var raider = world.FindWithTag("Enemy")!;
        int w = world.Devices.ScreenWidth, h = world.Devices.ScreenHeight;
        var camera = CameraView.Main(world)!;
        for (int i = 0; i < 150; i++)
        {
            // Held beside the king and a little ahead, where the plain follow view loses him at the edge.
            raider.Transform.Position = stage.king.Transform.Position + new Vec3(8.5f, 0f, 5f);
            Step(world);
        }
        // The one in view is the nearest raider still standing (others may have come closer meanwhile).
        var king = stage.king.Transform.Position;
        var nearest = world.FindAll<Ostrel.AI.AgentStatus>()
            .Where(s => s.SceneObject.Tag == "Enemy" && s.IsAgentActive())
            .Select(s => s.Transform.Position)
            .OrderBy(p => (p - king).SqrLength).First();
        // With the raider close by, the plain follow view would show both and the test would pass
        // without proving anything.
        Assert.True((nearest - king).Length > 5f, "the test needs a raider well away from the king");
        foreach (var who in new[] { king, nearest })
        {
            Vec3 p = camera.WorldToScreenPoint(who, w, h);
            Assert.True(p.z > 0f);
            // The upper limit leaves the top 12 percent to the bar: on a screen 800 high, y may
            // reach 704.
            Assert.True(p.x >= 0f && p.x <= w && p.y >= 0f && p.y <= h * 0.88f, $"{who} at {p} on screen; camera at {camera.Transform.Position}, king {stage.king.Transform.Position}, nearest raider {nearest}");
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void When_a_runner_falls_the_run_camera_stays_where_it_was(int stageIndex)
    {
        using var dir = new TempDirectory();
        using var host = Start(dir, stage: stageIndex, autoStart: true);
        var world = host.World;
        Step(world);
        var runner = world.FindFirst<Ostrel.TrackCreation.TrackRunner>()!;
        var camera = world.FindFirst<Follower>()!.Transform;
        // Left alone the runner runs slow into the first crates, which knock him off.
        int frame = 0;
        while (!runner.isFalling && frame++ < 3000) Step(world);
        Assert.True(runner.isFalling, "the runner never fell");
        Vec3 atFall = camera.Position;
        Step(world, 180);
        // He must be more than 12 units below the height the camera had at the fall, so a camera
        // still following would have moved.
        Assert.True(runner.Transform.Position.y < atFall.y - 12f, "the runner has not fallen far");
        // Compared exactly, without a tolerance: even a slow drift of the camera fails.
        Assert.Equal(atFall, camera.Position);
    }
}
