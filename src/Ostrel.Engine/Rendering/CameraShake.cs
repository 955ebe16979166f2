namespace Ostrel.Engine;

/// <summary>
/// A request to shake the view, for hits, blasts and the like: the window moves the drawing
/// camera by <see cref="Offset"/> each frame, across and up the screen, so the scene itself never
/// moves. A shake fades out over its duration, on the unscaled clock (it finishes on a paused
/// game too); a request weaker than what is still shaking changes nothing. The player may switch
/// shaking off (<see cref="enabled"/>); requests still come, nothing moves.
/// </summary>
public sealed class CameraShake
{
    private readonly Clock _clock;
    private float _amplitude, _duration;
    private double _start;

    internal CameraShake(Clock clock) { _clock = clock; }

    /// <summary>The player's setting: false keeps the camera still.</summary>
    public bool enabled = true;

    /// <summary>Shakes by up to <paramref name="amplitude"/> world units, fading out over <paramref name="duration"/> seconds.</summary>
    public void Request(float amplitude, float duration)
    {
        if (!(amplitude > 0f) || !(duration > 0f) || float.IsInfinity(amplitude) || float.IsInfinity(duration)) return;
        if (amplitude < Strength) return;
        _amplitude = amplitude;
        _duration = duration;
        _start = _clock.UnscaledTime;
    }

    /// <summary>Stops any shake at once.</summary>
    public void Stop() => _amplitude = 0f;

    /// <summary>How far the shake may move the camera now (world units), before the player's setting.</summary>
    public float Strength
    {
        get
        {
            if (_amplitude <= 0f) return 0f;
            float t = (float)(_clock.UnscaledTime - _start) / _duration;
            if (t >= 1f || t < 0f) return 0f;
            float fade = 1f - t;
            return _amplitude * fade * fade;
        }
    }

    /// <summary>
    /// The camera's displacement now: x along the camera's right, y along its up, in world units
    /// (zero when shaking is off). A sum of unrelated sines: it wanders without a visible
    /// rhythm, and leaves the game's random source alone so that runs repeat.
    /// </summary>
    public Vec2 Offset
    {
        get
        {
            float s = enabled ? Strength : 0f;
            if (s <= 0f) return Vec2.Zero;
            float t = (float)(_clock.UnscaledTime - _start);
            float x = MathF.Sin(t * 61f + 0.7f) * 0.6f + MathF.Sin(t * 37f + 2.1f) * 0.4f;
            float y = MathF.Sin(t * 53f + 1.9f) * 0.6f + MathF.Sin(t * 29f + 0.3f) * 0.4f;
            return new Vec2(x * s, y * s);
        }
    }
}
