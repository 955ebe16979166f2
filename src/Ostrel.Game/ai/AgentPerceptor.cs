using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// Finds, among the agents of <see cref="agentList"/>, the closest one to a point that is alive,
/// active and within <see cref="perceptionRange"/>. Living means carrying hit points that are not
/// used up.
/// </summary>
public sealed class AgentPerceptor : Component
{
    public float perceptionRange = 10f;
    /// <summary>The candidates; a template may leave it for the scene that places the agent to set.</summary>
    public AgentList? agentList;

    private bool _reportedNoList;

    /// <summary>
    /// The closest living, active agent to <paramref name="toLocation"/> within range, never the
    /// perceiver itself; among equally close ones the last in the list; null when there is none.
    /// </summary>
    public Agent? FindClosestLivingTarget(Vec3 toLocation)
    {
        var self = Self();
        Agent? best = null;
        float bestSqr = float.MaxValue;
        float rangeSqr = perceptionRange * perceptionRange;
        if (agentList == null)
        {
            if (!_reportedNoList) Log.Error($"AgentPerceptor on '{SceneObject.HierarchyPath}' has no agentList: it perceives nobody");
            _reportedNoList = true;
            return null;
        }
        var list = agentList.GetList();
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (candidate == null || ReferenceEquals(candidate, self)) continue;
            if (!candidate.IsActiveAndEnabled) continue;
            // Out of range first: most candidates are, and their hit points need not be read.
            float sqr = (candidate.Transform.Position - toLocation).SqrLength;
            if (sqr > rangeSqr) continue;
            var hp = candidate.HitPoints;
            if (hp == null || hp.IsDead) continue;
            if (best == null || sqr <= bestSqr)
            {
                best = candidate;
                bestSqr = sqr;
            }
        }
        return best;
    }

    // The agent on the perceiver's own object, kept as long as it lives (see Agent.HitPoints).
    private Agent? _self;

    private Agent? Self()
    {
        var self = _self;
        if (self is not null && !self.IsDestroyed) return self;
        return _self = GetComponent<Agent>();
    }
}
