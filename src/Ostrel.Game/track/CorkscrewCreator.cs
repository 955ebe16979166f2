using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// Rewrites the Bezier path on its object into a corkscrew: a straight lead-in, <see cref="turns"/>
/// quarter circles of <see cref="radius"/> about an axis along z while rising 0.75 per quarter,
/// the road rolling by <see cref="fullRotation"/> over four quarters, and a straight lead-out.
/// </summary>
public sealed class CorkscrewCreator : Component, IAuthoringStep
{
    /// <summary>Quarter turns.</summary>
    public int turns = 4;
    public float radius = 1f;
    /// <summary>Degrees of road roll added over four quarter turns.</summary>
    public float fullRotation = 155f;

    public void RunAuthoringStep(AuthoringContext context)
    {
        if (SceneObject.GetComponent<PathHolder>() == null) { context.Fail("a corkscrew needs a PathHolder on its object"); return; }
        if (turns < 1) { context.Fail($"turns is {turns}; a corkscrew needs at least one quarter turn"); return; }
        Create();
        SceneObject.GetComponent<TrackPiece>()?.UpdateMesh();
        context.Report($"made a corkscrew of {turns} quarter turn(s)");
    }

    public void Create()
    {
        var path = SceneObject.GetComponent<PathHolder>()!.path;
        float r = radius;
        int n = turns;
        for (int i = path.SegmentCount - 1; i >= 0; i--) path.DeleteSegment(i);
        for (int i = 0; i < n - 1; i++) path.AddSegmentAtEnd(Vec3.Zero);

        float a = r * 0.70710677f;
        float g = (4f * r - a) / 3f;
        float b = (r - a) * (3f * r - a) / (3f * a);
        for (int i = 0; i < n; i++)
        {
            var rot = Quat.Euler(0f, 0f, i * 90f);
            if (i == 0) Place(path, rot, 0, new Vec3(a, -a, 0f), a);
            Place(path, rot, 3 * i + 1, new Vec3(g, -b, 0f), a);
            Place(path, rot, 3 * i + 2, new Vec3(g, b, 0f), a);
            Place(path, rot, 3 * i + 3, new Vec3(a, a, 0f), a);
        }
        for (int j = 0; j < path.AnchorCount; j++) path.SetAnchorNormalAngle(j, fullRotation * 0.25f * j);

        path.AddSegmentAtStart(Vec3.Zero);
        path.SetPoint(1, new Vec3(0f, 0f, 0.5f));
        float d = path.SegmentCount + 1;
        path.AddSegmentAtEnd(new Vec3(0f, 0f, d));
        path.SetPoint(path.PointCount - 1, new Vec3(0f, 0f, d));
        path.SetPoint(path.PointCount - 2, new Vec3(0f, 0f, d - 0.5f));
    }

    private static void Place(BezierPath path, Quat rot, int index, Vec3 p, float a) =>
        path.SetPoint(index, rot * p + new Vec3(-a, a, 1.5f + 0.25f * index), notify: false);
}
