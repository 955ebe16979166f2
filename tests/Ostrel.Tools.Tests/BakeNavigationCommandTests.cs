/*
 * Tests the bake-navigation command by running the tool's entry point inside the test process on
 * small YAML files in a temporary content folder. Write puts a stage or scene under _root, Run
 * returns the exit code with both text streams, and LoadBack reads the written mesh from the same
 * folder. The tests tell two failures apart: exit code 1 with a message on the output stream for
 * content that can't be baked, and 2 with the usage on the error stream for bad options.
 */
using Ostrel.Engine;

namespace Ostrel.Tools.Tests;

public sealed class BakeNavigationCommandTests : IDisposable
{
    /// <summary>
    /// The random part keeps test cases apart, since xUnit builds a new instance for each. The
    /// folder made for the test is the parent of content, which is why Dispose deletes one level
    /// up.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "ostrel-bake-tests-" + Guid.NewGuid().ToString("N"), "content");

    public BakeNavigationCommandTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try { Directory.Delete(Path.GetDirectoryName(_root)!, true); } catch (IOException) { }
    }

    private string Write(string path, string text)
    {
        var full = Path.Combine(_root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Ostrel.Tools.Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Ground's top lies at y = 0 (centre -0.5, half height 0.5). Wall stands on it from x = -5 to
    /// 5 and is 0.5 thick, so its z runs from -0.25 to 0.25. Crate has a PhysicsBody and Gate is a
    /// trigger, the two kinds of volume expected to leave the mesh whole.
    /// </summary>
    private const string STAGE = """
        object:
          name: Stage
          children:
            - name: Ground
              position: [0, -0.5, 0]
              components:
                - component: BoxVolume
                  size: [20, 1, 20]
            - name: Wall
              position: [0, 1, 0]
              components:
                - component: BoxVolume
                  size: [10, 2, 0.5]
            - name: Crate
              position: [6, 0.5, 6]
              components:
                - component: PhysicsBody
                - component: BoxVolume
            - name: Gate
              position: [-6, 1, 6]
              components:
                - component: BoxVolume
                  isTrigger: true
                  size: [3, 2, 3]
        """;

    private NavigationMesh LoadBack(string path)
    {
        // A new library per call, so a second bake is read from disk and not from what an earlier
        // library may hold.
        var library = new ContentLibrary(_root);
        return library.LoadAsset<NavigationMesh>(path);
    }

    [Fact]
    public void Bakes_a_stage_into_a_mesh_asset_that_loads_and_plans_round_the_wall()
    {
        var stage = Write("Stages/000.yaml", STAGE);

        var (code, output, _) = Run("bake-navigation", stage, "Stages/000Navigation", "--radius", "0.5");

        Assert.Equal(0, code);
        Assert.Contains("2 floor(s), 2 obstacle(s) -> Stages/000Navigation.yaml", output);
        var mesh = LoadBack("Stages/000Navigation");
        Assert.True(mesh.PolygonCount > 4);
        // Half the wall's thickness plus the radius is 0.25 + 0.5 = 0.75, so the mesh nearest to
        // the wall's middle line lies just outside the 0.7 searched.
        Assert.False(mesh.SamplePosition(new Vec3(3, 0, 0), 0.7f, out _), "the wall is cut out, grown by the radius");
        Assert.True(mesh.SamplePosition(new Vec3(6, 0, 6), 0.01f, out _), "the crate moves: it cuts nothing");
        Assert.True(mesh.SamplePosition(new Vec3(-6, 0, 6), 0.01f, out _), "a trigger cuts nothing");
        var path = new NavigationPath();
        Assert.Equal(NavigationPathStatus.Complete, mesh.FindPath(new Vec3(0, 0, -4), new Vec3(0, 0, 4), path));
        // The straight line is 8 long. By way of the wall's end at x = 5 it is at least 2 * sqrt(5
        // * 5 + 4 * 4), about 12.8.
        Assert.True(path.Length > 10f, "goes round the wall's end");

        // Baking again replaces the earlier mesh.
        (code, _, _) = Run("bake-navigation", stage, "Stages/000Navigation", "--radius", "1");
        Assert.Equal(0, code);
        // With radius 1 the gap is 1.25, just over 1.2. The earlier mesh, with its gap of 0.75,
        // would have been found, so false here proves the replacement.
        Assert.False(LoadBack("Stages/000Navigation").SamplePosition(new Vec3(3, 0, 0), 1.2f, out _));
    }

    [Fact]
    public void A_scene_file_bakes_too()
    {
        var scene = Write("Main.yaml", """
            objects:
              - name: Ground
                components:
                  - component: BoxVolume
                    size: [4, 1, 4]
            """);
        var (code, output, _) = Run("bake-navigation", scene, "MainNavigation");
        Assert.Equal(0, code);
        Assert.Contains("1 floor(s)", output);
        // Ground has no position, so its box is centred on the origin and its top is at y = 0.5.
        Assert.True(LoadBack("MainNavigation").SamplePosition(new Vec3(1, 0.5f, 1), 0.01f, out _));
    }

    [Fact]
    public void Another_file_in_the_way_is_never_overwritten()
    {
        var stage = Write("Stages/000.yaml", STAGE);
        // The same stage bakes in the first test, so the refusal comes from the asset already at
        // the target path.
        var other = Write("Events/Won.yaml", "asset: GameEvent\n");
        var (code, output, _) = Run("bake-navigation", stage, "Events/Won");
        Assert.Equal(1, code);
        Assert.Contains("not a NavigationMesh asset; not overwritten", output);
        Assert.Equal("asset: GameEvent\n", File.ReadAllText(other));
    }

    [Fact]
    public void A_stage_without_floors_writes_nothing()
    {
        var stage = Write("Stages/001.yaml", "object:\n  name: Empty\n");
        var (code, output, _) = Run("bake-navigation", stage, "Stages/001Navigation");
        Assert.Equal(1, code);
        Assert.Contains("no walkable floor", output);
        Assert.False(File.Exists(Path.Combine(_root, "Stages", "001Navigation.yaml")));
    }

    [Theory]
    [InlineData("--radius", "wide", "--radius needs a number of 0 or more, not 'wide'")]
    [InlineData("--slope", "120", "--slope is at most 90 degrees")]
    [InlineData("--speed", "3", "unknown option '--speed'")]
    public void Bad_options_are_named_with_the_usage(string option, string value, string message)
    {
        var stage = Write("Stages/000.yaml", STAGE);
        var (code, _, error) = Run("bake-navigation", stage, "Stages/000Navigation", option, value);
        Assert.Equal(2, code);
        Assert.Contains(message, error);
        Assert.Contains("usage:", error);
    }

    [Fact]
    public void A_broken_stage_is_reported_with_file_and_line()
    {
        var stage = Write("Stages/002.yaml", "object:\n  name: Stage\n  components:\n    - component: BoxVolume\n      size: big\n");
        var (code, output, _) = Run("bake-navigation", stage, "Stages/002Navigation");
        Assert.Equal(1, code);
        Assert.Contains("Stages/002.yaml:5:", output);
        Assert.Contains("nothing baked", output);
    }
}
