using Ostrel.Engine;

namespace Ostrel.AI.Behaviours;

/// <summary>
/// Steers a physics-driven agent to its destination with bounded velocity changes: full speed
/// far away, slowing inside <see cref="slowDist"/>, stopped dead within <see cref="arriveDist"/>.
/// Two optional trigger volumes add avoidance: the surroundings volume pushes away from nearby
/// colliders, the look-ahead box pushes sideways round colliders ahead. Their terms are summed
/// during each physics step and used by the next frame step.
/// </summary>
[RequiresOnAgent(typeof(PhysicsBody))]
[RequiresOnAgent(typeof(TargetHolder), When = nameof(refreshDestFromTarget))]
[RequiresOnAgent(typeof(AnalogInputReceiver), When = nameof(scaleByAnalogInputMag))]
public sealed class SteeringBehaviour : AgentBehaviour
{
    /// <summary>Largest velocity change per second; also scales both avoidance terms.</summary>
    public float accel = 10f;
    /// <summary>Horizontal distance below which the wanted speed falls linearly.</summary>
    public float slowDist = 3f;
    /// <summary>Horizontal distance at or below which the body is stopped.</summary>
    public float arriveDist = 1f;
    public float maxSpeed = 20f;
    /// <summary>Multiply the top speed by the agent's analog input magnitude.</summary>
    public bool scaleByAnalogInputMag;
    public bool avoidSurroundings;
    /// <summary>Relay on the surroundings trigger volume (an object of its own).</summary>
    public TriggerEventRelay? surroundingsCollider;
    public float avoidSurroundingsStrengthMulti = 1f;
    public bool avoidObstaclesAhead;
    /// <summary>Relay on the look-ahead box (an object of its own, placed ahead of the agent).</summary>
    public TriggerEventRelay? lookAheadCollider;
    /// <summary>Tags of colliders that the look-ahead box ignores.</summary>
    public List<string> lookAheadTagsToIgnore = new();
    /// <summary>Copy the position of the agent's target into its destination each frame.</summary>
    public bool refreshDestFromTarget;
    /// <summary>Sum of the avoidance terms of the current physics step.</summary>
    [NonSerialized] public Vec3 avoidanceSteering;
    /// <summary>The agent given to the last <see cref="StartRunning"/>.</summary>
    [NonSerialized] public Agent? agent;

    [NonSerialized] private bool _running;
    // Pushed by a neighbour or an obstacle since the push was last cleared.
    [NonSerialized] private bool _pushed;
    private readonly Action<TriggerEventRelay, CollisionVolume> _onSurroundings;
    private readonly Action<TriggerEventRelay, CollisionVolume> _onLookAhead;

    public SteeringBehaviour()
    {
        // Made once, so that subscribing and invoking never allocate.
        _onSurroundings = AvoidSurroundings;
        _onLookAhead = AvoidObstacleAhead;
    }

    protected override void OnCreate()
    {
        // A top-level machine may start this behaviour before its creation: its volumes then stay on.
        if (surroundingsCollider != null)
        {
            if (!(_running && avoidSurroundings)) surroundingsCollider.SceneObject.SetActive(false);
            if (avoidSurroundings) surroundingsCollider.onTriggerStay.AddListener(_onSurroundings);
        }
        if (lookAheadCollider != null)
        {
            if (!(_running && avoidObstaclesAhead)) lookAheadCollider.SceneObject.SetActive(false);
            if (avoidObstaclesAhead) lookAheadCollider.onTriggerStay.AddListener(_onLookAhead);
        }
    }

    public override void StartRunning(Agent agent)
    {
        this.agent = agent;
        _running = true;
        if (avoidSurroundings) surroundingsCollider?.SceneObject.SetActive(true);
        if (avoidObstaclesAhead) lookAheadCollider?.SceneObject.SetActive(true);
    }

    public override void StopRunning()
    {
        _running = false;
        if (avoidSurroundings) surroundingsCollider?.SceneObject.SetActive(false);
        if (avoidObstaclesAhead) lookAheadCollider?.SceneObject.SetActive(false);
    }

