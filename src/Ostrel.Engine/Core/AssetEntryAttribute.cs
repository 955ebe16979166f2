namespace Ostrel.Engine;

/// <summary>
/// The entry under which designers create an asset of this class (for example
/// "Ostrel/GameEventVector3"). Content files may name the class by this entry as well as by its
/// class name: <c>asset: Ostrel/GameEventVector3</c> and <c>asset: GameEventVector3</c> make the same asset.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetEntryAttribute : Attribute
{
    public AssetEntryAttribute(string entry) { Entry = entry; }

    public string Entry { get; }
}
