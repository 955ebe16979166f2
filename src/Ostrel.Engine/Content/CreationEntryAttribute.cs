namespace Ostrel.Engine;

/// <summary>
/// The entry under which designers create an asset of this class (for example "Ostrel/SharedInt").
/// Content may name the class by its entry as well as by its class name: <c>asset: Ostrel/SharedInt</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class CreationEntryAttribute : Attribute
{
    public CreationEntryAttribute(string entry) { Entry = entry; }

    public string Entry { get; }
}
