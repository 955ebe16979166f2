using Ostrel.Desktop.Drawing;
using Ostrel.Desktop.Input;
using Ostrel.Engine;
using Raylib_cs;

namespace Ostrel.Desktop;

/// <summary>
/// Plays the game in a resizable portrait window: each frame it feeds the mouse and keyboard
/// in, runs the world's frame, and draws the scene, the overlays and (in development builds)
/// a debug line. F1 toggles the debug view. With a screenshot asked for, it saves the last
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
        var host = HostStarter.TryCreate(options, error, mainScene);
        if (host == null) return CommandLine.EXIT_BAD_USAGE;
        using (host)
        {
            if (!OpenWindow(error)) return EXIT_NO_WINDOW;
            try
            {
                return Loop(host, options, output, error);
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
        Raylib.SetWindowMinSize(180, 320);
        // Escape belongs to the game (the back button on a phone); closing the window quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        return true;
    }

    private static int Loop(GameHost host, LaunchOptions options, TextWriter output, TextWriter error)
    {
        var world = host.World;
        int frameLimit = options.Frames ?? (options.Screenshot != null ? DEFAULT_SCREENSHOT_FRAMES : int.MaxValue);
        using var audio = new Audio.RaylibAudioDevice(world.Log);
        world.Audio.Device = audio;
        world.Vibration = new ShakeVibration(world.CameraShake);
        using var feeder = new DeviceFeeder();
        feeder.Read(world.Devices);
        host.Start();

        GameFont.Load(world.Content.RootDirectory, world.Log);
        using var drawer = new SceneDrawer(world.Log);
        using var smoothing = new EdgeSmoothing();
        if (!smoothing.IsAvailable) world.Log.Info("The edge-smoothing pass did not compile; edges are drawn unsmoothed");
        var errorPanel = new ErrorPanel();
        using var devTools = Development.DevelopmentTools.Create(world, host.Launch);
        var debugLine = new DebugLine();
        bool debugView = false;
        int frameRate = -1;
        int exitCode = 0;
        var times = options.FrameTimes ? new FrameTimes() : null;

        for (int frame = 1; frame <= frameLimit && !Raylib.WindowShouldClose() && !world.QuitRequested; frame++)
        {
            // Measured frames run as fast as they can, so that the figures show the headroom.
            int wanted = times != null ? 0 : world.Clock.TargetFrameRate > 0 ? world.Clock.TargetFrameRate : DEFAULT_FRAME_RATE;
            if (wanted != frameRate) Raylib.SetTargetFPS(frameRate = wanted);

            times?.BeginFrame();
            feeder.Read(world.Devices);
            if (world.Devices.GetKeyDown(Key.F1))
            {
                debugView = !debugView;
                debugLine.Refresh();
            }
            devTools?.BeforeFrame(world);
            // Measured frames step the game like a headless run, so that each scene plays the same way.
            world.Step(options.FixedStep || times != null ? HeadlessRunner.FRAME_TIME : Raylib.GetFrameTime());
            times?.SimulationDone();

            Raylib.BeginDrawing();
            var background = RaylibMath.ToRaylib(SceneDrawer.BackgroundOf(world));
            bool smoothed = smoothing.BeginScene(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Raylib.ClearBackground(background);
            drawer.Draw3D(world, debugView);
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
            drawer.Draw2D(world);
            Overlays.Draw2D(world);
            if (world.IsDevelopmentBuild) debugLine.Draw(world, debugView);
            devTools?.Draw(world);
            errorPanel.Draw(world, devTools?.Errors);
            if (times != null)
            {
                Rlgl.DrawRenderBatchActive();
                times.DrawingDone();
            }
            if (frame == frameLimit && options.Screenshot != null && !SaveScreenshot(options.Screenshot, output, error))
                exitCode = 1;
            Raylib.EndDrawing();
            times?.PresentingDone();
        }
        if (times != null) output.WriteLine(times.Summary(SceneName(options), GlInfo.Renderer(), smoothing.IsAvailable ? "edge-smoothing pass" : "none"));
        if (!host.Finish()) exitCode = HeadlessRunner.EXIT_RUN_FAILED;
        GameFont.Unload();
        return exitCode;
    }

    private static string SceneName(LaunchOptions o) =>
        o.Demo != null ? "demo " + o.Demo : o.Scene != null ? "scene " + o.Scene : "stage " + (o.Stage?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "saved");

    /// <summary>Saves what has been drawn so far this frame (before the buffers swap, so the picture is whole).</summary>
    private static bool SaveScreenshot(string path, TextWriter output, TextWriter error)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, path))
            {
                error.WriteLine($"Ostrel: could not save the screenshot to '{path}'");
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"Ostrel: could not save the screenshot to '{path}': {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        output.WriteLine($"Screenshot saved: {path} ({image.Width}x{image.Height})");
        return true;
    }
}
