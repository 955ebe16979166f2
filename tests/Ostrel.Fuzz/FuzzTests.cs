using Xunit.Abstractions;

namespace Ostrel.Fuzz;

/// <summary>
/// Every door for outside input, fed a few hundred generated and mutated cases from a fixed
/// seed: each must end in a clean refusal or a clean run, never a crash, a hang or lost data.
/// The longer run of the same doors is the bench's "fuzz".
/// </summary>
[Collection(FuzzCollection.NAME)]
public class FuzzTests
{
    private readonly ITestOutputHelper _output;

    public FuzzTests(ITestOutputHelper output) { _output = output; }

    private void AssertClean(FuzzReport report, bool bothWays = true)
    {
        _output.WriteLine(report.ToString());
        Assert.True(report.Clean, report + "\n" + string.Join("\n\n", report.Failures.Take(5)));
        // A door whose every case was refused (or taken) would be testing one path only.
        if (bothWays) Assert.True(report.Accepted > 0 && report.Refused > 0, report.ToString());
    }

    [Fact]
    public void Content_files() => AssertClean(FuzzRunner.Run(new ContentDoor(), 250));

    [Fact]
    public void Save_files() => AssertClean(FuzzRunner.Run(new SaveFileDoor(), 400));

    [Fact]
    public void Settings_files() => AssertClean(FuzzRunner.Run(new SettingsFileDoor(), 300));

    [Fact]
    public void Input_scripts() => AssertClean(FuzzRunner.Run(new InputScriptDoor(), 200));

    [Fact]
    public void Command_lines() => AssertClean(FuzzRunner.Run(new CommandLineDoor(), 300));

    [Fact]
    public void Input_recordings() => AssertClean(FuzzRunner.Run(new RecordingDoor(), 250));

    [Fact]
    public void Temporary_paths() => AssertClean(FuzzRunner.Run(new TemporaryPathDoor(), 60));

    [Fact]
    public void Alias_expansion() => AssertClean(FuzzRunner.Run(new AliasDoor(), 120));

    /// <summary>Every grown file is taken; what is asked is that its check's cost grows with it.</summary>
    [Fact]
    public void Content_scale() => AssertClean(FuzzRunner.Run(new ScaleDoor(), 6), bothWays: false);

    [Fact]
    public void Full_disks() => AssertClean(FuzzRunner.Run(new FullDiskDoor(), 14));
}

/// <summary>The fuzz doors run on several threads of their own; alone, they leave the timing and allocation tests their quiet.</summary>
[CollectionDefinition(NAME, DisableParallelization = true)]
public sealed class FuzzCollection
{
    public const string NAME = "fuzz";
}
