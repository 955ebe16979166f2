namespace Ostrel.Engine;

/// <summary>
/// Keyframed local poses of named objects under an animated object, played by an
/// <see cref="AnimationController"/> state.
/// </summary>
public sealed class AnimationClip : Asset, IContentValidation
{
    /// <summary>Whether the clip starts over at its end; otherwise it holds its last pose.</summary>
    public bool loop = true;
    /// <summary>Duration in seconds; 0 or less means the time of the last key.</summary>
    public float length;
    public List<AnimationTrack> tracks = new();

    [NonSerialized] private ClipPlan? _plan;

    /// <summary>The tracks as play reads them, made when the clip is loaded or first played; a clip changed after that plays the change once prepared again.</summary>
    internal ClipPlan Plan => _plan ??= new ClipPlan(this);

    /// <summary>Reads the tracks into the form play uses (again, with <paramref name="force"/>, after they changed).</summary>
    internal void Prepare(bool force)
    {
        if (_plan == null || force) _plan = new ClipPlan(this);
    }

    /// <summary>The duration play uses: <see cref="Length"/> as the clip was when prepared.</summary>
    internal float PlayLength => length > 0f ? length : Plan.LastKeyTime;

    /// <summary>The duration in seconds.</summary>
    public float Length
    {
        get
        {
            if (length > 0f) return length;
            float t = 0f;
            for (int i = 0; i < tracks.Count; i++) t = MathF.Max(t, tracks[i].LastKeyTime);
            return t;
        }
    }

    /// <summary>The clip time shown at <paramref name="time"/> seconds of play: wrapped when looping, held at the ends otherwise.</summary>
    public float ClipTime(float time)
    {
        float len = Length;
        if (len <= 0f) return 0f;
        return loop ? MathUtil.Repeat(time, len) : MathUtil.Clamp(time, 0f, len);
    }

    public void FindProblems(List<string> problems)
    {
        for (int i = 0; i < tracks.Count; i++)
        {
            var t = tracks[i];
            if (t is null) { problems.Add($"{AssetName}: track {i} is empty"); continue; }
            t.FindProblems($"{AssetName}: track {i} ('{t.path}')", problems);
        }
    }

    public void ValidateContent(List<string> problems) => FindProblems(problems);

    protected internal override void OnLoaded() => Prepare(force: true);
}
