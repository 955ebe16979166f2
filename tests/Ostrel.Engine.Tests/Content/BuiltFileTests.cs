/*
 * Checks what ContentAuthoring.Run leaves on disk when a stage holds an authoring step: the built
 * child goes to Stages/000.built, while the authored Stages/000 gains a template entry and a
 * reference to it. The tests write STAGE into a TestContent folder, run the authoring, then read
 * both files back as text or instantiate them through the library. Two tests run it twice, since
 * replacing or restoring a built file needs an earlier one. A failing run must leave the disk as
 * it found it. The last test skips authoring and loads a handwritten built file with a bad stamp.
 */
namespace Ostrel.Engine.Tests.Content;

public class BuiltFileTests
{
    /// <summary>
    /// The exact indentation matters: later tests edit this text by string replacement, for
    /// instance on ten spaces before 'count: 40', and a replacement that matches nothing silently
    /// changes nothing.
    /// </summary>
    private const string STAGE = """
        # The designer's file: only what the designer writes.
        object:
          name: Stage
          components:
            - component: TestLinks
          children:
            - name: Maker
              components:
                - component: TestBuildStep
                  count: 40
        """;

    [Fact]
    public void A_step_keeps_what_it_builds_in_a_stamped_file_of_its_own_which_the_authored_file_names()
    {
        using var c = new TestContent();
        c.Write("Stages/000", STAGE);
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.True(result.Written);

        var stage = c.Read("Stages/000");
        // Line ends are made uniform first, because the expected fragments span lines and hold
        // plain \n.
        Assert.Contains("    - component: TestLinks\n      stats: {ref: Stage/Maker/Built}\n", stage.Replace("\r\n", "\n"));
        Assert.EndsWith("      children:\n        - template: Stages/000.built", stage.Replace("\r\n", "\n").TrimEnd());
        var built = c.Read("Stages/000.built").Replace("\r\n", "\n").Split('\n');
        Assert.StartsWith("# Built by the authoring steps of Stages/000.yaml", built[0]);
        Assert.Equal("built: {source: Stages/000, fingerprint: f00d}", built[1]);
        // Forty numbers run on over a few lines of flow list, not one a line.
        Assert.InRange(built.Length, 8, 20);
        // A block list would put each number on its own line as '- 7', which is the form this
        // pattern catches.
        Assert.DoesNotContain(built, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^\s*-\s*-?\d+\s*$"));

        // The game plays what the files store: the built child, its numbers and its references.
        var copy = c.Library.InstantiateTemplate("Stages/000");
        // Find starts below the copy's root, so the path omits 'Stage', whereas the stored
        // reference 'Stage/Maker/Built' includes it.
        var made = copy.Transform.Find("Maker/Built")!.SceneObject;
        Assert.Equal(Enumerable.Range(0, 40).Select(i => i * 1000 + 7), made.GetComponent<TestStats>()!.numbers);
        // Same, not Equal: the references must lead to this copy's own component, from inside the
        // built file here and from the authored file in the next line.
        Assert.Same(made.GetComponent<TestStats>(), made.GetComponent<TestLinks>()!.stats);
        Assert.Same(made.GetComponent<TestStats>(), copy.GetComponent<TestLinks>()!.stats);
        Assert.Equal(new BuildStamp("Stages/000", "f00d"), c.Library.Dependencies.StampOf("Stages/000.built"));
        Assert.Contains("Stages/000.built", c.Library.Dependencies.FilesReadBy("Stages/000"));
    }

    [Fact]
    public void Building_again_replaces_the_built_file_and_leaves_one_entry_for_it()
    {
        using var c = new TestContent();
        c.Write("Stages/000", STAGE);
        Assert.Empty(ContentAuthoring.Run(c.Library, "Stages/000").Errors);
        // Only the count changes what is built, so a stale built file would still show forty
        // numbers.
        c.Write("Stages/000", c.Read("Stages/000").Replace("count: 40", "count: 3").Replace("fingerprint: f00d", ""));
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.True(result.Errors.Count == 0, string.Join("\n", result.Errors));
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(c.Read("Stages/000"), "template: Stages/000.built"));
        // Number i is i * 1000 + 7, so a count of 3 gives 7, 1007 and 2007.
        Assert.Contains("numbers: [7, 1007, 2007]", c.Read("Stages/000.built"));
        // A second library that has loaded nothing gets just the two texts, which shows that the
        // files alone are enough to rebuild the child.
        using var fresh = new TestContent();
        fresh.Write("Stages/000", c.Read("Stages/000")).Write("Stages/000.built", c.Read("Stages/000.built"));
        Assert.Equal(3, fresh.Library.InstantiateTemplate("Stages/000").Transform.Find("Maker/Built")!.SceneObject.GetComponent<TestStats>()!.numbers.Count);
    }

