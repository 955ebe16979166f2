using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.GuardSquad;

/// <summary>
/// Turns the player's drags into a rally point and arranges the squad around it. The rally
/// point is an offset from a moving reference object (the dynamic origin), moved by drags in
/// the drag's direction as seen through the camera and kept within a radius. Every frame the
/// director collects the active guards (the direct children of <see cref="guardsParent"/> whose
/// agent status reports them active), lays out one slot per guard in staggered rows centred on
/// the rally point and facing away from the origin, and writes each slot into the guard's
/// destination. The guards' own state machines take them there.
/// </summary>
public sealed class GuardDirector : Component
{
    public float movementRadius = 2f;
    public int maxGuards = 32;
    /// <summary>Guards in an even-numbered row (front row is 0); odd rows hold one fewer. At least 1.</summary>
    public int maxRowSize = 4;
    public float horzSpacing = 0.5f;
    public float rowSpacing = 0.5f;
    /// <summary>World units of rally movement per canvas unit of drag.</summary>
    public float dragMultiplier = 1f;
    public Vec3 startRallyPos = new(0f, 0f, 3f);
    public Transform dynamicOrigin = null!;
    public Transform guardsParent = null!;
    public Transform rallyObject = null!;
    /// <summary>How far from his slot a guard may chase a raider (0: no leash); guards with a GuardLeash keep to it.</summary>
    public float leashRadius;
    public int numGuards;
    /// <summary>This frame's active guards in child order (emptied again after the destinations are written).</summary>
    public Agent?[] guards = Array.Empty<Agent?>();
    /// <summary>World position of each guard's slot, by guard index.</summary>
    public Vec3[] targetPositions = Array.Empty<Vec3>();
    /// <summary>The rally point's offset from the dynamic origin.</summary>
    public Vec3 rallyPos;
    /// <summary>The camera whose orientation maps drags to world directions; given by <see cref="Init"/>.</summary>
    public CameraView? mainCamera;

    [NonSerialized] private bool _reportedOverflow;
    [NonSerialized] private bool _reportedNoCamera;

    private int SmallRowSize => RowSize - 1;
    // A row size below 1 would never use up the guards; treat it as single file.
    private int RowSize => maxRowSize < 1 ? 1 : maxRowSize;

    /// <summary>Gives the director its camera (the stage does this when it initialises).</summary>
    public void Init(CameraView camera) => mainCamera = camera;

    /// <summary>
    /// Makes <paramref name="guardObect"/> a child of <see cref="guardsParent"/>, keeping its world
    /// pose; it joins the formation on the next frame if its agent is active. For designer wiring.
    /// </summary>
    public void AddGuard(SceneObject guardObect) => guardObect.Transform.SetParent(guardsParent, keepWorldPose: true);

    protected override void OnCreate()
    {
        var receiver = GetComponent<InputReceiver>();
        if (receiver != null) receiver.onDrag.AddListener(OnDrag);
        else Log.Error($"GuardDirector on '{SceneObject.HierarchyPath}' has no InputReceiver on its object: drags cannot reach it");
        int n = maxGuards < 0 ? 0 : maxGuards;
        guards = new Agent?[n];
        targetPositions = new Vec3[n];
    }

    protected override void BeforeFirstFrame() => rallyPos = startRallyPos;

    protected override void EachFrame()
    {
        RefreshGuardList();
        SetGuardDestinations();
    }

    private void OnDrag(Vec2 distInCanvas)
    {
        // Scaled down first, so that neither the length nor the direction of a huge drag overflows.
        float big = MathF.Max(MathF.Abs(distInCanvas.x), MathF.Abs(distInCanvas.y));
        if (!(big > 0f) || float.IsNaN(distInCanvas.x) || float.IsNaN(distInCanvas.y)) return;
        Vec2 scaled = float.IsPositiveInfinity(big)
            ? new Vec2(float.IsInfinity(distInCanvas.x) ? MathF.Sign(distInCanvas.x) : 0f, float.IsInfinity(distInCanvas.y) ? MathF.Sign(distInCanvas.y) : 0f)
            : distInCanvas / big;
        float distance = scaled.Length * big * dragMultiplier;
        if (float.IsNaN(distance)) return;
        Vec3 direction = TranslateToWorldDir(scaled);
        Vec3 moved = rallyPos + direction * distance;
        // A move too long to add up ends on the radius along the drag (or against it, for a negative multiplier).
        if (!IsFinite(moved)) moved = direction * (MathF.Sign(distance) * movementRadius);
        rallyPos = ClampLength(moved, movementRadius);
    }

