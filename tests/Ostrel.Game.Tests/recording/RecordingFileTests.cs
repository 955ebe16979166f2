/*
 * Checks the binary file format of input recordings: what is encoded must decode to the same
 * content, and damaged or contradictory bytes must be refused with a reason instead of an
 * exception. Sample builds a recording by hand and Run wraps it with a run header and state
 * hashes; Contents flattens a recording into a list so that two can be compared. Bad files come
 * from two sources: Handmade and WithMousePresent write MessagePack fields directly, while BadRuns
 * alters a valid run before encoding it. Two further tests bound the file size of a long drag and
 * of frequent state hashes.
 */
using System.Buffers;
using MessagePack;
using Ostrel.Engine;
using static Ostrel.RecordableInput;

namespace Ostrel.Game.Tests.InputRecording;

public class RecordingFileTests
{
    /// <summary>
    /// Only the value of the first pair is used, since the constructor files it under frame 0 by
    /// itself. The parent is null, so these SetVar calls do not move any recording's final frame.
    /// </summary>
    private static RecordedVarBool Bools(string name, params (bool, int)[] changes)
    {
        var v = new RecordedVarBool(null, name, changes[0].Item1, Recording.CompareBool);
        foreach (var (value, frame) in changes.Skip(1)) v.SetVar(value, frame);
        return v;
    }

    /// <summary>A recording with something in every field, built by hand so that nothing depends on a device.</summary>
    private static Recording Sample(params float[] components)
    {
        // The final frame is set by hand because the variables have no parent to advance it. It
        // must not lie before the latest change, which is F12 going down at frame 899, or decoding
        // as a run would be refused.
        var r = new Recording { finalFrame = 900 };
        r.compositionString = new RecordedVarString(null, "compositionString", "", Recording.CompareString);
        r.compositionString.SetVar("k", 4);
        r.compositionString.SetVar("日本", 5);
        r.mousePresent = Bools("mousePresent", (true, 0), (false, 800));
        r.mousePosition = new RecordedVarVector2(null, "mousePosition", new SerializableVector2(new Vec2(225f, 400f)), Recording.CompareVector2);
        // The components are taken in pairs and filed two frames apart: 230, 410, 231, 409 gives
        // (230, 410) at frame 10 and (231, 409) at frame 12. With no components the position keeps
        // its single first entry.
        for (int i = 0; i + 1 < components.Length; i += 2) r.mousePosition.SetVar(new SerializableVector2(new Vec2(components[i], components[i + 1])), 10 + i);
        r.mouseScrollDelta = new RecordedVarVector2(null, "mouseScrollDelta", new SerializableVector2(), Recording.CompareVector2);
        r.mouseScrollDelta.SetVar(new SerializableVector2(new Vec2(0f, -1f)), 300);
        r.touchCount = new RecordedVarInt(null, "touchCount", 0, Recording.CompareInt);
        r.touchCount.SetVar(int.MaxValue, 301);
        r.GetKeyDown = new() { [Key.Space] = Bools("Space", (false, 0), (true, 20), (false, 21)) };
        // Left empty so that a key map without entries is also written and read back.
        r.GetKeyUp = new();
        r.GetKey = new() { [Key.F12] = Bools("F12", (false, 0), (true, 899)), [Key.A] = Bools("A", (false, 0)) };
        r.GetMouseButton = new[] { Bools("GetMouseButton0", (false, 0), (true, 10), (false, 90)), Bools("GetMouseButton1", (false, 0)), Bools("GetMouseButton2", (true, 0)) };
        r.GetMouseButtonDown = new[] { Bools("GetMouseButtonDown0", (false, 0), (true, 10), (false, 11)), Bools("GetMouseButtonDown1", (false, 0)), Bools("GetMouseButtonDown2", (false, 0)) };
        r.GetMouseButtonUp = new[] { Bools("GetMouseButtonUp0", (false, 0), (true, 90), (false, 91)), Bools("GetMouseButtonUp1", (false, 0)), Bools("GetMouseButtonUp2", (false, 0)) };
        return r;
    }

