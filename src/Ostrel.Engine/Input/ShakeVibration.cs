namespace Ostrel.Engine;

/// <summary>
/// Stands in for a vibration motor on a machine without one: each vibration is a short, small
/// shake of the view, which the player switches off with the shake setting
/// (<see cref="CameraShake.enabled"/>). It counts the vibrations too.
/// </summary>
public sealed class ShakeVibration : IVibrationDevice
{
    public const float AMPLITUDE = 0.06f;
    public const float DURATION = 0.18f;

    private readonly CameraShake _shake;

    public ShakeVibration(CameraShake shake) { _shake = shake; }

    public int Count { get; private set; }

    public void Vibrate()
    {
        Count++;
        _shake.Request(AMPLITUDE, DURATION);
    }
}