    [Fact]
    public void A_build_that_cannot_be_written_on_its_own_writes_neither_file()
    {
        using var c = new TestContent();
        // The built child refers out of itself, to an object of the designer's file.
        var text = STAGE.Replace("\r\n", "\n").Replace("          count: 40", "          count: 40\n          outside: {ref: Stage}");
        // Proves that the replacement took effect; without the outward reference the build would
        // have no reason to fail.
        Assert.Contains("outside:", text);
        c.Write("Stages/000", text);
        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.False(result.Written);
        Assert.Contains(result.Errors, e => e.File == "Stages/000.built.yaml" && e.Message.Contains("is not among this file's objects"));
        Assert.Equal(text.Replace("\r\n", "\n"), c.Read("Stages/000"));
        // No earlier build exists here, so a file at this path could only be a leftover of the
        // failed run.
        Assert.False(File.Exists(Path.Combine(c.Root, "Stages/000.built.yaml")));
    }

    [Fact]
    public void When_the_authored_file_would_not_load_the_built_file_is_put_back()
    {
        using var c = new TestContent();
        c.Write("Stages/000", STAGE);
        Assert.Empty(ContentAuthoring.Run(c.Library, "Stages/000").Errors);
        var before = c.Read("Stages/000.built");
        // A count of 2 makes the new build differ from the stored one, so finding the old text
        // afterwards means it was restored and not merely rebuilt alike. TestChecked is added
        // without a min or max, so the values in the expected error do not come from the authored
        // text.
        var stage = c.Read("Stages/000").Replace("\r\n", "\n").Replace("          count: 40", "          count: 2\n          spoil: {ref: Stage/Maker}")
            .Replace("        - component: TestBuildStep", "        - component: TestChecked\n        - component: TestBuildStep");
        c.Write("Stages/000", stage);

        var result = ContentAuthoring.Run(c.Library, "Stages/000");
        Assert.False(result.Written);
        Assert.Contains(result.Errors, e => e.Message.Contains("the authored file would not load") && e.Message.Contains("min 5 is above max 1"));
        Assert.Equal(before, c.Read("Stages/000.built"));
        Assert.Equal(stage, c.Read("Stages/000"));
    }

    [Theory]
    [InlineData("built: {source: Stages/000}\n", "expected the stamp of a built file")]
    [InlineData("built: {source: ../x, fingerprint: ab}\n", "is not a content path")]
    [InlineData("built: [x]\n", "expected the stamp of a built file")]
    public void A_damaged_stamp_is_an_error_of_the_built_file(string stamp, string expected)
    {
        using var c = new TestContent();
        c.Write("Stages/000.built", "# a built file\n" + stamp + "object:\n  name: Built\n");
        var e = Assert.Throws<ContentException>(() => c.Library.LoadTemplate("Stages/000.built"));
        Assert.Contains(e.Errors, x => x.File == "Stages/000.built.yaml" && x.Line == 2 && x.Message.Contains(expected));
    }
}
