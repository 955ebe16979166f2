using Ostrel.Engine;

namespace Ostrel;

/// <summary>
/// Warns of hazards before they come into sight: for each moving object of <see cref="tag"/>
/// that the main camera does not show, a copy of <see cref="marker"/> sits at the edge of the
/// screen on the side the hazard comes from. A hazard at rest, or moving away from the middle of
/// the screen (rolling on past, falling off), gets none. Put it on a UI object stretched over
/// its canvas; the marker is a child of it, kept inactive (its copies are placed by their
/// centres). Copies are made once and reused: <see cref="copiesAhead"/> of them as the scene
/// starts, kept out of the world until the first time that many warnings show at once (so the
/// scene is the same as if each had been made then), and more as needed.
/// </summary>
public sealed class EdgeWarning : Component, IContentValidation
{
    public string tag = "Hazard";
    /// <summary>The marker to copy (kept inactive itself).</summary>
    public UiRect marker = null!;
    /// <summary>Speed (units per second) below which a hazard is taken to be at rest, with no warning.</summary>
    public float minimumSpeed = 0.5f;
    /// <summary>Distance in canvas units from the screen's edge to a marker's centre.</summary>
    public float margin = 70f;
    /// <summary>Copies of the marker made as the scene starts, so that showing the first warnings allocates nothing.</summary>
    public int copiesAhead = 6;
    /// <summary>The most copies made ahead: more warnings than this at once would be no warning.</summary>
    public const int MAX_COPIES_AHEAD = 64;

    private readonly List<SceneObject> _found = new();
    private readonly List<UiRect> _markers = new();
    // Copies made ahead, detached: each joins the world under this object when first shown.
    private readonly Stack<SceneObject> _ahead = new();

    /// <summary>Markers showing after the last frame.</summary>
    public int ShownCount { get; private set; }

    public void ValidateContent(List<string> problems)
    {
        if (marker == null) problems.Add("EdgeWarning.marker is not set (the UiRect to copy for each warning)");
        if (string.IsNullOrEmpty(tag)) problems.Add("EdgeWarning.tag is empty (the tag of the hazards to warn of)");
        if (copiesAhead < 0 || copiesAhead > MAX_COPIES_AHEAD)
            problems.Add($"EdgeWarning.copiesAhead is {copiesAhead}: the marker copies made as the scene starts run from 0 to {MAX_COPIES_AHEAD}");
    }

    protected override void BeforeFirstFrame()
    {
        if (marker == null) return;
        marker.SceneObject.SetActive(false);
        _markers.Capacity = Math.Max(_markers.Capacity, copiesAhead);
        // Copied from the marker as it is now, inactive; it stays so, so a copy made later would be the same.
        for (int i = 0; i < copiesAhead; i++)
        {
            var copy = ObjectCopier.Copy(marker.SceneObject);
            foreach (var ready in copy.GetComponentsInChildren<IReadyAhead>(includeInactive: true)) ready.GetReady(World);
            _ahead.Push(copy);
        }
    }

    protected override void AfterFrame()
    {
        int shown = 0;
        var camera = CameraView.Main(World);
        var canvas = marker != null ? marker.Canvas : null;
        if (camera != null && canvas != null)
        {
            int w = World.Devices.ScreenWidth, h = World.Devices.ScreenHeight;
            float scale = canvas.ScaleFactor;
            World.FindAllWithTag(tag, _found);
            for (int i = 0; i < _found.Count; i++)
            {
                var hazard = _found[i];
                if (!hazard.ActiveInHierarchy) continue;
                var body = hazard.GetComponent<PhysicsBody>();
                if (body == null) continue;
                Vec3 position = hazard.Transform.Position, velocity = body.Velocity;
                if (velocity.Length < minimumSpeed || !Approaches(camera, position, velocity, w, h)) continue;
                if (!EdgePoint(camera, position, w, h, margin * scale, out Vec2 at)) continue;
                var m = MarkerAt(shown++);
                if (m == null) break;
                PlaceAt(m, at / scale);
            }
            _found.Clear();
        }
        for (int i = shown; i < _markers.Count; i++)
            if (_markers[i].SceneObject.ActiveSelf) _markers[i].SceneObject.SetActive(false);
        ShownCount = shown;
    }

    /// <summary>
    /// Where on the screen's edge (inset by <paramref name="inset"/> pixels, bottom-left origin)
    /// to warn of a point the camera does not show; false when it shows it.
    /// </summary>
    public static bool EdgePoint(CameraView camera, Vec3 worldPoint, float width, float height, float inset, out Vec2 at)
    {
        at = default;
        Vec3 s = camera.WorldToScreenPoint(worldPoint, width, height);
        bool inFront = s.z > camera.nearClipPlane;
        if (inFront && s.x >= 0f && s.x <= width && s.y >= 0f && s.y <= height) return false;
        var centre = new Vec2(width * 0.5f, height * 0.5f);
        var d = new Vec2(s.x, s.y) - centre;
        // Behind the camera the projection comes out mirrored.
        if (!inFront) d = -d;
        if (d == Vec2.Zero) d = new Vec2(0f, -1f);
        float hx = MathF.Max(centre.x - inset, 1f), hy = MathF.Max(centre.y - inset, 1f);
        float t = MathF.Min(d.x != 0f ? hx / MathF.Abs(d.x) : float.MaxValue, d.y != 0f ? hy / MathF.Abs(d.y) : float.MaxValue);
        at = centre + d * t;
        return true;
    }

    /// <summary>Whether a point moving at <paramref name="velocity"/> is coming towards the middle of the screen (one that moves away, or falls off, needs no warning).</summary>
    public static bool Approaches(CameraView camera, Vec3 position, Vec3 velocity, float width, float height)
    {
        var centre = new Vec3(width * 0.5f, height * 0.5f, 0f);
        Vec3 now = camera.WorldToScreenPoint(position, width, height), soon = camera.WorldToScreenPoint(position + velocity * 0.1f, width, height);
        // Behind the camera screen positions are mirrored: compare depths instead.
        if (now.z <= camera.nearClipPlane || soon.z <= camera.nearClipPlane) return soon.z > now.z;
        float Away(Vec3 s) => new Vec2(s.x - centre.x, s.y - centre.y).Length;
        return Away(soon) < Away(now);
    }

    private UiRect? MarkerAt(int index)
    {
        while (_markers.Count <= index)
        {
            SceneObject copy;
            if (_ahead.Count > 0)
            {
                copy = _ahead.Pop();
                copy.Transform.SetParent(Transform, keepWorldPose: false);
                World.Adopt(copy);
            }
            else copy = World.Instantiate(marker.SceneObject, Transform);
            var rect = copy.GetComponent<UiRect>();
            if (rect == null) return null;
            _markers.Add(rect);
        }
        var m = _markers[index];
        if (!m.SceneObject.ActiveSelf) m.SceneObject.SetActive(true);
        return m;
    }

    private static void PlaceAt(UiRect rect, Vec2 canvasPoint)
    {
        // Anchored at the canvas's bottom-left corner, so the position is the point itself.
        rect.anchorMin = Vec2.Zero;
        rect.anchorMax = Vec2.Zero;
        rect.pivot = new Vec2(0.5f, 0.5f);
        rect.anchoredPosition = canvasPoint;
    }
}