    /// <summary>
    /// The comparison is a delegate, which the file holds as a number, so its method name shows
    /// that decoding bound the right one. The index of the last lookup is part of the list too, so
    /// a GetVar call on just one of two recordings would make them differ; compare first and look
    /// up afterwards.
    /// </summary>
    private static IEnumerable<object> Flat<T>(RecordedVar<T> v, Func<T, object> value) =>
        new object[] { v.name, v.CompareEquals.Method.Name, v.debugLastIndex }.Concat(v.listOfVars.Select(e => (object)(value(e.value!), e.frameCount)));

    /// <summary>Everything a recording stores, flattened for comparison.</summary>
    private static List<object> Contents(Recording r)
    {
        // Comparing the bits tells -0 from 0, which float equality treats as the same, and also
        // covers the exact bits of a NaN.
        static object Vec(SerializableVector2 v) => (BitConverter.SingleToInt32Bits(v.x), BitConverter.SingleToInt32Bits(v.y));
        var all = new List<object> { r.finalFrame };
        all.AddRange(Flat(r.compositionString, s => s));
        all.AddRange(Flat(r.mousePresent, b => b));
        all.AddRange(Flat(r.mousePosition, Vec));
        all.AddRange(Flat(r.mouseScrollDelta, Vec));
        all.AddRange(Flat(r.touchCount, i => i));
        foreach (var map in new[] { r.GetKeyDown, r.GetKeyUp, r.GetKey })
        {
            // The count marks where each map starts, so a key that moved from one map to another
            // cannot go unnoticed. Keys are added in the map's own order, F12 before A in the
            // sample.
            all.Add(map.Count);
            foreach (var (key, v) in map) { all.Add(key); all.AddRange(Flat(v, b => b)); }
        }
        foreach (var buttons in new[] { r.GetMouseButton, r.GetMouseButtonDown, r.GetMouseButtonUp })
            foreach (var v in buttons) all.AddRange(Flat(v, b => b));
        return all;
    }

    private static Recording Decode(byte[] bytes)
    {
        // The problem text doubles as the assertion's message, so a failed decode says why.
        Assert.True(RecordingFile.TryDecode(bytes, out var r, out var problem), problem);
        return r;
    }

    [Fact]
    public void A_written_recording_reads_back_equal()
    {
        var original = Sample(230f, 410f, 231f, 409f);
        var back = Decode(RecordingFile.Encode(original));

        Assert.Equal(Contents(original), Contents(back));
        // A decoded recording stands alone: neither it nor its variables are tied to a live input,
        // which would otherwise move the final frame.
        Assert.Null(back.parent);
        Assert.Null(back.mousePosition.recordingParent);
        // Button 0 is held from frame 10 to 89, so both lookups at frame 50 answer true.
        Assert.Equal(original.GetMouseButton[0].GetVar(50), back.GetMouseButton[0].GetVar(50));
    }

    [Theory]
    [InlineData(0.1f, 0.2f)]
    [InlineData(-0f, 0f)]
    [InlineData(1e30f, -1e30f)]
    [InlineData(1.401298e-45f, 16777217f)]
    [InlineData(16777216f, 16777218f)]
    [InlineData(float.NaN, float.PositiveInfinity)]
    [InlineData(225.5f, -3.25f)]
    [InlineData(-2000000f, 2000000f)]
    public void Vector_components_come_back_bit_for_bit(float x, float y)
    {
        // Three vectors in a row cover the change from one value to the next as well as the values
        // themselves. At 1e30 adding 1 yields the same float, while the last pair returns to zero
        // with opposite signs, which only a bitwise comparison can tell apart.
        var original = Sample(x, y, x + 1f, y - 1f, 0f, -0f);
        Assert.Equal(Contents(original), Contents(Decode(RecordingFile.Encode(original))));
    }

