using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// When its state begins, throws a copy of <see cref="template"/> from the agent: the copy starts
/// at <see cref="spawnOffset"/> in the agent's own axes, as a top-level object, and, when it is an
/// agent itself, is given the agent's target position (or, without a target, the agent's
/// destination) as its destination before it comes to life, so that its own machine (a ballistic
/// jump, say) starts out towards it.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public class ThrowObjectBehaviour : AgentBehaviour, IContentValidation
{
    public SceneObject? template;
    /// <summary>Where the copy starts, in the agent's local axes.</summary>
    public Vec3 spawnOffset;
    /// <summary>Give the copy's jump the speed that lands it on its destination.</summary>
    public bool aimArc = true;

    public override void StartRunning(Agent agent)
    {
        if (template == null) return;
        var t = agent.Transform;
        var copy = ObjectCopier.Copy(template);
        copy.Transform.Position = t.Position + t.Rotation * spawnOffset;
        var thrown = copy.GetComponent<Agent>();
        if (thrown != null)
        {
            var target = agent.GetComponent<TargetHolder>()?.target;
            thrown.Destination = target != null ? target.Transform.Position : agent.Destination;
            if (aimArc && copy.GetComponentInChildren<JumpTowardDestBehaviour>(includeInactive: true) is { } jump)
                AimArc(jump, copy.Transform.Position, thrown.Destination);
        }
        agent.World.Adopt(copy);
    }

    /// <summary>
    /// Sets the jump's speed so that, leaving <paramref name="from"/> as the jump leaves (tilted up
    /// by its angle from the line to <paramref name="to"/>), it comes down to its floor height
    /// at <paramref name="to"/>'s horizontal place. A throw that no speed can make (straight up,
    /// or an arc aimed below the floor) keeps the jump's own speed.
    /// </summary>
    public static void AimArc(JumpTowardDestBehaviour jump, Vec3 from, Vec3 to)
    {
        Vec3 line = to - from;
        float across = new Vec3(line.x, 0f, line.z).Length;
        if (across < 1e-4f || jump.gravity <= 0f) return;
        float elevation = MathF.Atan2(line.y, across) + jump.jumpAngle * MathUtil.DEG_TO_RAD;
        float cos = MathF.Cos(elevation);
        float drop = from.y - jump.floorHeight;
        float rise = across * MathF.Tan(elevation) + drop;
        if (cos <= 1e-4f || rise <= 0f) return;
        jump.jumpSpeed = MathF.Sqrt(jump.gravity * across * across / (2f * cos * cos * rise));
    }

    public void ValidateContent(List<string> problems)
    {
        if (template == null) problems.Add("template is not set: there is nothing to throw");
    }
}
