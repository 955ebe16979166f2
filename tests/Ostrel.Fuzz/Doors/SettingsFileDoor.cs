/*
 * Puts settings bytes or a special entry where a game world will look for its settings, starts the
 * world and judges what it made of them. Cases generates the inputs, and Try asks
 * RecordFile.TryRead about the bytes before the world sees them. That verdict, not the case's
 * label, chooses the checks, because damaged or random bytes may still read as a valid record. A
 * broken promise leaves as a FuzzFault, which the runner writes down with the case.
 */
using CsCheck;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>
/// The settings file beside the save: good records, damaged ones, random bytes and paths that
/// are not regular files, each found by the game at start. A good file must be read as it was
/// written (and its mute switch applied); a bad one must be reported in one line naming it,
/// kept aside byte for byte, and the game must start with the defaults.
/// </summary>
public sealed class SettingsFileDoor : FuzzDoor<SaveCase>
{
    public override string Name => "settings files";

    private static readonly Gen<byte[]> s_good =
        Gen.Select(Gen.Bool, Gen.Int[0, 10_000], (m, h) => RecordFile.Encode(new PlayerSettings { muted = m, highestStageReached = h }));

    /// <summary>
    /// Damages a good record at index i, which is below its length: cut off there, one byte slipped
    /// in, one byte changed, or one byte added at the end. The cut therefore drops at least one
    /// byte, and gives an empty file when i is 0. The mask value | 1 is never zero, so the XOR does
    /// change the byte: a value of 0 still flips the lowest bit.
    /// </summary>
    private static readonly Gen<byte[]> s_damaged =
        Gen.Select(s_good, Gen.Int[0, 3], Gen.Int[0, 63], Gen.Byte, (good, how, at, value) =>
        {
            int i = at % good.Length;
            return how switch
            {
                0 => good[..i],
                1 => good.Take(i).Append(value).Concat(good.Skip(i)).ToArray(),
                2 => good.Select((b, j) => j == i ? (byte)(b ^ (value | 1)) : b).ToArray(),
                _ => good.Concat(new[] { value }).ToArray(),
            };
        });

    /// <summary>
    /// The weights add up to 11, so about 5 cases in 11 are damaged and 1 is special. A special
    /// case carries an empty array and its name; Try tells it apart by Special not being null.
    /// </summary>
    public override Gen<SaveCase> Cases => Gen.Frequency(
        (3, s_good.Select(b => new SaveCase("good", b, null))),
        (5, s_damaged.Select(b => new SaveCase("damaged", b, null))),
        (2, Gen.Byte.Array[0, 80].Select(b => new SaveCase("random", b, null))),
        (1, Gen.Int[0, SaveFileDoor.SPECIALS.Length - 1].Select(i => new SaveCase("special", Array.Empty<byte>(), SaveFileDoor.SPECIALS[i]))));

    public override string Show(SaveCase c) => c.ToString();

    private const int STAGES = 12;

    public override FuzzOutcome Try(SaveCase c, string scratch, FuzzTally tally)
    {
        var data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        // Joined as plain text, so FILENAME must bring its own leading separator for the file to
        // land inside data.
        var path = data + GameSettings.FILENAME;
        PlayerSettings? expected = null;
        if (c.Special == null)
        {
            File.WriteAllBytes(path, c.Bytes);
            // This has to come before the world starts, as a refused file is expected to be moved
            // aside then. Refused bytes leave expected null, which sends the case to the checks
            // for defaults below.
            if (RecordFile.TryRead(path, out PlayerSettings before, out var why)) expected = before;
            else if (c.How == "good") throw new FuzzFault("settings the game wrote itself are refused: " + why);
        }
        else if (!SaveFileDoor.MakeSpecial(c.Special, path, scratch)) return FuzzOutcome.Refused;

        var world = new World { DataDirectory = data };
        try
        {
            world.Log.ToConsole = false;
            var holder = world.CreateObject("GameData");
            holder.SetActive(false);
            holder.AddComponent<GameData>().SetNumStages(STAGES);
            var keeper = holder.AddComponent<GameSettings>();
            holder.SetActive(true);
            var settings = keeper.settings;
            if (expected != null)
            {
                // The furthest stage is always one of the campaign's; one outside it is told once.
                int highest = Math.Clamp(expected.highestStageReached, 0, STAGES - 1);
                if (settings.muted != expected.muted || settings.highestStageReached != highest || world.Audio.Muted != expected.muted)
                    throw new FuzzFault($"good settings were read as muted={settings.muted}, highest={settings.highestStageReached}");
                int told = world.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
                // With 12 stages the last index is 11: a file naming stage 11 keeps it and must
                // give no error line, while one naming 12 is read as 11 and must give exactly one.
                if (told != (highest == expected.highestStageReached ? 0 : 1))
                    throw new FuzzFault($"settings naming stage {expected.highestStageReached} were told in {told} error lines");
                return FuzzOutcome.Accepted;
            }
            if (settings.muted || settings.highestStageReached != 0 || world.Audio.Muted)
                throw new FuzzFault("bad settings did not give the defaults");
            if (c.Special == "link to nowhere") return FuzzOutcome.Accepted; // nothing there: a first run
            // Error lines of any kind count here, so a second, unrelated error fails the case as
            // well.
            var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            if (errors.Count != 1 || !errors[0].Text.Contains(path, StringComparison.Ordinal))
                throw new FuzzFault($"bad settings were not reported in one error line naming the file: {string.Join(" | ", errors.Select(e => e.Text))}");
            if (c.Special == "directory") return FuzzOutcome.Refused;
            var aside = Directory.GetFileSystemEntries(data, "Settings.dat.corrupt-*");
            if (aside.Length != 1) throw new FuzzFault($"the bad settings file was not kept aside ({aside.Length} files)");
            // A special case has no bytes of its own to compare, so for it the count of files kept
            // aside is the whole check.
            if (c.Special == null && !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(c.Bytes))
                throw new FuzzFault("the settings kept aside are not byte for byte what was there");
            tally.CountKeptAside();
            return FuzzOutcome.Refused;
        }
        finally
        {
            world.Dispose();
        }
    }
}