    protected override void EachPhysicsStep()
    {
        avoidanceSteering = Vec3.Zero;
        // Nothing pushed since the last step: the push is nought already and stays so until the
        // next push wakes this up. Most steerings of a crowd are those of states not current,
        // whose volumes are off and which are never pushed.
        if (!_pushed) Resting = true;
        _pushed = false;
    }

    private void Push(Vec3 push)
    {
        avoidanceSteering += push;
        _pushed = true;
        Resting = false;
    }

    private void AvoidSurroundings(TriggerEventRelay relay, CollisionVolume other)
    {
        var self = agent;
        if (self == null || other.SceneObject == self.SceneObject) return;
        var body = other.AttachedBody;
        if (body != null && body.Velocity == Vec3.Zero) return;
        Vec3 c = relay.Transform.Position;
        Vec3 away = c - other.ClosestPoint(c);
        away.y = 0f;
        float d = away.Length;
        var own = relay.collider;
        if (own == null) return;
        float e = own.Bounds.Extents.x;
        if (e <= 0f) return;
        Push(away.Normalized * ((e - d) * avoidSurroundingsStrengthMulti * accel / e));
    }

    private void AvoidObstacleAhead(TriggerEventRelay relay, CollisionVolume other)
    {
        var self = agent;
        if (self == null || other.SceneObject == self.SceneObject) return;
        string tag = other.Tag;
        for (int i = 0; i < lookAheadTagsToIgnore.Count; i++)
            if (string.Equals(lookAheadTagsToIgnore[i], tag, StringComparison.Ordinal)) return;

        var t = self.Transform;
        Vec3 pos = t.Position;
        Vec3 toObstacle = other.ClosestPoint(pos) - pos;
        toObstacle.y = 0f;
        Vec3 right = t.Right;
        float sign = Vec3.Dot(toObstacle, right) > 0f ? -1f : 1f;
        float ahead = MathF.Abs(Vec3.Dot(toObstacle, t.Forward));
        float length = LookAheadLength(relay);
        if (length <= 0f) return;
        float s = (length - ahead) / length;
        if (s <= 0f) return;
        Push(right * (sign * s * accel));
    }

    /// <summary>
    /// The look-ahead box's size along its local z axis, as the designer set it (the object's
    /// scale does not stretch it); another shape gives its world bounds' depth.
    /// </summary>
    private static float LookAheadLength(TriggerEventRelay relay)
    {
        var own = relay.collider;
        if (own is BoxVolume box) return box.size.z;
        return own != null ? own.Bounds.Size.z : 0f;
    }

    public override void Process(Agent agent)
    {
        if (refreshDestFromTarget)
        {
            var target = agent.GetComponent<TargetHolder>()?.target;
            if (target != null) agent.Destination = target.Transform.Position;
        }
        var body = agent.Rigidbody;
        if (body == null) return;

        Vec3 toDest = agent.Destination - agent.Position;
        toDest.y = 0f;
        float distance = toDest.Length;
        Vec3 direction = toDest.Normalized;

        if (distance <= arriveDist)
        {
            body.AddVelocityChange(-body.Velocity);
            return;
        }

        float limit = maxSpeed;
        if (scaleByAnalogInputMag)
        {
            var analog = agent.GetComponent<AnalogInputReceiver>();
            if (analog != null) limit *= analog.normalizedMag;
        }
        float wanted = distance >= slowDist ? limit : distance * limit / slowDist;

        Vec3 steering = direction * wanted - body.Velocity + avoidanceSteering;
        float most = Clock.DeltaTime * accel;
        float len = steering.Length;
        if (len > most) steering *= most / len;
        body.AddVelocityChange(steering);

        Vec3 v = body.Velocity;
        float excess = v.Length - limit;
        if (excess > 0f) body.AddVelocityChange(-v.Normalized * excess);
    }
}
