using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// An obstacle set on a track: its direct children are the pieces, each with a physics body, and
/// its trigger volume meets the runner. A fast runner smashes the pieces apart and runs on; a
/// slow one is knocked back off the track, to one side.
/// </summary>
public sealed class Obstacles : Component
{
    public float initialDirectionPolarity = 1f;
    public bool randomReactionDirectionPolarity = true;

    protected override void OnTriggerEntered(CollisionVolume other)
    {
        var runner = other.SceneObject.GetComponent<TrackRunner>();
        if (runner == null) return;
        if (runner.isAtHighSpeed)
        {
            BlowChildrenAway(runner);
            return;
        }
        Vec3 d = (runner.Transform.Position - Transform.Position).Normalized;
        float polarity = initialDirectionPolarity;
        if (randomReactionDirectionPolarity && Random.Range(0, 2) == 1) polarity = -polarity;
        runner.StartFallingBack((d + Transform.Right * polarity).Normalized);
    }

    private void BlowChildrenAway(TrackRunner trackRunner)
    {
        World.Vibration.Vibrate();
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var body = children[i].SceneObject.GetComponent<PhysicsBody>();
            body?.AddExplosionForce(trackRunner.hitExplosionForce, Transform.Position, trackRunner.hitExplosionRadius);
        }
    }
}
