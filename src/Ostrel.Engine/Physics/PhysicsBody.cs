using Jitter2.Dynamics;

namespace Ostrel.Engine;

/// <summary>
/// A rigid body on its scene object. The colliders on the object and on its children (down to
/// the next body) are its shapes. A dynamic body is moved by the simulation and writes its pose
/// into the transform after each physics step; moving its transform from code teleports it. A
/// kinematic body follows its transform, pushing dynamic bodies out of the way and never being
/// pushed back. Velocities are in world units per second, angular velocities in radians per
/// second about world axes.
/// </summary>
public sealed class PhysicsBody : Component, IContentValidation
{
    /// <summary>Mass in kilograms; its inertia comes from the shapes of its solid colliders.</summary>
    public float mass = 1f;
    /// <summary>Moved by its transform (or <see cref="MovePosition"/>) instead of by forces.</summary>
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>When off, the body's colliders make no contacts and no trigger overlaps.</summary>
    public bool detectCollisions = true;
    /// <summary>Linear damping per second (0 none).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    /// <summary>Keeps the body upright: forces and contacts never turn it.</summary>
    public bool freezeRotation;

    internal BodySlot? _slot;
    /// <summary>The simulated body kept while this (kinematic) body is switched off, taken again when it is switched on.</summary>
    internal BodySlot? _parked;
    internal int _preparedShapes;     // shapes made ahead for its colliders, counted in the physics world's look-up room
    private Vec3 _velocity;          // kept while the body is not in the simulation
    private Vec3 _angularVelocity;

    /// <summary>The simulated body, with a kinematic switch made since the last step already applied, so pushes given now take.</summary>
    private RigidBody? Rigid
    {
        get
        {
            var slot = _slot;
            if (slot == null) return null;
            if (slot.AppliedKinematic != isKinematic)
            {
                if (SceneObject.World is { } world) world.Physics.ApplySettingsAhead(slot);
                else PhysicsWorld.ApplySettings(slot, float.IsNaN(slot.AppliedStep) ? 0.02f : slot.AppliedStep, force: false);
            }
            return slot.Rigid;
        }
    }

