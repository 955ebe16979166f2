/*
 * Covers how content is located and checked apart from building scenes: normalizing paths, finding
 * the content folder from a starting directory, and the errors of asset files and of Validate. The
 * folder searches run against real directory trees made under the system's temporary folder and
 * deleted in a finally block. The remaining library tests use TestContent, except the one whose
 * library has no root folder at all.
 */
namespace Ostrel.Engine.Tests.Content;

public class ContentLibraryTests
{
    [Theory]
    [InlineData("Stages/007", "Stages/007")]
    [InlineData("Stages/007.yaml", "Stages/007")]
    [InlineData("./Stages/007", "Stages/007")]
    [InlineData("Stages\\007", "Stages/007")]
    [InlineData(" Main ", "Main")]
    public void Content_paths_name_files_relative_to_the_folder(string path, string expected)
    {
        Assert.True(ContentPaths.TryNormalize(path, out var p, out _));
        // Backslashes, a leading './', the .yaml ending and outer spaces all reduce to one
        // spelling, so the same file is not known under several names.
        Assert.Equal(expected, p);
    }

    [Theory]
    [InlineData("")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/x")]
    [InlineData("../outside")]
    [InlineData("Stages//007")]
    [InlineData("Stages/./007")]
    public void Paths_that_leave_the_folder_or_have_empty_parts_are_refused(string path)
    {
        // Refusal comes as a false result with a reason, not as an exception.
        Assert.False(ContentPaths.TryNormalize(path, out _, out var error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Exists_tells_whether_a_content_file_is_there()
    {
        using var c = new TestContent();
        c.Write("Stages/000", "object: {name: S}\n");
        Assert.True(c.Library.Exists("Stages/000"));
        Assert.False(c.Library.Exists("Stages/001"));
        // A path that leads out of the folder gives a plain false here, even though its last part
        // names a file that exists inside.
        Assert.False(c.Library.Exists("../Stages/000"));
    }

    [Fact]
    public void The_default_folder_is_found_above_the_working_directory()
    {
        // The random part keeps runs that overlap from sharing, and then deleting, the same tree.
        var top = Path.Combine(Path.GetTempPath(), "ostrel-find-" + Guid.NewGuid().ToString("N"));
        var deep = Path.Combine(top, "a", "b");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(Path.Combine(top, "content"));
        try
        {
            // The search starts two levels down, in a/b, and neither b nor a holds a content
            // folder, so it has to climb to the top.
            Assert.Equal(Path.Combine(top, "content"), ContentLibrary.FindAbove(deep));
        }
        finally { Directory.Delete(top, true); }
    }

    [Theory]
    [InlineData(".git/", true)]     // a clone
    [InlineData(".git", true)]      // a worktree: .git is a file
    [InlineData("Game.slnx", true)] // a source tree without git
    [InlineData("notes.txt", false)] // a folder that merely holds a content folder
    public void A_program_built_in_a_checkout_reads_the_checkouts_content_not_its_own_copy(string marker, bool isCheckout)
    {
        var top = Path.Combine(Path.GetTempPath(), "ostrel-checkout-" + Guid.NewGuid().ToString("N"));
        var bin = Path.Combine(top, "src", "Game", "bin", "Debug");
        // This copy beside the program is the nearer one, so a search that took the first content
        // folder it met would return it instead of the checkout's.
        Directory.CreateDirectory(Path.Combine(bin, "content"));
        Directory.CreateDirectory(Path.Combine(top, "content"));
        // The trailing slash in the row decides whether the marker is made as a folder or a file,
        // which is how '.git/' and '.git' differ.
        if (marker.EndsWith('/')) Directory.CreateDirectory(Path.Combine(top, marker));
        else File.WriteAllText(Path.Combine(top, marker), "");
        try
        {
            // Without a recognized marker the result is null, although top does hold a content
            // folder.
            Assert.Equal(isCheckout ? Path.Combine(top, "content") : null, ContentLibrary.FindCheckoutAbove(bin));
            // Holds for every row: the marker has no effect on the search beside the program.
            Assert.Equal(Path.Combine(bin, "content"), ContentLibrary.FindBeside(bin));
        }
        finally { Directory.Delete(top, true); }
    }

    [Fact]
    public void A_library_without_a_folder_reports_that_instead_of_crashing()
    {
        // Construction accepts the missing folder; the error arrives with the first load.
        var library = new ContentLibrary(rootDirectory: null);
        var e = Assert.Throws<ContentException>(() => library.LoadTemplate("Stages/000"));
        Assert.Contains("no content folder is set", e.Errors[0].Message);
    }

    [Fact]
    public void Asset_files_report_their_own_errors()
    {
        using var c = new TestContent();
        c.Write("Data/A", "asset: TestDat\n")
         .Write("Data/B", "asset: TestData\nvalu: 3\nother: {ref: Somewhere}\n")
         .Write("Data/C", "asset: TestStats\n");
        Assert.Equal("Data/A.yaml:1:8: unknown asset class 'TestDat' (did you mean 'TestData'?)",
            Assert.Throws<ContentException>(() => c.Library.LoadAsset<TestData>("Data/A")).Errors[0].ToString());
        var b = Assert.Throws<ContentException>(() => c.Library.LoadAsset<TestData>("Data/B")).Errors;
        Assert.Equal("Data/B.yaml:2:1: 'TestData' has no designer field 'valu' (did you mean 'value'?)", b[0].ToString());
        Assert.StartsWith("Data/B.yaml:3:8: expected an asset reference such as {asset: Folder/Name}", b[1].ToString());
        Assert.Equal("Data/C.yaml:1:8: 'TestStats' is not an asset class",
            Assert.Throws<ContentException>(() => c.Library.LoadAsset<TestData>("Data/C")).Errors[0].ToString());
    }

    [Fact]
    public void Validate_finds_the_errors_of_any_kind_of_file_and_caches_nothing()
    {
        using var c = new TestContent();
        // Guard refers to Data/Good, so validating the template has to read the asset too.
        c.Write("Data/Good", "asset: TestData\nvalue: 1\n")
         .Write("Characters/Guard", "object:\n  name: Guard\n  components:\n    - component: TestLinks\n      data: {asset: Data/Good}\n");
        Assert.Empty(c.Library.Validate("Characters/Guard"));
        Assert.Empty(c.Library.Validate("Data/Good"));
        c.Write("Data/Good", "asset: TestData\nvalue: one\n");
        // Nothing of the checks above was kept, so the changed file is read again.
        Assert.Single(c.Library.Validate("Characters/Guard"), e => e.File == "Data/Good.yaml");
    }
}
