using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.AI;

/// <summary>The track an agent follows, for behaviours and conditions that work by distance along it.</summary>
/// <remarks>
/// A template may leave it unset for the file that uses it; a file that builds a track fills
/// unset holders when it is authored. Users of an unset holder do nothing and say so in the log.
/// </remarks>
public sealed class TrackHolder : Component
{
    public Track track = null!;

    public Vec3 GetPositionAndOrientation(float distMovedFromOrigin, out Vec3 direction, out Vec3 normal) =>
        track.GetPositionAndOrientation(distMovedFromOrigin, out direction, out normal);

    public float GetApproxDistanceAlongTrack(Vec3 currentPos) => track.GetApproxDistanceAlongTrack(currentPos);

    public float CalcTrackLength() => track.CalcLength();

    public Vec3 GetClosestPointTo(Vec3 pos) => track.GetClosestPointTo(pos, out _);
}
