using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// When its state begins, throws a copy of <see cref="template"/> from the agent: the copy starts
/// at <see cref="spawnOffset"/> in the agent's own axes, as a top-level object, and, when it is an
/// agent itself, is given the agent's target position (or, without a target, the agent's
/// destination) as its destination before it comes to life, so that its own machine (a ballistic
/// jump, say) starts out towards it. The copies come from a pool of the template that the
/// throwers of a stage fill as they are made (<see cref="pooledCopies"/> each), so a throw makes
/// nothing; a copy taken from it is in every way a new one.
/// </summary>
[RequiresOnAgent(typeof(TargetHolder))]
public class ThrowObjectBehaviour : AgentBehaviour, IContentValidation
{
    public SceneObject? template;
    /// <summary>Where the copy starts, in the agent's local axes.</summary>
    public Vec3 spawnOffset;
    /// <summary>Give the copy's jump the speed that lands it on its destination.</summary>
    public bool aimArc = true;
    /// <summary>
    /// Copies of the template this thrower adds to the stage's pool as it is made: the most of
    /// its throws in play at once. Two cover a bomb that lives 3 s thrown at most every 1.6 s
    /// (the shortest throw-and-reload of the content's throwers); a pool that runs short makes
    /// one more and says so once. 0: a new copy for each throw.
    /// </summary>
    public int pooledCopies = 2;
    public const int MAX_POOLED_COPIES = 64;

    private TemplatePool? _pool;
    private int _reserved;
    private bool _joined;

    // With the stage: the copies are made as the thrower is.
    protected override void OnCreate() => JoinPool();

    protected override void OnDestroyed()
    {
        _pool?.Release(_reserved);
        _pool = null;
    }

    private void JoinPool()
    {
        if (_joined || template == null || pooledCopies <= 0) return;
        _joined = true;
        _reserved = Math.Min(pooledCopies, MAX_POOLED_COPIES);
        _pool = TemplatePools.Of(World).Reserve(template, _reserved, SceneObject);
    }

    public override void StartRunning(Agent agent)
    {
        if (template == null) return;
        // A machine's first state can start before this behaviour's own creation step.
        JoinPool();
        var t = agent.Transform;
        var copy = _pool != null ? _pool.Take() : ObjectCopier.Copy(template);
        copy.Transform.Position = t.Position + t.Rotation * spawnOffset;
        var thrown = copy.GetComponent<Agent>();
        if (thrown != null)
        {
            var target = agent.Targets?.target;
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
        if (pooledCopies < 0 || pooledCopies > MAX_POOLED_COPIES) problems.Add($"pooledCopies is {pooledCopies}: a thrower keeps 0 to {MAX_POOLED_COPIES} copies ready");
    }
}
