using Ostrel.Engine;

namespace Ostrel.Combat;

/// <summary>
/// Shows a short effect (sparks, dust, a flash, a blast) wherever it is asked to, from a few
/// copies of the <see cref="effect"/> template made once at creation: each <see cref="Spawn"/>
/// takes the copy used longest ago, moves it there and restarts its particle systems, so hits
/// make no objects and allocate nothing. Wire a hit channel's listener to <see cref="Spawn"/>.
/// The template's particle systems should not play on enable: the pool starts them.
/// </summary>
public class EffectPool : Component, IContentValidation
{
    /// <summary>The most copies a pool keeps.</summary>
    public const int MAX_SIZE = 256;

    public SceneObject? effect;
    /// <summary>Copies kept: the most effects showing at once.</summary>
    public int size = 8;
    /// <summary>Shake of the view at each spawn, in world units (0: none), fading over <see cref="shakeDuration"/> seconds.</summary>
    public float shakeAmplitude;
    public float shakeDuration = 0.25f;

    private SceneObject[] _copies = Array.Empty<SceneObject>();
    private ParticleSystem[][] _systems = Array.Empty<ParticleSystem[]>();
    private int _next;

    /// <summary>How many spawns so far.</summary>
    public int SpawnCount { get; private set; }

    protected override void OnCreate()
    {
        if (effect == null)
        {
            Log.Error($"EffectPool on '{SceneObject.HierarchyPath}' has no effect template: it shows nothing");
            return;
        }
        int n = Math.Clamp(size, 1, MAX_SIZE);
        _copies = new SceneObject[n];
        _systems = new ParticleSystem[n][];
        for (int i = 0; i < n; i++)
        {
            var copy = World.Instantiate(effect, Transform);
            copy.Name = effect.Name + i;
            _copies[i] = copy;
            _systems[i] = copy.GetComponentsInChildren<ParticleSystem>(includeInactive: true).ToArray();
            // Ready now, so that a copy's first show allocates nothing.
            for (int k = 0; k < _systems[i].Length; k++)
            {
                _systems[i][k].Clear();
                _systems[i][k].Prepare();
            }
        }
    }

    /// <summary>Shows the effect at <paramref name="position"/> (world space). For designer wiring.</summary>
    public void Spawn(Vec3 position)
    {
        if (_copies.Length == 0) return;
        int i = _next;
        _next = (_next + 1) % _copies.Length;
        var copy = _copies[i];
        if (!copy.IsAlive) return;
        copy.Transform.Position = position;
        if (!copy.ActiveSelf) copy.SetActive(true);
        var systems = _systems[i];
        for (int k = 0; k < systems.Length; k++)
        {
            systems[k].Clear();
            systems[k].Play();
        }
        SpawnCount++;
        if (shakeAmplitude > 0f) World.CameraShake.Request(shakeAmplitude, shakeDuration);
    }

    public void ValidateContent(List<string> problems)
    {
        if (effect == null) problems.Add("effect is not set: the pool needs a template to copy");
        if (size < 1 || size > MAX_SIZE) problems.Add($"size is {size}: the pool keeps 1 to {MAX_SIZE} copies");
        if (!(shakeDuration > 0f) && shakeAmplitude > 0f) problems.Add($"shakeDuration is {shakeDuration}: a shake lasts more than 0 seconds");
    }
}
