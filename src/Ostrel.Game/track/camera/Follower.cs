using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel;

/// <summary>
/// Keeps its object at the offset from <see cref="target"/> that it had before its first frame,
/// until told to stop or until the target would take it down to <see cref="minY"/>: then it
/// stays at that height for good.
/// </summary>
public sealed class Follower : Component, IContentValidation
{
    public Transform target = null!;
    /// <summary>The lowest height the follower goes to.</summary>
    public float minY;
    /// <summary>A runner whose fall stops the follower where it is, so the view stays up over the track instead of sinking to it (optional).</summary>
    public TrackRunner? stopOnFall;
    [NonSerialized] public Vec3 targetPosDiff;
    [NonSerialized] public bool isFollowing;

    protected override void BeforeFirstFrame()
    {
        targetPosDiff = Transform.Position - target.Position;
        isFollowing = true;
    }

    protected override void EachFrame()
    {
        if (!isFollowing) return;
        if (stopOnFall != null && stopOnFall.isFalling)
        {
            isFollowing = false;
            return;
        }
        Vec3 p = target.Position + targetPosDiff;
        if (p.y > minY) Transform.Position = p;
        else
        {
            isFollowing = false;
            Vec3 own = Transform.Position;
            Transform.Position = new Vec3(own.x, minY, own.z);
        }
    }

    public void StopFollowing() => isFollowing = false;

    public void ValidateContent(List<string> problems)
    {
        if (target == null) problems.Add("Follower.target is not set");
    }
}
