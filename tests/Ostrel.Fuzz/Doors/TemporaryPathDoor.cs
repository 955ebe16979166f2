using System.Runtime.InteropServices;
using CsCheck;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>What an earlier run (or someone else) left at a temporary path beside a file the game writes.</summary>
public sealed record TemporaryCase(string File, string What, string Suffix)
{
    public override string ToString() => $"{What} at {File}{Suffix}";
}

/// <summary>
/// Entries at the temporary paths beside the save file, the settings file and a recording: pipes,
/// links to a file outside the data directory, links to a pipe, directories, plain files, under
/// the old fixed name or a fresh-looking one. The game must write its file whole without waiting
/// on a pipe or writing through a link, leave the file outside untouched, and clear what was
/// planted with a line naming it (a directory is left where it is and named).
/// </summary>
public sealed class TemporaryPathDoor : FuzzDoor<TemporaryCase>
{
    public override string Name => "temporary paths";

    private static readonly string[] s_files = { GameData.FILENAME, GameSettings.FILENAME, "/Run.rec" };
    private static readonly string[] s_kinds = { "named pipe", "link to a file outside", "link to a pipe", "directory", "file", "link to nowhere" };

    public override Gen<TemporaryCase> Cases =>
        Gen.Select(Gen.Int[0, s_files.Length - 1], Gen.Int[0, s_kinds.Length - 1], Gen.Bool, Gen.Int[0, 0xFFFFFF],
            (f, k, old, n) => new TemporaryCase(s_files[f], s_kinds[k], old ? AtomicFile.OLD_TEMPORARY_SUFFIX : AtomicFile.TEMPORARY_MARK + n.ToString("x12")));

    public override string Show(TemporaryCase c) => c.ToString();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public override FuzzOutcome Try(TemporaryCase c, string scratch, FuzzTally tally)
    {
        if (!OperatingSystem.IsLinux()) return FuzzOutcome.Refused;
        var data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        var outside = Path.Combine(scratch, "outside.txt");
        File.WriteAllText(outside, "not the game's");
        string target = data + c.File;
        string planted = target + c.Suffix;
        switch (c.What)
        {
            case "named pipe": if (mkfifo(planted, 0x180) != 0) return FuzzOutcome.Refused; break;
            case "link to a file outside": File.CreateSymbolicLink(planted, outside); break;
            case "link to a pipe":
                if (mkfifo(Path.Combine(scratch, "pipe"), 0x180) != 0) return FuzzOutcome.Refused;
                File.CreateSymbolicLink(planted, Path.Combine(scratch, "pipe"));
                break;
            case "directory": Directory.CreateDirectory(Path.Combine(planted, "inside")); break;
            case "file": File.WriteAllText(planted, "half a record"); break;
            case "link to nowhere": File.CreateSymbolicLink(planted, Path.Combine(scratch, "nowhere")); break;
        }

        string told = c.File == "/Run.rec" ? Record(data, target) : SaveAndSettings(data, c.File);

        if (File.ReadAllText(outside) != "not the game's") throw new FuzzFault("the file outside the data directory was written through a link");
        if (!told.Contains(planted, StringComparison.Ordinal)) throw new FuzzFault($"nothing named what stood at {planted}:\n{told}");
        var left = Directory.GetFileSystemEntries(data, Path.GetFileName(target) + ".tmp*");
        if (c.What == "directory")
        {
            if (left.Length != 1 || !Directory.Exists(Path.Combine(planted, "inside"))) throw new FuzzFault("the directory at the temporary path was not left as it was");
            return FuzzOutcome.Refused;
        }
        if (left.Length != 0) throw new FuzzFault("entries are left at temporary paths: " + string.Join(", ", left));
        return FuzzOutcome.Accepted;
    }

    /// <summary>Starts the game's keepers, saves a change to each file and reads them back; the log's text.</summary>
    private static string SaveAndSettings(string data, string file)
    {
        using var world = new World { DataDirectory = data };
        world.Log.ToConsole = false;
        var holder = world.CreateObject("GameData");
        holder.SetActive(false);
        var save = holder.AddComponent<GameData>();
        save.SetNumStages(12);
        var settings = holder.AddComponent<GameSettings>();
        holder.SetActive(true);
        save.saveData.stageIndex = 3;
        save.SaveSaveData();
        settings.SetMuted(true);
        if (!RecordFile.TryRead(data + GameData.FILENAME, out SaveData saved, out var why) || saved.stageIndex != 3)
            throw new FuzzFault("the save was not written whole: " + why);
        if (!RecordFile.TryRead(data + GameSettings.FILENAME, out PlayerSettings kept, out why) || !kept.muted)
            throw new FuzzFault("the settings were not written whole: " + why);
        return string.Join("\n", world.Log.Lines.Select(l => l.Text));
    }

    /// <summary>Records a short headless run to <paramref name="target"/> and reads it back; what the run printed.</summary>
    private static string Record(string data, string target)
    {
        var run = GameRun.Headless(data, null, 5, "--record", target).ExpectClean("a recorded run");
        if (run.ExitCode != 0) throw new FuzzFault($"the recorded run exited {run.ExitCode}:\n{run.Errors}");
        if (!RecordingFile.TryRead(target, out _, out var why)) throw new FuzzFault("the recording was not written whole: " + why);
        return run.Output + "\n" + run.Errors;
    }
}
