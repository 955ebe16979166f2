using MessagePack;

namespace Ostrel.Engine;

/// <summary>
/// A record kept in a record file (see <see cref="RecordFile"/>) that writes and reads its own
/// fields: a MessagePack list with field i at place i, each in the plain MessagePack form of its
/// type. Written out by hand, so that the first save or load of a run looks nothing up and
/// generates no code (a serializer's resolvers took a noticeable part of the launch).
/// </summary>
public interface IRecordFields
{
    /// <summary>How many fields a record of this type writes (the length of its list).</summary>
    int FieldCount { get; }

    /// <summary>Writes the <see cref="FieldCount"/> fields in order; the list's header is written already.</summary>
    void WriteFields(ref MessagePackWriter writer);

    /// <summary>Reads the field at place <paramref name="index"/> of the list; a place the record does not have is skipped.</summary>
    void ReadField(int index, ref MessagePackReader reader);
}
