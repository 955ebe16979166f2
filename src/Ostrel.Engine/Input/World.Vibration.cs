namespace Ostrel.Engine;

public sealed partial class World
{
    /// <summary>The vibration device: a counter unless the host installs the real thing.</summary>
    public IVibrationDevice Vibration { get; set; } = new VibrationCounter();
}
