namespace Ostrel.Engine;

/// <summary>An on/off value at a time of a clip, held until the next key.</summary>
public sealed class BoolKeyframe
{
    public float time;
    public bool value;

    public BoolKeyframe() { }
    public BoolKeyframe(float time, bool value) { this.time = time; this.value = value; }
}
