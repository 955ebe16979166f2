/*
 * Tests the command line of the tools, above all check and author, by calling the entry point in
 * process on a temporary content folder. A test fills _root through Write or CopyGameContent,
 * calls Run, and compares the exit code and messages: 0 for success, 1 for errors in content or in
 * an authoring step, 2 for a bad command line. Two small components serve as authoring steps, and
 * Run hands over this assembly so that content files can name them. Some tests also load the same
 * files through World or the headless game, to show that play reports what check reports.
 */
using Ostrel.Engine;

namespace Ostrel.Tools.Tests;

/// <summary>An authoring step for the tool tests: counts its children.</summary>
public sealed class ChildCounterStep : Component, IAuthoringStep
{
    /// <summary>
    /// Filled from the content file, then overwritten by the step; the author command writes the
    /// new value back to that file.
    /// </summary>
    public int children;

    public void RunAuthoringStep(AuthoringContext context) => children = Transform.ChildCount;
}

/// <summary>An authoring step that logs a line, at error level when asked, as the track builder does for a code it does not know.</summary>
public sealed class LoggingStep : Component, IAuthoringStep
{
    public bool asError;
    /// <summary>
    /// Goes up before anything is logged, so a run that logs an error still leaves a changed value
    /// for author to write.
    /// </summary>
    public int runs;

    public void RunAuthoringStep(AuthoringContext context)
    {
        runs++;
        if (asError) context.Log.Error("ERROR: No data for code: x");
        else context.Log.Info("laid 3 pieces");
    }
}

public sealed class ToolsTests : IDisposable
{
    /// <summary>
    /// content sits one level below the folder made for the test. That leaves room beside it for
    /// the game's data folder, and Dispose deletes the parent to remove both.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-tools-" + Guid.NewGuid().ToString("N"), "content");

    public ToolsTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    private void Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The test assembly is passed so that ChildCounterStep and LoggingStep are found by the
        // class names used in the YAML.
        int code = Ostrel.Tools.Program.Run(args, output, error, typeof(ToolsTests).Assembly);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Check_passes_a_folder_whose_files_all_load()
    {
        Write("Main.yaml", "objects:\n  - name: Loader\n");
        Write("Stages/000.yaml", "object:\n  name: Stage\n  components:\n    - component: ChildCounterStep\n      children: 0\n");
        // Lies in the folder but is not YAML, so the count below stays at 2.
        Write("Notes.txt", "not content");
        var (code, output, _) = Run("check", _root);
        Assert.Equal(0, code);
        Assert.Contains("2 content file(s) checked", output);
        Assert.Contains("all right", output);
    }

    [Fact]
    public void Check_lists_every_error_as_file_line_col_and_fails()
    {
        Write("Main.yaml", "objects:\n  - name: Loader\n    components:\n      - component: ChildCounterStep\n        children: many\n");
        Write("Stages/000.yaml", "object:\n  name: Stage\n  children:\n    - template: Characters/Missing\n");
        Write("Data/Broken.yaml", "asset: [\n");
        var (code, output, _) = Run("check", _root);
        Assert.Equal(1, code);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Columns count from 1 and point at the value, not the key: eight spaces and "children: "
        // take 18 characters, so 'many' starts at 19.
        Assert.Contains("Main.yaml:5:19: expected a whole number, found 'many'", lines);
        Assert.Contains("Stages/000.yaml:4:17: template 'Characters/Missing' does not exist (expected the file Characters/Missing.yaml in the content folder)", lines);
        Assert.Contains(lines, l => l.StartsWith("Data/Broken.yaml:2:1: YAML syntax error", StringComparison.Ordinal));
        Assert.EndsWith("3 error(s)", lines[^1]);
    }

