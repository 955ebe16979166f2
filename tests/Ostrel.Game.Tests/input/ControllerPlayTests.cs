/*
 * Each test writes or replays timed input on stage 0 by calling Program.Run in this process, then
 * judges the run from its exit code, its printed text and its analytics file. Play writes the
 * script into the caller's temporary directory and starts the run; State picks one field out of
 * the printed text so that two runs can be compared. The replay test feeds the recording made by a
 * first run to a second run that gets no script.
 */
using System.Text.RegularExpressions;
using Ostrel.Desktop;
using Ostrel.Engine;

namespace Ostrel.Game.Tests.Input;

/// <summary>
/// The first stage played start to end with a gamepad or a keyboard only, through the program's
/// headless mode: the start prompt, the drag of the guards, and the win panel's "Next stage".
/// </summary>
public class ControllerPlayTests
{
    /// <summary>
    /// The last entry is at 21.5, so the frame count that Play passes must carry the run beyond
    /// that time, or the next stage is not reached.
    /// </summary>
    private const string GAMEPAD = """
        0.5  key pad-south 0       # the start prompt
        1.5  stick 0.7 0.7 0.8     # the guards up and to the right of the king
        21.5 key pad-south 0       # the win panel: on to the next stage
        """;

    /// <summary>
    /// Both direction keys share the start 1.5 and the length 0.6, so they are held together and
    /// give a diagonal, as the stick does.
    /// </summary>
    private const string KEYBOARD = """
        0.5  key enter 0
        1.5  key right 0.6
        1.5  key w 0.6
        21.5 key enter 0
        """;

    private const string GAMEPAD_WRONG_WAY = """
        0.5  key pad-south 0
        1.5  stick -0.7 -0.7 0.8   # down and to the left: the boulder is not met
        """;

    /// <summary>
    /// A missing analytics file gives an empty string, so a test fails on the text it looked for
    /// and not on a file error. The caller must keep the temporary directory alive during the call.
    /// </summary>
    private static (int Code, string Output, string Analytics) Play(TempDirectory temp, string script, params string[] more)
    {
        string file = temp.File("controller.txt", script);
        var args = new List<string> { "--headless", "--stage", "0", "--frames", "1500", "--data-dir", Path.Combine(temp.Path, "data"), "--input-script", file };
        args.AddRange(more);
        var output = new StringWriter();
        int code = Program.Run(args, output, output);
        string analytics = Path.Combine(temp.Path, "data", AnalyticsService.FILE_NAME);
        return (code, output.ToString(), File.Exists(analytics) ? File.ReadAllText(analytics) : "");
    }

    private static string State(string output) => Regex.Match(output, @"state=(\S+)").Groups[1].Value;

    [Theory]
    [InlineData(GAMEPAD)]
    [InlineData(KEYBOARD)]
    public void The_first_stage_is_started_won_and_left_for_the_next_with_no_pointer_action(string script)
    {
        using var temp = new TempDirectory();
        var (code, output, analytics) = Play(temp, script);

        Assert.Equal(0, code);
        Assert.Contains("errors=0", output);
        Assert.Contains("\"event\":\"game finished\",\"level\":\"0\",\"completed\":true", analytics);
        Assert.Contains("\"event\":\"game started\",\"level\":\"1\"", analytics);
    }

    [Fact]
    public void The_stick_pushed_the_wrong_way_loses()
    {
        using var temp = new TempDirectory();
        var (code, _, analytics) = Play(temp, GAMEPAD_WRONG_WAY);

        // A lost stage is still a normal end of the program, hence exit code 0.
        Assert.Equal(0, code);
        Assert.Contains("\"event\":\"game finished\",\"level\":\"0\",\"completed\":false", analytics);
    }

    [Fact]
    public void A_gamepad_run_replays_from_its_recording_without_the_gamepad()
    {
        using var temp = new TempDirectory();
        string recording = Path.Combine(temp.Path, "pad.oir");
        var recorded = Play(temp, GAMEPAD, "--record", recording, "--hash-every", "60");
        Assert.Equal(0, recorded.Code);

        using var other = new TempDirectory();
        var output = new StringWriter();
        // No script and no frame count are given here: the input comes from the recording alone.
        int code = Program.Run(new[] { "--headless", "--stage", "0", "--data-dir", other.Path, "--replay", recording, "--hash-every", "60" }, output, output);

        Assert.Equal(0, code);
        Assert.Contains("\"completed\":true", recorded.Analytics);
        Assert.Equal(State(recorded.Output), State(output.ToString()));
        // The replay played in a scratch directory of its own and told no analytics.
        Assert.Empty(Directory.EnumerateFileSystemEntries(other.Path));
    }
}
