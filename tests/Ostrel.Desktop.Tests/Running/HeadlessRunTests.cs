/*
 * Runs the desktop program without a window, inside the test process, and checks its exit code,
 * summary line, log file and error output. Program.Run takes raw arguments, while
 * HeadlessRunner.Run takes options already parsed by CommandLine.TryParse and can be given a
 * callback that builds the scene. SummaryLine and Field then pick values out of the last line of
 * output. The second class changes one line in a copy of the real content and expects a failure
 * that names the place. Runs are given a TempDirectory as data directory, which keeps their logs
 * apart.
 */
using System.Text.RegularExpressions;
using Ostrel.Engine;

namespace Ostrel.Desktop.Tests.Running;

public class HeadlessRunTests
{
    /// <summary>
    /// Goes through the whole command line path and catches both writers, so a test can tell normal
    /// output from errors without touching the console.
    /// </summary>
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// The summary must be the last line that is not blank. Log lines come before it in the same
    /// output, so anything printed after the summary breaks the tests that read it.
    /// </summary>
    private static string SummaryLine(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.StartsWith("Ostrel headless:", lines[^1]);
        return lines[^1];
    }

    /// <summary>
    /// Reads the value after "name=" up to the next white space. A missing field gives an empty
    /// string, not an exception, so the caller's comparison is what fails.
    /// </summary>
    private static string Field(string summary, string name) => Regex.Match(summary, $@"\b{name}=(\S+)").Groups[1].Value;

    [Fact]
    public void A_headless_run_of_N_frames_exits_0_with_a_summary()
    {
        using var temp = new TempDirectory();
        var (code, output, error) = Run("--headless", "--frames", "90", "--seed", "5", "--data-dir", temp.Path);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        string summary = SummaryLine(output);
        Assert.Equal("90", Field(summary, "frames"));
        // 90 frames at 60 a second make 1.5 seconds of game time, however long the run really
        // took.
        Assert.Equal("1.500s", Field(summary, "time"));
        Assert.Equal("5", Field(summary, "seed"));
        Assert.True(int.Parse(Field(summary, "objects")) > 10, summary);
        Assert.Equal("0", Field(summary, "errors"));
    }

    [Fact]
    public void The_log_file_lands_in_the_data_directory()
    {
        using var temp = new TempDirectory();
        // Neither "nested" nor "data" exists yet, so the run has to make the whole path before it
        // opens its log.
        string data = Path.Combine(temp.Path, "nested", "data");

        var (code, _, _) = Run("--headless", "--frames", "3", "--data-dir", data);

        Assert.Equal(0, code);
        string log = Path.Combine(data, GameHost.LOG_FILE_NAME);
        Assert.True(File.Exists(log));
        Assert.Contains($"data directory {data}", File.ReadAllText(log));
    }

