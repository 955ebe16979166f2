using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Plays one sound from the content folder when told to (wire <see cref="Play"/> to an event or
/// a channel listener), or each time it is enabled. A burst of calls inside
/// <see cref="minInterval"/> plays once, so twenty guards hit in one step do not make twenty
/// sounds.
/// </summary>
public class PlaySound : Component, IContentValidation
{
    /// <summary>The sound's content path, such as "Sounds/Hit" for content/Sounds/Hit.wav.</summary>
    public string sound = "";
    public float volume = 1f;
    /// <summary>Seconds of game time in which further calls are ignored after a sound.</summary>
    public float minInterval = 0.05f;
    public bool playOnEnable;

    private double _lastPlayed = double.NegativeInfinity;

    protected override void OnEnabled()
    {
        if (playOnEnable) Play();
    }

    public void Play()
    {
        // Unscaled time, so sounds of a paused or fast game are throttled the same.
        double now = Clock.UnscaledTime;
        if (now - _lastPlayed < minInterval) return;
        _lastPlayed = now;
        World.Audio.Play(sound, volume);
    }

    public void ValidateContent(List<string> problems)
    {
        if (!ContentPaths.TryNormalize(sound, out _, out var problem)) problems.Add("sound: " + problem);
        if (!(volume >= 0f && volume <= 1f)) problems.Add($"volume is {volume}; it must be between 0 and 1");
        if (!(minInterval >= 0f) || float.IsInfinity(minInterval)) problems.Add($"minInterval is {minInterval}; it must be 0 or more seconds");
    }
}