    public bool IsKinematic { get => isKinematic; set => isKinematic = value; }
    public bool UseGravity { get => useGravity; set => useGravity = value; }
    public bool DetectCollisions { get => detectCollisions; set => detectCollisions = value; }
    public bool FreezeRotation { get => freezeRotation; set => freezeRotation = value; }

    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A mass must be positive and finite.");
            mass = value;
        }
    }

    public float Drag { get => drag; set => drag = MathF.Max(0f, value); }
    public float AngularDrag { get => angularDrag; set => angularDrag = MathF.Max(0f, value); }

    /// <summary>Linear velocity of the centre of mass.</summary>
    public Vec3 Velocity
    {
        get => Rigid is { } rb ? PhysicsMath.ToVec(rb.Velocity) : _velocity;
        set
        {
            if (Rigid is { } rb)
            {
                rb.Velocity = PhysicsMath.ToJ(value);
                if (value != Vec3.Zero && !rb.IsActive) rb.SetActivationState(true);
            }
            else _velocity = value;
        }
    }

    /// <summary>Angular velocity in radians per second about world axes.</summary>
    public Vec3 AngularVelocity
    {
        get => Rigid is { } rb ? PhysicsMath.ToVec(rb.AngularVelocity) : _angularVelocity;
        set
        {
            if (Rigid is { } rb)
            {
                rb.AngularVelocity = PhysicsMath.ToJ(value);
                if (value != Vec3.Zero && !rb.IsActive) rb.SetActivationState(true);
            }
            else _angularVelocity = value;
        }
    }

    /// <summary>
    /// The linear and angular velocities as they stand, read without applying a kinematic switch
    /// made since the last step (which <see cref="Velocity"/> applies). For observers such as a
    /// state digest, which must not change what the next step does.
    /// </summary>
    public (Vec3 Linear, Vec3 Angular) ObservedVelocities =>
        _slot?.Rigid is { } rb ? (PhysicsMath.ToVec(rb.Velocity), PhysicsMath.ToVec(rb.AngularVelocity)) : (_velocity, _angularVelocity);

    /// <summary>The centre of mass in world space.</summary>
    public Vec3 WorldCenterOfMass => Rigid is { } rb ? PhysicsMath.ToVec(rb.Position) : Transform.Position;

    /// <summary>Whether the simulation has put the body to rest.</summary>
    public bool IsSleeping => Rigid is { } rb && !rb.IsActive;

    /// <summary>Velocity of the body's material at a world point (linear plus turning).</summary>
    public Vec3 GetPointVelocity(Vec3 worldPoint) => Velocity + Vec3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- pushes ----

    /// <summary>Changes the velocity by <paramref name="change"/> at once, whatever the mass. Kinematic bodies ignore it.</summary>
    public void AddVelocityChange(Vec3 change)
    {
        if (isKinematic || change == Vec3.Zero) return;
        Velocity += change;
    }

    /// <summary>An instant push: the velocity changes by <paramref name="impulse"/> divided by the mass.</summary>
    public void AddImpulse(Vec3 impulse)
    {
        if (isKinematic || impulse == Vec3.Zero) return;
        Velocity += impulse / mass;
    }

    /// <summary>An instant push at a world point, which also turns the body.</summary>
    public void AddImpulseAtPosition(Vec3 impulse, Vec3 worldPoint)
    {
        if (isKinematic || impulse == Vec3.Zero) return;
        if (Rigid is { } rb)
        {
            World.Physics.EnsureStructure();
            var j = PhysicsMath.ToJ(impulse);
            var p = PhysicsMath.ToJ(worldPoint);
            rb.ApplyImpulse(j, p, wakeup: true);
        }
        else _velocity += impulse / mass;
    }

    /// <summary>An acceleration (world units per second squared) over the next physics step, the same for every mass.</summary>
    public void AddAcceleration(Vec3 acceleration)
    {
        if (isKinematic || _slot == null) return;
        _slot.PendingAcceleration += acceleration;
    }

    /// <summary>A force (newtons) over the next physics step: its acceleration is the force divided by the mass.</summary>
    public void AddForce(Vec3 force)
    {
        if (isKinematic || _slot == null) return;
        _slot.PendingAcceleration += force / mass;
    }

    /// <summary>
    /// An impulse away from <paramref name="centre"/> of size <paramref name="force"/>, falling linearly
    /// to zero at <paramref name="radius"/> (no fall-off when the radius is 0 or less). It is applied
    /// at the body's point nearest the centre, so an off-centre blast also turns the body.
    /// <paramref name="upwardsModifier"/> lowers the apparent centre for the direction only, so the
    /// blast lifts what it pushes.
    /// </summary>
    public void AddExplosionForce(float force, Vec3 centre, float radius, float upwardsModifier = 0f)
    {
        if (isKinematic) return;
        Vec3 point = NearestPoint(centre);
        float distance = Vec3.Distance(point, centre);
        float scale = 1f;
        if (radius > 0f)
        {
            if (distance >= radius) return;
            scale = 1f - distance / radius;
        }
        Vec3 from = centre - new Vec3(0f, upwardsModifier, 0f);
        Vec3 dir = (point - from).Normalized;
        if (dir == Vec3.Zero) dir = (WorldCenterOfMass - from).Normalized;
        if (dir == Vec3.Zero) dir = Vec3.Up;
        AddImpulseAtPosition(dir * (force * scale), point);
    }

    /// <summary>The point of the body's solid colliders nearest to <paramref name="position"/> (its centre of mass when it has none).</summary>
    public Vec3 NearestPoint(Vec3 position)
    {
        if (_slot != null) World.Physics.EnsureStructure();
        Vec3 best = WorldCenterOfMass;
        float bestD = float.PositiveInfinity;
        if (_slot != null)
        {
            var vols = _slot.Volumes;
            for (int i = 0; i < vols.Count; i++)
            {
                var v = vols[i];
                if (v.isTrigger) continue;
                Vec3 q = v.ClosestPoint(position);
                float d = (q - position).SqrLength;
                if (d < bestD) { bestD = d; best = q; }
            }
        }
        return best;
    }

    // ---- moving ----

    /// <summary>
    /// Moves the body to <paramref name="position"/> (of its object's origin) during the next physics
    /// step: a kinematic body travels there, pushing what is in the way; a dynamic one is placed there.
    /// </summary>
    public void MovePosition(Vec3 position)
    {
        if (_slot == null) { Transform.Position = position; return; }
        _slot.MoveTargetPosition = position;
        _slot.HasMovePosition = true;
    }

    /// <summary>Turns the body to <paramref name="rotation"/> during the next physics step, as <see cref="MovePosition"/> moves it.</summary>
    public void MoveRotation(Quat rotation)
    {
        if (_slot == null) { Transform.Rotation = rotation; return; }
        _slot.MoveTargetRotation = rotation.Normalized;
        _slot.HasMoveRotation = true;
    }

    /// <summary>Recomputes the centre of mass and inertia from the solid colliders now.</summary>
    public void ResetInertiaTensor()
    {
        if (_slot == null) return;
        World.Physics.RebuildNow(_slot);
    }

    /// <summary>Puts the body to rest until something touches or pushes it.</summary>
    public void Sleep()
    {
        if (Rigid is { } rb) rb.SetActivationState(false);
    }

    /// <summary>
    /// Makes, ahead of time, the shapes its colliders will take once they are all solid (a
    /// ragdoll's limbs are triggers until it falls), so that the switch to solid allocates nothing.
    /// </summary>
    public void PrepareSolidShapes()
    {
        if (SceneObject.World is { } world) world.Physics.PrepareShapes(this, asSolid: true);
    }

    public void WakeUp()
    {
        if (Rigid is { } rb) rb.SetActivationState(true);
    }

    internal void TakeStoredVelocities(out Vec3 velocity, out Vec3 angular)
    {
        velocity = _velocity;
        angular = _angularVelocity;
        _velocity = _angularVelocity = Vec3.Zero;
    }

    protected internal override void OnEnabled() => World.Physics.AddBody(this);
    protected internal override void OnDisabled() => SceneObject.World?.Physics.RemoveBody(this);
    protected internal override void OnDestroyed() => SceneObject.World?.Physics.ForgetParked(this);

    public void ValidateContent(List<string> problems)
    {
        if (!(mass > 0f) || float.IsInfinity(mass)) problems.Add($"mass is {mass}: a body's mass must be positive and finite");
        if (!(drag >= 0f)) problems.Add($"drag is {drag}: damping cannot be negative");
        if (!(angularDrag >= 0f)) problems.Add($"angularDrag is {angularDrag}: damping cannot be negative");
    }
}
