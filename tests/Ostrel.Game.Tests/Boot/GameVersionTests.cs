using System.Text.RegularExpressions;
using Ostrel.Desktop;

namespace Ostrel.Game.Tests.Boot;

public class GameVersionTests
{
    [Theory]
    [InlineData("1.2.3+0123456789abcdef0123", "1.2.3", "0123456789ab")]
    [InlineData("1.2.3+abc", "1.2.3", "abc")]
    [InlineData("1.2.3", "1.2.3", null)]
    [InlineData("1.2.3-beta+", "1.2.3-beta", null)]
    [InlineData("+abc", "0.0.0", "abc")]
    [InlineData(null, "0.0.0", null)]
    [InlineData("  ", "0.0.0", null)]
    public void The_informational_version_splits_into_number_and_commit(string? informational, string number, string? commit)
    {
        var parts = GameVersion.Parse(informational);

        Assert.Equal(number, parts.Number);
        Assert.Equal(commit, parts.Commit);
    }

    [Fact]
    public void The_version_option_prints_the_version_the_log_start_line_shows()
    {
        using var temp = new TempDirectory();
        var output = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--version" }, output, new StringWriter()));
        string printed = output.ToString().Trim();
        Assert.Matches(@"^Ostrel \d+\.\d+\.\d+", printed);

        var runOutput = new StringWriter();
        Assert.Equal(0, Program.Run(new[] { "--headless", "--frames", "2", "--data-dir", temp.Path }, runOutput, new StringWriter()));
        string start = Regex.Match(File.ReadAllText(Path.Combine(temp.Path, GameHost.LOG_FILE_NAME)), @"^Ostrel .* starting:", RegexOptions.Multiline).Value;

        Assert.Equal(printed + " starting:", start);
    }
}
