using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// The win panel's stars: each time the panel shows, its goals are written out and the stars
/// start dim; once the stage's result is in, they light one by one, each with a sound and a
/// little swell, and the goal each star was earned by lights beside its line.
/// </summary>
public sealed class StarCountIn : Component, IContentValidation
{
    public StageStars? stars;
    /// <summary>The big stars, in order (three).</summary>
    public List<UiIcon> bigStars = new();
    /// <summary>One label per goal, in the order of <see cref="StageStars.Goals"/>.</summary>
    public List<UiLabel> goalLabels = new();
    /// <summary>One small star per goal, beside its label.</summary>
    public List<UiIcon> goalStars = new();
    /// <summary>Shown once the stars are counted when they beat the stage's best (optional).</summary>
    public SceneObject? newBest;
    public Color litColor = new(1f, 0.82f, 0.2f, 1f);
    public Color dimColor = new(1f, 1f, 1f, 0.18f);
    /// <summary>Seconds (unscaled) from the panel showing to the first star, and between stars.</summary>
    public float firstDelay = 0.5f;
    public float interval = 0.45f;
    /// <summary>How much a star swells as it lights, and for how long it settles back.</summary>
    public float swell = 1.45f;
    public float swellTime = 0.3f;
    public string sound = "Sounds/Tap";

    [NonSerialized] private double _shownAt;
    [NonSerialized] private int _lit;
    [NonSerialized] private bool _described;

    /// <summary>How many stars have lit so far.</summary>
    public int Lit => _lit;

    public void ValidateContent(List<string> problems)
    {
        if (stars == null) problems.Add("StarCountIn.stars is not set (the StageStars that counts them)");
        if (bigStars.Count != StageStars.MAX_STARS) problems.Add($"StarCountIn.bigStars lists {bigStars.Count} icons; it needs {StageStars.MAX_STARS}");
        if (goalLabels.Count != goalStars.Count) problems.Add("StarCountIn.goalLabels and goalStars must list as many entries");
        if (!(interval >= 0f) || !(firstDelay >= 0f) || !(swellTime > 0f)) problems.Add("StarCountIn: firstDelay and interval must be 0 or more seconds, swellTime above 0");
        if (!string.IsNullOrEmpty(sound) && !ContentPaths.TryNormalize(sound, out _, out var problem)) problems.Add("StarCountIn.sound: " + problem);
    }

    protected override void OnEnabled()
    {
        _shownAt = Clock.UnscaledTime;
        _lit = 0;
        _described = false;
        foreach (var s in bigStars) Dim(s);
        foreach (var s in goalStars) Dim(s);
        newBest?.SetActive(false);
        Describe();
    }

    protected override void EachFrame()
    {
        if (stars == null) return;
        if (!_described) Describe();
        if (!stars.HasResult) return;
        float since = (float)(Clock.UnscaledTime - _shownAt);
        int due = since < firstDelay ? 0 : 1 + (int)((since - firstDelay) / MathF.Max(0.0001f, interval));
        int target = Math.Min(Math.Min(due, stars.Stars), bigStars.Count);
        while (_lit < target) LightNext();
        for (int i = 0; i < _lit; i++) Settle(bigStars[i], since - (firstDelay + i * interval));
        if (_lit >= Math.Min(stars.Stars, bigStars.Count) && newBest != null && stars.NewBest && !newBest.ActiveSelf) newBest.SetActive(true);
    }

    private void Describe()
    {
        if (stars == null) return;
        var goals = stars.Goals;
        for (int i = 0; i < goalLabels.Count && i < goals.Count; i++)
        {
            bool any = goals[i].Text.Length > 0;
            goalLabels[i]?.SetText(goals[i].Text);
            if (i < goalStars.Count && goalStars[i] != null) goalStars[i].SceneObject.SetActive(any);
        }
        _described = stars.HasResult;
    }

    private void LightNext()
    {
        var icon = bigStars[_lit];
        if (icon != null) icon.color = litColor;
        // The goal that earned this star: the n-th one met.
        int seen = 0;
        var goals = stars!.Goals;
        for (int i = 0; i < goals.Count && i < goalStars.Count; i++)
        {
            if (!goals[i].Met) continue;
            if (seen++ == _lit && goalStars[i] != null) goalStars[i].color = litColor;
        }
        _lit++;
        if (!string.IsNullOrEmpty(sound)) World.Audio.Play(sound);
    }

    private void Settle(UiIcon? icon, float age)
    {
        if (icon == null) return;
        float t = Math.Clamp(age / swellTime, 0f, 1f);
        float s = 1f + (swell - 1f) * (1f - EaseFuncs.OutCubic(t));
        var scale = icon.Transform.LocalScale;
        if (scale.x != s) icon.Transform.LocalScale = new Vec3(s, s, 1f);
    }

    private void Dim(UiIcon? icon)
    {
        if (icon == null) return;
        icon.color = dimColor;
        icon.Transform.LocalScale = Vec3.One;
    }
}
