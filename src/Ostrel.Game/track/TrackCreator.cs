using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Ostrel.AI;
using Ostrel.Engine;

namespace Ostrel.TrackCreation;

/// <summary>
/// Builds a track from <see cref="trackCode"/>, one character per piece, at authoring time: the
/// pieces are laid end to end from the world origin, each turned about the vertical by the
/// angle changes of the pieces before it, with obstacle sets where the code table asks, end
/// markers at both ends and every piece's road and collision meshes built. The built track is
/// kept in a file of its own beside the file that holds the creator (Stages/003.track for
/// Stages/003), stamped with a digest of what it was built from; the creator's file names it as
/// a child, and a load refuses a build that the code, the table or its templates have outgrown.
/// </summary>
public sealed class TrackCreator : Component, IAuthoringStep, IContentValidation, IAssembledContentValidation
{
    /// <summary>What the built file's content path adds to that of the creator's file.</summary>
    public const string BUILT_SUFFIX = ".track";

    /// <summary>One entry of the code table.</summary>
    public sealed class TrackPieceData
    {
        public char code;
        public TrackPiece template = null!;
        /// <summary>Turn about the vertical, degrees, that this piece adds for every piece after it.</summary>
        public float angleChange;
        public bool placeObstacles;
        /// <summary>Local position of the obstacle set within the piece.</summary>
        public Vec3 obstaclesOffset;
    }

    public string trackCode = "";
    public Track emptyTrackTemplate = null!;
    public Transform trackEndTemplate = null!;
    public Transform obstaclesTemplate = null!;
    public List<TrackPieceData> pieceDatas = new();

    public void RunAuthoringStep(AuthoringContext context) => CreateTrack(context);

    private void CreateTrack(AuthoringContext context)
    {
        // A rebuild replaces the track this creator built before; whatever pointed at it follows.
        var previous = new List<Track>();
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<Track>() is { } old) previous.Add(old);
        foreach (var old in previous) context.Destroy(old.SceneObject);

        var trackObj = context.Instantiate(emptyTrackTemplate.SceneObject, Transform);
        trackObj.Transform.LocalPosition = Vec3.Zero;
        var track = trackObj.GetComponent<Track>()!;

        var start = context.Instantiate(trackEndTemplate.SceneObject, trackObj.Transform);
        start.Name = "StartMarker";
        start.Transform.Position = Vec3.Zero;

        var pieces = new List<TrackPiece>();
        float angle = 0f;
        TrackPiece? previousPiece = null;
        EndZone? endZone = null;
        foreach (char c in trackCode ?? "")
        {
            var data = FindTrackPieceData(c);
            if (data == null)
            {
                context.Log.Error("ERROR: No data for code: " + c);
                break;
            }
            var pieceObj = context.Instantiate(data.template.SceneObject, trackObj.Transform);
            pieceObj.Name = "Piece" + pieces.Count;
            var piece = pieceObj.GetComponent<TrackPiece>()!;
            // A corkscrew piece is made before it is laid, so that the next piece joins its end.
            pieceObj.GetComponent<CorkscrewCreator>()?.Create();
            pieceObj.Transform.Position = previousPiece != null ? previousPiece.EndPoint : Vec3.Zero;
            pieceObj.Transform.LocalRotation = Quat.Euler(0f, angle, 0f);
            if (data.placeObstacles)
            {
                var obstacles = context.Instantiate(obstaclesTemplate.SceneObject, pieceObj.Transform);
                obstacles.Transform.LocalPosition = data.obstaclesOffset;
            }
            var zone = FindActiveEndZone(pieceObj);
            if (zone != null) endZone = zone;
            pieces.Add(piece);
            angle += data.angleChange;
            previousPiece = piece;
        }
        if (pieces.Count == 0)
        {
            context.Fail($"the track code \"{trackCode}\" yields no piece");
            return;
        }
        foreach (var p in pieces) p.UpdateMesh();
        track.SetPieces(pieces);
        track.SetEndZone(endZone);

        var end = context.Instantiate(trackEndTemplate.SceneObject, trackObj.Transform);
        end.Name = "EndMarker";
        end.Transform.LocalRotation = Quat.Euler(0f, angle + 180f, 0f);
        end.Transform.Position = pieces[^1].GetPoint(1f);

