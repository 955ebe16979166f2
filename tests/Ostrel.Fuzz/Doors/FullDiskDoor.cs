using System.Diagnostics;
using CsCheck;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>A run of the game on a disk that takes only <see cref="Bytes"/> bytes in any one file.</summary>
public sealed record FullDiskCase(long Bytes, int Frames, int? SavedStage, bool OutputToFile)
{
    public override string ToString() => $"files capped at {Bytes} bytes, {Frames} frames, " + (SavedStage is int s ? $"a save at stage {s}" : "no save yet")
        + (OutputToFile ? ", its output sent to a file" : "");
}

/// <summary>
/// The game run as its own process under a file size limit (the system's limit on how long a
/// file may grow, as a full disk refuses the bytes past its end): the log, the save, the settings
/// and the analytics all meet writes that fail. The run must end as it means to (exit 0), with
/// no crash and not killed by the limit's signal; a save that stood before must still read whole
/// after, its stage or a later one; a write that failed must have been told. Its standard output
/// goes to a pipe or, as with a redirect to a file, to a file under the same limit.
/// </summary>
public sealed class FullDiskDoor : FuzzDoor<FullDiskCase>
{
    public override string Name => "full disks";

    public override double TimeoutSeconds => 90;

    private static readonly long[] s_caps = { 0, 1, 40, 300, 2_000, 20_000, 50_000_000 };

    public override Gen<FullDiskCase> Cases =>
        Gen.Select(Gen.Int[0, s_caps.Length - 1].Select(i => s_caps[i]), Gen.Int[20, 240], Gen.Frequency((2, Gen.Int[0, 11].Select(s => (int?)s)), (1, Gen.Const((int?)null))), Gen.Bool,
            (bytes, frames, saved, toFile) => new FullDiskCase(bytes, frames, saved, toFile));

    public override string Show(FullDiskCase c) => c.ToString();

    public override FuzzOutcome Try(FullDiskCase c, string scratch, FuzzTally tally)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/prlimit")) return FuzzOutcome.Refused;
        var data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        string save = data + GameData.FILENAME;
        if (c.SavedStage is int stage) RecordFile.Write(save, new SaveData { stageIndex = stage, numCoins = 5 });

        // The shell opens the output file before the limit applies; the game's writes to it then meet the limit.
        string outputFile = Path.Combine(scratch, "output.txt");
        var start = new ProcessStartInfo(c.OutputToFile ? "/bin/sh" : "/usr/bin/prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (c.OutputToFile)
            foreach (var a in new[] { "-c", "out=$1; shift; exec \"$@\" > \"$out\"", "sh", outputFile, "/usr/bin/prlimit" }) start.ArgumentList.Add(a);
        foreach (var a in new[] { $"--fsize={c.Bytes}", "--", "dotnet", typeof(Ostrel.Desktop.Program).Assembly.Location,
                     "--headless", "--frames", c.Frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data })
            start.ArgumentList.Add(a);
        // The program's own settings must let the runtime start under the limit: nothing from the
        // environment that runs the tests may do it for them.
        start.Environment.Remove("DOTNET_EnableWriteXorExecute");
        start.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var process = Process.Start(start) ?? throw new FuzzFault("the game process did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(80_000))
        {
            process.Kill(entireProcessTree: true);
            throw new FuzzFault("the run on a full disk did not end");
        }
        string said = (c.OutputToFile && File.Exists(outputFile) ? File.ReadAllText(outputFile) : output.Result) + "\n" + errors.Result;
        if (process.ExitCode != 0) throw new FuzzFault($"the run exited {process.ExitCode}:\n{said}");
        if (said.Contains("Unhandled", StringComparison.Ordinal)) throw new FuzzFault("the run crashed:\n" + said);

        if (c.SavedStage is int before)
        {
            if (!RecordFile.TryRead(save, out SaveData after, out var why)) throw new FuzzFault("the save that stood before the run is lost: " + why);
            if (after.stageIndex < before || after.numCoins != 5) throw new FuzzFault($"the save went back from stage {before} to {after}");
        }
        bool failed = said.Contains("cannot be written", StringComparison.Ordinal) || said.Contains("Could not write", StringComparison.Ordinal);
        if (c.Bytes == 0 && !failed) throw new FuzzFault("no write failure was told on a disk that takes nothing:\n" + said);
        return failed ? FuzzOutcome.Refused : FuzzOutcome.Accepted;
    }
}