    [Fact]
    public void The_same_seed_repeats_the_run_and_another_seed_changes_it()
    {
        // The demonstration scene places things with the seeded random source, so a seed shows in the state.
        string State(string seed)
        {
            // A new directory for each call keeps one run's files from reaching the next, so the
            // seed is the one input that differs.
            using var temp = new TempDirectory();
            Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "40", "--seed", seed, "--data-dir", temp.Path }, out var options, out _));
            var output = new StringWriter();
            // DemoScene.Build is passed in because the comparison needs a scene that draws on the
            // seeded random source.
            Assert.Equal(0, HeadlessRunner.Run(options, output, output, DemoScene.Build));
            return Field(SummaryLine(output.ToString()), "state");
        }

        Assert.Equal(State("11"), State("11"));
        // Without this check a state value that ignored the scene would pass the line above.
        Assert.NotEqual(State("11"), State("12"));
    }

    [Fact]
    public void The_game_reads_the_launch_values_from_its_world()
    {
        using var temp = new TempDirectory();
        string script = temp.File("s.txt", "0 tap 10 10\n");
        // Values that differ from one another, such as stage 3 and the two paths, show that each
        // option lands in its own property.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "2", "--stage", "3", "--autostart", "--content", temp.Path, "--input-script", script, "--data-dir", temp.Path }, out var options, out _));
        GameLaunch? seen = null;
        string? contentRoot = null;
        int builds = 0;

        // The callback runs once, before play, and the values are copied out to locals because the
        // world belongs to the runner.
        int code = HeadlessRunner.Run(options, TextWriter.Null, TextWriter.Null, world =>
        {
            builds++;
            seen = GameHost.LaunchOf(world);
            contentRoot = world.Content.RootDirectory;
            world.CreateObject("Only");
        });

        Assert.Equal(0, code);
        Assert.Equal(1, builds);
        Assert.NotNull(seen);
        Assert.Equal(3, seen.StageIndex);
        Assert.True(seen.AutoStart);
        Assert.Equal(temp.Path, seen.ContentDirectory);
        Assert.Equal(temp.Path, contentRoot);
        Assert.Equal(script, seen.InputScriptPath);
        Assert.True(seen.Headless);
    }

    [Fact]
    public void Log_lines_of_the_run_reach_the_output_and_errors_the_error_writer()
    {
        using var temp = new TempDirectory();
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "1", "--data-dir", temp.Path }, out var options, out _));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = HeadlessRunner.Run(options, output, error, world =>
        {
            world.Log.Info("scene built");
            world.Log.Error("something is missing");
        });

        // A logged error does not fail the run: the exit code stays 0 and the error shows up in
        // the count of the summary instead.
        Assert.Equal(0, code);
        Assert.Contains("scene built", output.ToString());
        Assert.Contains("something is missing", error.ToString());
        Assert.Equal("1", Field(SummaryLine(output.ToString()), "errors"));
    }

    /// <summary>Fails on the frame it is told to, as a fault in the game's own code would.</summary>
    private sealed class FailingComponent : Component
    {
        /// <summary>
        /// The first frame count at which EachFrame throws. It is set right after AddComponent,
        /// before the world takes its first step.
        /// </summary>
        public int failOnFrame;
        protected override void EachFrame()
        {
            if (Clock.FrameCount >= failOnFrame) throw new InvalidOperationException("the test's component failed on purpose");
        }
    }

    [Theory]
    [InlineData(0)] // while the scene is built
    [InlineData(3)] // in the middle of play
    public void An_unhandled_failure_goes_to_the_log_file_and_the_run_exits_non_zero(int failOnFrame)
    {
        using var temp = new TempDirectory();
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "10", "--data-dir", temp.Path }, out var options, out _));
        var output = new StringWriter();
        var error = new StringWriter();

        int code = HeadlessRunner.Run(options, output, error, world =>
        {
            // With 0 the callback itself throws and no component is made. With 3 the scene is
            // built and the failure comes from inside a step, well before the 10 frames are over.
            if (failOnFrame == 0) throw new InvalidOperationException("the test's scene failed on purpose");
            world.CreateObject("Faulty").AddComponent<FailingComponent>().failOnFrame = failOnFrame;
        });

        Assert.Equal(CrashReport.EXIT_CRASH, code);
        string log = File.ReadAllText(Path.Combine(temp.Path, GameHost.LOG_FILE_NAME));
        Assert.Contains(CrashReport.HEADLINE, log);
        // The type name and message must both be in the log, and the word "scene" or "component"
        // proves that the intended one of the two failures was caught.
        Assert.Contains("System.InvalidOperationException: the test's " + (failOnFrame == 0 ? "scene" : "component") + " failed on purpose", log);
        Assert.Contains("   at ", log); // with its stack trace
        Assert.Contains(CrashReport.HEADLINE, error.ToString());
        Assert.DoesNotContain("Ostrel headless:", output.ToString()); // no summary, as if the run had been whole
    }

    [Fact]
    public void A_data_directory_that_cannot_be_made_exits_2_with_a_message()
    {
        using var temp = new TempDirectory();
        // A directory cannot be made below a plain file, so this path fails without any need to
        // change access rights.
        string blocker = temp.File("blocker", "a file where a directory should go");
        string data = Path.Combine(blocker, "data");

        var (code, output, error) = Run("--headless", "--frames", "1", "--data-dir", data);

        Assert.Equal(CommandLine.EXIT_BAD_USAGE, code);
        Assert.Contains($"cannot write the log in the data directory '{data}'", error);
        // A wrong data directory is a mistake in usage, so the user gets a message and no stack
        // trace, unlike a crash.
        Assert.DoesNotContain("   at ", error);
        Assert.Equal("", output);
    }

    [Fact]
    public void A_headless_run_never_loads_the_window_library()
    {
        // The native library shows in the process's memory map once loaded (Linux only).
        const string maps = "/proc/self/maps";
        // On systems without this file the test passes without checking anything.
        if (!File.Exists(maps)) return;
        using var temp = new TempDirectory();

        var (code, _, _) = Run("--headless", "--frames", "5", "--data-dir", temp.Path);

        Assert.Equal(0, code);
        // The map covers the whole test process, so any other test in it that loaded the library
        // would make this one fail as well.
        Assert.DoesNotContain("libraylib", File.ReadAllText(maps));
    }

    [Theory]
    [InlineData("--demo", "steering")]
    [InlineData("--scene", "Examples/Characters")]
    public void Another_scene_can_be_played_in_place_of_the_main_scene(string option, string value)
    {
        using var dir = new TempDirectory();
        // The problem text is the assertion's message, so a rejected option says why in the test
        // result.
        Assert.True(CommandLine.TryParse(new[] { "--headless", "--frames", "30", "--data-dir", dir.Path, option, value }, out var options, out var problem), problem);
        var output = new StringWriter();
        var error = new StringWriter();
        // No scene callback is given here, so the options decide which scene is loaded.
        Assert.Equal(0, HeadlessRunner.Run(options, output, error));
        Assert.Equal("", error.ToString());
        Assert.Contains("errors=0", output.ToString());
    }

    [Theory]
    [InlineData(false, "headless")]
    [InlineData(true, "window")]
    public void The_summary_counts_the_vibrations_whatever_device_stands_for_the_motor(bool window, string mode)
    {
        // The window's device shakes the view instead of a motor; its vibrations count all the same.
        using var world = new World();
        // The device is replaced before the first Vibrate, so both calls go to the one under test.
        if (window) world.Vibration = new ShakeVibration(world.CameraShake);
        world.Vibration.Vibrate();
        world.Step(0.02f);
        world.Vibration.Vibrate();

        string summary = HeadlessRunner.Summary(world, 1, 0, mode);

        Assert.StartsWith("Ostrel " + mode + ":", summary);
        // Two calls with a step between them count as 2 in both modes.
        Assert.Equal("2", Field(summary, "vibrations"));
    }
}

