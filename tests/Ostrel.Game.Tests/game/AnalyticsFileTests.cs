/*
 * Checks the event file that a world's analytics service writes below its DataDirectory, one JSON
 * object per line. The tests call the service and read the file back at once, so each call must
 * have reached the disk when it returns.
 */
using System.Text.Json;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Game;

public class AnalyticsFileTests
{
    [Fact]
    public void Each_call_appends_one_json_line_with_its_arguments()
    {
        using var dir = new TempDirectory(create: false);
        using var world = new World { DataDirectory = dir.Path };
        world.Analytics.GameStarted("0");
        world.Analytics.GameFinished(false, 0.0, "0");
        world.Analytics.GameFinished(true, 1.0, "12");

        var lines = File.ReadAllLines(world.Analytics.FilePath);
        Assert.Equal(3, lines.Length);
        // Compared as exact text, which also fixes the property order and the score's form as 0.0,
        // not 0.
        Assert.Equal("""{"event":"game started","level":"0"}""", lines[0]);
        Assert.Equal("""{"event":"game finished","level":"0","completed":false,"score":0.0}""", lines[1]);
        Assert.Equal("""{"event":"game finished","level":"12","completed":true,"score":1.0}""", lines[2]);
        foreach (var line in lines) JsonDocument.Parse(line).Dispose();
        Assert.Equal((byte)'{', File.ReadAllBytes(world.Analytics.FilePath)[0]); // plain UTF-8, no byte-order mark
    }

    [Fact]
    public void Level_text_is_escaped_and_an_unwritable_file_is_logged()
    {
        using var dir = new TempDirectory();
        var blocked = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocked, "");
        // DataDirectory names an existing file, so nothing can be created below it. The call must
        // log the failure and not throw.
        using var world = new World { DataDirectory = blocked };
        world.Log.ToConsole = false;
        world.Analytics.GameStarted("a\"b");
        Assert.Contains(world.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(AnalyticsService.FILE_NAME));

        using var ok = new World { DataDirectory = dir.Path };
        ok.Analytics.GameStarted("a\"b\n");
        // Single fails if the level's newline were written raw, as it would split the event over
        // two lines.
        using var doc = JsonDocument.Parse(File.ReadAllLines(ok.Analytics.FilePath).Single());
        Assert.Equal("a\"b\n", doc.RootElement.GetProperty("level").GetString());
    }
}
