using System.Buffers;
using MessagePack;

namespace Ostrel.Engine;

/// <summary>
/// Small files that hold one serialized record: a MessagePack array of the record's type name
/// and the record itself, a list of its fields (see <see cref="IRecordFields"/>). Writes replace
/// the file whole without ever leaving a half-written file at its path; reads tell a readable
/// record from anything else without throwing.
/// </summary>
public static class RecordFile
{
    /// <summary>Files larger than this are not taken for records (a record file is a few bytes).</summary>
    public const long MAX_RECORD_BYTES = 1 << 20;

    /// <summary>The type name stored in front of a record of type <typeparamref name="T"/>.</summary>
    public static string TypeTag<T>() => typeof(T).FullName ?? typeof(T).Name;

    /// <summary>The bytes of a record file holding <paramref name="record"/>.</summary>
    public static byte[] Encode<T>(T record) where T : IRecordFields
    {
        var buffer = new ArrayBufferWriter<byte>(64);
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(2);
        writer.Write(TypeTag<T>());
        writer.WriteArrayHeader(record.FieldCount);
        record.WriteFields(ref writer);
        writer.Flush();
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Reads a record from <paramref name="bytes"/>; on failure returns false and says why.</summary>
    public static bool TryDecode<T>(ReadOnlyMemory<byte> bytes, out T record, out string problem) where T : class, IRecordFields, new()
    {
        record = null!;
        if (bytes.Length == 0) { problem = "the file is empty"; return false; }
        try
        {
            var reader = new MessagePackReader(bytes);
            if (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != 2)
            {
                problem = "the file does not start with a typed record";
                return false;
            }
            if (reader.NextMessagePackType != MessagePackType.String)
            {
                problem = "the file does not name the type of its record";
                return false;
            }
            string? tag = reader.ReadString();
            if (tag != TypeTag<T>())
            {
                problem = $"the file holds a record of type '{tag}', not '{TypeTag<T>()}'";
                return false;
            }
            if (!HasShapeOf<T>(reader, out problem)) return false;
            var value = new T();
            int fields = reader.ReadArrayHeader();
            for (int i = 0; i < fields; i++) value.ReadField(i, ref reader);
            if (!reader.End) { problem = "the file has bytes after its record"; return false; }
            record = value;
            problem = "";
            return true;
        }
        catch (Exception e) when (e is MessagePackSerializationException or EndOfStreamException or InvalidOperationException or OverflowException)
        {
            problem = "the record cannot be decoded: " + FirstLine(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Whether the record ahead of <paramref name="reader"/> is laid out as a record of type
    /// <typeparamref name="T"/> is written: a list of the same length (or, for a record that grew,
    /// of at least its first fields). Reading field by field alone would leave missing fields at
    /// their defaults and skip extra ones, taking [2] or [2, 5, 7] for a whole record.
    /// </summary>
    private static bool HasShapeOf<T>(MessagePackReader reader, out string problem) where T : class, IRecordFields, new()
    {
        problem = "";
        var (expected, fewest) = Shape<T>.Fields;
        var type = reader.NextMessagePackType;
        if (type != MessagePackType.Array)
        {
            problem = $"the record is a {Describe(type)}, not a {Describe(MessagePackType.Array)}";
            return false;
        }
        int count = reader.ReadArrayHeader();
        if (count < fewest || count > expected)
        {
            problem = $"the record has {count} field(s), not the {expected} of a {typeof(T).Name}";
            return false;
        }
        return true;
    }

    private static string Describe(MessagePackType type) => type switch
    {
        MessagePackType.Array => "list",
        MessagePackType.Map => "map",
        MessagePackType.Integer => "whole number",
        MessagePackType.Float => "fraction",
        MessagePackType.Nil => "nil",
        _ => type.ToString().ToLowerInvariant(),
    };

    /// <summary>How many fields a <typeparamref name="T"/> writes, and the fewest its files may hold (see <see cref="RecordGrewAttribute"/>).</summary>
    private static class Shape<T> where T : class, IRecordFields, new()
    {
        public static readonly (int Written, int Fewest) Fields = Measure();

        private static (int, int) Measure()
        {
            int written = new T().FieldCount;
            // A record that grew also reads its older, shorter files.
            int fewest = typeof(T).GetCustomAttributes(typeof(RecordGrewAttribute), false) is [RecordGrewAttribute grew]
                ? Math.Min(grew.FirstFieldCount, written) : written;
            return (written, fewest);
        }
    }

    /// <summary>
    /// Reads the record at <paramref name="path"/>. Returns false with the reason when the file
    /// cannot be read or does not hold a record of type <typeparamref name="T"/>; file access
    /// failures are reported the same way. A missing file is the caller's to check first.
    /// At most <see cref="MAX_RECORD_BYTES"/> are read, and only from a file with bytes in it
    /// (through any symbolic links): a pipe, a device or a socket reports none, so nothing waits
    /// on a writer that never comes or reads a stream that never ends.
    /// </summary>
    public static bool TryRead<T>(string path, out T record, out string problem) where T : class, IRecordFields, new()
    {
        record = null!;
        if (!BoundedFile.TryRead(path, MAX_RECORD_BYTES, out var bytes, out problem)) return false;
        return TryDecode(bytes, out record, out problem);
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with one holding <paramref name="record"/>,
    /// whole or not at all (see <see cref="AtomicFile"/>). Returns null when written, or what went wrong.
    /// </summary>
    public static string? TryWrite<T>(string path, T record) where T : IRecordFields => AtomicFile.Write(path, Encode(record));

    /// <summary>As <see cref="TryWrite"/>, throwing an <see cref="IOException"/> with the reason when the file cannot be written.</summary>
    public static void Write<T>(string path, T record) where T : IRecordFields
    {
        var problem = TryWrite(path, record);
        if (problem != null) throw new IOException("Could not write " + path + ": " + problem);
    }

    /// <summary>
    /// Moves the file at <paramref name="path"/> out of the way, keeping it, under
    /// "NAME.corrupt-TIMESTAMP" (numbered when that name is taken); returns the new path.
    /// </summary>
    public static string MoveAside(string path, DateTime utcNow)
    {
        var full = Path.GetFullPath(path);
        var stem = full + ".corrupt-" + utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = stem;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = stem + "-" + n;
        try
        {
            File.Move(full, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A move the system could not make as a rename is a copy and a delete: when the delete
            // fails the file stays where it was, so the copy is only clutter.
            if (File.Exists(full) && File.Exists(target)) TryDelete(target);
            throw;
        }
        return target;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string FirstLine(string text)
    {
        int i = text.IndexOfAny(new[] { '\r', '\n' });
        return i < 0 ? text : text[..i];
    }
}
