/*
 * Runs the tools, and for some tests the headless game, on a private copy of the game's content
 * that each test may edit. The constructor makes the copy, Read and Write change files in it, and
 * Run gives the exit code and output of a command. The usual path is to edit a file, see check
 * fail with 1 and an exact message, run the author or bake-navigation command that the message
 * names, and see check pass with 0. _dir owns the copy and the game's data folder, and Dispose
 * removes both.
 */
using System.Text.RegularExpressions;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.Tools.Tests;

/// <summary>
/// The game's own content as a designer changes it: a variant of an enemy plays with its change,
/// a running stage whose track code changed is refused until it is built again, and the stage
/// count follows the stage files.
/// </summary>
public sealed class ContentScaleTests : IDisposable
{
    private readonly TempDirectory _dir = new();
    private readonly string _root;

    public ContentScaleTests()
    {
        // The copy goes in a subfolder, so the headless run's data folder and the counted folder
        // can sit beside it and stay out of what check reads.
        _root = Path.Combine(_dir.Path, "content");
        var game = ContentLibrary.FindDefaultRoot()!;
        foreach (var file in Directory.EnumerateFiles(game, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(_root, Path.GetRelativePath(game, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose() => _dir.Dispose();

    private string Read(string path) => File.ReadAllText(Path.Combine(_root, path));
    private void Write(string path, string text) => File.WriteAllText(Path.Combine(_root, path), text);

    private static (int Code, string Out) Run(params string[] args)
    {
        var output = new StringWriter();
        int code = Program.Run(args, output, new StringWriter());
        return (code, output.ToString());
    }

    /// <summary>What a headless run of stage <paramref name="stage"/> on this content writes to its error stream.</summary>
    private string PlayErrors(int stage)
    {
        var errors = new StringWriter();
        // The exit code is ignored: callers judge by the text, which is empty for a stage that
        // plays without complaint.
        Ostrel.Desktop.Program.Run(new[] { "--headless", "--frames", "3", "--stage", stage.ToString(), "--content", _root, "--data-dir", Path.Combine(_dir.Path, "data") }, new StringWriter(), errors);
        return errors.ToString();
    }

    [Fact]
    public void A_variant_of_the_soldier_that_changes_a_number_below_the_top_plays_with_it()
    {
        Write("Agents/EnemyScout.yaml", """
            # A soldier who marches in the scouting pose.
            object:
              template: Agents/EnemySoldier
              name: EnemyScout
              changes:
                AI/Advancing:
                  components:
                    - {component: AgentState, animStateValue: 5}
            """);
        using var world = new World(seed: 1);
        world.Log.ToConsole = false;
        world.Content.RootDirectory = _root;
        world.Content.RegisterAssembly(typeof(Agent).Assembly);
        var scout = world.Content.InstantiateTemplate("Agents/EnemyScout");
        var soldier = world.Content.InstantiateTemplate("Agents/EnemySoldier");
        // Both agents are read after one step of the world, so the value seen is what the running
        // agent gave its animator, not just what the file holds.
        world.Step(1f / 60f);
        int State(SceneObject o) => o.GetComponent<Agent>()!.animator!.GetInteger(o.GetComponent<Agent>()!.animationStateParamName);
        Assert.Equal(5, State(scout));
        // The plain soldier is the control: the variant's 5 must not reach the template it was
        // made from.
        Assert.Equal(1, State(soldier));
        Assert.Equal(0, Run("check", _root).Code);
    }

    [Fact]
    public void A_change_of_a_path_that_leads_nowhere_is_reported_with_its_file_and_line()
    {
        Write("Agents/EnemyScout.yaml", "object:\n  template: Agents/EnemySoldier\n  changes:\n    AI/Advancin:\n      active: false\n");
        var (code, output) = Run("check", _root);
        Assert.Equal(1, code);
        // 4:5 is where the key of the change stands. AI was found, so the message names the child
        // missing below it and lists the ones there.
        Assert.Contains("Agents/EnemyScout.yaml:4:5: 'AI/Advancin' leads nowhere: 'EnemySoldier/AI' has no child 'Advancin' (its children: Advancing, Fighting, Dead)", output);
    }

    [Fact]
    public void A_running_stage_whose_track_code_changed_is_refused_until_it_is_built_again()
    {
        // Replace leaves the text as it is when the old code isn't found; check would then pass
        // and the next assertion fail. The code searched for must therefore match the one in the
        // shipped stage.
        Write("Stages/003.yaml", Read("Stages/003.yaml").Replace("trackCode: SSROSPLSCSISF", "trackCode: SSF"));
        const string REFUSED = "Stages/003.yaml:28:11: the track built in Stages/003.track.yaml is stale: the TrackCreator's trackCode, pieceDatas or their templates have changed since it was built; build it again: dotnet run --project src/Ostrel.Tools -- author content/Stages/003.yaml";
        var (code, output) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains(REFUSED, output.Split('\n', StringSplitOptions.TrimEntries));
        // The game refuses the stage with the same message as check, on its error stream.
        Assert.Contains(REFUSED, PlayErrors(3));

        var (authored, log) = Run("author", Path.Combine(_root, "Stages", "003.yaml"));
        Assert.True(authored == 0, log);
        (code, output) = Run("check", _root);
        Assert.True(code == 0, output);
        // SSF has three letters, and each lays one piece. The pattern fixes the indent at six
        // spaces, so names nested at another depth are not counted.
        Assert.Equal(3, Regex.Matches(Read("Stages/003.track.yaml"), @"^      name: Piece\d+$", RegexOptions.Multiline).Count);
        Assert.Equal("", PlayErrors(3));
    }

    [Fact]
    public void An_edit_of_a_piece_template_makes_the_tracks_that_lay_it_stale()
    {
        // Only the template changes, no stage file. The shipped roadWidth must differ from 0.9, or
        // there is nothing to go stale.
        Write("Track/Plank.yaml", Regex.Replace(Read("Track/Plank.yaml"), @"roadWidth: [0-9.]+", "roadWidth: 0.9"));
        var (code, output) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains("Stages/003.yaml:28:11: the track built in Stages/003.track.yaml is stale", output);
        Assert.Contains("Stages/005.yaml:", output);
    }

    [Fact]
    public void A_missing_build_is_reported_with_the_command_that_makes_it()
    {
        File.Delete(Path.Combine(_root, "Stages", "005.track.yaml"));
        var (code, output) = Run("check", _root);
        Assert.Equal(1, code);
        Assert.Contains("Stages/005.yaml:27:11: the track of the TrackCreator on 'Stage/Course' is not built; build it: dotnet run --project src/Ostrel.Tools -- author content/Stages/005.yaml", output);
        Assert.Equal(0, Run("author", Path.Combine(_root, "Stages", "005.yaml")).Code);
        Assert.Equal(0, Run("check", _root).Code);
    }

    [Fact]
    public void The_running_stages_files_are_short_and_no_file_lists_numbers_one_a_line()
    {
        Assert.True(File.ReadAllLines(Path.Combine(_root, "Stages", "003.yaml")).Length < 300);
        Assert.True(File.ReadAllLines(Path.Combine(_root, "Stages", "005.yaml")).Length < 300);
        foreach (var file in Directory.EnumerateFiles(_root, "*.yaml", SearchOption.AllDirectories))
        {
            int run = 0;
            foreach (var line in File.ReadLines(file))
            {
                // Counts list items in a row that hold just a number; another kind of line sets
                // the count back to 0. Two in a row pass, while "- 1", "- 2", "- 3" brings it to 3
                // and fails the test.
                run = Regex.IsMatch(line, @"^\s*-\s*-?[0-9.eE+-]+\s*$") ? run + 1 : 0;
                Assert.True(run < 3, $"{Path.GetRelativePath(_root, file)} lists numbers one a line");
            }
        }
    }

    [Fact]
    public void A_navigation_mesh_whose_ground_changed_is_stale_until_baked_again()
    {
        // Moves the field 0.5 along z in the file the mesh was baked from, leaving the mesh file
        // untouched.
        Write("Props/Field.yaml", Read("Props/Field.yaml").Replace("name: Field", "name: Field\n  position: [0, 0, 0.5]"));
        var (code, output) = Run("check", _root);
        Assert.Equal(1, code);
        const string BAKE = "bake-navigation content/Props/Field.yaml Props/FieldNavigation --radius 0.5 --height 2 --climb 0.3 --slope 45";
        Assert.Contains($"Props/FieldNavigation.yaml:2:1: the navigation mesh is stale: Props/Field.yaml (or a file it uses) has changed since it was baked; bake it again: dotnet run --project src/Ostrel.Tools -- {BAKE}", output);

        // Runs the command from the message with its content/ prefix pointed at the copy, which
        // shows that following the advice clears the report. --content and its folder are added
        // after the split, as two arguments.
        Assert.Equal(0, Run(BAKE.Replace("content/", _root + "/").Split(' ').Append("--content").Append(_root).ToArray()).Code);
        (code, output) = Run("check", _root);
        Assert.True(code == 0, output);
    }

    public static TheoryData<string[], string, string> StageCounts => new()
    {
        { new[] { "000", "001", "003" }, "stagesFolder: Stages", "Stages/003.yaml: stage 3 is outside the stages the game plays: they run from 0 to the first missing one, and Stages/002.yaml is missing" },
        { new[] { "000", "01" }, "stagesFolder: Stages", "Stages/01.yaml: the stage loader never reads this file: stage 1 is Stages/001.yaml" },
        { new[] { "000", "001", "002" }, "_numStages: 2", "Stages/002.yaml: stage 2 is outside GameData's count of 2 stages (Main.yaml:5); raise _numStages, or let the count follow the files with stagesFolder: Stages" },
        { new[] { "000" }, "stagesFolder: Stages\n        _numStages: 1", "Main.yaml:6:9: GameData counts the stage files of its stagesFolder, so its _numStages is not used: take it out" },
    };

    [Theory]
    [MemberData(nameof(StageCounts))]
    public void The_stage_count_and_the_stage_files_must_agree(string[] stages, string count, string expected)
    {
        // Starts from an empty folder, so the copied game stages play no part.
        var root = Path.Combine(_dir.Path, "counted");
        Directory.CreateDirectory(Path.Combine(root, "Stages"));
        File.WriteAllText(Path.Combine(root, "Main.yaml"), $"objects:\n  - name: GameData\n    components:\n      - component: GameData\n        {count}\n");
        foreach (var s in stages) File.WriteAllText(Path.Combine(root, "Stages", s + ".yaml"), "object:\n  name: Stage\n  components:\n    - component: Stage\n");
        var (code, output) = Run("check", root);
        Assert.Equal(1, code);
        Assert.Contains(expected, output.Split('\n', StringSplitOptions.TrimEntries));
    }

    [Fact]
    public void The_stage_count_follows_the_stage_files()
    {
        int n = StageFolder.Count(_root, "Stages");
        Assert.True(n >= 12, $"{n} stages");
        // Stages are numbered from 0, so n - 1 is the last one and n the first free number: with
        // 12 stages, Stages/011 and Stages/012.
        string last = StageLoader.StagePath("Stages", n - 1), next = StageLoader.StagePath("Stages", n);
        File.Copy(Path.Combine(_root, last + ".yaml"), Path.Combine(_root, next + ".yaml"));
        Assert.Equal(n + 1, StageFolder.Count(_root, "Stages"));
        Assert.Equal(0, Run("check", _root).Code);
    }
}
