using Ostrel.Combat;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>
/// Finds, among the agents of <see cref="agentList"/>, the closest one to a point that is alive,
/// active and within <see cref="perceptionRange"/>. Living means carrying hit points that are not
/// used up.
/// </summary>
public class AgentPerceptor : Component, IContentValidation
{
    public float perceptionRange = 10f;
    public AgentList? agentList;

    /// <summary>
    /// The closest living, active agent to <paramref name="toLocation"/> within range, never the
    /// perceiver itself; among equally close ones the last in the list; null when there is none.
    /// </summary>
    public Agent? FindClosestLivingTarget(Vec3 toLocation)
    {
        var self = GetComponent<Agent>();
        Agent? best = null;
        float bestSqr = float.MaxValue;
        float rangeSqr = perceptionRange * perceptionRange;
        var list = agentList!.GetList();
        for (int i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (candidate == null || ReferenceEquals(candidate, self)) continue;
            if (!candidate.IsActiveAndEnabled) continue;
            var hp = candidate.GetComponent<HPHolder>();
            if (hp == null || hp.IsDead) continue;
            float sqr = (candidate.Transform.Position - toLocation).SqrLength;
            if (sqr > rangeSqr) continue;
            if (best == null || sqr <= bestSqr)
            {
                best = candidate;
                bestSqr = sqr;
            }
        }
        return best;
    }

    public void ValidateContent(List<string> problems)
    {
        if (agentList == null) problems.Add("agentList is not set: the perceptor has no candidates to look through");
    }
}