    /// <summary>
    /// Each row is a description, the text of Main.yaml and the start of the message due. These
    /// files are sound YAML with known components; what is wrong shows only when values are checked
    /// against their use. 'Guards: {1}', for example, is a proper format, but a label with one
    /// number has only {0} to give. Position 4:9 is the component's entry, not the field at fault.
    /// </summary>
    public static TheoryData<string, string, string> LoadTimeProblems => new()
    {
        {
            "a clip animating an object that is not there",
            "objects:\n  - name: Hero\n    components:\n      - component: AnimationController\n        controller: {asset: Anim/Hero}\n    children:\n      - name: Visual\n",
            "Main.yaml:4:9: the clip Idle animates 'Visual/Body/ArmL', which is not under this object"
        },
        {
            "a stage label format that takes no number",
            "objects:\n  - name: Label\n    components:\n      - component: StageNumberLabel\n        format: 'Stage {0x10}'\n",
            "Main.yaml:4:9: StageNumberLabel.format: 'Stage {0x10}' is not a format for two numbers"
        },
        {
            "a shared value label format that takes no number",
            "objects:\n  - name: Label\n    components:\n      - component: SharedIntLabel\n        format: 'Guards: {1}'\n        sharedValue: {asset: Values/Count}\n      - component: UiLabel\n",
            "Main.yaml:4:9: SharedIntLabel.format: 'Guards: {1}' is not a format for one number"
        },
        {
            "a slider text format that takes no number",
            "objects:\n  - name: Slider\n    components:\n      - component: UISliderTextSetter\n        format: '{0'\n        textToSet: {ref: Slider}\n      - component: UiSlider\n      - component: UiLabel\n",
            "Main.yaml:4:9: UISliderTextSetter.format: '{0' is not a format for one number"
        },
        {
            "a recording file name format that takes no number",
            "objects:\n  - name: Recorder\n    components:\n      - component: RecordableInput\n        filenameFormat: '/take{x}.oir'\n",
            "Main.yaml:4:9: RecordableInput.filenameFormat: '/take{x}.oir' is not a format for one number"
        },
        {
            "an edge warning asked for more marker copies at load than a screen could show",
            "objects:\n  - name: Warnings\n    components:\n      - component: EdgeWarning\n        marker: {ref: Warnings/Marker}\n        copiesAhead: 100000000\n    children:\n      - name: Marker\n        components:\n          - component: UiRect\n",
            "Main.yaml:4:9: EdgeWarning.copiesAhead is 100000000: the marker copies made as the scene starts run from 0 to 64"
        },
    };

    [Fact]
    public void A_file_that_builds_more_than_a_million_objects_is_refused_at_the_instance_that_passes_the_limit()
    {
        // A crowd of 1,000 objects instanced 1,001 times: the last instance takes the file past the limit.
        Write("Crowd.yaml", "object:\n  name: Crowd\n  children:\n" + string.Concat(Enumerable.Repeat("    - {name: a}\n", 999)));
        Write("Main.yaml", "objects:\n" + string.Concat(Enumerable.Repeat("  - {template: Crowd}\n", 1001)));

        var (code, output, _) = Run("check", _root);
        Assert.Equal(1, code);
        // Stage 0 is not written here, so the output may hold other findings; only those for
        // Main.yaml are looked at. There must be exactly one, which shows that building stops at
        // the limit and doesn't report it again.
        var reported = Assert.Single(output.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith("Main.yaml:", StringComparison.Ordinal));
        Assert.Equal("Main.yaml:1002:5: the file builds more than 1000000 objects by here (template instances counted whole); no further objects are built", reported);

        using var world = new World();
        world.Log.ToConsole = false;
        world.Content.RootDirectory = _root;
        var e = Assert.Throws<ContentException>(() => world.Content.LoadSceneInto(world, "Main"));
        Assert.Equal(reported, Assert.Single(e.Errors).ToString());
    }

