using Ostrel.Engine;

namespace Ostrel.SharedObjects;

/// <summary>A shared value holding a whole number. Content: <c>asset: SharedInt</c> (or <c>asset: Ostrel/SharedInt</c>) with <c>_value</c>.</summary>
[CreationEntry("Ostrel/SharedInt")]
public class SharedInt : SharedObject<int>
{
}
