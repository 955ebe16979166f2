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
        Assert.Equal(error.ToString(), Assert.Single(e.Errors).ToString());
    }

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
        if (!OperatingSystem.IsLinux()) return;
        using var c = new TestContent();
        File.CreateSymbolicLink(Path.Combine(c.Root, "Main.yaml"), device);
        var error = Assert.Single(c.Library.Validate("Main"));
        Assert.Equal($"Main.yaml: cannot be read: the file is a link to '{device}', which is empty or not a regular file", error.ToString());
    }
}
