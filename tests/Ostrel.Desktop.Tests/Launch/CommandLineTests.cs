/*
 * Tests the command line at two levels. TryParse yields either options or an error text, and
 * ToGameLaunch turns the options into the values the game starts with; Program.Run, called in
 * process with string writers, yields the exit code and what was printed. Test rows write paths
 * with {dir}, since attribute arguments are constants and the temporary directory is known only at
 * run time; Args fills it in before the line is parsed.
 */
namespace Ostrel.Desktop.Tests.Launch;

/// <summary>
/// Args splits on spaces and knows no quotes, so no argument written in a row can contain a space.
/// </summary>
public class CommandLineTests
{
    /// <summary>Splits a command line on spaces, putting the temporary directory in for {dir}.</summary>
    private static string[] Args(string line, TempDirectory temp) =>
        line.Replace("{dir}", temp.Path).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The writers take the place of the console, so normal output and errors can be checked apart.
    /// </summary>
    private static (int Code, string Output, string Error) Run(string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = Program.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Nothing_given_means_a_window_with_the_defaults()
    {
        Assert.True(CommandLine.TryParse(Array.Empty<string>(), out var o, out var error));
        Assert.Null(error);
        Assert.False(o.Headless);
        // Null records that an option was not given, which keeps it distinct from any value a user
        // could type, such as stage 0.
        Assert.Null(o.Frames);
        Assert.Null(o.Seed);
        Assert.Null(o.DataDirectory);
        Assert.Null(o.Stage);
        Assert.False(o.AutoStart);
        // Null when neither --dev nor --release is given; the next test shows --release making it
        // false.
        Assert.Null(o.DevelopmentBuild);
    }

    [Fact]
    public void Every_option_is_read_into_the_launch_values()
    {
        using var temp = new TempDirectory();
        // The script has to exist and hold valid actions, because parsing the command line already
        // reads it, as the rows for a missing and a bad script show.
        string script = temp.File("drag.txt", "0.5 drag 100 100 100 400 1\n2 up\n");
        // Mixes both ways of giving a value, --seed=-7 and --frames 30. The doubled braces leave a
        // literal {dir} for Args to replace.
        var args = Args($"--headless --frames 30 --seed=-7 --data-dir {{dir}}/data --content {{dir}} --stage 4 --autostart --input-script {script} --release", temp);

        Assert.True(CommandLine.TryParse(args, out var o, out var error), error);
        var launch = o.ToGameLaunch();

        Assert.True(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(-7, launch.Seed);
        // This directory does not exist yet and is accepted, whereas a missing --content directory
        // is an error.
        Assert.Equal(Path.Combine(temp.Path, "data"), launch.DataDirectory);
        Assert.Equal(temp.Path, launch.ContentDirectory);
        // The number is handed on unchanged: --stage 4 is index 4, not 3.
        Assert.Equal(4, launch.StageIndex);
        Assert.True(launch.AutoStart);
        Assert.Equal(script, launch.InputScriptPath);
        Assert.False(launch.DevelopmentBuild);
        Assert.True(launch.Headless);
    }

    /// <summary>
    /// Without --seed a headless run gets seed 1, so repeated runs start alike; a given seed takes
    /// precedence.
    /// </summary>
    [Theory]
    [InlineData("--headless", 1)]
    [InlineData("--headless --seed 99", 99)]
    public void A_headless_run_has_a_fixed_seed_unless_given_one(string line, int seed)
    {
        using var temp = new TempDirectory();
        Assert.True(CommandLine.TryParse(Args(line, temp), out var o, out _));
        Assert.Equal(seed, o.ToGameLaunch().Seed);
    }

    /// <summary>
    /// Each row pairs a line with a text its error must contain. Some differ by a detail: in
    /// "--frames --headless" the next word is an option, so the value counts as missing, while the
    /// -1 in "--stage -1" is taken as a value and refused as a stage number. Likewise 99999999999
    /// is a whole number and is reported as out of range, unlike 2.5.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--scene ../secrets", "--scene: '../secrets' is not a content path")]
    [InlineData("--scene Stages/000.yaml", "--scene: 'Stages/000.yaml' is not a content path")]
    [InlineData("--demo fireworks", "--demo: no demonstration named 'fireworks' (there are: shapes, formation, steering, crowd)")]
    [InlineData("--demo steering --scene Main", "--scene and --demo cannot be used together")]
    [InlineData("play", "unexpected argument 'play'")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames abc", "--frames: 'abc' is not a whole number")]
    [InlineData("--frames 2.5", "--frames: '2.5' is not a whole number")]
    [InlineData("--frames 0", "--frames: 0 is too small")]
    [InlineData("--frames 99999999999", "--frames: 99999999999 is out of range")]
    [InlineData("--seed x1", "--seed: 'x1' is not a whole number")]
    [InlineData("--stage -1", "--stage: -1 is not a stage number")]
    [InlineData("--stage two", "--stage: 'two' is not a whole number")]
    [InlineData("--seed 1 --seed 2", "--seed is given more than once")]
    [InlineData("--headless=yes", "--headless takes no value (found 'yes')")]
    [InlineData("--content {dir}/missing", "--content: no such directory")]
    [InlineData("--data-dir {dir}/file.txt", "--data-dir: '{dir}/file.txt' is a file, not a directory")]
    [InlineData("--input-script {dir}/none.txt", "--input-script: no such file")]
    [InlineData("--input-script {dir}/bad.txt", "--input-script: {dir}/bad.txt:2: unknown action 'jump'")]
    [InlineData("--screenshot {dir}/shot.jpg", "--screenshot: '{dir}/shot.jpg' must end in .png")]
    [InlineData("--screenshot {dir}", "--screenshot: '{dir}' is a directory, not a file")]
    [InlineData("--headless --screenshot {dir}/a.png", "--screenshot needs a window")]
    [InlineData("--dev --release", "--dev and --release cannot be used together")]
    [InlineData("--input-script /dev/zero", "--input-script: /dev/zero: cannot be read: the file is empty (or is not a regular file)")]
    [InlineData("--input-script {dir}/link", "--input-script: {dir}/link: cannot be read: the file is a link to '/dev/zero'")]
    [InlineData("--input-script {dir}/empty.txt", "--input-script: {dir}/empty.txt: cannot be read: the file is empty")]
    public void A_bad_command_line_exits_2_naming_the_problem_and_showing_the_usage(string line, string message)
    {
        using var temp = new TempDirectory();
        temp.File("file.txt", "not a directory");
        // The unknown action stands on the second line, which is where the ":2" in the expected
        // message comes from.
        temp.File("bad.txt", "0 down 1 1\n1 jump 2 2\n");
        temp.File("empty.txt", "");
        // /dev/zero never comes to an end, so a reader that followed this link to read the whole
        // file would not finish.
        if (OperatingSystem.IsLinux()) File.CreateSymbolicLink(Path.Combine(temp.Path, "link"), "/dev/zero");

        var (code, output, error) = Run(Args(line, temp));

        Assert.Equal(CommandLine.EXIT_BAD_USAGE, code);
        // The expected text goes through the same {dir} replacement as the arguments, so both name
        // the same path.
        Assert.Contains(message.Replace("{dir}", temp.Path), error);
        Assert.Contains("Usage:", error);
        // Lines of a .NET stack trace start this way; finding one would mean an exception was
        // printed instead of a message.
        Assert.DoesNotContain("   at ", error);
        // After a mistake the usage goes to the error writer, leaving normal output empty for
        // whoever reads it.
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    public void Help_prints_the_usage_and_exits_0(string arg)
    {
        // Help that was asked for is the reverse of the case above: the text goes to normal
        // output, the error writer stays empty and the code is 0.
        var (code, output, error) = Run(new[] { arg });
        Assert.Equal(0, code);
        Assert.Contains("--headless", output);
        Assert.Contains("--input-script FILE", output);
        Assert.Equal("", error);
    }
}
