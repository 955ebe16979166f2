using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Keeps the agent at the offset from its target that it had when the state began, at a capped
/// speed. Two things a camera needs: it stops once following would take it below
/// <see cref="minHeight"/> (a king falling into the void is watched from where he fell, not
/// followed down), and, with <see cref="frameTag"/> set,
/// it keeps the nearest standing object of that tag near the target in view too: the view shifts
/// towards it and backs off as it is further away, so a fight at the king's side stays on screen.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public sealed class FollowTargetBehaviour : AgentBehaviour, IContentValidation
{
    /// <summary>Largest speed, units per second.</summary>
    public float moveSpeed = 100f;
    /// <summary>Distance (3D) from the goal at or below which the agent does not move.</summary>
    public float arriveDist = 0.1f;
    /// <summary>The lowest height the agent follows to; a target that would take it lower is no longer followed.</summary>
    public float minHeight = -1000f;
    /// <summary>The tag of what is kept in view beside the target ("" for none).</summary>
    public string frameTag = "";
    /// <summary>How far (across the ground) from the target a tagged object is kept in view.</summary>
    public float frameRadius = 10f;
    /// <summary>How much of the way to the nearest tagged object the view shifts (0 to 1).</summary>
    public float framePull = 0.4f;
    /// <summary>How far the view backs off per unit of that object's distance, up to <see cref="maxBackOff"/>.</summary>
    public float backOff = 0.5f;
    public float maxBackOff = 5f;
    [NonSerialized] public Vec3 followDistVec;
    [NonSerialized] private readonly List<SceneObject> _tagged = new();

    public override void StartRunning(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target != null) followDistVec = agent.Position - target.Transform.Position;
    }

    public override void Process(Agent agent)
    {
        var target = agent.Targets?.target;
        if (target == null) return;
        Vec3 anchor = target.Transform.Position;
        Vec3 goal = anchor + followDistVec;
        if (frameTag.Length > 0 && NearestTagged(anchor, out Vec3 nearest))
        {
            Vec3 across = new(nearest.x - anchor.x, 0f, nearest.z - anchor.z);
            float back = MathF.Min(maxBackOff, across.Length * backOff);
            goal += across * Math.Clamp(framePull, 0f, 1f) - agent.Transform.Forward * back;
        }
        // Below the floor the agent stops where it is: a king falling into the void is watched
        // go from the road's edge, with the road in view, not followed over the drop.
        if (goal.y < minHeight) return;
        Vec3 pos = agent.Position;
        Vec3 toGoal = goal - pos;
        float dist = toGoal.Length;
        if (dist <= arriveDist) return;
        float step = moveSpeed * Clock.DeltaTime;
        agent.Position = step >= dist ? goal : pos + toGoal / dist * step;
    }

    /// <summary>The nearest standing agent with <see cref="frameTag"/> within <see cref="frameRadius"/> of <paramref name="anchor"/> (across the ground).</summary>
    private bool NearestTagged(Vec3 anchor, out Vec3 nearest)
    {
        nearest = default;
        _tagged.Clear();
        World.FindAllWithTag(frameTag, _tagged);
        float best = frameRadius * frameRadius;
        bool found = false;
        for (int i = 0; i < _tagged.Count; i++)
        {
            var o = _tagged[i];
            // Agents only (their parts may carry the tag too), and only those still standing.
            var status = o.GetComponent<AgentStatus>();
            if (status == null || !status.IsAgentActive()) continue;
            Vec3 p = o.Transform.Position;
            float dx = p.x - anchor.x, dz = p.z - anchor.z;
            float d2 = dx * dx + dz * dz;
            if (d2 > best) continue;
            best = d2;
            nearest = p;
            found = true;
        }
        _tagged.Clear();
        return found;
    }

    public void ValidateContent(List<string> problems)
    {
        if (!(frameRadius >= 0f)) problems.Add($"FollowTargetBehaviour.frameRadius is {frameRadius}; it must be 0 or more");
        if (!(framePull >= 0f && framePull <= 1f)) problems.Add($"FollowTargetBehaviour.framePull is {framePull}; it must be between 0 and 1");
        if (!(backOff >= 0f) || !(maxBackOff >= 0f)) problems.Add("FollowTargetBehaviour.backOff and maxBackOff must be 0 or more");
    }
}
