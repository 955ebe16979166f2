using System.Buffers;
using System.Runtime.InteropServices;
using CsCheck;
using MessagePack;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>What lies at the save file's path when the game starts: bytes, or something that is not a plain file.</summary>
public sealed record SaveCase(string How, byte[] Bytes, string? Special, bool? Good = null)
{
    public override string ToString() => Special ?? $"{How}: {Convert.ToHexString(Bytes.AsSpan(0, Math.Min(Bytes.Length, 64)))}{(Bytes.Length > 64 ? $"... ({Bytes.Length} bytes)" : "")}";
}

/// <summary>
/// Save files: good records, damaged records, records of the wrong shape, random bytes and paths
/// that are not regular files, each found by the game at start. The game must start with a
/// valid record; a good file must be read as it was written; a bad one must be kept aside,
/// byte for byte, and replaced by a fresh record.
/// </summary>
public sealed class SaveFileDoor : FuzzDoor<SaveCase>
{
    public override string Name => "save files";

    private const int STAGES = 12;

    public delegate void Body(ref MessagePackWriter writer);

    private static byte[] Typed(Body body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(2);
        writer.Write(RecordFile.TypeTag<SaveData>());
        body(ref writer);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    private static readonly Gen<byte[]> s_good =
        Gen.Select(Gen.Frequency((3, Gen.Int), (2, Gen.Int[-2, 14])), Gen.Int, (s, c) => RecordFile.Encode(new SaveData { stageIndex = s, numCoins = c }));

    // A field value of any MessagePack kind, mostly whole numbers.
    // A field value of any MessagePack kind, mostly whole numbers; and whether it is one a save's field takes.
    private static readonly Gen<(Body Write, bool Int32)> s_value = Gen.Frequency(
        (6, Gen.Long.Select<long, (Body, bool)>(v => ((ref MessagePackWriter w) => w.Write(v), v is >= int.MinValue and <= int.MaxValue))),
        (2, Gen.Int.Select<int, (Body, bool)>(v => ((ref MessagePackWriter w) => w.Write(v), true))),
        (1, Gen.Double.Select<double, (Body, bool)>(v => ((ref MessagePackWriter w) => w.Write(v), false))),
        (1, Gen.String.Select<string, (Body, bool)>(v => ((ref MessagePackWriter w) => w.Write(v), false))),
        (1, Gen.Bool.Select<bool, (Body, bool)>(v => ((ref MessagePackWriter w) => w.Write(v), false))),
        (1, Gen.Const<(Body, bool)>(((ref MessagePackWriter w) => w.WriteNil(), false))));

    // Records laid out any way; only a list of exactly two 32-bit whole numbers is a save record.
    private static readonly Gen<SaveCase> s_shaped =
        Gen.Select(s_value.Array[0, 5], Gen.Int[0, 4], (fields, layout) =>
        {
            bool map = layout == 0;
            var bytes = Typed((ref MessagePackWriter w) =>
            {
                if (map) w.WriteMapHeader(fields.Length); else w.WriteArrayHeader(fields.Length);
                for (int i = 0; i < fields.Length; i++)
                {
                    if (map) w.Write(i);
                    fields[i].Write(ref w);
                }
            });
            return new SaveCase("shaped", bytes, null, !map && fields.Length == 2 && fields.All(f => f.Int32));
        });

    private static readonly Gen<byte[]> s_damaged =
        Gen.Select(s_good, Gen.Int[0, 3], Gen.Int[0, 63], Gen.Byte, (good, how, at, value) =>
        {
            int i = at % good.Length;
            return how switch
            {
                0 => good[..i],                                                // cut short
                1 => good.Take(i).Append(value).Concat(good.Skip(i)).ToArray(), // a byte more
                2 => good.Select((b, j) => j == i ? (byte)(b ^ (value | 1)) : b).ToArray(), // a byte changed
                _ => good.Concat(new[] { value }).ToArray(),                   // trailing
            };
        });

    public static readonly string[] SPECIALS = { "link to /dev/zero", "named pipe", "link to nowhere", "directory", "link to a huge file" };

    public override Gen<SaveCase> Cases => Gen.Frequency(
        (3, s_good.Select(b => new SaveCase("good", b, null))),
        (4, s_damaged.Select(b => new SaveCase("damaged", b, null))),
        (4, s_shaped),
        (2, Gen.Byte.Array[0, 80].Select(b => new SaveCase("random", b, null))),
        (1, Gen.Int[0, SPECIALS.Length - 1].Select(i => new SaveCase("special", Array.Empty<byte>(), SPECIALS[i]))));

    public override string Show(SaveCase c) => c.ToString();

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public override FuzzOutcome Try(SaveCase c, string scratch, FuzzTally tally)
    {
        var data = Path.Combine(scratch, "data");
        Directory.CreateDirectory(data);
        var path = data + GameData.FILENAME;
        bool expectGood = false;
        SaveData? expected = null;
        if (c.Special == null)
        {
            File.WriteAllBytes(path, c.Bytes);
            expectGood = RecordFile.TryRead(path, out SaveData before, out var why);
            expected = expectGood ? before : null;
            if (c.How == "good" && !expectGood) throw new FuzzFault("a save the game wrote itself is refused: " + why);
            if (c.Good is bool good && good != expectGood)
                throw new FuzzFault(good ? "a record of two whole numbers is refused: " + why : "a record that is not two whole numbers is taken for a save");
        }
        else if (!MakeSpecial(c.Special, path, scratch)) return FuzzOutcome.Refused; // not on this system

        var world = new World { DataDirectory = data };
        try
        {
            world.Log.ToConsole = false;
            // The game's campaign: a saved stage outside it is read as the nearest stage in it, with one line.
            var obj = world.CreateObject("GameData");
            obj.SetActive(false);
            var holder = obj.AddComponent<GameData>();
            holder.SetNumStages(STAGES);
            obj.SetActive(true);
            var record = holder.saveData ?? throw new FuzzFault("the game started without a save record");
            if (expectGood)
            {
                int stage = Math.Clamp(expected!.stageIndex, 0, STAGES - 1);
                if (record.stageIndex != stage || record.numCoins != expected.numCoins)
                    throw new FuzzFault($"a good save was read as {record}, not {expected} with its stage in the campaign");
                int told = world.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains(path, StringComparison.Ordinal));
                if (told != (stage == expected.stageIndex ? 0 : 1))
                    throw new FuzzFault($"a save naming stage {expected.stageIndex} was told in {told} error lines");
                return FuzzOutcome.Accepted;
            }
            if (record.stageIndex != 0 || record.numCoins != 0) throw new FuzzFault($"a bad save gave the record {record}, not a fresh one");
            if (c.Special == "link to nowhere")
            {
                // Nothing is there to lose: the game starts as on a first run and saves over the link.
                if (!RecordFile.TryRead(path, out SaveData first, out var why) || first.stageIndex != 0)
                    throw new FuzzFault("no save was written over a link to nothing: " + why);
                return FuzzOutcome.Accepted;
            }
            var errors = world.Log.Lines.Where(l => l.Level == LogLevel.Error).ToList();
            if (errors.Count != 1 || !errors[0].Text.Contains(path, StringComparison.Ordinal))
                throw new FuzzFault($"a bad save was not reported in one error line naming the file: {string.Join(" | ", errors.Select(e => e.Text))}");
            if (c.Special == "directory") return FuzzOutcome.Refused; // a directory is written around, never moved
            var aside = Directory.GetFileSystemEntries(data, "SaveData.dat.corrupt-*");
            if (aside.Length != 1) throw new FuzzFault($"the bad save was not kept aside ({aside.Length} files)");
            if (c.Special == null && !File.ReadAllBytes(aside[0]).AsSpan().SequenceEqual(c.Bytes))
                throw new FuzzFault("the bad save kept aside is not byte for byte what was there");
            if (!RecordFile.TryRead(path, out SaveData fresh, out var problem) || fresh.stageIndex != 0 || fresh.numCoins != 0)
                throw new FuzzFault("no fresh save was written in place of the bad one: " + problem);
            tally.CountKeptAside();
            return FuzzOutcome.Refused;
        }
        finally
        {
            world.Dispose();
        }
    }

    internal static bool MakeSpecial(string what, string path, string scratch)
    {
        if (!OperatingSystem.IsLinux()) return false;
        switch (what)
        {
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); return true;
            case "named pipe": return mkfifo(path, 0x180) == 0;
            case "link to nowhere": File.CreateSymbolicLink(path, Path.Combine(scratch, "nowhere")); return true;
            case "directory": Directory.CreateDirectory(path); return true;
            case "link to a huge file":
                var huge = Path.Combine(scratch, "huge");
                using (var f = File.Create(huge)) f.SetLength(RecordFile.MAX_RECORD_BYTES * 8);
                File.CreateSymbolicLink(path, huge);
                return true;
        }
        return false;
    }
}
