using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// When its state begins, throws a copy of <see cref="template"/> from the agent: the copy starts
/// at <see cref="spawnOffset"/> in the agent's own axes, as a top-level object, and, when it is an
/// agent itself, is given the agent's target position (or, without a target, the agent's
/// destination) as its destination before it comes to life, so that its own machine (a ballistic
/// jump, say) starts out towards it.
/// </summary>
public class ThrowObjectBehaviour : AgentBehaviour, IContentValidation
{
    public SceneObject? template;
    /// <summary>Where the copy starts, in the agent's local axes.</summary>
    public Vec3 spawnOffset;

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
        }
        agent.World.Adopt(copy);
    }

    public void ValidateContent(List<string> problems)
    {
        if (template == null) problems.Add("template is not set: there is nothing to throw");
    }
}
