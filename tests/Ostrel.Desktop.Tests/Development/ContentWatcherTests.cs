/*
 * Drives a ContentWatcher in two ways: two tests hand it paths through Notify with the file system
 * watch turned off, and one writes a real file and polls for it. The result is read through
 * TryTakeBurst, which is given a time in Stopwatch ticks and a list that receives paths relative
 * to the watched folder. Because the time is passed in, the Notify tests step past the quiet
 * period without sleeping.
 */
using System.Diagnostics;
using Ostrel.Desktop.Development;

namespace Ostrel.Desktop.Tests.Development;

public class ContentWatcherTests
{
    /// <summary>
    /// Stopwatch ticks differ in length between machines, so seconds are scaled by Frequency before
    /// they are added to the current timestamp.
    /// </summary>
    private static long After(double seconds) => Stopwatch.GetTimestamp() + (long)(seconds * Stopwatch.Frequency);

    [Fact]
    public void A_burst_of_reports_is_taken_once_the_folder_is_quiet_each_file_once_in_name_order()
    {
        using var dir = new TempDirectory();
        using var watcher = new ContentWatcher(dir.Path, startWatching: false);
        watcher.Notify(Path.Combine(dir.Path, "Stages", "001.yaml"));
        watcher.Notify(Path.Combine(dir.Path, "Agents", "King.yaml"));
        watcher.Notify(Path.Combine(dir.Path, "Agents", "King.yaml"));
        var taken = new List<string>();

        Assert.False(watcher.TryTakeBurst(Stopwatch.GetTimestamp(), taken)); // still writing
        // Three reports, one of them a duplicate, come out as two names, with Agents first
        // although Stages was reported first.
        Assert.True(watcher.TryTakeBurst(After(ContentWatcher.QUIET_SECONDS * 2), taken));
        Assert.Equal(new[] { "Agents/King.yaml", "Stages/001.yaml" }, taken);

        taken.Clear();
        // The first take used up the reports, so even ten seconds later there is no burst to hand
        // out.
        Assert.False(watcher.TryTakeBurst(After(10), taken)); // nothing new
    }

    [Theory]
    [InlineData("Agents/King.yaml", true)]
    [InlineData("Agents/King.yaml~", false)]
    [InlineData("Agents/.King.yaml.swp", false)]
    [InlineData(".git/Main.yaml", false)]
    [InlineData("Agents/.hidden/King.yaml", false)]
    [InlineData("Fonts/DejaVuSans.ttf", false)]
    public void Only_visible_content_files_count(string relative, bool counts)
    {
        using var dir = new TempDirectory();
        using var watcher = new ContentWatcher(dir.Path, startWatching: false);
        watcher.Notify(Path.Combine(dir.Path, relative));
        var taken = new List<string>();
        Assert.Equal(counts, watcher.TryTakeBurst(After(1), taken));
    }

    [Fact]
    public void A_file_written_in_the_folder_is_reported_by_the_file_system()
    {
        using var dir = new TempDirectory();
        Directory.CreateDirectory(Path.Combine(dir.Path, "Agents")); // the folders of a content tree are there before it is watched
        using var watcher = new ContentWatcher(dir.Path);
        dir.File("Agents/King.yaml", "a: 1\n");
        var taken = new List<string>();
        // The ten second limit ends the polling when no report arrives, so the test fails at the
        // assertion instead of hanging.
        var waited = Stopwatch.StartNew();
        while (!watcher.TryTakeBurst(Stopwatch.GetTimestamp(), taken) && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(20);
        Assert.Contains("Agents/King.yaml", taken);
    }
}
