using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace Ostrel.Engine;

/// <summary>
/// A character joint between the body on this object and <see cref="connectedBody"/> (or a fixed
/// point in the world when none is set): a ball socket at <see cref="anchor"/> whose twist about
/// <see cref="axis"/> stays within the twist limits and whose swing away from that axis stays
/// within <see cref="swingLimit"/>. The pose the two bodies have when the joint is made is its
/// rest pose. The two joined bodies do not collide with each other unless
/// <see cref="enableCollision"/> is set. Limbs of a ragdoll each carry one, joined to their parent limb.
/// </summary>
public sealed class LimbJoint : Component, IContentValidation
{
    /// <summary>The body this limb hangs from; none joins it to a fixed point in the world.</summary>
    public PhysicsBody? connectedBody;
    /// <summary>The joint's point in this object's local space.</summary>
    public Vec3 anchor;
    /// <summary>The twist axis in this object's local space; the swing cone opens around it.</summary>
    public Vec3 axis = Vec3.Right;
    /// <summary>Lowest and highest twist about the axis, in degrees from the rest pose.</summary>
    public float twistLimitLow = -20f;
    public float twistLimitHigh = 20f;
    /// <summary>Largest swing of the axis away from its rest direction, in degrees (above 0, below 180).</summary>
    public float swingLimit = 45f;
    public bool enableCollision;

    internal BallSocket? _socket;
    internal ConeLimit? _cone;
    internal TwistAngle? _twist;
    internal RigidBody? _body1, _body2;
    internal BodySlot? _slot1, _slot2;
    internal GeometryKey _builtKey;
    internal float _builtTwistLow, _builtTwistHigh;
    internal bool _builtCollision;
    internal bool _reportedProblem;
    internal bool _reanchor;          // its body's centre of mass moved: take the rest pose again
    internal PhysicsBody? _ownBody;   // the body on its object as last looked up (see OwnBody)
    internal bool _ownBodyKnown;      // ... until the object's components change

    /// <summary>The body on the joint's object, as GetComponent finds it, looked up again only after the object's components changed or it was destroyed.</summary>
    internal PhysicsBody? OwnBody
    {
        get
        {
            var own = _ownBody;
            if (_ownBodyKnown && (own == null || !own._life.Destroyed)) return own;
            _ownBody = own = SceneObject.GetComponent<PhysicsBody>();
            _ownBodyKnown = true;
            return own;
        }
    }

    public PhysicsBody? ConnectedBody { get => connectedBody; set => connectedBody = value; }

    /// <summary>Whether the joint holds its bodies together now (both bodies are in the simulation).</summary>
    public bool IsJoined => _socket != null && _socket.IsValid;

    /// <summary>The anchor in world space.</summary>
    public Vec3 WorldAnchor => Transform.TransformPoint(anchor);

    internal GeometryKey CurrentKey() => new(anchor, axis, swingLimit, 0);

    /// <summary>Whether the joint's fields are those it was built with (the twist limits compared as values, not by a hash of them).</summary>
    internal bool BuiltFromCurrent() =>
        CurrentKey().Equals(_builtKey) && twistLimitLow.Equals(_builtTwistLow) && twistLimitHigh.Equals(_builtTwistHigh) && _builtCollision == enableCollision;

    protected internal override void OnEnabled() => World.Physics.AddJoint(this);
    protected internal override void OnDisabled() => SceneObject.World?.Physics.RemoveJoint(this);

    public void ValidateContent(List<string> problems)
    {
        if (!(swingLimit > 0f && swingLimit < 180f)) problems.Add($"swingLimit is {swingLimit}: the swing cone opens more than 0 and less than 180 degrees");
        if (axis == Vec3.Zero) problems.Add("axis is (0, 0, 0): the twist axis needs a direction");
        if (twistLimitLow > twistLimitHigh) problems.Add($"twistLimitLow ({twistLimitLow}) is above twistLimitHigh ({twistLimitHigh})");
    }
}