    [Theory]
    [MemberData(nameof(LoadTimeProblems))]
    public void Check_reports_what_the_game_would_find_when_it_loads(string what, string main, string expected)
    {
        // These supporting files are written for each row, though only some rows use them. The
        // clip animates Visual/Body/ArmL; the Hero of the first row has a Visual child with
        // nothing under it, so the path can't be followed.
        Write("Anim/Idle.yaml", "asset: AnimationClip\ntracks:\n  - path: Visual/Body/ArmL\n    rotation:\n      - {time: 0, value: [0, 0, 0]}\n");
        Write("Anim/Hero.yaml", "asset: AnimationControllerAsset\nstates:\n  - {name: Idle, clip: {asset: Anim/Idle}}\n");
        Write("Values/Count.yaml", "asset: SharedInt\n");
        Write("Main.yaml", main);
        // A missing stage 0 is an error of its own, which would give exit code 1 even if check
        // missed the problem in Main.yaml.
        Write("Stages/000.yaml", "object:\n  name: Stage\n");

        var (code, output, _) = Run("check", _root);
        Assert.True(code == 1, $"{what}: check passed it:\n{output}");
        var reported = Assert.Single(output.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith(expected, StringComparison.Ordinal));

        // Loading for play finds the same, through the same validation.
        using var world = new World();
        world.Log.ToConsole = false;
        world.Content.RootDirectory = _root;
        // The components named in the rows must be registered before the scene loads, or the load
        // would fail on unknown classes instead of the expected problem.
        world.Content.RegisterAssembly(typeof(GameData).Assembly);
        var e = Assert.Throws<ContentException>(() => world.Content.LoadSceneInto(world, "Main"));
        Assert.Equal(reported, Assert.Single(e.Errors).ToString());
    }

    /// <summary>
    /// Either sign of a game is enough to make stage 0 required: a stage file with a later number
    /// and no main scene, or a main scene and no Stages folder.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Check_reports_a_missing_stage_0(bool stagesFolder, bool mainScene)
    {
        if (stagesFolder) Write("Stages/001.yaml", "object:\n  name: Stage\n");
        if (mainScene) Write("Main.yaml", "objects: []\n");
        var (code, output, _) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains("Stages/000.yaml: stage 0 is missing", output);
    }

    [Fact]
    public void Check_reports_each_stage_the_game_counts_but_has_no_template_for()
    {
        // A count of 3 means stages 0, 1 and 2. Files exist for 0 and 2, so the gap at 1 must be
        // reported and the search must go on past it without blaming stage 2.
        Write("Main.yaml", "objects:\n  - name: GameData\n    components:\n      - component: GameData\n        _numStages: 3\n");
        Write("Stages/000.yaml", "object:\n  name: Stage\n");
        Write("Stages/002.yaml", "object:\n  name: Stage\n");
        var (code, output, _) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains("Main.yaml:5:9: GameData has 3 stages, but stage 1 has no template Stages/001.yaml", output);
        Assert.DoesNotContain("stage 2 has no template", output);
    }

