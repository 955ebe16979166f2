namespace Ostrel.Engine;

/// <summary>A value drawn for each particle between <see cref="min"/> and <see cref="max"/>, both included.</summary>
public sealed class ParticleRange
{
    public float min, max;

    public ParticleRange() { }
    public ParticleRange(float min, float max) { this.min = min; this.max = max; }
    public ParticleRange(float both) { min = max = both; }

    public float Draw(RandomSource random) => max > min ? random.Range(min, max) : min;
}
