using System.Diagnostics;
using Ostrel.Desktop.Drawing;
using Ostrel.Desktop.Input;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop;

/// <summary>
/// Plays the game in a resizable portrait window. Each drawn frame it reads the mouse and
/// keyboard, runs as many fixed 1/60 s game steps as the real time that passed (see
/// <see cref="FrameStepper"/>; the same step as headless runs and replays, so the game plays the
/// same at any frame rate), feeding each step the input that fell in it, and draws the latest
/// state: the scene, the overlays and (in development builds) a debug line. The latest state is
/// drawn rather than one between the last two steps: at the usual 60 frames a second each frame
/// runs one step and there is nothing to blend, and blending would show every frame a step late.
/// F1 toggles the debug view; in development builds and replays the step keys hold and step the
/// game (see <see cref="StepKeys"/>). With <c>--frames N</c> it quits after N game steps and
/// prints the same summary as a headless run; with a screenshot asked for, it saves the last
/// frame's picture and quits.
/// </summary>
internal static class GameWindow
{
    public const int WIDTH = 450, HEIGHT = 800;
    public const int DEFAULT_SCREENSHOT_FRAMES = 60;
    /// <summary>The frame rate when the game sets none.</summary>
    public const int DEFAULT_FRAME_RATE = 60;
    public const int EXIT_NO_WINDOW = 1;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error, Action<World>? mainScene = null)
    {
        // Before anything else: without a display there is nothing to show, and one line says so.
        if (DisplayCheck.Problem() is string noDisplay)
        {
            error.WriteLine("Ostrel: " + noDisplay);
            return EXIT_NO_WINDOW;
        }
        LaunchTimer.Mark("display checked");
        // The window's opening is the longest wait of the launch: meanwhile worker threads make the
        // host, parse the content the first frame shows and rasterise the fonts. Nothing of play
        // runs there; the scene is built on this thread once the window is open.
        var pending = HostStarter.StartInBackground(options, mainScene, h =>
        {
            h.PrefetchContent();
            GameFont.Prepare(h.World.Content.RootDirectory);
        });
        bool opened = OpenWindow(error);
        LaunchTimer.Mark("window opened");
        var (host, hostProblem) = pending.GetAwaiter().GetResult();
        error.Write(hostProblem);
        if (host == null)
        {
            if (opened) Raylib.CloseWindow();
            return CommandLine.EXIT_BAD_USAGE;
        }
        LaunchTimer.Mark("host ready");
        using (host)
        {
            if (!opened) return EXIT_NO_WINDOW;
            // Pictures and measurements want the standard window; a player gets the one they left.
            var placement = options.Screenshot == null && !options.FrameTimes ? new WindowPlacement() : null;
            var saved = placement != null ? WindowPlacement.ReadSaved(host.World.DataDirectory) : null;
            placement?.Restore(saved);
            try
            {
                return Loop(host, options, output, error, placement);
            }
            catch (Exception e)
            {
                int code = CrashReport.Write(host.World, e, error);
                CrashScreen.Show(e, host.LogFilePath, timed: options.Frames != null || options.Screenshot != null, options.Screenshot, output, error);
                return code;
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }

    private static bool OpenWindow(TextWriter error)
    {
        try
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
            error.WriteLine($"Ostrel: cannot load the window library: {e.Message}");
            return false;
        }
        // Edges are smoothed by a pass over the finished scene (see EdgeSmoothing), not by multisampling.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(WIDTH, HEIGHT, "Ostrel " + GameVersion.Number);
        if (!Raylib.IsWindowReady())
        {
            error.WriteLine("Ostrel: cannot open a window (is there a display?); --headless runs without one");
            return false;
        }
        Raylib.SetWindowMinSize(WindowPlacement.MIN_WIDTH, WindowPlacement.MIN_HEIGHT);
        // Escape belongs to the game (the back button on a phone); closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    /// <summary>A single step longer than this is a stage loading, not play: its time is not made up.</summary>
    private const double LOADING_STALL_SECONDS = 0.25;

    private static int Loop(GameHost host, LaunchOptions options, TextWriter output, TextWriter error, WindowPlacement? placement)
    {
        var world = host.World;
        using var audio = new Audio.RaylibAudioDevice(world.Log);
        world.Audio.Device = audio;
        world.Vibration = new ShakeVibration(world.CameraShake);
        world.Log.Info(LaunchTimer.Line("window shown"));
        using var feeder = new DeviceFeeder();
        feeder.Prime(world.Devices);
        host.Start();
        world.Log.Info(LaunchTimer.Line("scene loaded"));
        var replay = options.Replay != null ? new ReplayViewer(host.Replay?.TotalFrames ?? options.ReplayFrames ?? 0) : null;
        int stepLimit = options.Frames ?? (options.Screenshot != null ? DEFAULT_SCREENSHOT_FRAMES : replay != null ? host.Replay?.TotalFrames ?? options.ReplayFrames ?? 0 : int.MaxValue);
        // A replay watched by a person stays on its last frame with the outcome until Escape.
        bool holdAtEnd = replay != null && options.Frames == null && options.Screenshot == null;

        GameFont.Load(world.Content.RootDirectory, world.Log);
        using var drawer = new SceneDrawer(world.Log);
        using var smoothing = new EdgeSmoothing();
        if (!smoothing.IsAvailable) world.Log.Info("The edge-smoothing pass did not compile; edges are drawn unsmoothed");
        var errorPanel = new ErrorPanel();
        using var devTools = Development.DevelopmentTools.Create(world, host.Launch);
        LaunchTimer.Mark("drawing set up");
        var debugLine = new DebugLine();
        var frameRateLabel = new FrameRateLabel();
        bool debugView = false;
        int frameRate = -1;
        int exitCode = 0;
        var times = options.FrameTimes ? new FrameTimes() : null;
        var stepper = new FrameStepper { ReportSlowdown = world.Log.Info };
        bool stepKeys = world.IsDevelopmentBuild || options.Replay != null;
        var stepStatus = new StepStatus();
        int steps = 0, drawn = 0;
        bool stepDrawn = false;
        long started = Stopwatch.GetTimestamp();

        while ((steps < stepLimit || holdAtEnd) && !Raylib.WindowShouldClose() && !world.QuitRequested)
        {
            // Measured frames run as fast as they can, so that the figures show the headroom.
            int wanted = times != null ? 0 : world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : DEFAULT_FRAME_RATE;
            if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);

            times?.BeginFrame();
            double now = Stopwatch.GetElapsedTime(started).TotalSeconds;
            feeder.BeginFrame(now);
            placement?.Frame(feeder);
            if (feeder.KeyPressed(Key.F1))
            {
                debugView = !debugView;
                debugLine.Refresh();
            }
            // F3: the frame rate, in any build.
            if (feeder.KeyPressed(Key.F3)) frameRateLabel.Toggle();
            frameRateLabel.Count(Raylib.GetFrameTime());
            if (stepKeys) StepKeys.Apply(feeder, stepper);
            if (replay != null && replay.Finished && feeder.KeyPressed(Key.Escape)) break;
            // Measured frames run one step each, so that each scene plays the same way.
            int due = times != null ? 1 : stepper.BeginFrame(now);
            if (due == 0 && stepper.Paused)
            {
                // Held, the devices still reach the window's own tools.
                feeder.FeedStep(world.Devices, now);
                devTools?.BeforeFrame(world);
            }
            for (int i = 0; i < due && steps < stepLimit && !world.QuitRequested; i++)
            {
                feeder.FeedStep(world.Devices, times != null ? now : stepper.NextStep());
                devTools?.BeforeFrame(world);
                long stepStart = Stopwatch.GetTimestamp();
                world.Step(HeadlessRunner.FRAME_TIME);
                steps++;
                if (Stopwatch.GetElapsedTime(stepStart).TotalSeconds > LOADING_STALL_SECONDS) stepper.Resync(Stopwatch.GetElapsedTime(started).TotalSeconds);
            }
            times?.SimulationDone();
            if (replay != null && !replay.Finished && steps >= stepLimit && holdAtEnd) FinishReplay(host, replay, steps);

            Raylib.BeginDrawing();
            var background = RaylibMath.ToRaylib(SceneDrawer.BackgroundOf(world));
            bool smoothed = smoothing.BeginScene(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.ClearBackground(background);
            // Until the first game step the stage is not loaded and the interface holds its
            // defaults (another stage's number, no guards): those frames show the background only.
            bool stepped = steps > 0;
            if (stepped) drawer.Draw3D(world, debugView);
            if (smoothed)
            {
                smoothing.EndScene();
                smoothing.Present();
            }
            if (times != null)
            {
                Rlgl.DrawRenderBatchActive();
                times.SceneDone();
            }
            if (stepped)
            {
                drawer.Draw2D(world);
                Overlays.Draw2D(world);
            }
            if (world.IsDevelopmentBuild) debugLine.Draw(world, debugView);
            frameRateLabel.Draw();
            devTools?.Draw(world);
            if (replay != null) replay.Draw(steps, stepper);
            else if (stepKeys) stepStatus.Draw(stepper);
            errorPanel.Draw(world, devTools?.Errors);
            if (times != null)
            {
                Rlgl.DrawRenderBatchActive();
                times.DrawingDone();
            }
            if (steps >= stepLimit && options.Screenshot != null && !ScreenshotFile.SaveScreen(options.Screenshot, output, error))
                exitCode = 1;
            Raylib.EndDrawing();
            times?.PresentingDone();
            // The first frame loads meshes and fonts: that time is not play either.
            if (++drawn == 1)
            {
                stepper.Resync(Stopwatch.GetElapsedTime(started).TotalSeconds);
                world.Log.Info(LaunchTimer.Line("first frame drawn"));
            }
            // The stage comes with the first game step (the first frame may run none).
            if (steps > 0 && !stepDrawn)
            {
                stepDrawn = true;
                world.Log.Info(LaunchTimer.Line("first step drawn"));
                world.Log.Info(LaunchTimer.Split());
            }
        }
        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        world.Log.Info(FormattableString.Invariant($"The window drew {drawn} frames in {seconds:0.0} s ({drawn / Math.Max(seconds, 1e-9):0.0} a second) and ran {steps} game steps"));
        if (times != null) output.WriteLine(times.Summary(SceneName(options), GlInfo.Renderer(), smoothing.IsAvailable ? "edge-smoothing pass" : "none"));
        placement?.Save(world);
        if (!host.Finish()) exitCode = HeadlessRunner.EXIT_RUN_FAILED;
        if (options.Frames != null) output.WriteLine(HeadlessRunner.Summary(world, host.Launch.Seed, seconds, "window"));
        GameFont.Unload();
        return exitCode;
    }

    /// <summary>Makes the replay's closing checks and puts their outcome on the finished panel.</summary>
    private static void FinishReplay(GameHost host, ReplayViewer replay, int steps)
    {
        bool passed = host.Finish();
        var session = host.Replay;
        if (session == null)
        {
            replay.Finish(passed, FormattableString.Invariant($"{steps} frames played"), passed ? "Every check held" : "A check failed (the log says what)");
            return;
        }
        var lines = new List<string>
        {
            FormattableString.Invariant($"{steps} of {session.TotalFrames} frames played"),
            FormattableString.Invariant($"{session.CheckpointsMatched} of {session.CheckpointsCompared} checkpoints matched"),
            session.FinalHashMatched switch { true => "The final state matched", false => "The final state differs", null => "The final state was not compared" },
        };
        if (session.FirstMismatch is { } first) lines.Add(FormattableString.Invariant($"First difference at frame {first.Frame} (see the log)"));
        if (session.Differences.Count > 0) lines.Add("Content or version differ from the recording's");
        replay.Finish(passed && session.AllMatched, lines.ToArray());
    }

    private static string SceneName(LaunchOptions o) =>
        o.Demo != null ? "demo " + o.Demo : o.Scene != null ? "scene " + o.Scene : "stage " + (o.Stage?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "saved");
}
