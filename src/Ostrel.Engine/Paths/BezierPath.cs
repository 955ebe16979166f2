namespace Ostrel.Engine;

/// <summary>
/// An open chain of cubic Bezier segments in its holder's local space. Points run anchor,
/// control, control, anchor, ...: anchor k is point 3k, and segment s uses points 3s .. 3s + 3.
/// Each anchor has a normal angle in degrees that rolls the path's normal about its direction
/// there (the roll is interpolated along each segment). New segments get controls that continue
/// the path smoothly through the anchor they join; set the points afterwards to shape them.
/// </summary>
public sealed class BezierPath
{
    /// <summary>Anchors and controls in order; 3n + 1 points for n segments.</summary>
    public List<Vec3> points = new() { Vec3.Zero, new Vec3(0f, 0f, 1f / 3f), new Vec3(0f, 0f, 2f / 3f), new Vec3(0f, 0f, 1f) };
    /// <summary>Roll of the normal at each anchor, degrees; missing entries count as 0.</summary>
    public List<float> normalAngles = new() { 0f, 0f };

    private int _version;

    /// <summary>Raised by edits made with notification, after the change.</summary>
    public event Action? Changed;

    /// <summary>Grows with every edit, notified or not, so evaluated forms know when to rebuild.</summary>
    public int Version => _version;

    public int PointCount => points.Count;
    public int AnchorCount => points.Count < 4 ? 0 : (points.Count - 1) / 3 + 1;
    public int SegmentCount => points.Count < 4 ? 0 : (points.Count - 1) / 3;

    public Vec3 GetPoint(int index) => points[index];

    /// <summary>Moves one point. Without <paramref name="notify"/>, <see cref="Changed"/> is not raised (for a run of edits).</summary>
    public void SetPoint(int index, Vec3 position, bool notify = true)
    {
        points[index] = position;
        Edited(notify);
    }

    public float GetAnchorNormalAngle(int anchorIndex) => anchorIndex < normalAngles.Count ? normalAngles[anchorIndex] : 0f;

    public void SetAnchorNormalAngle(int anchorIndex, float degrees)
    {
        if ((uint)anchorIndex >= (uint)AnchorCount) throw new ArgumentOutOfRangeException(nameof(anchorIndex), $"anchor {anchorIndex} of {AnchorCount}");
        while (normalAngles.Count <= anchorIndex) normalAngles.Add(0f);
        normalAngles[anchorIndex] = degrees;
        Edited(true);
    }

    /// <summary>Adds a segment after the last anchor, ending at <paramref name="anchor"/>; its roll continues the last anchor's.</summary>
    public void AddSegmentAtEnd(Vec3 anchor)
    {
        Vec3 last = points[^1];
        Vec3 c1 = last * 2f - points[^2];
        Vec3 c2 = (c1 + anchor) * 0.5f;
        FillAngles();
        float roll = normalAngles[^1];
        points.Add(c1);
        points.Add(c2);
        points.Add(anchor);
        normalAngles.Add(roll);
        Edited(true);
    }

    /// <summary>Adds a segment before the first anchor, starting at <paramref name="anchor"/>; its roll continues the first anchor's.</summary>
    public void AddSegmentAtStart(Vec3 anchor)
    {
        Vec3 first = points[0];
        Vec3 c2 = first * 2f - points[1];
        Vec3 c1 = (anchor + c2) * 0.5f;
        FillAngles();
        float roll = normalAngles[0];
        points.InsertRange(0, new[] { anchor, c1, c2 });
        normalAngles.Insert(0, roll);
        Edited(true);
    }

    /// <summary>
    /// Removes the anchor at <paramref name="anchorIndex"/> with its controls, joining its
    /// neighbours. A path of one segment keeps it: there is nothing to join.
    /// </summary>
    public void DeleteSegment(int anchorIndex)
    {
        if (SegmentCount <= 1 || (uint)anchorIndex >= (uint)AnchorCount) return;
        FillAngles();
        if (anchorIndex == 0) points.RemoveRange(0, 3);
        else if (anchorIndex == AnchorCount - 1) points.RemoveRange(points.Count - 3, 3);
        else points.RemoveRange(anchorIndex * 3 - 1, 3);
        normalAngles.RemoveAt(anchorIndex);
        Edited(true);
    }

    /// <summary>The point of segment <paramref name="segment"/> at parameter <paramref name="u"/> (0 to 1).</summary>
    public Vec3 Evaluate(int segment, float u)
    {
        int i = segment * 3;
        Vec3 p0 = points[i], p1 = points[i + 1], p2 = points[i + 2], p3 = points[i + 3];
        float v = 1f - u;
        return p0 * (v * v * v) + p1 * (3f * v * v * u) + p2 * (3f * v * u * u) + p3 * (u * u * u);
    }

    /// <summary>The derivative of segment <paramref name="segment"/> at parameter <paramref name="u"/>.</summary>
    public Vec3 Derivative(int segment, float u)
    {
        int i = segment * 3;
        Vec3 p0 = points[i], p1 = points[i + 1], p2 = points[i + 2], p3 = points[i + 3];
        float v = 1f - u;
        return (p1 - p0) * (3f * v * v) + (p2 - p1) * (6f * v * u) + (p3 - p2) * (3f * u * u);
    }

    /// <summary>Problems with the stored points, or none (for content checks).</summary>
    public void Validate(List<string> problems, string owner)
    {
        if (points == null || points.Count < 4 || (points.Count - 1) % 3 != 0)
        {
            problems.Add($"{owner}: a path needs 3n + 1 points (n segments, n at least 1); it has {points?.Count ?? 0}");
            return;
        }
        for (int i = 0; i < points.Count; i++)
        {
            var p = points[i];
            if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || !float.IsFinite(p.z)) { problems.Add($"{owner}: point {i} is not a finite position"); return; }
        }
        if (normalAngles != null && normalAngles.Count > AnchorCount)
            problems.Add($"{owner}: {normalAngles.Count} normal angles for {AnchorCount} anchors");
        if (normalAngles != null)
            for (int i = 0; i < normalAngles.Count; i++)
                if (!float.IsFinite(normalAngles[i])) { problems.Add($"{owner}: normal angle {i} is not a finite number"); return; }
    }

    private void FillAngles()
    {
        int anchors = AnchorCount;
        while (normalAngles.Count < anchors) normalAngles.Add(0f);
    }

    private void Edited(bool notify)
    {
        _version++;
        if (notify) Changed?.Invoke();
    }
}
