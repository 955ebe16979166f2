using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Runs the agent along the track of its <see cref="TrackHolder"/> at a fixed speed, placing it
/// on the track and turning it to the track's direction and up each frame. Each start picks the
/// distance up from where the agent stands. An agent without a track is left where it is.
/// </summary>
[RequiresOnAgent(typeof(TrackHolder))]
public class FollowTrackBehaviour : AgentBehaviour
{
    /// <summary>Track distance covered per second.</summary>
    public float speed = 20f;
    [NonSerialized] public float distance;

    public override void StartRunning(Agent agent)
    {
        var holder = Required<TrackHolder>(agent, "it is left where it is");
        if (holder?.track != null) distance = holder.GetApproxDistanceAlongTrack(agent.Position);
    }

    public override void Process(Agent agent)
    {
        var holder = Required<TrackHolder>(agent, "it is left where it is");
        if (holder?.track == null) return;
        distance += speed * Clock.DeltaTime;
        Vec3 position = holder.GetPositionAndOrientation(distance, out Vec3 direction, out Vec3 normal);
        Vec3 up = Vec3.Cross(direction, normal).Normalized;
        var t = agent.Transform;
        t.Position = position;
        t.LookAt(position + direction, up);
    }
}
