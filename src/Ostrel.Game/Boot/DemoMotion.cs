using Ostrel.Engine;

namespace Ostrel;

/// <summary>Turns its object about the world's up axis and bobs it up and down (the demonstration scene's motion).</summary>
public sealed class DemoMotion : Component
{
    /// <summary>Degrees per second about the up axis.</summary>
    public float spinSpeed = 45f;
    /// <summary>How far above and below its start the object bobs.</summary>
    public float bobHeight;
    /// <summary>Bobs per second.</summary>
    public float bobFrequency = 0.5f;
    /// <summary>Where in the bob the object starts, 0 to 1.</summary>
    public float phase;

    private Vec3 _start;

    protected override void BeforeFirstFrame() => _start = Transform.LocalPosition;

    protected override void EachFrame()
    {
        if (spinSpeed != 0f) Transform.Rotation = Quat.AngleAxis(spinSpeed * Clock.DeltaTime, Vec3.Up) * Transform.Rotation;
        if (bobHeight != 0f)
        {
            // Whole cycles dropped in full precision, so the bob stays smooth however long the run.
            double cycles = bobFrequency * Clock.Time + phase;
            float y = bobHeight * MathF.Sin(2f * MathF.PI * (float)(cycles - Math.Floor(cycles)));
            Transform.LocalPosition = _start + new Vec3(0f, y, 0f);
        }
    }
}
