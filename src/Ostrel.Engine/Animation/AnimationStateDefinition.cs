namespace Ostrel.Engine;

/// <summary>A named state of an animation controller and the clip it plays.</summary>
public sealed class AnimationStateDefinition
{
    public string name = "";
    /// <summary>The clip; none holds the pose as it is.</summary>
    public AnimationClip? clip;
    /// <summary>Playback speed of this state, times the controller's.</summary>
    public float speed = 1f;
}
