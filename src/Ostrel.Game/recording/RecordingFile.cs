using System.Buffers;
using MessagePack;
using Ostrel.Engine;
using static Ostrel.RecordableInput;

namespace Ostrel;

/// <summary>
/// Input recordings on disk, in the MessagePack encoding the save file also uses, written field
/// by field: a format name, a version, the run the recording was made of (or nothing, for one
/// made with the hot keys), the recording, and the state hashes kept while it was made. Nothing in a file names a type or a
/// method (a comparison function is stored as its <see cref="Comparison"/> tag), so reading can
/// never be made to build anything but a recording. A variable's changes are stored as columns:
/// the frame steps between changes (as runs of equal steps), then the values, a vector's
/// components each as the whole-number step from the one before where that step gives the value
/// back exactly, and as the float otherwise; a drag of a few pixels a frame costs two bytes a frame.
/// </summary>
public static partial class RecordingFile
{
    /// <summary>The first value of every recording file.</summary>
    public const string FORMAT = "Ostrel input recording";
    /// <summary>The version this program writes; it reads this one and the older ones.</summary>
    public const int VERSION = 2;
    /// <summary>Files larger than this are refused unread.</summary>
    public const long MAX_FILE_BYTES = 64L << 20;
    /// <summary>What <see cref="WriteNew"/> returns when the path is already taken.</summary>
    public const string TAKEN = AtomicFile.TAKEN;

    private const int MAX_KEY_CODE = DeviceState.MAX_KEY - 1;

    // ---- writing ----

    /// <summary>The bytes of a file holding <paramref name="recording"/> alone, with no run.</summary>
    public static byte[] Encode(Recording recording) => Encode(new RunRecording(null, recording));

