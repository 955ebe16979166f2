using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// A chain of track pieces laid end to end, with distances measured in world units from the
/// start of the first piece, and the end zone that finishes it. Every query walks the pieces
/// from the start; nothing is cached, so pieces moved in play are followed.
/// </summary>
public sealed class Track : Component, IContentValidation
{
    public EndZone? endZone;
    public List<TrackPiece> pieces = new();

    public void SetPieces(List<TrackPiece> newPieces) => pieces = newPieces;
    public void SetEndZone(EndZone? zone) => endZone = zone;

    public bool IsPlayerInEndZone() => endZone!.playerEntered;

    public float CalcLength()
    {
        float sum = 0f;
        for (int i = 0; i < pieces.Count; i++) sum += pieces[i].Length;
        return sum;
    }

    /// <summary>
    /// The position at <paramref name="distMovedFromOrigin"/>, with the direction and normal there.
    /// A distance equal to a piece's length is that piece's end; beyond the track it is the end of
    /// the last piece; before it, the start of the first.
    /// </summary>
    public Vec3 GetPositionAndOrientation(float distMovedFromOrigin, out Vec3 direction, out Vec3 normal)
    {
        float d = distMovedFromOrigin;
        TrackPiece? chosen = null;
        float t = 1f;
        for (int i = 0; i < pieces.Count; i++)
        {
            float len = pieces[i].Length;
            if (d > len) { d -= len; continue; }
            chosen = pieces[i];
            t = d / len;
            break;
        }
        if (chosen == null)
        {
            chosen = pieces[^1];
            t = 1f;
        }
        direction = chosen.GetDirection(t);
        normal = chosen.GetNormal(t);
        return chosen.GetPoint(t);
    }

    /// <summary>The closest point over all pieces; on equal distances the earlier piece wins.</summary>
    public Vec3 GetClosestPointTo(Vec3 pos, out int indexOfPiece)
    {
        indexOfPiece = -1;
        float best = float.MaxValue;
        Vec3 result = Vec3.Zero;
        for (int i = 0; i < pieces.Count; i++)
        {
            Vec3 c = pieces[i].GetClosestPointOnPath(pos);
            float dist = Vec3.Distance(c, pos);
            if (dist < best)
            {
                best = dist;
                result = c;
                indexOfPiece = i;
            }
        }
        return result;
    }

    /// <summary>The distance along the track of the point closest to <paramref name="currentPos"/>.</summary>
    public float GetApproxDistanceAlongTrack(Vec3 currentPos)
    {
        Vec3 c = GetClosestPointTo(currentPos, out int index);
        float sum = 0f;
        for (int i = 0; i < index; i++) sum += pieces[i].Length;
        return sum + pieces[index].GetClosestDistanceAlongPath(c);
    }

    public void ValidateContent(List<string> problems)
    {
        if (pieces == null) { problems.Add("Track.pieces is not set"); return; }
        for (int i = 0; i < pieces.Count; i++)
            if (pieces[i] == null) problems.Add($"Track.pieces entry {i} is empty");
    }
}
