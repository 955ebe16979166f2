namespace Ostrel.Engine;

/// <summary>
/// Emits, moves and draws small particles in world space from its object's position, in a cone
/// around its forward axis. Particles live in a pool of <see cref="maxParticles"/> made once, so
/// steady emission allocates nothing. They move each physics step under a share of the physics
/// world's gravity; with <see cref="collides"/> each step's move is a ray cast against the layers of
/// <see cref="collisionMask"/>, and a particle that strikes a collider tells of it through the
/// particle-hit moment: every enabled component on this object hears it with the struck
/// collider's object, and every enabled component on the struck object hears it with this
/// object. The struck particle dies or bounces. Each system draws from a random source of its
/// own, seeded by its place in the hierarchy, so effects never change the game's own draws.
/// </summary>
public sealed class ParticleSystem : Drawable, IContentValidation
{
    public enum Look { Quad, Box, Sphere }

    /// <summary>The largest pool a system may have.</summary>
    public const int MAX_PARTICLES = 100_000;
    public enum WhenDone { Nothing, DeactivateObject, DestroyObject }

    /// <summary>Start emitting whenever it is enabled (from the start of a cycle).</summary>
    public bool playOnEnable = true;
    /// <summary>Emit cycle after cycle; otherwise emit for one <see cref="duration"/> and stop.</summary>
    public bool looping = true;
    /// <summary>Seconds of one cycle of emission (bursts are timed within it).</summary>
    public float duration = 1f;
    /// <summary>Particles per second while emitting.</summary>
    public float emissionRate = 10f;
    public List<ParticleBurst> bursts = new();
    /// <summary>Most particles alive at once; emission beyond it waits for free places.</summary>
    public int maxParticles = 100;
    public ParticleRange lifetime = new(1f);
    public ParticleRange startSpeed = new(5f);
    public ParticleRange startSize = new(0.1f);
    /// <summary>Size at death as a share of the size at birth.</summary>
    public float endSizeScale = 1f;
    /// <summary>Half-angle in degrees of the cone of start directions around forward (180: every way).</summary>
    public float spreadAngle = 15f;
    /// <summary>Share of the physics world's gravity that pulls the particles (0 none, 1 all).</summary>
    public float gravityModifier;
    /// <summary>Particles start anywhere within this distance of the object's position.</summary>
    public float emitRadius;
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Drawn as camera-facing squares or as small boxes or balls, in their own colour (unlit).</summary>
    public Look look = Look.Quad;

    public bool collides;
    /// <summary>Layers the particles strike: bit n stands for layer n.</summary>
    public int collisionMask = ~0;
    /// <summary>Also strike trigger colliders.</summary>
    public bool collidesWithTriggers;
    /// <summary>A striking particle dies; otherwise it bounces, keeping this share of its speed.</summary>
    public bool dieOnCollision = true;
    public float bounciness = 0.3f;
    /// <summary>What happens once a finished system's last particle has died.</summary>
    public WhenDone whenDone = WhenDone.Nothing;

    private Particle[] _particles = Array.Empty<Particle>();
    private int _count;
    private bool _playing;
    private float _cycleTime;     // seconds into the current cycle
    private float _emitCarry;     // fractions of a particle owed by the rate
    private int _hitsTold;
    private RandomSource? _random; // its own: a spray of sparks must not change what the game draws next
    private bool _seeded;         // the random source is seeded at the first emission, by the system's place then
    private bool _played;         // played since it was last enabled: only then can it be done

    /// <summary>The live particles, for drawing and tests; valid until the next physics step.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    public int ParticleCount => _count;
    public bool IsPlaying => _playing;
    /// <summary>Particle hits told so far, over the system's life.</summary>
    public int HitCount => _hitsTold;
    /// <summary>Whether it still emits or has particles alive.</summary>
    public bool IsRunning => _playing || _count > 0;

    /// <summary>Colour and size of a particle now.</summary>
    public Color ColorOf(in Particle p) => Color.Lerp(startColor, endColor, p.Progress);
    public float SizeOf(in Particle p) => p.startSize * (1f + (endSizeScale - 1f) * p.Progress);

    /// <summary>Starts emitting from the beginning of a cycle; live particles carry on.</summary>
    public void Play()
    {
        EnsurePool();
        _playing = true;
        _played = true;
        _cycleTime = 0f;
        _emitCarry = 0f;
        EmitBursts(-1f, 0f);
    }

    /// <summary>Stops emitting; live particles carry on until they die.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>
    /// Makes now what the first emission would make (the pool of particles and the random
    /// source), so that an effect kept ready (a pool's copy) allocates nothing at its first show.
    /// Nothing is emitted, and the draws stay as they would be: the source is still seeded at
    /// the first emission, by the system's place in the hierarchy then.
    /// </summary>
    public void Prepare()
    {
        EnsurePool();
        _random ??= new RandomSource();
    }

