namespace Ostrel.Engine;

/// <summary>The device's vibration motor, or whatever stands in for it on the machine the game runs on.</summary>
public interface IVibrationDevice
{
    /// <summary>One short vibration.</summary>
    void Vibrate();
}
