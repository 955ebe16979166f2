namespace Ostrel.Engine;

/// <summary>
/// Marks a record written as a list whose later fields were added over time: a file holding only
/// the first <see cref="FirstFieldCount"/> fields (or more, up to the whole record) was written
/// before the rest were added, and is read with the missing fields at their defaults.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class RecordGrewAttribute : Attribute
{
    public RecordGrewAttribute(int firstFieldCount) { FirstFieldCount = firstFieldCount; }

    /// <summary>The fields the record had in its first files.</summary>
    public int FirstFieldCount { get; }
}
