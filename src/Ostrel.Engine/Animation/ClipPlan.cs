namespace Ostrel.Engine;

/// <summary>
/// An <see cref="AnimationClip"/>'s tracks read into the form play evaluates, once, when the clip
/// is loaded or first prepared: flat arrays of key times and values, and the rotations of the keys.
/// </summary>
internal sealed class ClipPlan
{
    /// <summary>One per track of the clip; null for an empty track.</summary>
    public readonly TrackPlan?[] Tracks;
    /// <summary>The time of the clip's last key.</summary>
    public readonly float LastKeyTime;

    public ClipPlan(AnimationClip clip)
    {
        var tracks = clip.tracks;
        Tracks = new TrackPlan?[tracks.Count];
        float last = 0f;
        for (int i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            if (track is null) continue;
            var plan = new TrackPlan(track);
            Tracks[i] = plan;
            last = MathF.Max(last, plan.LastKeyTime);
        }
        LastKeyTime = last;
    }
}