    private static bool IsFinite(Vec3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary><paramref name="v"/> shortened to <paramref name="max"/> when longer, without squaring huge components.</summary>
    private static Vec3 ClampLength(Vec3 v, float max)
    {
        float big = MathF.Max(MathF.Abs(v.x), MathF.Max(MathF.Abs(v.y), MathF.Abs(v.z)));
        if (big == 0f) return v;
        Vec3 unit = v * (1f / big);
        float scaledLength = unit.Length; // from 1 to about 1.73
        if (scaledLength <= max / big) return v;
        return unit * (MathF.Max(0f, max) / scaledLength);
    }

    private Vec3 TranslateToWorldDir(Vec2 inputDir)
    {
        if (mainCamera == null)
        {
            if (!_reportedNoCamera) Log.Error($"GuardDirector on '{SceneObject.HierarchyPath}' has no camera: drags do not move the rally point");
            _reportedNoCamera = true;
            return Vec3.Zero;
        }
        Vec3 right = mainCamera.Transform.Right;
        Vec3 up = mainCamera.Transform.Up;
        right.y = 0f;
        up.y = 0f;
        // Minus: the touch sensor reports an upward drag as a negative y.
        Vec3 v = right * inputDir.x - up * inputDir.y;
        return v.Normalized;
    }

    private void RefreshGuardList()
    {
        numGuards = 0;
        if (guardsParent != null)
        {
            int children = guardsParent.ChildCount;
            for (int i = 0; i < children; i++)
            {
                var child = guardsParent.GetChild(i).SceneObject;
                var agent = child.GetComponent<Agent>();
                if (agent == null) continue;
                var status = child.GetComponent<AgentStatus>();
                if (status == null || !status.IsAgentActive()) continue;
                if (numGuards >= guards.Length)
                {
                    if (!_reportedOverflow)
                        Log.Error($"GuardDirector on '{SceneObject.HierarchyPath}': more than {guards.Length} active guards; the rest are left out of the formation");
                    _reportedOverflow = true;
                    break;
                }
                guards[numGuards++] = agent;
            }
        }
        for (int i = numGuards; i < guards.Length; i++) guards[i] = null;
    }

    /// <summary>The number of rows the active guards fill: alternately full rows and rows of one fewer.</summary>
    private int CountRows()
    {
        if (numGuards <= 0) return 0;
        int rowSize = RowSize;
        int remaining = numGuards, r = 0;
        do
        {
            remaining = remaining - rowSize + (r % 2);
            r++;
        } while (remaining > 0);
        return r;
    }

    private void RefreshTargetPositions(Vec3 targetBasePos, Vec3 forwardDir)
    {
        if (numGuards <= 0) return;
        int rows = CountRows();
        Vec3 side = new(forwardDir.z, 0f, -forwardDir.x); // cross(world up, forward)
        float half = (rows - 1) * 0.5f;
        int index = 0, remaining = numGuards;
        for (int k = 0; k < rows && remaining > 0; k++)
        {
            int n = Math.Min(remaining, k % 2 == 0 ? RowSize : SmallRowSize);
            float c = (n - 1) * 0.5f;
            for (int l = 0; l < n && index < numGuards; l++)
            {
                targetPositions[index] = targetBasePos + side * horzSpacing * (l - c) + forwardDir * rowSpacing * (half - k);
                index++;
                remaining--;
            }
        }
    }

    private void SetGuardDestinations()
    {
        Vec3 basePos = OriginPosition + rallyPos;
        if (rallyObject != null) rallyObject.Position = basePos;
        // Read again: the marker may be what the origin hangs from.
        Vec3 forward = (basePos - OriginPosition).Normalized;
        RefreshTargetPositions(basePos, forward);
        for (int i = 0; i < numGuards; i++)
        {
            var guard = guards[i]!;
            guard.Destination = targetPositions[i];
            var leash = guard.GetComponent<GuardLeash>();
            if (leash != null)
            {
                leash.slot = targetPositions[i];
                leash.radius = leashRadius;
                leash.hasSlot = true;
            }
            guards[i] = null;
        }
    }

    private Vec3 OriginPosition => dynamicOrigin != null ? dynamicOrigin.Position : Vec3.Zero;

    /// <summary>The rally point in world space (origin plus offset).</summary>
    public Vec3 RallyPoint => OriginPosition + rallyPos;
}
