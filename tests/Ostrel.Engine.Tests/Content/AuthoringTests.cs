/*
 * Runs the authoring steps of a small stage and checks the text written back, then loads the file
 * again to see that it means the same. The tests share the two YAML constants and get variants by
 * replacing a piece of the stage. Each uses its own TestContent, so a stage rewritten by one test
 * is not seen by another.
 */
namespace Ostrel.Engine.Tests.Content;

public class AuthoringTests
{
    private const string GUARD = """
        object:
          name: Guard
          components:
            - component: TestStats
        """;

    /// <summary>
    /// Spaces and comments count here, because the tests look for whole lines. The variants replace
    /// the text "spawnCount: 0"; if it were reworded, Replace would find nothing and quietly return
    /// the stage unchanged.
    /// </summary>
    private const string STAGE = """
        # The designer's notes stay where they are.
        objects:
          - name: Path   # the walkway
            components:
              - component: TestGatherStep   # gathers waypoints
                count: 0        # filled by authoring
                points: []      # filled by authoring
                spawn: {template: Characters/Guard}
                spawnCount: 0
            children:
              # first waypoint
              - name: P1
                position: [1, 0, 0]
              - name: P2
                position: [2, 0, 5]
                components:
                  - component: TestStats
          - name: Other   # untouched
            components:
              - {component: TestStats, maxHp: 4}   # one-line entry
        """;

    [Fact]
    public void Authoring_writes_changed_fields_in_place_and_keeps_comments_and_layout()
    {
        using var c = new TestContent();
        c.Write("Characters/Guard", GUARD).Write("Stages/000", STAGE);
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.Empty(result.Errors);
        Assert.True(result.Written);
        // The stage also holds TestStats components, but only TestGatherStep counts as a step.
        Assert.Equal(1, result.StepsRun);
        Assert.Contains("gathered 2", result.Notes[0]);

        var text = c.Read("Stages/000");
        Assert.Contains("# The designer's notes stay where they are.", text);
        Assert.Contains("  - name: Path   # the walkway\n", text);
        Assert.Contains("      - component: TestGatherStep   # gathers waypoints\n", text);
        Assert.Contains("        count: 2        # filled by authoring\n", text);
        // The value grows from [] to two points, while the six spaces before the comment stay as
        // they were.
        Assert.Contains("        points: [[1, 0, 0], [2, 0, 5]]      # filled by authoring\n", text);
        // This field and the two after it are not in the stage, so they are new lines at the
        // component's indent. The text needs its quotes, as a colon followed by a space would
        // otherwise start a mapping in YAML.
        Assert.Contains("        summary: \"2 points: done\"\n", text);
        // P2 is the only waypoint with a TestStats, and it is written as a path of object names.
        Assert.Contains("        firstStats: {ref: Path/P2}\n", text);
        Assert.Contains("        rows: [{code: A, template: {template: Characters/Guard}, angleChange: 90}]\n", text);
        Assert.Contains("      # first waypoint\n", text);
        // The raw string has no line break at its end, and none may be added.
        Assert.EndsWith("      - {component: TestStats, maxHp: 4}   # one-line entry", text);

        // The written file loads and holds what the step made.
        var loaded = c.Library.LoadScene("Stages/000");
        var step = loaded[0].GetComponent<TestGatherStep>()!;
        Assert.Equal(2, step.count);
        Assert.Equal(new Vec3(2, 0, 5), step.points[1]);
        Assert.Same(loaded[0].Transform.GetChild(1).SceneObject.GetComponent<TestStats>(), step.firstStats);

        // A second run changes nothing and leaves the file alone.
        var again = ContentAuthoring.Run(c.Library, "Stages/000");
        // The step makes the same values again from its own output, so there is nothing to write.
        Assert.False(again.Written);
        Assert.Equal(text, c.Read("Stages/000"));
    }

    [Fact]
    public void Authoring_writes_added_and_removed_objects()
    {
        using var c = new TestContent();
        // The added line is indented by eight spaces to make it a field of the same component.
        c.Write("Characters/Guard", GUARD).Write("Stages/000", STAGE.Replace("spawnCount: 0", "spawnCount: 2\n        removeNamed: P1"));
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.Empty(result.Errors);
        Assert.True(result.Written);

        var text = c.Read("Stages/000");
        Assert.DoesNotContain("name: P1", text);
        Assert.Contains("      # first waypoint\n", text); // a comment above a removed entry stays
        // A spawned object is written as its template plus what differs from it, here the name,
        // position and maxHp. The raw string takes its line breaks from the source file, so they
        // are brought to \n before comparing.
        Assert.Contains("""
                  - template: Characters/Guard
                    name: Spawned1
                    position: [1, 0, 0]
                    components:
                      - component: TestStats
                        maxHp: 21
            """.Replace("\r\n", "\n"), text);

        var loaded = c.Library.LoadScene("Stages/000");
        var path = loaded[0];
        Assert.Equal(new[] { "P2", "Spawned0", "Spawned1" }, path.Transform.Children.Select(t => t.SceneObject.Name));
        Assert.Equal(20, path.Transform.GetChild(1).SceneObject.GetComponent<TestStats>()!.maxHp);
        // P1 is gone and two guards were added: P2, Spawned0 and Spawned1 make three.
        Assert.Equal(3, path.GetComponent<TestGatherStep>()!.count);
    }

    [Fact]
    public void A_failing_step_leaves_the_file_as_it_was()
    {
        using var c = new TestContent();
        c.Write("Characters/Guard", GUARD).Write("Stages/000", STAGE.Replace("spawnCount: 0", "spawnCount: 0\n        fail: true"));
        // Read back through the same call as after the run, so that the comparison is between two
        // reads of the file.
        var before = c.Read("Stages/000");
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.False(result.Written);
        Assert.Contains(result.Errors, e => e.Message.Contains("asked to fail"));
        Assert.Equal(before, c.Read("Stages/000"));
    }

    [Fact]
    public void A_file_with_errors_is_not_authored()
    {
        using var c = new TestContent();
        c.Write("Stages/000", "objects:\n  - name: A\n    components:\n      - component: TestGatherStep\n        count: many\n");
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.False(result.Written);
        // The position points at the value: "many" is on the fifth line, after eight spaces and
        // the seven characters of "count: ", so at column 16.
        Assert.Equal("Stages/000.yaml:5:16: expected a whole number, found 'many'", Assert.Single(result.Errors).ToString());
    }
}