    /// <summary>Emits <paramref name="count"/> particles now (fewer when the pool is full).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        Vec3 origin = Transform.Position;
        Quat rotation = Transform.Rotation;
        var random = _random ??= new RandomSource();
        if (!_seeded)
        {
            random.Seed(StableSeed(Transform));
            _seeded = true;
        }
        for (int i = 0; i < count && _count < _particles.Length; i++)
        {
            ref var p = ref _particles[_count++];
            p.position = origin + (emitRadius > 0f ? random.InsideUnitSphere * emitRadius : Vec3.Zero);
            p.velocity = rotation * ConeDirection(random) * startSpeed.Draw(random);
            p.age = 0f;
            p.lifetime = MathF.Max(1e-3f, lifetime.Draw(random));
            p.startSize = startSize.Draw(random);
        }
    }

    // The same in every process (the runtime's string hashes are not): a run repeats exactly.
    // FNV-1a over the object's hierarchy path ("Effects/Sparks0/Spray"), read name by name from
    // the top so that no path string is built.
    private static int StableSeed(Transform t) => unchecked((int)PathHash(t));

    private static uint PathHash(Transform t)
    {
        uint h = t.Parent == null ? 2166136261u : (PathHash(t.Parent) ^ '/') * 16777619u;
        foreach (char c in t.SceneObject.Name ?? "") h = (h ^ c) * 16777619u;
        return h;
    }

    // A direction within spreadAngle of +z, spread evenly over the cone's cap.
    private Vec3 ConeDirection(RandomSource random)
    {
        float half = Math.Clamp(spreadAngle, 0f, 180f) * (MathF.PI / 180f);
        float cosMin = MathF.Cos(half);
        float z = 1f - random.Value * (1f - cosMin);
        float phi = random.Value * 2f * MathF.PI;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vec3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
    }

    private void EnsurePool()
    {
        int size = Math.Clamp(maxParticles, 0, MAX_PARTICLES);
        if (_particles.Length == size) return;
        var pool = new Particle[size];
        _count = Math.Min(_count, size);
        Array.Copy(_particles, pool, _count);
        _particles = pool;
    }

    protected internal override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    protected internal override void OnDisabled()
    {
        _playing = false;
        _played = false;
        _count = 0;
    }

    protected internal override void EachPhysicsStep()
    {
        float dt = Clock.FixedDeltaTime;
        if (_playing) Emission(dt);
        Move(dt);
        if (_played && !IsRunning && whenDone != WhenDone.Nothing && IsActiveAndEnabled)
        {
            if (whenDone == WhenDone.DestroyObject) World.Destroy(SceneObject);
            else SceneObject.SetActive(false);
        }
    }

    private void Emission(float dt)
    {
        float cycle = MathF.Max(1e-3f, duration);
        float before = _cycleTime;
        _cycleTime += dt;
        _emitCarry += MathF.Max(0f, emissionRate) * dt;
        // More than the pool holds is never owed: a huge rate fills it and no more.
        if (!(_emitCarry < _particles.Length + 1f)) _emitCarry = _particles.Length;
        int due = (int)_emitCarry;
        _emitCarry -= due;
        Emit(due);
        EmitBursts(before, MathF.Min(_cycleTime, cycle));
        if (_cycleTime < cycle) return;
        if (!looping)
        {
            _playing = false;
            return;
        }
        // The next cycle starts with the time left over, and its bursts at 0 go off now.
        _cycleTime %= cycle;
        EmitBursts(-1f, _cycleTime);
    }

    // Bursts timed after 'from' and at or before 'to' in the cycle.
    private void EmitBursts(float from, float to)
    {
        var list = bursts;
        if (list == null) return;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b != null && b.time > from && b.time <= to) Emit(b.count);
        }
    }

    private void Move(float dt)
    {
        Vec3 gravity = World.Physics.Gravity * gravityModifier;
        var physics = World.Physics;
        int i = 0;
        while (i < _count)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count]; // the last takes its place; order does not matter
                continue;
            }
            p.velocity += gravity * dt;
            Vec3 step = p.velocity * dt;
            float distance = step.Length;
            if (collides && distance > 0f && physics.Raycast(p.position, step, distance, out var hit, collisionMask, collidesWithTriggers))
            {
                var struck = hit.collider.SceneObject;
                if (dieOnCollision)
                {
                    _particles[i] = _particles[--_count];
                }
                else
                {
                    Vec3 n = hit.normal;
                    p.position = hit.point + n * 1e-3f;
                    p.velocity = (p.velocity - 2f * Vec3.Dot(p.velocity, n) * n) * bounciness;
                    i++;
                }
                TellHit(struck);
                if (!IsActiveAndEnabled) return; // a listener switched the system off
                continue;
            }
            p.position += step;
            i++;
        }
    }

    private void TellHit(SceneObject struck)
    {
        _hitsTold++;
        TellComponents(SceneObject, struck);
        if (struck != SceneObject && struck.IsAlive) TellComponents(struck, SceneObject);
    }

    private static void TellComponents(SceneObject on, SceneObject other)
    {
        var comps = on._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActiveAndEnabled) c.OnParticleHit(other);
        }
    }

    public void ValidateContent(List<string> problems)
    {
        if (maxParticles < 0 || maxParticles > MAX_PARTICLES) problems.Add($"maxParticles is {maxParticles}: it lies between 0 and {MAX_PARTICLES}");
        if (!(duration > 0f)) problems.Add($"duration is {duration}: a cycle of emission lasts more than 0 seconds");
        if (lifetime != null && (lifetime.min <= 0f || lifetime.max < lifetime.min)) problems.Add($"lifetime is {lifetime.min} to {lifetime.max}: particles live more than 0 seconds, min at most max");
        if (!(emissionRate >= 0f) || float.IsInfinity(emissionRate)) problems.Add($"emissionRate is {emissionRate}: particles per second, 0 or more");
        if (lifetime == null || startSpeed == null || startSize == null) problems.Add("lifetime, startSpeed and startSize need values");
    }
}