public class ContentErrorRunTests
{
    private static string RepositoryContent()
    {
        // Climbs from the test binaries to the folder that holds Ostrel.slnx, so these tests work
        // only from inside a checkout. At the root of the disk Parent is null and the assertion
        // below fails.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return Path.Combine(dir!.FullName, "content");
    }

    /// <summary>A copy of the game's content with one line of one file replaced.</summary>
    private static string BrokenCopy(TempDirectory temp, string file, int line, string text)
    {
        string root = Path.Combine(temp.Path, "content");
        string source = RepositoryContent();
        foreach (string f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(root, Path.GetRelativePath(source, f));
            // File.Copy does not make missing folders, so each one is made first. Making a folder
            // that exists already does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        string target = Path.Combine(root, file);
        var lines = File.ReadAllLines(target);
        // Line numbers count from 1, as in the error messages, while the array counts from 0.
        lines[line - 1] = text;
        File.WriteAllLines(target, lines);
        return root;
    }

    [Theory]
    [InlineData("Stages/001.yaml", 7, "    - component: Stagge", "1", "Stages/001.yaml:7")]
    [InlineData("Stages/000.yaml", 5, "  name: [Stage", "0", "Stages/000.yaml:6")]
    [InlineData("Main.yaml", 14, "      - component: MainScenery", "0", "Main.yaml:14")]
    public void A_content_error_at_load_fails_a_headless_run_and_names_the_file_and_line(string file, int line, string text, string stage, string where)
    {
        using var temp = new TempDirectory();
        string content = BrokenCopy(temp, file, line, text);
        var output = new StringWriter();
        var error = new StringWriter();

        int code = Program.Run(new[] { "--headless", "--frames", "5", "--stage", stage, "--content", content, "--data-dir", temp.Path }, output, error);

        // A content error has its own exit code, apart from bad usage and from a crash.
        Assert.Equal(HeadlessRunner.EXIT_CONTENT_ERROR, code);
        Assert.Contains(where, error.ToString());
        Assert.Contains("content error", error.ToString());
    }
}
