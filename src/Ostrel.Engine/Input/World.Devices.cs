namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The raw device state the host writes each frame; read it through an input source.</summary>
    public DeviceState Devices { get; } = new();
}
