using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.AI;

/// <summary>The track an agent follows, for behaviours and conditions that work by distance along it.</summary>
/// <remarks>Left unset in a file that builds a track, it is filled when the file is authored.</remarks>
public sealed class TrackHolder : Component, IContentValidation
{
    public Track track = null!;

    public Vec3 GetPositionAndOrientation(float distMovedFromOrigin, out Vec3 direction, out Vec3 normal) =>
        track.GetPositionAndOrientation(distMovedFromOrigin, out direction, out normal);

    public float GetApproxDistanceAlongTrack(Vec3 currentPos) => track.GetApproxDistanceAlongTrack(currentPos);

    public float CalcTrackLength() => track.CalcLength();

    public Vec3 GetClosestPointTo(Vec3 pos) => track.GetClosestPointTo(pos, out _);

    public void ValidateContent(List<string> problems)
    {
        if (track == null && !TrackCreator.WillFill(SceneObject)) problems.Add("TrackHolder.track is not set");
    }
}
