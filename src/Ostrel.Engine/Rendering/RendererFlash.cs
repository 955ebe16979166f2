namespace Ostrel.Engine;

/// <summary>
/// Flashes every shape under its object (a character's parts) towards one colour, fading back
/// over a short time: the sign that the character was hit. Call <see cref="Flash()"/>; the parts
/// are gathered at each flash, so parts added or lost since then are taken as they are.
/// </summary>
public sealed class RendererFlash : Component
{
    /// <summary>The colour flashed to when a caller names none.</summary>
    public Color color = new(1f, 1f, 1f);
    /// <summary>Seconds the flash takes to fade when a caller names none.</summary>
    public float duration = 0.25f;

    private readonly List<ShapeRenderer> _parts = new();
    private Color _color;
    private float _duration, _elapsed = -1f;

    /// <summary>Whether a flash is showing.</summary>
    public bool IsFlashing => _elapsed >= 0f;

    /// <summary>Flashes in the designer's colour for the designer's time.</summary>
    public void Flash() => Flash(color, duration);

    /// <summary>Flashes towards <paramref name="flashColor"/>, fading out over <paramref name="seconds"/>.</summary>
    public void Flash(Color flashColor, float seconds)
    {
        if (!(seconds > 0f)) return;
        Clear();
        SceneObject.GetComponentsInChildren(_parts);
        _color = flashColor;
        _duration = seconds;
        _elapsed = 0f;
        Apply(1f);
        Resting = false;
    }

    // The list gets room for every part there is (switched on or not) before play, so the first
    // hit of a fight does not grow it.
    protected internal override void BeforeFirstFrame()
    {
        if (_elapsed >= 0f) return;
        // Nothing to fade until the first flash.
        Resting = true;
        SceneObject.GetComponentsInChildren(_parts, includeInactive: true);
        _parts.Clear();
    }

    protected internal override void EachFrame()
    {
        if (_elapsed < 0f) return;
        _elapsed += Clock.DeltaTime;
        if (_elapsed >= _duration) { Clear(); return; }
        float left = 1f - _elapsed / _duration;
        Apply(left * left);
    }

    protected internal override void OnDisabled() => Clear();

    private void Apply(float amount)
    {
        for (int i = 0; i < _parts.Count; i++)
        {
            var part = _parts[i];
            if (part.IsDestroyed) continue;
            part._flashColor = _color;
            part._flashAmount = amount;
        }
    }

    private void Clear()
    {
        Apply(0f);
        _parts.Clear();
        _elapsed = -1f;
        // A crowd keeps a flash on every character and few of them showing: the rest sit out
        // the frame steps until their next flash.
        Resting = true;
    }
}
