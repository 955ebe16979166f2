/*
 * Runs the program inside the test process, first with the version option and then as a short
 * headless game, and checks that both name the same version.
 */
using System.Text.RegularExpressions;

namespace Ostrel.Desktop.Tests.Launch;

public class VersionOptionTests
{
    [Fact]
    public void The_version_option_prints_the_version_the_log_start_line_shows()
    {
        using var temp = new TempDirectory();
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--version" }, output, new StringWriter()));
        string printed = output.ToString().Trim();
        Assert.Matches(@"^Ostrel \d+\.\d+\.\d+", printed);

        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", temp.Path }, new StringWriter(), new StringWriter()));
        string log = File.ReadAllText(Path.Combine(temp.Path, GameHost.LOG_FILE_NAME));
        // With Multiline, ^ also matches after a line break, so the start line need not open the
        // log.
        string start = Regex.Match(log, @"^Ostrel .* starting:", RegexOptions.Multiline).Value;

        Assert.Equal(printed + " starting:", start);
    }
}
