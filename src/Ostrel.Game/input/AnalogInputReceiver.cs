using Ostrel.Engine;

namespace Ostrel;

/// <summary>Keeps the latest output of a virtual analog stick for transitions and steering to read.</summary>
public sealed class AnalogInputReceiver : Component
{
    /// <summary>Stick deflection, 0 to 1 as the stick delivers it.</summary>
    public float normalizedMag { get; private set; }
    /// <summary>Stick direction as the stick delivers it.</summary>
    public Vec2 inputDir { get; private set; }

    /// <summary>Wired by designers to the stick's event.</summary>
    public void OnAnalogInput(float normalizedMag, Vec2 inputDir)
    {
        this.normalizedMag = normalizedMag;
        this.inputDir = inputDir;
    }
}
