/*
 * Packs and unpacks the two parts of a recording file that surround the input: the run at its head
 * and the state hashes at its end. Encode calls WriteRun and WriteCheckpoints, and TryDecodeRun
 * calls ReadRun and ReadCheckpoints in the same places. The fields carry no names, so a reader has
 * to take them in exactly the order and count its writer put them. Content the readers refuse
 * raises a FormatException, whose first line TryDecodeRun hands to its caller as the reason.
 * CheckAgreement comes last, because it compares the run, the input and the state hashes with each
 * other.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using MessagePack;

namespace Ostrel;

public static partial class RecordingFile
{
    /// <summary>The longest run a recording may claim: four hours at 60 frames a second.</summary>
    public const int MAX_FRAMES = 4 * 60 * 60 * 60;
    /// <summary>The most content files a run may list.</summary>
    public const int MAX_CONTENT_FILES = 100_000;
    /// <summary>The most bytes the objects' digests may unpack to.</summary>
    public const int MAX_OBJECT_BYTES = 64 << 20;

    // ---- the run ----

    private static void WriteRun(ref MessagePackWriter w, RecordedRun? run)
    {
        if (run == null)
        {
            // A single nil stands for the whole run, so ReadRun can tell a recording without a run
            // before it expects an array.
            w.WriteNil();
            return;
        }
        // Ten plain fields, the save record and the content files make 12. ReadRun refuses another
        // count, so a field added here changes the format and has to be added there at the same
        // position.
        w.WriteArrayHeader(12);
        w.Write(run.gameVersion);
        WriteOptional(ref w, run.commit);
        WriteOptional(ref w, run.scene);
        WriteOptional(ref w, run.demo);
        if (run.stage is int stage) w.Write(stage); else w.WriteNil();
        w.Write(run.autoStart);
        w.Write(run.seed);
        w.Write(run.frameStep);
        w.Write(run.frames);
        w.Write(run.hashEvery);
        if (run.save is SaveData save)
        {
            // Only the stage index and the coins of the save record go into the file, so a replay
            // gets no other field of it from here.
            w.WriteArrayHeader(2);
            w.Write(save.stageIndex);
            w.Write(save.numCoins);
        }
        else w.WriteNil();
        // The names share their folders and compress well; the hashes do not, and are written as they are.
        var names = new MemoryStream();
        // The packed bytes may be taken only after this block ends, because the deflate stream
        // writes its last data when it is disposed.
        using (var deflate = new DeflateStream(names, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var o = new BinaryWriter(deflate);
            foreach (var file in run.content) o.Write(file.Name);
            // Hands on what the writer still holds while the deflate stream is open.
            o.Flush();
        }
        w.WriteArrayHeader(2);
        w.Write(names.ToArray());
        // Hash i stands at byte 8 * i and belongs to the i-th name, so three files give 24 bytes
        // with hashes at 0, 8 and 16. No count is stored: ReadRun takes it from this length.
        var hashes = new byte[8 * run.content.Count];
        for (int i = 0; i < run.content.Count; i++) BinaryPrimitives.WriteUInt64LittleEndian(hashes.AsSpan(8 * i), run.content[i].Hash);
        w.Write(hashes);
    }

    /// <summary>
    /// Null becomes nil, which keeps "none" apart from an empty string when ReadOptional reads it
    /// back.
    /// </summary>
    private static void WriteOptional(ref MessagePackWriter w, string? s)
    {
        if (s == null) w.WriteNil(); else w.Write(s);
    }

    /// <summary>
    /// Takes back what WriteRun wrote, checking each number's range before the content list is
    /// unpacked. Null means the file holds no run, which is no error.
    /// </summary>
    private static RecordedRun? ReadRun(ref MessagePackReader r)
    {
        if (r.TryReadNil()) return null;
        if (r.ReadArrayHeader() != 12) throw new FormatException("the run at the head of the file does not have its 12 fields");
        // An initializer assigns its members from top to bottom, and each assignment takes the
        // next value from the reader. The order of these lines is therefore the order in the file,
        // and swapping two of them would misread it.
        var run = new RecordedRun
        {
            gameVersion = r.ReadString() ?? throw new FormatException("the run names no game version"),
            commit = ReadOptional(ref r),
            scene = ReadOptional(ref r),
            demo = ReadOptional(ref r),
            stage = r.TryReadNil() ? null : r.ReadInt32(),
            autoStart = r.ReadBoolean(),
            seed = r.ReadInt32(),
            frameStep = r.ReadSingle(),
            frames = r.ReadInt32(),
            hashEvery = r.ReadInt32(),
        };
        // A null stage passes, since comparing null with a number gives false.
        if (run.stage < 0) throw new FormatException($"the run's stage {run.stage} is not a stage number");
        // Written as a negated range so that NaN is refused too: it fails both comparisons, while
        // a plain test for "too small or too large" would let it through.
        if (!(run.frameStep > 0f && run.frameStep <= 1f)) throw new FormatException($"the run's frame step of {run.frameStep} s is not a step (above 0, at most 1 s)");
        if (run.frames < 1 || run.frames > MAX_FRAMES)
            throw new FormatException($"the run claims {run.frames} frames; a recording lasts from 1 to {MAX_FRAMES} frames (four hours)");
        if (run.hashEvery < 0) throw new FormatException($"the run kept its state hash every {run.hashEvery} frames");
        if (!r.TryReadNil())
        {
            if (r.ReadArrayHeader() != 2) throw new FormatException("the run's save record does not have its 2 fields");
            run.save = new SaveData { stageIndex = r.ReadInt32(), numCoins = r.ReadInt32() };
            if (run.save.stageIndex < 0) throw new FormatException($"the run's save record holds the stage index {run.save.stageIndex}");
        }
        if (r.ReadArrayHeader() != 2) throw new FormatException("the run's content files are not names and hashes");
        var packedNames = r.ReadBytes() ?? throw new FormatException("the run's content files have no names");
        var hashBytes = System.Buffers.BuffersExtensions.ToArray(r.ReadBytes() ?? throw new FormatException("the run's content files have no hashes"));
        // The number of files is the number of whole hashes, so 24 bytes mean three names to read
        // below. The limit is applied before any name is unpacked.
        if (hashBytes.Length % 8 != 0 || hashBytes.Length / 8 > MAX_CONTENT_FILES) throw new FormatException($"the run's content hashes are {hashBytes.Length} bytes, not a whole number of hashes");
        var nameBytes = Inflate(System.Buffers.BuffersExtensions.ToArray(packedNames));
        var input = new BinaryReader(new MemoryStream(nameBytes));
        string? last = null;
        // Running out of names is caught here, since TryDecodeRun would otherwise report the whole
        // file as cut short.
        try
        {
            for (int i = 0; i < hashBytes.Length / 8; i++)
            {
                string name = input.ReadString();
                // Names have to be relative, with forward slashes. Folders are compared whole, so
                // "a/../b" is refused while "a..b" passes.
                if (name.Length == 0 || name.Length > 1024 || name.StartsWith('/') || name.Contains('\\') || name.Split('/').Contains(".."))
                    throw new FormatException($"a content file is named '{name}', which is no path inside a content folder");
                // Equal names are refused as well, so a file can be listed only once. WriteRun
                // does not sort, so the run's content list must already be in ordinal order for
                // its file to be readable.
                if (last != null && string.CompareOrdinal(last, name) >= 0) throw new FormatException($"the content files are not in name order ('{name}' after '{last}')");
                run.content.Add(new ContentFingerprint(name, BinaryPrimitives.ReadUInt64LittleEndian(hashBytes.AsSpan(8 * i))));
                last = name;
            }
        }
        catch (EndOfStreamException)
        {
            throw new FormatException($"the run lists {hashBytes.Length / 8} content hashes but fewer names");
        }
        // The loop stops at the number of hashes, so names left over show only as unread bytes.
        if (input.BaseStream.Position != nameBytes.Length) throw new FormatException($"the run lists more content names than its {hashBytes.Length / 8} hashes");
        return run;
    }

    private static string? ReadOptional(ref MessagePackReader r) => r.TryReadNil() ? null : r.ReadString();

    // ---- the checkpoints ----

    /// <summary>
    /// The checkpoints packed into one compressed block: their count, then for each the frame
    /// (as the step from the one before), the state hash, and the objects' digests: their count,
    /// and either all paths and states, or (when the paths are those of the checkpoint before)
    /// only the objects whose state changed, each as the step in index from the one before and
    /// its new digest. An object at rest costs nothing.
    /// </summary>
    private static void WriteCheckpoints(ref MessagePackWriter w, List<ReplayCheckpoint> checkpoints)
    {
        var packed = new MemoryStream();
        using (var deflate = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            var o = new BinaryWriter(deflate);
            o.Write7BitEncodedInt(checkpoints.Count);
            ReplayCheckpoint? previous = null;
            foreach (var c in checkpoints)
            {
                // Frames 60, 120 and 150 are stored as 60, 60 and 30; the first counts from 0.
                o.Write7BitEncodedInt(c.Frame - (previous?.Frame ?? 0));
                o.Write(c.Hash);
                o.Write7BitEncodedInt(c.Paths.Length);
                // Path and state at one index belong to the same object, and the two arrays need
                // equal lengths: the count written above is that of the paths, but the loops below
                // run over the states.
                bool same = previous != null && previous.Paths.AsSpan().SequenceEqual(c.Paths);
                o.Write(same);
                if (same)
                {
                    // The changes are counted in a pass of their own because the reader needs
                    // their number before the first of them.
                    int changed = 0;
                    for (int i = 0; i < c.States.Length; i++) if (c.States[i] != previous!.States[i]) changed++;
                    o.Write7BitEncodedInt(changed);
                    int last = -1;
                    for (int i = 0; i < c.States.Length; i++)
                    {
                        if (c.States[i] == previous!.States[i]) continue;
                        // Stores how many unchanged objects lie between two changes. Changes at 2,
                        // 3 and 7 give 2, 0 and 3, with last starting at -1 so that the first gap
                        // counts from index 0.
                        o.Write7BitEncodedInt(i - last - 1);
                        o.Write(c.States[i]);
                        last = i;
                    }
                }
                else
                {
                    foreach (var p in c.Paths) o.Write(p);
                    foreach (var v in c.States) o.Write(v);
                }
                previous = c;
            }
            o.Flush();
        }
        w.Write(packed.ToArray());
    }

    private static List<ReplayCheckpoint> ReadCheckpoints(ref MessagePackReader r, int finalFrame)
    {
        var packed = r.ReadBytes() ?? throw new FormatException("the state hashes are missing");
        var bytes = Inflate(System.Buffers.BuffersExtensions.ToArray(packed));
        var input = new BinaryReader(new MemoryStream(bytes));
        try
        {
            int n = input.Read7BitEncodedInt();
            // A state hash takes at least 9 bytes, 8 for the hash and one for the frame step, so a
            // larger claim is refused before the list is allocated for it.
            if (n < 0 || n > bytes.Length / 9) throw new FormatException($"the file claims {n} state hashes, more than it holds");
            var result = new List<ReplayCheckpoint>(n);
            ReplayCheckpoint? previous = null;
            for (int k = 0; k < n; k++)
            {
                int step = input.Read7BitEncodedInt();
                // Added as long, so that a huge step cannot wrap around to a frame that looks
                // valid.
                long frame = (long)(previous?.Frame ?? 0) + step;
                // The step must be above 0 for the first one too, so no state hash can stand at
                // frame 0.
                if (step <= 0 || frame > finalFrame)
                    throw new FormatException($"state hash {k + 1} is kept at frame {frame}, {(step <= 0 ? "not after the one before" : $"after the run's last frame {finalFrame}")}");
                ulong hash = input.ReadUInt64();
                int count = input.Read7BitEncodedInt();
                bool same = input.ReadBoolean();
                long left = bytes.Length - input.BaseStream.Position;
                // A full list takes two bytes for a path and two for a state per object, hence 4.
                // This is checked before the arrays are allocated; an unchanged list is held to
                // the previous count instead.
                if (count < 0 || (!same && (long)count * 4 > left)) throw new FormatException($"state hash {k + 1} claims {count} objects, more than the file holds");
                if (same && (previous == null || previous.Paths.Length != count)) throw new FormatException($"state hash {k + 1} takes the objects of the one before, which has another number of them");
                ushort[] paths, states;
                if (same)
                {
                    // The paths are passed on uncopied, so nobody may alter them in place. The
                    // states are cloned because the changes below overwrite entries that the
                    // previous state hash must keep.
                    paths = previous!.Paths;
                    states = (ushort[])previous.States.Clone();
                    int changed = input.Read7BitEncodedInt();
                    if (changed < 0 || changed > count) throw new FormatException($"state hash {k + 1} changes {changed} of its {count} objects");
                    int at = -1;
                    for (int i = 0; i < changed; i++)
                    {
                        // Undoes the writer's gaps: 2, 0 and 3 lead from -1 to the indexes 2, 3
                        // and 7.
                        long next = at + 1L + input.Read7BitEncodedInt();
                        if (next >= count) throw new FormatException($"state hash {k + 1} changes object {next}, past its {count} objects");
                        at = (int)next;
                        states[at] = input.ReadUInt16();
                    }
                }
                else
                {
                    paths = new ushort[count];
                    states = new ushort[count];
                    for (int i = 0; i < count; i++) paths[i] = input.ReadUInt16();
                    for (int i = 0; i < count; i++) states[i] = input.ReadUInt16();
                }
                previous = new ReplayCheckpoint((int)frame, hash, paths, states);
                result.Add(previous);
            }
            if (input.BaseStream.Position != bytes.Length) throw new FormatException("the state hashes are followed by bytes that belong to none");
            return result;
        }
        catch (EndOfStreamException)
        {
            // Rethrown as a FormatException so that the reason names the state hashes and not the
            // recording as a whole.
            throw new FormatException("the state hashes end in the middle (cut short?)");
        }
    }

    /// <summary>Unpacks at most <see cref="MAX_OBJECT_BYTES"/>; more is refused, never read on.</summary>
    private static byte[] Inflate(byte[] packed)
    {
        try
        {
            using var inflate = new DeflateStream(new MemoryStream(packed), CompressionMode.Decompress);
            var result = new MemoryStream();
            var chunk = new byte[16384];
            int got;
            // The size is checked after each chunk, so at most one chunk beyond the limit is ever
            // held. The content names in ReadRun come through here too and share the limit.
            while ((got = inflate.Read(chunk, 0, chunk.Length)) > 0)
            {
                result.Write(chunk, 0, got);
                if (result.Length > MAX_OBJECT_BYTES) throw new FormatException($"the objects' digests unpack to more than {MAX_OBJECT_BYTES} bytes");
            }
            return result.ToArray();
        }
        catch (InvalidDataException e)
        {
            // TryDecodeRun does not catch InvalidDataException, so without this change of type
            // damaged data would throw out of it.
            throw new FormatException("the objects' digests cannot be unpacked: " + FirstLine(e.Message));
        }
    }

    /// <summary>
    /// The checks between the parts of a run's file: the input lasts as long as the run, every
    /// change lies within it, and the state hashes are where a run recorded every so many frames
    /// keeps them, the last at its last frame.
    /// </summary>
    private static void CheckAgreement(RunRecording file)
    {
        var input = file.Input;
        int final = input.finalFrame;
        if (final > MAX_FRAMES) throw new FormatException($"the recording claims {final} frames, more than the {MAX_FRAMES} (four hours) a recording may last");
        CheckWithin(input, final);
        var run = file.Run;
        var checkpoints = file.Checkpoints;
        // Without a run there is nothing to compare with, but state hashes would then have no
        // owner. A version 1 file has neither and ends here.
        if (run == null)
        {
            if (checkpoints.Count > 0) throw new FormatException("the file holds state hashes but no run they belong to");
            return;
        }
        if (run.frames != final) throw new FormatException($"the run lasted {run.frames} frames but its input {final}");
        if (checkpoints.Count == 0 || checkpoints[^1].Frame != final)
            throw new FormatException($"the file has no state hash at the run's last frame {final}");
        // Rounds up, as the last frame has a state hash even off the beat: 150 frames hashed every
        // 60 give 3 (at 60, 120 and 150), 120 frames give 2, and 0 gives the last one only.
        int expected = run.hashEvery > 0 ? final / run.hashEvery + (final % run.hashEvery == 0 ? 0 : 1) : 1;
        if (checkpoints.Count != expected)
            throw new FormatException(run.hashEvery > 0
                ? $"the file holds {checkpoints.Count} state hashes, but a run of {final} frames hashed every {run.hashEvery} frames has {expected}"
                : $"the file holds {checkpoints.Count} state hashes, but a run recorded without --hash-every has only its last");
        // Leaves out the last one, already matched to the final frame above and free to be off the
        // beat. When hashEvery is 0, only one exists and the loop does not run.
        for (int i = 0; i < checkpoints.Count - 1; i++)
            if (checkpoints[i].Frame != (i + 1) * run.hashEvery)
                throw new FormatException($"a state hash is kept at frame {checkpoints[i].Frame}, not at frame {(i + 1) * run.hashEvery} as every {run.hashEvery} frames would");
    }

    private static void CheckWithin(RecordableInput.Recording input, int final)
    {
        void Check<T>(RecordableInput.RecordedVar<T> v)
        {
            // Looking at the last entry is enough, because ReadFrames accepts only rising frames
            // and refuses a variable without entries.
            int last = v.listOfVars[^1].frameCount;
            if (last > final) throw new FormatException($"'{v.name}' changes at frame {last}, after the recording's last frame {final}");
        }
        Check(input.compositionString);
        Check(input.mousePresent);
        Check(input.mousePosition);
        Check(input.mouseScrollDelta);
        Check(input.touchCount);
        foreach (var map in new[] { input.GetKeyDown, input.GetKeyUp, input.GetKey }) foreach (var v in map.Values) Check(v);
        foreach (var buttons in new[] { input.GetMouseButton, input.GetMouseButtonDown, input.GetMouseButtonUp }) foreach (var v in buttons) Check(v);
    }
}
