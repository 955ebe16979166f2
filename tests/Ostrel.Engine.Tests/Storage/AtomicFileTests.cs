
/*
 * Runs AtomicFile against a real temporary directory. A test plants something at or beside the
 * target, calls Write, then looks at the target, at what was planted and at what else is left in
 * the directory. Links point at a file outside the target, whose text shows whether a link was
 * written through. Write reports by its return value, null for success and a text for failure, so
 * the tests assert on that string and expect no exception.
 */
namespace Ostrel.Engine.Tests.Storage;

public class AtomicFileTests
{

    private static readonly byte[] s_bytes = { 1, 2, 3, 4, 5 };

    /// <summary>Plants <paramref name="what"/> at <paramref name="at"/>; <paramref name="outside"/> is a file a link may point at.</summary>
    private static void Plant(string what, string at, string outside)
    {
        // A word without a case plants nothing, so a misspelt one would let a test run with no
        // obstacle in place.
        switch (what)
        {
            case "pipe": Assert.Equal(0, NamedPipe.Make(at)); break;
            case "link": File.CreateSymbolicLink(at, outside); break;
            case "link to a pipe":
                // The pipe gets a name of its own because a file already stands at the outside
                // path.
                Assert.Equal(0, NamedPipe.Make(outside + ".pipe"));
                File.CreateSymbolicLink(at, outside + ".pipe");
                break;
            case "file": File.WriteAllText(at, "half a save"); break;
            case "directory": Directory.CreateDirectory(at); break;
        }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    [InlineData("link to a pipe")]
    [InlineData("file")]
    [InlineData("directory")]
    public async Task What_an_earlier_run_left_at_a_temporary_path_is_never_written_into(string what)
    {
        // The pipe cases need Linux. On another system the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDirectory();
        string target = Path.Combine(dir.Path, "Record.dat");
        string outside = dir.File("outside.txt", "not the game's");
        Plant(what, target + AtomicFile.OLD_TEMPORARY_SUFFIX, outside);
        var log = new Log { ToConsole = false };

        AtomicFile.RemoveLeftovers(target, log);
        // Opening a pipe for writing blocks until somebody reads from it. The write runs as a task
        // of its own so that such a block ends in a failed assertion after 20 seconds and not in a
        // hung test run.
        var writing = Task.Run(() => AtomicFile.Write(target, s_bytes));

        Assert.Same(writing, await Task.WhenAny(writing, Task.Delay(TimeSpan.FromSeconds(20))));
        Assert.Null(await writing);
        Assert.Equal(s_bytes, File.ReadAllBytes(target));
        Assert.Equal("not the game's", File.ReadAllText(outside));
        // A directory is the one kind of leftover expected to stay. File.Exists is false for a
        // directory, so the next assertion holds in that case too.
        Assert.Equal(what == "directory", Directory.Exists(target + AtomicFile.OLD_TEMPORARY_SUFFIX));
        Assert.False(File.Exists(target + AtomicFile.OLD_TEMPORARY_SUFFIX));
        // One log line must name the leftover path, whether it was removed or left standing.
        Assert.Single(log.Lines, l => l.Text.Contains(target + AtomicFile.OLD_TEMPORARY_SUFFIX, StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(dir.Path, "Record.dat" + AtomicFile.TEMPORARY_MARK + "*"));
    }

    [Fact]
    public void A_link_at_the_target_is_replaced_never_written_through()
    {
        using var dir = new TempDirectory();
        string target = Path.Combine(dir.Path, "Record.dat");
        string outside = dir.File("outside.txt", "not the game's");
        File.CreateSymbolicLink(target, outside);

        Assert.Null(AtomicFile.Write(target, s_bytes));

        // Reading the target's bytes would succeed through a link as well. A null LinkTarget shows
        // that the link itself gave way to a plain file.
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal(s_bytes, File.ReadAllBytes(target));
        Assert.Equal("not the game's", File.ReadAllText(outside));
    }

    [Theory]
    [InlineData("file")]
    [InlineData("link")]
    [InlineData("directory")]
    public void A_write_that_must_not_replace_leaves_what_stands_there(string what)
    {
        using var dir = new TempDirectory();
        string target = Path.Combine(dir.Path, "Run.rec");
        string outside = dir.File("outside.txt", "not the game's");
        // The link dangles on purpose: a check that followed it would find nothing there, yet the
        // name must still count as taken.
        if (what == "link") File.CreateSymbolicLink(target, Path.Combine(dir.Path, "nowhere"));
        else Plant(what, target, outside);

        string? problem = AtomicFile.Write(target, s_bytes, replace: false);

        Assert.NotNull(problem);
        // For a directory any reason will do; a file or a link must give exactly TAKEN.
        if (what != "directory") Assert.Equal(AtomicFile.TAKEN, problem);
        if (what == "file") Assert.Equal("half a save", File.ReadAllText(target));
        // The pattern also matches a temporary file named after the target, so a single entry
        // means that the refused write left none behind.
        Assert.Single(Directory.GetFileSystemEntries(dir.Path, "Run.rec*"));
    }

    [Fact]
    public void A_write_that_cannot_be_made_says_why_and_leaves_the_old_file_whole()
    {
        using var dir = new TempDirectory();
        string target = Path.Combine(dir.Path, "Record.dat");
        File.WriteAllBytes(target, new byte[] { 9 });
        string blocked = Path.Combine(dir.File("plain", "a file, not a directory"), "Record.dat");

        // The fallback text turns a null, meaning success, into a string without the expected
        // word, so the assertion fails with a readable message.
        Assert.Contains("plain", AtomicFile.Write(blocked, s_bytes) ?? "written");
        // A name the system takes, but too long once the temporary file's mark is added to it.
        string? tooLong = AtomicFile.Write(Path.Combine(dir.Path, new string('r', 250)), s_bytes);

        Assert.NotNull(tooLong);
        Assert.Equal(new byte[] { 9 }, File.ReadAllBytes(target));
        Assert.Equal(new[] { "Record.dat", "plain" }, Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName).Order());
    }
}
