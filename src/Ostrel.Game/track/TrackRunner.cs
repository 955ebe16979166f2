using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// Moves its object along a <see cref="Track"/> by distance: fast while the primary pointer is
/// held, slow otherwise. Running fast in a slip zone or slow in a fall zone throws the runner off
/// (a fall, handed over to physics for good); reaching the track's end zone stops it, turns it
/// to the camera and starts its dance while the camera stops following and zooms in.
/// </summary>
public sealed class TrackRunner : Component, IContentValidation
{
    public Track track = null!;
    /// <summary>The child holding the visible model; its height is taken off so the model sits on the road.</summary>
    public Transform modelParent = null!;
    public SceneObject? fastEffect;
    public AnimationController? animator;
    public Follower? camera;
    public string animTrigFastToSlow = "fastToSlow";
    public string animTrigSlowToFast = "slowToFast";
    public string animTrigAnyToDance = "anyToDance";
    public string slipAnimStateName = "slip";
    [DesignerField] private float _hitExplosionForce = 500f;
    [DesignerField] private float _hitExplosionRadius = 1f;
    public float speedLow = 1f;
    /// <summary>Animation playback speed per unit of running speed.</summary>
    public float baseAnimSpeed = 1f;
    /// <summary>Speed while held; also the launch speed of every fall.</summary>
    public float speedHigh = 5f;
    public string slipZoneTag = "SlipZone";
    public string fallZoneTag = "FallZone";
    /// <summary>Upward speed added to every fall.</summary>
    public float fallJump = 2f;
    /// <summary>Spin about the vertical while falling, degrees per second.</summary>
    public float fallAngularSpeed = 360f;
    public float turnTime = 0.3f;
    public float cameraZoomAmount = 1f;
    public float cameraZoomTime = 0.3f;

    [NonSerialized] public float distMoved;
    [NonSerialized] public bool isFalling;
    [NonSerialized] public int slipZoneCount;
    [NonSerialized] public bool inFallZone;
    [NonSerialized] public CollisionVolume? fallZone;
    [NonSerialized] public float modelOffset;
    [NonSerialized] public bool pastHighSpeed;
    [NonSerialized] public bool isDancing;

    [NonSerialized] private PhysicsBody? _body;
    [NonSerialized] private Action? _onTurned;

    /// <summary>Whether the pointer was held at the last running step.</summary>
    public bool isAtHighSpeed { get; private set; }
    public float hitExplosionForce => _hitExplosionForce;
    public float hitExplosionRadius => _hitExplosionRadius;

    public float GetSpeed() => isAtHighSpeed ? speedHigh : speedLow;

    protected override void OnCreate()
    {
        modelOffset = modelParent != null ? -modelParent.LocalPosition.y : 0f;
        fastEffect?.SetActive(false);
        _body = SceneObject.GetComponent<PhysicsBody>();
        _onTurned = OnTurnedToCamera;
    }

    protected override void BeforeFirstFrame()
    {
        distMoved = 0f;
        if (track == null)
        {
            // Only a stage whose track was never built gets here: the content check reports it.
            Log.Error($"TrackRunner on '{SceneObject.HierarchyPath}' has no track; build it with: author FILE");
            Enabled = false;
            return;
        }
        RefreshPos();
    }

    protected override void EachFrame()
    {
        if (isFalling || isDancing || track == null) return;
        UpdateRunning();
        if (track.IsPlayerInEndZone()) StartDancing();
    }

