namespace Ostrel.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>, in world space.</summary>
public struct Particle
{
    public Vec3 position;
    public Vec3 velocity;
    /// <summary>Seconds lived so far, and the seconds it lives in all.</summary>
    public float age, lifetime;
    /// <summary>Size at birth (world units across).</summary>
    public float startSize;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float Progress => lifetime > 0f ? MathF.Min(1f, age / lifetime) : 1f;
}
