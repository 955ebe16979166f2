/*
 * Checks how GameVersion.Parse splits at the plus sign: a missing number becomes 0.0.0, a commit
 * is cut to twelve characters, and an empty or missing one becomes null.
 */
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
}
