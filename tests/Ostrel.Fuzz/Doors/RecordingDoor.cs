using CsCheck;

namespace Ostrel.Fuzz;

/// <summary>An input recording's bytes: one the game recorded, damaged, or bytes of any kind.</summary>
public sealed record RecordingCase(string How, byte[] Bytes)
{
    public override string ToString() => $"{How}: {Convert.ToHexString(Bytes.AsSpan(0, Math.Min(Bytes.Length, 48)))}{(Bytes.Length > 48 ? $"... ({Bytes.Length} bytes)" : "")}";
}

/// <summary>
/// Input recordings: a recording the game made of a scripted drag, cut, grown, with bytes
/// changed, and random bytes. A recording must be refused with its reason (and the program,
/// given it to replay, must say so and exit 2), or set up its run and be replayed headless
/// without a crash, leaving nothing in the data directory.
/// </summary>
public sealed class RecordingDoor : FuzzDoor<RecordingCase>
{
    private readonly byte[] _recorded;

    public RecordingDoor()
    {
        var dir = Path.Combine(Path.GetTempPath(), "ostrel-fuzz-recording-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var script = Path.Combine(dir, "script.txt");
            File.WriteAllText(script, "0.2 drag 225 300 345 420 0.5\n0.8 up\n1.0 tap 225 380\n");
            var file = Path.Combine(dir, "take.oir");
            var run = GameRun.Headless(Path.Combine(dir, "data"), null, 90, "--autostart", "--input-script", script, "--record", file, "--hash-every", "30");
            if (run.ExitCode != 0 || !File.Exists(file)) throw new InvalidOperationException("the game did not record its run: " + run.Errors);
            _recorded = File.ReadAllBytes(file);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    public override string Name => "recordings";

    public override Gen<RecordingCase> Cases => Gen.Frequency(
        (1, Gen.Const(new RecordingCase("recorded", _recorded))),
        (6, Gen.Select(Gen.Int[0, 3], Gen.Int[0, int.MaxValue], Gen.Byte, Gen.Int[1, 6], (how, at, value, times) =>
        {
            var bytes = (byte[])_recorded.Clone();
            var random = new Random(at);
            for (int k = 0; k < times; k++)
            {
                int i = random.Next(bytes.Length);
                bytes = how switch
                {
                    0 => bytes[..i],
                    1 => bytes.Take(i).Append(value).Concat(bytes.Skip(i)).ToArray(),
                    2 => bytes.Select((b, j) => j == i ? (byte)(b ^ (value | 1)) : b).ToArray(),
                    _ => bytes.Select((b, j) => j == i ? value : b).ToArray(),
                };
                if (bytes.Length == 0) break;
            }
            return new RecordingCase("damaged", bytes);
        })),
        (1, Gen.Byte.Array[0, 200].Select(b => new RecordingCase("random", b))));

    public override string Show(RecordingCase c) => c.ToString();

    public override FuzzOutcome Try(RecordingCase c, string scratch, FuzzTally tally)
    {
        var file = Path.Combine(scratch, "inputRecording0.oir");
        File.WriteAllBytes(file, c.Bytes);
        bool readable = RecordingFile.TryReadRun(file, out var recording, out var problem);
        if (c.How == "recorded" && (!readable || recording.Run == null)) throw new FuzzFault("a recording the game made is refused: " + problem);
        if (!readable && string.IsNullOrWhiteSpace(problem)) throw new FuzzFault("a recording refused without a reason");
        // The run the file sets up, for at most a few seconds of it, whatever its last frame claims.
        int frames = Math.Min(120, readable ? recording.Run?.frames ?? 120 : 120);
        var run = GameRun.Headless(Path.Combine(scratch, "data"), null, frames, "--replay", file);
        tally.CountGameRun();
        run.ExpectClean(Show(c));
        if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(c.Bytes)) throw new FuzzFault("replaying changed the recording file");
        if (Directory.Exists(Path.Combine(scratch, "data")) && Directory.EnumerateFileSystemEntries(Path.Combine(scratch, "data")).Any())
            throw new FuzzFault("the replay left files in the data directory: " + string.Join(", ", Directory.EnumerateFileSystemEntries(Path.Combine(scratch, "data"))));
        if (!readable || recording.Run == null)
        {
            string reason = readable ? "no run to set up" : problem;
            if (run.ExitCode != Desktop.CommandLine.EXIT_BAD_USAGE || !run.Errors.Contains(reason, StringComparison.Ordinal))
                throw new FuzzFault($"the program took a recording the reader refuses (exit {run.ExitCode}): {run.Errors}");
            return FuzzOutcome.Refused;
        }
        // A damaged file may set up a run that differs from its hashes, or one the command line refuses (another step, say): each said, never a crash.
        if (run.ExitCode is not (0 or 1 or 2)) throw new FuzzFault($"the replay ended with exit {run.ExitCode}: {run.Errors}");
        if (run.ExitCode == 0 && c.How == "recorded" && !run.Output.Contains("Replay ", StringComparison.Ordinal)) throw new FuzzFault("the replay reported nothing of its checks: " + run.Output);
        return FuzzOutcome.Accepted;
    }
}