    /// <summary>
    /// Used only by tests that need real stages and tracks; the others write a few small files.
    /// Call it before changing anything, because File.Copy throws when the target already exists.
    /// </summary>
    private void CopyGameContent()
    {
        var game = ContentLibrary.FindDefaultRoot()!;
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(game, file);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_root, rel))!);
            File.Copy(file, Path.Combine(_root, rel));
        }
    }

    [Fact]
    public void Check_fails_the_game_content_without_its_main_scene()
    {
        CopyGameContent();
        File.Delete(Path.Combine(_root, "Main.yaml"));
        var (code, output, _) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains("Main.yaml: the main scene is missing", output);
    }

    /// <summary>
    /// The first two rows show that an empty string and a key with no value count as the same
    /// fault. Positions count from 1, so the X of SSXS is at 3. With more than one unknown
    /// character the message gives a total instead: '-' and '?' make 2.
    /// </summary>
    [Theory]
    [InlineData("trackCode: \"\"", "TrackCreator.trackCode is empty")]
    [InlineData("trackCode:", "TrackCreator.trackCode is empty")]
    [InlineData("trackCode: SSXS", "has 'X' at position 3, which no pieceDatas entry codes")]
    [InlineData("trackCode: S-S?F", "has 2 characters in all that no pieceDatas entry codes")]
    [InlineData("trackCode: ssrolsf", null)] // lower case finds the upper-case entries, as the authoring step reads it
    public void Check_refuses_the_track_codes_the_authoring_step_refuses(string line, string? expected)
    {
        CopyGameContent();
        var stage = Path.Combine(_root, "Stages", "003.yaml");
        var lines = File.ReadAllLines(stage);
        int at = Array.FindIndex(lines, l => l.TrimStart().StartsWith("trackCode:", StringComparison.Ordinal));
        // Keeps the indentation by taking what stands before the first 't', which is the start of
        // trackCode itself since the trimmed line begins with it. The new text then stays a field
        // of the same component.
        lines[at] = lines[at][..lines[at].IndexOf('t')] + line;
        File.WriteAllLines(stage, lines);

        var (code, output, _) = Run("check", _root);

        if (expected == null)
        {
            // The track stored with the stage no longer matches its code: that is told apart, as a build to run again.
            Assert.DoesNotContain("TrackCreator.trackCode", output);
            return;
        }
        Assert.Equal(1, code);
        // at counts from 0 and messages count lines from 1, hence at + 1. Taking the line from the
        // search keeps the test right when the stage file grows or shrinks.
        Assert.Contains(output.Split('\n'), l => l.StartsWith($"Stages/003.yaml:{at + 1}:", StringComparison.Ordinal) && l.Contains(expected, StringComparison.Ordinal));
    }

    [Fact]
    public void Check_reports_a_stage_template_without_a_Stage_as_the_game_does()
    {
        // The game's own content, with one stage cut down to a bare object (a stage file cut short).
        CopyGameContent();
        // Overwrites the copied stage. The YAML is sound and the object can be built, so only the
        // missing Stage component is left to report.
        Write("Stages/001.yaml", "object:\n  name: Stage\n");
        const string EXPECTED = "Stages/001.yaml: no Stage component on the root object 'Stage'";

        var (code, output, _) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains(EXPECTED, output.Split('\n', StringSplitOptions.TrimEntries));

        var data = Path.Combine(Path.GetDirectoryName(_root)!, "data");
        var errors = new StringWriter();
        // The game must say the same on its error stream when it is started at that stage. Its
        // data folder is beside content, so it goes with the rest in Dispose.
        Ostrel.Desktop.Program.Run(new[] { "--headless", "--frames", "3", "--stage", "1", "--content", _root, "--data-dir", data }, new StringWriter(), errors);
        Assert.Contains(EXPECTED, errors.ToString());
    }

    /// <summary>
    /// The first row shows that one RecordableInput with its module is accepted. Two rows share the
    /// same input because a doubled object gives two findings, one for each component, and each row
    /// looks for one of them. The last row pairs the recording module with a plain UiInputModule,
    /// which still counts as a second.
    /// </summary>
    [Theory]
    [InlineData(1, false, null)]
    [InlineData(2, false, "Main.yaml:12:9: a second UI input module in one scene, on 'UIInput'")]
    [InlineData(2, false, "Main.yaml:10:9: a second RecordableInput in one scene, on 'UIInput' (the first is on 'UIInput', line 5)")]
    [InlineData(1, true, "Main.yaml:12:13: a second UI input module in one scene, on 'Menu/Input' (the first is on 'UIInput', line 7)")]
    public void Check_reports_a_second_pointer_reader_in_one_scene(int recorders, bool plainModule, string? expected)
    {
        const string RECORDER = "  - name: UIInput\n    components:\n      - component: RecordableInput\n        developmentBuildOnly: true\n      - component: RecordableInputModule\n";
        string main = "objects:\n  - name: Loader\n" + RECORDER;
        for (int i = 1; i < recorders; i++) main += RECORDER;
        if (plainModule) main += "  - name: Menu\n    children:\n      - name: Input\n        components:\n          - component: UiInputModule\n";
        Write("Main.yaml", main);
        Write("Stages/000.yaml", "object:\n  name: Stage\n");

        var (code, output, _) = Run("check", _root);

        if (expected == null)
        {
            Assert.True(code == 0, output);
            return;
        }
        Assert.Equal(1, code);
        Assert.Contains(output.Split('\n', StringSplitOptions.TrimEntries), l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover an unknown command, too many arguments, too few, an option without its value,
    /// an unknown option, and an option given to check, which takes its folder as a plain argument.
    /// </summary>
    [Theory]
    [InlineData("frobnicate")]
    [InlineData("check", "a", "b")]
    [InlineData("author")]
    [InlineData("author", "x.yaml", "--content")]
    [InlineData("author", "x.yaml", "--colour", "red")]
    [InlineData("bake-navigation", "x.yaml")]
    [InlineData("synth-sounds", "a", "b")]
    [InlineData("check", "--content", "x")]
    public void A_bad_command_prints_the_usage_and_exits_2(params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage: Ostrel.Tools", error);
    }

    [Fact]
    public void A_missing_folder_or_file_is_a_bad_argument()
    {
        // The names are well formed but nothing exists there. That gives 2, like a wrong command
        // line, and not the 1 used for errors found inside content.
        Assert.Equal(2, Run("check", Path.Combine(_root, "nowhere")).Code);
        Assert.Equal(2, Run("author", Path.Combine(_root, "nowhere.yaml")).Code);
    }

    [Fact]
    public void Author_writes_the_steps_results_into_the_file_and_keeps_its_comments()
    {
        Write("Stages/000.yaml", "# stage zero\nobject:\n  name: Stage\n  components:\n    - component: ChildCounterStep   # counts\n      children: 0  # set by authoring\n  children:\n    - name: A\n    - name: B\n");
        var (code, output, _) = Run("author", Path.Combine(_root, "Stages", "000.yaml"));
        Assert.Equal(0, code);
        Assert.Contains("1 change(s) written", output);
        // Comparing the whole text shows that only the number went from 0 to 2, for the children A
        // and B. The comments, the spaces before them and the order of lines must come through as
        // they were.
        Assert.Equal("# stage zero\nobject:\n  name: Stage\n  components:\n    - component: ChildCounterStep   # counts\n      children: 2  # set by authoring\n  children:\n    - name: A\n    - name: B\n",
            File.ReadAllText(Path.Combine(_root, "Stages", "000.yaml")));
    }

    [Theory]
    [InlineData(false, 0, "laid 3 pieces", "")]
    [InlineData(true, 1, "", "ERROR: No data for code: x")]
    public void Author_exits_1_when_a_step_logs_an_error_and_says_it_on_the_error_stream(bool asError, int exitCode, string onOutput, string onError)
    {
        // The flag is spelled out because C# would put a bool into the string as True or False
        // with a capital.
        Write("Stages/000.yaml", $"object:\n  name: Stage\n  components:\n    - component: LoggingStep\n      asError: {(asError ? "true" : "false")}\n      runs: 0\n");
        var (code, output, error) = Run("author", Path.Combine(_root, "Stages", "000.yaml"));
        Assert.Equal(exitCode, code);
        Assert.Contains("1 change(s) written", output); // the step's result is kept either way
        Assert.Contains("runs: 1", File.ReadAllText(Path.Combine(_root, "Stages", "000.yaml")));
        if (onOutput != "") Assert.Contains(onOutput, output);
        // A run without errors must leave the error stream wholly empty. When the step does log
        // one, its text may appear there only, followed by a count.
        if (onError == "") Assert.Equal("", error);
        else
        {
            Assert.Contains(onError, error);
            Assert.DoesNotContain(onError, output);
            Assert.Contains("1 error(s) logged", error);
        }
    }

    [Fact]
    public void Author_refuses_a_file_with_errors_and_leaves_it_alone()
    {
        // The class name lacks an 'e'. Loading therefore fails before a step can run, the message
        // offers the nearest known name, and the file must keep its text unchanged.
        const string text = "object:\n  name: Stage\n  components:\n    - component: ChildCounterStp\n";
        Write("Stages/000.yaml", text);
        var (code, output, _) = Run("author", Path.Combine(_root, "Stages", "000.yaml"));
        Assert.Equal(1, code);
        Assert.Contains("Stages/000.yaml:4:18: unknown component class 'ChildCounterStp' (did you mean 'ChildCounterStep'?)", output);
        Assert.Equal(text, File.ReadAllText(Path.Combine(_root, "Stages", "000.yaml")));
    }

    [Fact]
    public void The_repository_content_passes_check()
    {
        // Climbs from the test's output folder to the one that holds Ostrel.slnx. Unlike the tests
        // that work on a copy, this one checks the repository's content folder in place, which is
        // fine because the test writes nothing there. On failure the assertion shows what check
        // printed.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Ostrel.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var (code, output, _) = Run("check", Path.Combine(dir!.FullName, "content"));
        Assert.True(code == 0, output);
    }
}