        var fingerprint = BuildFingerprint(context.Content.PathOfTemplate, context.Content.Dependencies.FingerprintOf);
        if (fingerprint == null)
        {
            context.Fail("a template of the code table was not loaded from content, so the build cannot be told apart from a later one");
            return;
        }
        context.KeepApart(trackObj, BuiltPath(context.Path, context.Roots), fingerprint);

        int repointed = Repoint(context, previous, track);
        context.Report($"built {pieces.Count} pieces, {track.CalcLength():0.##} long" + (endZone == null ? ", with no end zone" : "")
            + (repointed > 0 ? $"; {repointed} runner(s) and holder(s) given the new track" : ""));
    }

    /// <summary>The built file of the creator in the file at <paramref name="path"/>: the path and ".track", with the creator's object name too when the file has several creators.</summary>
    private string BuiltPath(string path, IReadOnlyList<SceneObject> roots)
    {
        int creators = 0;
        foreach (var r in roots) creators += r.GetComponentsInChildren<TrackCreator>(includeInactive: true).Count;
        return creators > 1 ? $"{path}.{SceneObject.Name}{BUILT_SUFFIX}" : path + BUILT_SUFFIX;
    }

    /// <summary>
    /// A digest of everything a build is made from: the code, the table, and the files of every
    /// template it lays (with what they are built from in turn); null when a template is not one
    /// loaded from content.
    /// </summary>
    internal string? BuildFingerprint(Func<SceneObject, string?> pathOf, Func<string, string> filesOf)
    {
        var text = new StringBuilder();
        text.Append("code ").Append(trackCode).Append('\n');
        bool known = true;
        void Template(string what, SceneObject? template)
        {
            var path = template == null ? "" : pathOf(template);
            if (template != null && path == null) { known = false; return; }
            text.Append(what).Append(' ').Append(path).Append(' ').Append(path!.Length > 0 ? filesOf(path) : "").Append('\n');
        }
        Template("empty", emptyTrackTemplate?.SceneObject);
        Template("end", trackEndTemplate?.SceneObject);
        Template("obstacles", obstaclesTemplate?.SceneObject);
        foreach (var d in pieceDatas)
        {
            if (d == null) { text.Append("piece none\n"); continue; }
            text.Append(CultureInfo.InvariantCulture, $"piece {(int)d.code} {d.angleChange:R} {d.placeObstacles} {d.obstaclesOffset.x:R} {d.obstaclesOffset.y:R} {d.obstaclesOffset.z:R}\n");
            Template("template", d.template?.SceneObject);
        }
        return known ? XxHash64.HashToUInt64(Encoding.UTF8.GetBytes(text.ToString())).ToString("x16", CultureInfo.InvariantCulture) : null;
    }

    /// <summary>
    /// A creator's track must be built, into its own file, from what the creator says now: a
    /// missing build, one written into the file itself, or one the code, the table or their
    /// templates have changed since, is refused with the command that builds it again.
    /// </summary>
    public void ValidateAssembled(AssembledContent content, List<string> problems)
    {
        if (content.ForAuthoring || content.InCopy) return;
        string rebuild = "build it again: " + GameContent.AuthorCommand(content.FilePath);
        SceneObject? built = null;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponent<Track>() != null) { built = child.SceneObject; break; }
        if (built == null)
        {
            problems.Add($"the track of the TrackCreator on '{SceneObject.HierarchyPath}' is not built; build it: {GameContent.AuthorCommand(content.FilePath)}");
            return;
        }
        var path = content.TemplateOf(built);
        var stamp = path == null ? null : content.StampOf(path);
        if (path == null || stamp == null)
        {
            problems.Add($"the track under '{SceneObject.HierarchyPath}' is not a built file of its own (the build keeps it in one, such as {content.FilePath}{BUILT_SUFFIX}{ContentLibrary.EXTENSION}); {rebuild}");
            return;
        }
        var now = BuildFingerprint(content.PathOfTemplate, content.FingerprintOf);
        if (stamp.Source != content.FilePath || now != stamp.Fingerprint)
            problems.Add($"the track built in {path}{ContentLibrary.EXTENSION} is stale: the TrackCreator's trackCode, pieceDatas or their templates have changed since it was built; {rebuild}");
    }

    /// <summary>The first entry whose code is <paramref name="code"/> or its upper-case form.</summary>
    private TrackPieceData? FindTrackPieceData(char code)
    {
        char upper = char.ToUpperInvariant(code);
        foreach (var data in pieceDatas)
            if (data != null && (data.code == code || data.code == upper)) return data;
        return null;
    }

    // Authoring objects are not live, so activity is read from the active flags down the tree.
    private static EndZone? FindActiveEndZone(SceneObject obj)
    {
        if (!obj.ActiveSelf) return null;
        if (obj.GetComponent<EndZone>() is { } zone) return zone;
        foreach (var child in obj.Transform.Children)
            if (FindActiveEndZone(child.SceneObject) is { } found) return found;
        return null;
    }

    // The runners and holders of this file that had no track, or the one just replaced, get the new one.
    private static int Repoint(AuthoringContext context, List<Track> previous, Track track)
    {
        int count = 0;
        var holders = new List<TrackHolder>();
        var runners = new List<TrackRunner>();
        foreach (var root in context.Roots)
        {
            root.GetComponentsInChildren(holders, includeInactive: true);
            root.GetComponentsInChildren(runners, includeInactive: true);
        }
        foreach (var h in holders) if (h.track == null || previous.Contains(h.track)) { h.track = track; count++; }
        foreach (var r in runners) if (r.track == null || previous.Contains(r.track)) { r.track = track; count++; }
        return count;
    }

    /// <summary>Whether the file holding <paramref name="obj"/> has a track creator, whose authoring fills unset track references.</summary>
    internal static bool WillFill(SceneObject obj) =>
        obj.Transform.Root.SceneObject.GetComponentInChildren<TrackCreator>(includeInactive: true) != null;

    /// <summary>Whether this creator has built its track (a child with a <see cref="Track"/>).</summary>
    public bool IsBuilt
    {
        get
        {
            foreach (var child in Transform.Children)
                if (child.SceneObject.GetComponent<Track>() != null) return true;
            return false;
        }
    }

    public void ValidateContent(List<string> problems)
    {
        if (emptyTrackTemplate == null) problems.Add("TrackCreator.emptyTrackTemplate is not set");
        if (trackEndTemplate == null) problems.Add("TrackCreator.trackEndTemplate is not set");
        if (pieceDatas == null) { problems.Add("TrackCreator.pieceDatas is not set"); return; }
        for (int i = 0; i < pieceDatas.Count; i++)
        {
            var d = pieceDatas[i];
            if (d == null) { problems.Add($"TrackCreator.pieceDatas entry {i} is empty"); continue; }
            if (d.template == null) problems.Add($"TrackCreator.pieceDatas entry {i} ('{d.code}') has no template");
            if (d.placeObstacles && obstaclesTemplate == null) problems.Add($"TrackCreator.pieceDatas entry {i} ('{d.code}') places obstacles but obstaclesTemplate is not set");
        }
    }

    /// <summary>
    /// What the authoring step would refuse in <see cref="trackCode"/>: an empty code, or
    /// characters no entry codes. Play never reads the code (it uses the track as stored), so
    /// this is the designer's check, not a loading rule.
    /// </summary>
    public void CodeProblems(List<string> problems)
    {
        if (string.IsNullOrEmpty(trackCode))
        {
            problems.Add("TrackCreator.trackCode is empty: a track needs at least one piece");
            return;
        }
        int unknown = 0;
        for (int i = 0; i < trackCode.Length; i++)
        {
            if (pieceDatas != null && FindTrackPieceData(trackCode[i]) != null) continue;
            if (unknown++ == 0)
                problems.Add($"TrackCreator.trackCode has '{trackCode[i]}' at position {i + 1}, which no pieceDatas entry codes (codes: {KnownCodes()})");
        }
        if (unknown > 1) problems.Add($"TrackCreator.trackCode has {unknown} characters in all that no pieceDatas entry codes");
    }

    private string KnownCodes()
    {
        var codes = new List<char>();
        foreach (var d in pieceDatas ?? new List<TrackPieceData>())
            if (d != null && !codes.Contains(d.code)) codes.Add(d.code);
        return codes.Count == 0 ? "none" : string.Join(", ", codes);
    }
}