    private void UpdateRunning()
    {
        var input = World.Input;
        bool held = input.GetMouseButton(InputSource.LEFT_BUTTON) || input.touchCount > 0;
        isAtHighSpeed = held;
        if (held != pastHighSpeed)
        {
            pastHighSpeed = held;
            animator?.SetTrigger(held ? animTrigSlowToFast : animTrigFastToSlow);
            fastEffect?.SetActive(held);
        }
        float speed = held ? speedHigh : speedLow;

        if (held && slipZoneCount > 0)
        {
            StartFalling();
            track.GetPositionAndOrientation(distMoved, out Vec3 direction, out _);
            SetToFallingVelocity(direction);
        }
        if (!held && inFallZone && fallZone != null)
        {
            StartFalling();
            Vec3 r = fallZone.Transform.Right;
            float s = Vec3.Dot(r, Transform.Position - fallZone.Transform.Position) > 0f ? 1f : -1f;
            SetToFallingVelocity((r * s).Normalized);
        }
        if (isFalling) return;

        if (animator != null) animator.speed = speed * baseAnimSpeed;
        distMoved += speed * Clock.DeltaTime;
        RefreshPos();
    }

    private void RefreshPos()
    {
        Vec3 p = track.GetPositionAndOrientation(distMoved, out Vec3 direction, out Vec3 normal);
        Vec3 up = Vec3.Cross(direction, normal);
        Transform.Position = p + up * modelOffset;
        Transform.LocalRotation = Quat.LookRotation(direction, up);
    }

    /// <summary>Starts a fall thrown along <paramref name="fallDirection"/>, unless already falling.</summary>
    public void StartFallingBack(Vec3 fallDirection)
    {
        if (isFalling) return;
        StartFalling();
        SetToFallingVelocity(fallDirection);
    }

    private void StartFalling()
    {
        if (isFalling) return;
        if (_body != null) _body.IsKinematic = false;
        if (animator != null)
        {
            animator.speed = 1f;
            animator.Play(slipAnimStateName);
        }
        if (_body != null) _body.AngularVelocity = new Vec3(0f, fallAngularSpeed * MathF.PI / 180f, 0f);
        isFalling = true;
        fastEffect?.SetActive(false);
    }

    private void SetToFallingVelocity(Vec3 direction)
    {
        if (_body != null) _body.Velocity = direction * speedHigh + new Vec3(0f, fallJump, 0f);
    }

    private void StartDancing()
    {
        if (isDancing) return;
        isDancing = true;
        fastEffect?.SetActive(false);
        if (camera != null)
        {
            World.Tweens.LookAt(Transform, camera.Transform.Position, turnTime, Ease.OutCubic).OnComplete(_onTurned!);
            camera.StopFollowing();
            var cam = camera.Transform;
            World.Tweens.Move(cam, cam.Position + cam.Forward.Normalized * cameraZoomAmount, cameraZoomTime, Ease.OutBounce);
        }
        else OnTurnedToCamera();
    }

    private void OnTurnedToCamera()
    {
        if (animator == null) return;
        animator.speed = 1f;
        animator.SetTrigger(animTrigAnyToDance);
    }

    protected override void OnTriggerEntered(CollisionVolume other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == slipZoneTag) slipZoneCount++;
        else if (tag == fallZoneTag)
        {
            inFallZone = true;
            fallZone = other;
        }
    }

    protected override void OnTriggerLeft(CollisionVolume other)
    {
        var tag = other.SceneObject.Tag;
        if (tag == slipZoneTag) slipZoneCount--;
        else if (tag == fallZoneTag)
        {
            inFallZone = false;
            fallZone = null;
        }
    }

    public void ValidateContent(List<string> problems)
    {
        if (track == null && !TrackCreator.WillFill(SceneObject)) problems.Add("TrackRunner.track is not set");
        // The end zone is asked about every frame.
        if (track != null && track.endZone == null) problems.Add($"the track of TrackRunner.track ('{track.SceneObject.HierarchyPath}') has no end zone: give one of its pieces an EndZone and build it again");
        if (SceneObject.GetComponent<PhysicsBody>() == null) problems.Add("a TrackRunner needs a PhysicsBody on its object (kinematic while it runs)");
        if (!(speedLow >= 0f) || !(speedHigh >= 0f)) problems.Add("TrackRunner speeds must be 0 or more");
    }
}