    /// <summary>The bytes of a file holding <paramref name="file"/>.</summary>
    public static byte[] Encode(RunRecording file)
    {
        var recording = file.Input;
        var buffer = new ArrayBufferWriter<byte>(256);
        var w = new MessagePackWriter(buffer);
        w.WriteArrayHeader(FIELDS);
        w.Write(FORMAT);
        w.Write(VERSION);
        WriteRun(ref w, file.Run);
        w.Write(recording.finalFrame);
        WriteString(ref w, recording.compositionString);
        WriteBool(ref w, recording.mousePresent);
        WriteVector(ref w, recording.mousePosition);
        WriteVector(ref w, recording.mouseScrollDelta);
        WriteInt(ref w, recording.touchCount);
        WriteKeys(ref w, recording.GetKeyDown);
        WriteKeys(ref w, recording.GetKeyUp);
        WriteKeys(ref w, recording.GetKey);
        WriteButtons(ref w, recording.GetMouseButton);
        WriteButtons(ref w, recording.GetMouseButtonDown);
        WriteButtons(ref w, recording.GetMouseButtonUp);
        WriteCheckpoints(ref w, file.Checkpoints);
        w.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    // Format name, version, run, final frame, the eleven variables and the checkpoints; version 1 had no run and no checkpoints.
    private const int FIELDS = 16;
    private const int FIELDS_V1 = 14;

    /// <summary>
    /// Writes <paramref name="recording"/> to <paramref name="path"/>, which must not exist yet,
    /// whole or not at all (see <see cref="AtomicFile"/>); nothing standing at the path is ever
    /// replaced. Returns null when written, <see cref="TAKEN"/> when the path exists, or what went wrong.
    /// </summary>
    public static string? WriteNew(string path, Recording recording) => Write(path, new RunRecording(null, recording), overwrite: false);

    /// <summary>Writes <paramref name="recording"/> to <paramref name="path"/>, replacing a file there whole; null or what went wrong.</summary>
    public static string? Write(string path, Recording recording) => Write(path, new RunRecording(null, recording));

    /// <summary>Writes <paramref name="recording"/> to <paramref name="path"/>, replacing a file there whole unless <paramref name="overwrite"/> is false; null or what went wrong.</summary>
    public static string? Write(string path, RunRecording recording, bool overwrite = true)
    {
        try
        {
            return AtomicFile.Write(path, Encode(recording), overwrite);
        }
        catch (InvalidOperationException e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The six fields of a variable but its values (which the caller writes last): name,
    /// comparison tag, lookup index, the number of entries, and the frames as runs of equal steps
    /// ([step, times] pairs; the first entry's step, 0, is a run of its own), so that a value
    /// changing every frame costs next to nothing for its frames.
    /// </summary>
    private static void WriteHead<T>(ref MessagePackWriter w, RecordedVar<T> v, int count)
    {
        w.WriteArrayHeader(6);
        w.Write(v.name);
        w.Write((int)TagOf(v.CompareEquals));
        w.Write(v.debugLastIndex);
        w.Write(count);
        var list = v.listOfVars;
        int runs = 0;
        for (int i = 0; i < count; i++) if (i == 0 || Step(list, i) != Step(list, i - 1)) runs++;
        w.WriteArrayHeader(2 * runs);
        for (int i = 0; i < count;)
        {
            long step = Step(list, i);
            int times = 1;
            while (i + times < count && Step(list, i + times) == step) times++;
            w.Write(step);
            w.Write(times);
            i += times;
        }
    }

    private static long Step<T>(List<RecordedVarInstance<T>> list, int i) =>
        i == 0 ? list[0].frameCount : (long)list[i].frameCount - list[i - 1].frameCount;

    private static void WriteString(ref MessagePackWriter w, RecordedVarString v)
    {
        int n = v.listOfVars.Count;
        WriteHead(ref w, v, n);
        w.WriteArrayHeader(n);
        for (int i = 0; i < n; i++) w.Write(v.listOfVars[i].value);
    }

    private static void WriteBool(ref MessagePackWriter w, RecordedVarBool v)
    {
        int n = v.listOfVars.Count;
        WriteHead(ref w, v, n);
        w.WriteArrayHeader(n);
        for (int i = 0; i < n; i++) w.Write(v.listOfVars[i].value);
    }

    private static void WriteInt(ref MessagePackWriter w, RecordedVarInt v)
    {
        int n = v.listOfVars.Count;
        WriteHead(ref w, v, n);
        w.WriteArrayHeader(n);
        for (int i = 0; i < n; i++) w.Write(v.listOfVars[i].value);
    }

    private static void WriteVector(ref MessagePackWriter w, RecordedVarVector2 v)
    {
        int n = v.listOfVars.Count;
        WriteHead(ref w, v, n);
        w.WriteArrayHeader(2 * n);
        float previous = 0f;
        for (int i = 0; i < n; i++) previous = WriteComponent(ref w, previous, v.listOfVars[i].value.x);
        previous = 0f;
        for (int i = 0; i < n; i++) previous = WriteComponent(ref w, previous, v.listOfVars[i].value.y);
    }

    /// <summary>A whole-number step from the previous value when adding it back gives exactly this value; the float otherwise.</summary>
    private static float WriteComponent(ref MessagePackWriter w, float previous, float value)
    {
        float step = value - previous;
        if (MathF.Abs(step) <= 1 << 20 && step == MathF.Round(step) && BitConverter.SingleToInt32Bits(previous + (int)step) == BitConverter.SingleToInt32Bits(value))
            w.Write((int)step);
        else
            w.Write(value);
        return value;
    }

    private static void WriteKeys(ref MessagePackWriter w, Dictionary<Key, RecordedVarBool> keys)
    {
        w.WriteMapHeader(keys.Count);
        foreach (var (key, variable) in keys)
        {
            w.Write((int)key);
            WriteBool(ref w, variable);
        }
    }

    private static void WriteButtons(ref MessagePackWriter w, RecordedVarBool[] buttons)
    {
        w.WriteArrayHeader(buttons.Length);
        for (int i = 0; i < buttons.Length; i++) WriteBool(ref w, buttons[i]);
    }

    private static Comparison TagOf(Delegate function) => function.Method.Name switch
    {
        nameof(Recording.CompareString) => Comparison.CompareString,
        nameof(Recording.CompareVector2) => Comparison.CompareVector2,
        nameof(Recording.CompareBool) => Comparison.CompareBool,
        nameof(Recording.CompareInt) => Comparison.CompareInt,
        nameof(Recording.CompareFloat) => Comparison.CompareFloat,
        _ => throw new InvalidOperationException("A recorded variable compares with " + function.Method.Name + ", which is not one of the recording's comparison functions."),
    };

    // ---- reading ----

    /// <summary>
    /// Reads the recording at <paramref name="path"/>. False, with the reason, for a file that
    /// cannot be read, is not an input recording, is of a newer version, is cut short or holds
    /// anything a recording cannot hold. The file is never changed.
    /// </summary>
    public static bool TryRead(string path, out Recording recording, out string problem)
    {
        recording = null!;
        if (!TryReadRun(path, out var file, out problem)) return false;
        recording = file.Input;
        return true;
    }

    /// <summary>Reads the whole file at <paramref name="path"/>: run, input and state hashes, on the same terms as the input alone.</summary>
    public static bool TryReadRun(string path, out RunRecording file, out string problem)
    {
        file = null!;
        // Read only from a file with bytes in it, never past the limit: a link to a device or a pipe is refused, not read for ever.
        if (!BoundedFile.TryRead(path, MAX_FILE_BYTES, out var bytes, out problem)) return false;
        return TryDecodeRun(bytes, out file, out problem);
    }

    /// <summary>Reads a recording from <paramref name="bytes"/>; false with the reason when they do not hold one.</summary>
    public static bool TryDecode(ReadOnlyMemory<byte> bytes, out Recording recording, out string problem)
    {
        recording = null!;
        if (!TryDecodeRun(bytes, out var file, out problem)) return false;
        recording = file.Input;
        return true;
    }

    /// <summary>Reads a whole recording file from <paramref name="bytes"/>; false with the reason when they do not hold one.</summary>
    public static bool TryDecodeRun(ReadOnlyMemory<byte> bytes, out RunRecording file, out string problem)
    {
        file = null!;
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        try
        {
            var r = new MessagePackReader(bytes);
            if (r.NextMessagePackType != MessagePackType.Array) { problem = NotARecording; return false; }
            int fields = r.ReadArrayHeader();
            if (fields < 2 || r.NextMessagePackType != MessagePackType.String || r.ReadString() != FORMAT) { problem = NotARecording; return false; }
            if (r.NextMessagePackType != MessagePackType.Integer) { problem = "the file's version is not a number"; return false; }
            long version = r.ReadInt64();
            if (version > VERSION) { problem = $"the file is of version {version}, newer than this program reads ({VERSION})"; return false; }
            if (version < 1) { problem = $"the file is of an unknown version {version}"; return false; }
            int expected = version == 1 ? FIELDS_V1 : FIELDS;
            if (fields != expected) { problem = $"the recording has {fields - 2} fields, not {expected - 2}"; return false; }

            var run = version == 1 ? null : ReadRun(ref r);
            var result = new Recording();
            int finalFrame = r.ReadInt32();
            if (finalFrame < 0) throw new FormatException("finalFrame is negative");
            if (finalFrame > MAX_FRAMES) throw new FormatException($"the recording claims {finalFrame} frames, more than the {MAX_FRAMES} (four hours) a recording may last");
            result.finalFrame = finalFrame;
            result.compositionString = ReadVar(ref r, new RecordedVarString(), Comparison.CompareString, static (ref MessagePackReader rd) => rd.ReadString() ?? "");
            result.mousePresent = ReadBoolVar(ref r);
            result.mousePosition = ReadVectorVar(ref r);
            result.mouseScrollDelta = ReadVectorVar(ref r);
            result.touchCount = ReadVar(ref r, new RecordedVarInt(), Comparison.CompareInt, static (ref MessagePackReader rd) => rd.ReadInt32());
            result.GetKeyDown = ReadKeys(ref r, "GetKeyDown");
            result.GetKeyUp = ReadKeys(ref r, "GetKeyUp");
            result.GetKey = ReadKeys(ref r, "GetKey");
            result.GetMouseButton = ReadButtons(ref r, "GetMouseButton");
            result.GetMouseButtonDown = ReadButtons(ref r, "GetMouseButtonDown");
            result.GetMouseButtonUp = ReadButtons(ref r, "GetMouseButtonUp");
            var checkpoints = version == 1 ? new List<ReplayCheckpoint>() : ReadCheckpoints(ref r, finalFrame);
            if (!r.End) { problem = "the file has bytes after its recording"; return false; }
            var read = new RunRecording(run, result, checkpoints);
            CheckAgreement(read);
            file = read;
            problem = "";
            return true;
        }
        catch (EndOfStreamException)
        {
            problem = "the file ends in the middle of the recording (cut short?)";
            return false;
        }
        catch (Exception e) when (e is MessagePackSerializationException or InvalidOperationException or OverflowException or FormatException)
        {
            problem = "the recording cannot be decoded: " + FirstLine(e.Message);
            return false;
        }
    }

    private const string NotARecording = "the file is not an input recording";

    private delegate T ReadValue<T>(ref MessagePackReader r);

    /// <summary>Reads a variable's head and frames into <paramref name="v"/>, then its values one by one.</summary>
    private static TVar ReadVar<TVar, T>(ref MessagePackReader r, TVar v, Comparison expected, ReadValue<T> value) where TVar : RecordedVar<T>
    {
        int n = ReadFrames(ref r, v, expected, out var frames);
        int values = r.ReadArrayHeader();
        if (values != n) throw new FormatException($"'{v.name}' has {n} frames but {values} values");
        for (int i = 0; i < n; i++) v.listOfVars.Add(new RecordedVarInstance<T>(value(ref r), frames[i]));
        return v;
    }

    private static RecordedVarBool ReadBoolVar(ref MessagePackReader r) =>
        ReadVar(ref r, new RecordedVarBool(), Comparison.CompareBool, static (ref MessagePackReader rd) => rd.ReadBoolean());

    private static RecordedVarVector2 ReadVectorVar(ref MessagePackReader r)
    {
        var v = new RecordedVarVector2();
        int n = ReadFrames(ref r, v, Comparison.CompareVector2, out var frames);
        int values = r.ReadArrayHeader();
        if (values != 2 * n) throw new FormatException($"'{v.name}' has {n} frames but {values} components (two a frame)");
        float previous = 0f;
        for (int i = 0; i < n; i++)
        {
            previous = ReadComponent(ref r, previous);
            v.listOfVars.Add(new RecordedVarInstance<SerializableVector2>(new SerializableVector2 { x = previous }, frames[i]));
        }
        previous = 0f;
        for (int i = 0; i < n; i++) v.listOfVars[i].value.y = previous = ReadComponent(ref r, previous);
        return v;
    }

    private static float ReadComponent(ref MessagePackReader r, float previous)
    {
        if (r.NextMessagePackType == MessagePackType.Integer)
        {
            long step = r.ReadInt64();
            if (step < -(1 << 20) || step > 1 << 20) throw new FormatException($"a vector step of {step} is out of range");
            return previous + (int)step;
        }
        return r.ReadSingle();
    }

    /// <summary>Reads name, comparison tag, lookup index and the frames; the frames must start at 0 and rise.</summary>
    private static int ReadFrames<T>(ref MessagePackReader r, RecordedVar<T> v, Comparison expected, out int[] frames)
    {
        if (r.ReadArrayHeader() != 6) throw new FormatException("a recorded variable does not have its six fields");
        v.name = r.ReadString() ?? throw new FormatException("a recorded variable has no name");
        int tag = r.ReadInt32();
        if (tag != (int)expected)
            throw new FormatException(Enum.IsDefined((Comparison)tag)
                ? $"'{v.name}' compares with {(Comparison)tag}, which does not fit its values ({expected} does)"
                : $"'{v.name}' names an unknown comparison function ({tag})");
        v.CompareEquals = ComparisonFor<T>(expected);
        v.debugLastIndex = r.ReadInt32();
        int n = r.ReadInt32();
        if (n <= 0) throw new FormatException($"'{v.name}' has no value at all");
        // Every value takes at least a byte: a count beyond what is left is a lie.
        if (n > r.Sequence.Length - r.Consumed) throw new EndOfStreamException();
        int runFields = r.ReadArrayHeader();
        if (runFields % 2 != 0) throw new FormatException($"'{v.name}': its frames are not in [step, times] pairs");
        frames = new int[n];
        long frame = 0;
        int filled = 0;
        for (int k = 0; k < runFields / 2; k++)
        {
            long step = r.ReadInt64();
            long times = r.ReadInt64();
            if (times <= 0 || times > n - filled) throw new FormatException($"'{v.name}': its frame runs do not add up to its {n} entries");
            if (filled == 0 ? step != 0 || times != 1 : step <= 0) throw new FormatException($"'{v.name}': the frames must start at 0 and rise (entry {filled})");
            for (long t = 0; t < times; t++)
            {
                frame += step;
                if (frame > int.MaxValue) throw new FormatException($"'{v.name}': frame {frame} is out of range");
                frames[filled++] = (int)frame;
            }
        }
        if (filled != n) throw new FormatException($"'{v.name}': its frame runs do not add up to its {n} entries");
        v.listOfVars = new List<RecordedVarInstance<T>>(n);
        return n;
    }

    private static Func<T, T, bool> ComparisonFor<T>(Comparison tag) => tag switch
    {
        Comparison.CompareString => (Func<T, T, bool>)(object)new Func<string, string, bool>(Recording.CompareString),
        Comparison.CompareVector2 => (Func<T, T, bool>)(object)new Func<SerializableVector2, SerializableVector2, bool>(Recording.CompareVector2),
        Comparison.CompareBool => (Func<T, T, bool>)(object)new Func<bool, bool, bool>(Recording.CompareBool),
        Comparison.CompareInt => (Func<T, T, bool>)(object)new Func<int, int, bool>(Recording.CompareInt),
        _ => (Func<T, T, bool>)(object)new Func<float, float, bool>(Recording.CompareFloat),
    };

    private static Dictionary<Key, RecordedVarBool> ReadKeys(ref MessagePackReader r, string what)
    {
        int n = r.ReadMapHeader();
        if (n > r.Sequence.Length - r.Consumed) throw new EndOfStreamException();
        var keys = new Dictionary<Key, RecordedVarBool>();
        for (int i = 0; i < n; i++)
        {
            int code = r.ReadInt32();
            if (code < 0 || code > MAX_KEY_CODE) throw new FormatException($"{what} holds the key code {code}, which is no key");
            if (!keys.TryAdd((Key)code, ReadBoolVar(ref r))) throw new FormatException($"{what} holds the key code {code} twice");
        }
        return keys;
    }

    private static RecordedVarBool[] ReadButtons(ref MessagePackReader r, string what)
    {
        int n = r.ReadArrayHeader();
        if (n != Recording.MOUSE_BUTTONS) throw new FormatException($"{what} holds {n} buttons, not {Recording.MOUSE_BUTTONS}");
        var buttons = new RecordedVarBool[n];
        for (int i = 0; i < n; i++) buttons[i] = ReadBoolVar(ref r);
        return buttons;
    }

    private static string FirstLine(string text)
    {
        int i = text.IndexOfAny(new[] { '\r', '\n' });
        return i < 0 ? text : text[..i];
    }
}
