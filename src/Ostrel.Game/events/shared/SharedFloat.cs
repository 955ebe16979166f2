using Ostrel.Engine;

namespace Ostrel.SharedObjects;

/// <summary>A shared value holding a number. Content: <c>asset: SharedFloat</c> (or <c>asset: Ostrel/SharedFloat</c>) with <c>_value</c>.</summary>
[CreationEntry("Ostrel/SharedFloat")]
public class SharedFloat : SharedObject<float>
{
}
