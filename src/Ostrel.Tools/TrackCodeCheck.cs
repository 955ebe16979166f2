using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.Tools;

/// <summary>
/// The authoring step's rule for track codes, checked with the content: a code it would refuse
/// (empty, or with characters no entry codes) is reported at the code's line. Play never reads
/// the code, so loading does not ask it; the check does, so that what it passes, authoring builds.
/// </summary>
internal static class TrackCodeCheck
{
    public static void Run(ContentLibrary library, List<ContentError> errors)
    {
        var folder = Path.Combine(library.RootDirectory!, GameContent.STAGES_FOLDER);
        if (!Directory.Exists(folder)) return;
        foreach (var full in Directory.GetFiles(folder, "*" + ContentLibrary.EXTENSION).OrderBy(f => f, StringComparer.Ordinal))
        {
            var path = GameContent.STAGES_FOLDER + "/" + Path.GetFileNameWithoutExtension(full);
            IReadOnlyList<SceneObject> roots;
            // Read as authoring reads it: a code changed since the last build makes the build stale, and the check says so
            // apart; what matters here is whether the step would build from the code at all.
            try { roots = library.LoadForAuthoringSteps(path); }
            catch (ContentException) { continue; } // its own errors are already listed
            foreach (var creator in roots.SelectMany(r => r.GetComponentsInChildren<TrackCreator>(includeInactive: true)))
            {
                var problems = new List<string>();
                creator.CodeProblems(problems);
                if (problems.Count == 0) continue;
                var (line, column) = StageCountCheck.PlaceOf(library, path + ContentLibrary.EXTENSION, "trackCode");
                foreach (var p in problems)
                    errors.Add(new ContentError(path + ContentLibrary.EXTENSION, line, column, $"{p} (the TrackCreator on '{creator.SceneObject.HierarchyPath}'); author refuses it"));
            }
        }
    }
}
