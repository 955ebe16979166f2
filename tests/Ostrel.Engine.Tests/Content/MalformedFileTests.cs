/*
 * Checks that damaged, oversized or unreadable content files end as one content error at a known
 * place, while a few aliases load normally. Each test makes a content folder, writes or links
 * Main.yaml in it and calls Validate; two of them then load the same scene into the world and
 * expect a ContentException. AliasedLevels builds the text for both alias tests, so its level
 * count alone decides whether the file is refused or loads.
 */
namespace Ostrel.Engine.Tests.Content;

/// <summary>Files that trip the YAML reader itself: each is one content error at a line, never a crash.</summary>
public class MalformedFileTests
{
    [Theory]
    [InlineData("x: [\ne", 2, "must stay indented more than the key")]
    [InlineData("- {\nt", 2, "must stay indented more than the key")]
    [InlineData("objects:\n  - name: A\n    position: [1,\n  2, 3]\n", 4, "must stay indented more than the key")]
    [InlineData("a:\n  - b: 1\n: ", 3, "does not fit the list or mapping around it")] // an empty key after a nested list
    public void A_file_the_YAML_reader_gives_up_on_is_a_syntax_error_at_a_line(string text, int line, string expected)
    {
        using var c = new TestContent();
        c.Write("Main", text);
        var error = Assert.Single(c.Library.Validate("Main"));
        Assert.Equal("Main.yaml", error.File);
        Assert.Equal(line, error.Line);
        Assert.Contains("YAML syntax error", error.Message);
        Assert.Contains(expected, error.Message);
        var e = Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
        // Loading must fail with the very text Validate gave, so a file checked beforehand shows
        // the same error in play.
        Assert.Equal(error.ToString(), Assert.Single(e.Errors).ToString());
    }

    /// <summary>
    /// The last opener adds a list and a mapping each time, so 25,000 of it also make 50,000
    /// levels.
    /// </summary>
    [Theory]
    [InlineData("[", 50_000)]
    [InlineData("{a: ", 50_000)]
    [InlineData("[{a: ", 25_000)]
    public void Deep_nesting_is_refused_at_its_limit_not_by_a_stack_overflow(string opener, int levels)
    {
        using var c = new TestContent();
        c.Write("Main", "objects:\n  - name: A\n    components:\n      - component: TestStats\n        numbers: "
            + string.Concat(Enumerable.Repeat(opener, levels)) + "\n");
        var error = Assert.Single(c.Library.Validate("Main"));
        Assert.Equal(5, error.Line);
        Assert.Contains($"nested more than {ContentFile.MAX_NESTING} deep", error.Message);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void The_limit_counts_every_level_of_the_file(int beyond, bool refused)
    {
        using var c = new TestContent();
        // Five levels hold the value: the top mapping, the objects, the object, its components and the component.
        int inner = ContentFile.MAX_NESTING - 5 + beyond;
        // With beyond 0 the inner lists and the five outer levels make exactly MAX_NESTING, which
        // is accepted; with 1 they make one more, which is refused. The brackets are balanced
        // here, so depth is what separates the two cases.
        var value = string.Concat(Enumerable.Repeat("[", inner)) + string.Concat(Enumerable.Repeat("]", inner));
        c.Write("Main", "objects:\n  - name: A\n    components:\n      - component: TestStats\n        numbers: " + value + "\n");
        var errors = c.Library.Validate("Main");
        Assert.Equal(refused, errors.Any(e => e.Message.Contains("nested more than", StringComparison.Ordinal)));
        Assert.NotEmpty(errors); // lists of lists are not numbers either way
    }

    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/null")]
    public void A_content_file_that_is_a_link_to_a_device_is_one_error_not_an_endless_read(string device)
    {
        // The device paths belong to Linux; elsewhere the test returns at once and passes without
        // checking.
        if (!OperatingSystem.IsLinux()) return;
        using var c = new TestContent();
        // Reading /dev/zero never ends and reading /dev/null gives nothing at once, so the two
        // cases cover both ways a device differs from a normal file. Both must give the same
        // message, which has no line number.
        File.CreateSymbolicLink(Path.Combine(c.Root, "Main.yaml"), device);
        var error = Assert.Single(c.Library.Validate("Main"));
        Assert.Equal($"Main.yaml: cannot be read: the file is a link to '{device}', which is empty or not a regular file", error.ToString());
    }

    /// <summary>Objects L0..L{levels-1}: L0's children ten plain objects, each further level's ten objects with the level before as their children, by alias.</summary>
    private static string AliasedLevels(int levels)
    {
        // Each level writes ten entries but multiplies what they stand for by ten. Below L0 are 10
        // objects, below L1 10 + 100 = 110, below L2 1,110, and below L6 more than eleven million.
        var text = new System.Text.StringBuilder("objects:\n");
        text.Append("  - name: L0\n    children: &c0 [").AppendJoin(", ", Enumerable.Repeat("{name: a}", 10)).Append("]\n");
        // Starts at 1 because level k names the anchor of level k - 1, and an anchor must stand in
        // the text before its alias.
        for (int k = 1; k < levels; k++)
            text.Append($"  - name: L{k}\n    children: &c{k} [").AppendJoin(", ", Enumerable.Repeat($"{{name: a, children: *c{k - 1}}}", 10)).Append("]\n");
        return text.ToString();
    }

    [Fact]
    public void Nested_aliases_are_refused_at_the_line_where_they_pass_the_limit_not_by_running_out_of_memory()
    {
        using var c = new TestContent();
        string text = AliasedLevels(7); // under two kilobytes standing for ten million objects
        // Keeps the file small, so that a refusal comes from what the aliases stand for and not
        // from the length of the text.
        Assert.InRange(text.Length, 500, 2000);
        c.Write("Main", text);

        var error = Assert.Single(c.Library.Validate("Main"));

        Assert.Contains("aliases", error.Message);
        Assert.Contains("more than the 100000 a content file may", error.Message);
        Assert.InRange(error.Line, 2, 15);
        Assert.Throws<ContentException>(() => c.Library.LoadSceneInto(c.World, "Main"));
    }

    [Fact]
    public void A_few_aliases_load_as_copies_of_their_anchor()
    {
        using var c = new TestContent();
        c.Write("Main", AliasedLevels(3));
        Assert.Empty(c.Library.Validate("Main"));
        c.Library.LoadSceneInto(c.World, "Main");
        // Follows the last child at each step, so the tenth use of an alias must be as complete as
        // the first. L2 holds copies of L1's list, those hold copies of L0's list, and the plain
        // objects there have no children.
        var top = c.World.FindRoot("L2")!;
        Assert.Equal(10, top.Transform.ChildCount);
        Assert.Equal(10, top.Transform.GetChild(9).ChildCount);
        Assert.Equal(10, top.Transform.GetChild(9).GetChild(9).ChildCount);
        Assert.Equal(0, top.Transform.GetChild(9).GetChild(9).GetChild(9).ChildCount);
    }
}
