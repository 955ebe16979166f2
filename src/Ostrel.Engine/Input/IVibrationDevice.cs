namespace Ostrel.Engine;

/// <summary>The device's vibration motor, or whatever stands in for it on the machine the game runs on.</summary>
public interface IVibrationDevice
{
    /// <summary>One short vibration.</summary>
    void Vibrate();

    /// <summary>
    /// The vibrations asked of this device so far. Every device counts them, so a run's summary
    /// tells the same number in a window (where a shake stands in for the motor) as without one.
    /// </summary>
    int Count { get; }
}
