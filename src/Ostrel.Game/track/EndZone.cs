using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>The finish trigger of a track: latches once a collider tagged <see cref="playerTag"/> enters it.</summary>
public sealed class EndZone : Component
{
    public string playerTag = "Player";

    /// <summary>The player has entered; never cleared.</summary>
    public bool playerEntered { get; private set; }

    protected override void OnTriggerEntered(CollisionVolume other)
    {
        if (other.SceneObject.Tag == playerTag) playerEntered = true;
    }
}