    [Fact]
    public void Every_cut_of_a_file_is_refused_without_throwing()
    {
        var bytes = RecordingFile.Encode(Sample(1f, 2f));
        // Starts at zero bytes and stops one short of the whole file, so each proper prefix is
        // tried, including cuts inside a number or a string.
        for (int n = 0; n < bytes.Length; n++)
        {
            Assert.False(RecordingFile.TryDecode(bytes.AsMemory(0, n), out _, out var problem), $"{n} of {bytes.Length} bytes");
            Assert.False(string.IsNullOrWhiteSpace(problem));
        }
    }

    /// <summary>Writes the rest of a file made by hand, after its header.</summary>
    private delegate void Body(ref MessagePackWriter w);

    /// <summary>
    /// The field count goes into the array header without being checked against what body writes.
    /// Rows that declare 14 fields and write none rely on this: the format name or the version has
    /// to be refused before the missing fields are reached.
    /// </summary>
    private static byte[] Handmade(int fields, string format, long version, Body body)
    {
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(fields);
        w.Write(format);
        w.Write(version);
        // The writer is a struct that holds its own position, so it is passed by reference; a copy
        // would lose what body wrote.
        body(ref w);
        // Written bytes reach the buffer for certain only after the flush, so it must come before
        // WrittenSpan is read.
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The sample's bytes with the variable mousePresent (the second) written by <paramref name="variable"/>.</summary>
    private static byte[] WithMousePresent(Body variable)
    {
        // Re-encode the sample and splice: decode it field by field and write it again, replacing one field.
        var sample = RecordingFile.Encode(Sample());
        // The splice cuts out raw fields: Skip passes over one whole value, nested arrays
        // included, and the Consumed counts before and after it mark its bytes. Both loops assume
        // the 16 fields of an encoded recording, so a change to that layout must be followed here
        // and in the index 5 below.
        var reader = new MessagePackReader(sample);
        reader.ReadArrayHeader();
        var fields = new List<ReadOnlyMemory<byte>>();
        for (int i = 0; i < 16; i++)
        {
            long start = reader.Consumed;
            reader.Skip();
            fields.Add(sample.AsMemory((int)start, (int)(reader.Consumed - start)));
        }
        var buffer = new ArrayBufferWriter<byte>();
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(16);
        for (int i = 0; i < 16; i++)
        {
            // Index 5 is mousePresent; the other fields go back byte for byte, so a refusal can
            // only be due to this one.
            if (i == 5) variable(ref w);
            else w.WriteRaw(fields[i].Span);
        }
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>The variable mousePresent with its frame steps written one run each.</summary>
    private static void BoolVar(ref MessagePackWriter w, int tag, long[] steps, int values, int? count = null)
    {
        // The six fields are the name, the comparison's number, the last lookup index, the entry
        // count, the frame steps and the values. Steps are stored as pairs of a step and how often
        // it repeats, and each is the distance from the frame before: steps 0, 5, 0 mean frames 0,
        // 5, 5. Passing count separately lets a row claim a number of entries that the steps do
        // not make.
        w.WriteArrayHeader(6);
        w.Write("mousePresent");
        w.Write(tag);
        w.Write(-1);
        w.Write(count ?? steps.Length);
        w.WriteArrayHeader(2 * steps.Length);
        foreach (var f in steps) { w.Write(f); w.Write(1); }
        w.WriteArrayHeader(values);
        for (int i = 0; i < values; i++) w.Write(i % 2 == 0);
    }

    /// <summary>
    /// Each row holds a label, the bytes and a part of the expected reason. The steps 0,
    /// int.MaxValue, 1 run past the largest int, and the run of a million frames claims far more
    /// entries than its count of 2, so it must be refused from the numbers alone. The empty reason
    /// of the huge count accepts any text; that row only asks for a refusal without an exception.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles() => new()
    {
        { "the save file", RecordFile.Encode(new SaveData()), "not an input recording" },
        { "text", "inputRecording"u8.ToArray(), "not an input recording" },
        { "another format", Handmade(14, "Ostrel save data", 1, (ref MessagePackWriter w) => { }), "not an input recording" },
        { "a newer version", Handmade(14, RecordingFile.FORMAT, RecordingFile.VERSION + 1, (ref MessagePackWriter w) => { }), "newer than this program reads" },
        { "version 0", Handmade(14, RecordingFile.FORMAT, 0, (ref MessagePackWriter w) => { }), "unknown version" },
        { "too few fields", Handmade(5, RecordingFile.FORMAT, 2, (ref MessagePackWriter w) => { w.Write(0); w.Write(0); w.Write(0); }), "14" },
        { "a comparison that does not fit", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareString, new long[] { 0 }, 1)), "does not fit" },
        { "an unknown comparison", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, 99, new long[] { 0 }, 1)), "unknown comparison" },
        { "frames that do not start at 0", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, new long[] { 3 }, 1)), "start at 0" },
        { "frames that do not rise", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, new long[] { 0, 5, 0 }, 3)), "rise" },
        { "frames beyond the range", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, new long[] { 0, int.MaxValue, 1 }, 3)), "out of range" },
        { "more frames than values", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, new long[] { 0, 1 }, 1)), "2 frames but 1 values" },
        { "no entries", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, Array.Empty<long>(), 0)), "no value" },
        { "runs that make fewer entries than counted", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, new long[] { 0, 1 }, 3, count: 3)), "do not add up" },
        { "runs that make more entries than counted", WithMousePresent((ref MessagePackWriter w) => BoolVar(ref w, (int)Comparison.CompareBool, new long[] { 0, 1, 1 }, 2, count: 2)), "do not add up" },
        { "a run of a million frames", WithMousePresent((ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write("m"); w.Write(2); w.Write(-1); w.Write(2); w.WriteArrayHeader(4); w.Write(0); w.Write(1); w.Write(1); w.Write(1_000_000); }), "do not add up" },
        { "a count far beyond the file", WithMousePresent((ref MessagePackWriter w) => { w.WriteArrayHeader(6); w.Write("m"); w.Write(2); w.Write(-1); w.Write(int.MaxValue); w.WriteArrayHeader(2); }), "" },
        { "bytes after the recording", RecordingFile.Encode(Sample()).Concat(new byte[] { 0xc0 }).ToArray(), "bytes after" },
    };

    /// <summary>
    /// The label is passed on as the assertion's message, so a row that decodes by mistake is
    /// named.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_file_that_is_no_recording_of_this_program_is_refused_with_a_reason(string what, byte[] bytes, string reason)
    {
        Assert.False(RecordingFile.TryDecode(bytes, out _, out var problem), what);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void Writing_never_replaces_a_file_when_asked_for_a_new_one()
    {
        using var dir = new TempDirectory();
        string path = Path.Combine(dir.Path, "a.oir");
        File.WriteAllText(path, "keep");

        // WriteNew reports a taken name through its return value and leaves the old text alone,
        // whereas Write replaces the file and returns null for success. The single file at the end
        // shows that no temporary file stayed behind.
        Assert.Equal(RecordingFile.TAKEN, RecordingFile.WriteNew(path, Sample()));
        Assert.Equal("keep", File.ReadAllText(path));
        Assert.Null(RecordingFile.Write(path, Sample()));
        Assert.True(RecordingFile.TryRead(path, out _, out var problem), problem);
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void A_drag_costs_about_two_bytes_a_frame()
    {
        var r = Sample();
        // The position changes in each of the 600 frames, x cycling through 225 to 231 and y
        // through 396 to 400. The frames rise by 1 each time, so their steps fold into one run and
        // cost next to nothing; the two bytes a frame go to the small changes of x and y. The same
        // sample without the drag is subtracted to leave the drag's share.
        for (int i = 1; i <= 600; i++) r.mousePosition.SetVar(new SerializableVector2(new Vec2(225f + i % 7, 400f - i % 5)), 1000 + i);
        int withDrag = RecordingFile.Encode(r).Length;
        int without = RecordingFile.Encode(Sample()).Length;
        Assert.InRange((withDrag - without) / 600.0, 1.9, 2.2);
    }

    // ---- a run's file: its run, its input and its state hashes ----

    private static RunRecording Run(Action<RunRecording>? change = null, int hashEvery = 100)
    {
        var input = Sample();
        var run = new RecordedRun
        {
            gameVersion = "0.9.0",
            commit = "abc",
            scene = "Examples/Combat",
            stage = 4,
            autoStart = true,
            seed = -7,
            frameStep = LaunchRecorder.FRAME_STEP,
            frames = input.finalFrame,
            hashEvery = hashEvery,
            save = new SaveData { stageIndex = 3, numCoins = 12 },
            content = new() { new("Main.yaml", 1), new("Stages/004.yaml", ulong.MaxValue), new("Templates/Guard.yaml", 5) },
        };
        // With the default interval of 100 and a final frame of 900 this makes eight checkpoints,
        // from 100 to 800, and a ninth is added on the last frame. Paths and states run in
        // parallel, one state for each path. From frame 500 the path 9 is inserted in the middle,
        // so the lists also change length between neighbouring checkpoints.
        var checkpoints = new List<ReplayCheckpoint>();
        for (int f = hashEvery; f < input.finalFrame; f += hashEvery)
            // From frame 500 on one object more, as when a template is instantiated.
            checkpoints.Add(f < 500
                ? new ReplayCheckpoint(f, (ulong)f * 31, new ushort[] { 1, 2, 3 }, new ushort[] { 10, (ushort)f, 30 })
                : new ReplayCheckpoint(f, (ulong)f * 31, new ushort[] { 1, 2, 9, 3 }, new ushort[] { 10, (ushort)f, 0, 30 }));
        checkpoints.Add(new ReplayCheckpoint(input.finalFrame, 99, new ushort[] { 1, 2, 9, 3 }, new ushort[] { 11, 0, 0, 30 }));
        var file = new RunRecording(run, input, checkpoints);
        // The change comes last, on a run whose parts all agree, so a test breaks just what it
        // names.
        change?.Invoke(file);
        return file;
    }

    [Fact]
    public void A_run_reads_back_with_its_header_and_every_state_hash()
    {
        var original = Run();
        Assert.True(RecordingFile.TryDecodeRun(RecordingFile.Encode(original), out var back, out var problem), problem);

        var (a, b) = (original.Run!, back.Run!);
        Assert.Equal((a.gameVersion, a.commit, a.scene, a.demo, a.stage, a.autoStart, a.seed, a.frameStep, a.frames, a.hashEvery),
            (b.gameVersion, b.commit, b.scene, b.demo, b.stage, b.autoStart, b.seed, b.frameStep, b.frames, b.hashEvery));
        // The save and the checkpoint arrays are compared piece by piece: arrays compare by
        // reference, so their contents are joined into strings first.
        Assert.Equal((3, 12), (b.save!.stageIndex, b.save.numCoins));
        Assert.Equal(a.content, b.content);
        Assert.Equal(Contents(original.Input), Contents(back.Input));
        Assert.Equal(original.Checkpoints.Select(c => (c.Frame, c.Hash, string.Join(",", c.Paths), string.Join(",", c.States))),
            back.Checkpoints.Select(c => (c.Frame, c.Hash, string.Join(",", c.Paths), string.Join(",", c.States))));
    }

    /// <summary>
    /// The altered numbers follow from Run's nine checkpoints over 900 frames. Removing index 3
    /// drops frame 400 and leaves 8 of 9, while an interval of 90 would call for 10. The first row
    /// raises both frame counts together so that the length limit is what refuses it, not a
    /// mismatch between them. The touch at frame 950 leaves the final frame at 900, since that
    /// variable has no parent.
    /// </summary>
    public static TheoryData<string, RunRecording, string> BadRuns() => new()
    {
        { "a run of 2,147,483,647 frames", Run(f => { f.Input.finalFrame = int.MaxValue; f.Run!.frames = int.MaxValue; }), "a recording lasts from 1 to 864000 frames" },
        { "an input far past the run", Run(f => f.Input.finalFrame = int.MaxValue), "more than the 864000 (four hours) a recording may last" },
        { "a run shorter than its input", Run(f => f.Run!.frames = 500), "the run lasted 500 frames but its input 900" },
        { "a change after the last frame", Run(f => f.Input.touchCount.SetVar(3, 950)), "'touchCount' changes at frame 950, after the recording's last frame 900" },
        { "no hash at the last frame", Run(f => f.Checkpoints.RemoveAt(f.Checkpoints.Count - 1)), "no state hash at the run's last frame 900" },
        { "a hash missing in the middle", Run(f => f.Checkpoints.RemoveAt(3)), "holds 8 state hashes, but a run of 900 frames hashed every 100 frames has 9" },
        { "hashes at other frames than the interval", Run(f => f.Run!.hashEvery = 90), "holds 9 state hashes, but a run of 900 frames hashed every 90 frames has 10" },
        { "hashes without a run", Run(f => f.Run!.frames = 0), "a recording lasts from 1 to" },
        { "a content path out of the folder", Run(f => f.Run!.content[1] = new("../../home/save.yaml", 3)), "no path inside a content folder" },
        { "content out of name order", Run(f => f.Run!.content.Reverse()), "not in name order" },
        { "another frame step", Run(f => f.Run!.frameStep = float.NaN), "is not a step" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public void A_run_whose_parts_disagree_is_refused_with_its_reason(string what, RunRecording file, string reason)
    {
        // Encoding takes the contradictory run as it is, so the refusal must come from decoding.
        Assert.False(RecordingFile.TryDecodeRun(RecordingFile.Encode(file), out _, out var problem), what);
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_minute_of_play_with_a_state_hash_every_second_stays_small()
    {
        // Sixty checkpoints of 600 objects of which 40 move: the hashes' share of the size limit.
        var input = Sample();
        input.finalFrame = 3600;
        var run = new RecordedRun { gameVersion = "0.9.0", frameStep = LaunchRecorder.FRAME_STEP, frames = 3600, hashEvery = 60 };
        // The fixed seed keeps the numbers, and with them the measured size, the same on each run.
        var random = new Random(5);
        var paths = Enumerable.Range(0, 600).Select(i => (ushort)random.Next()).ToArray();
        var states = new ushort[600];
        var checkpoints = new List<ReplayCheckpoint>();
        for (int f = 60; f <= 3600; f += 60)
        {
            // Each checkpoint gets an array of its own; writing on into a shared one could change
            // the states of earlier checkpoints.
            states = (ushort[])states.Clone();
            // Indices 0, 15, 30 up to 585 change, so the 40 moving objects are scattered among
            // still ones instead of forming one block.
            for (int i = 0; i < 40; i++) states[i * 15] = (ushort)random.Next();
            checkpoints.Add(new ReplayCheckpoint(f, (ulong)random.NextInt64(), paths, states));
        }
        // The baseline keeps only the last checkpoint, at frame 3600, so the run, the input and
        // one full set of lists cancel out and the difference is the price of 59 more checkpoints.
        int without = RecordingFile.Encode(new RunRecording(run, input, checkpoints.GetRange(59, 1))).Length;
        int with = RecordingFile.Encode(new RunRecording(run, input, checkpoints)).Length;
        // Each extra checkpoint may cost 8 bytes of hash plus 2 to 4 bytes for each moved state,
        // so 88 to 168 bytes, or 5192 to 9912 in all. Writing the 600 states in full would take at
        // least 1200 bytes a checkpoint and fail this.
        Assert.InRange(with - without, 59 * (8 + 40 * 2), 59 * (8 + 40 * 4));
    }
}
