using Ostrel.Engine;
using Ostrel.TrackCreation;

namespace Ostrel.Tools;

/// <summary>
/// The game's rules for built tracks: a stage whose track creator has never been authored has no
/// track to run on, and its runners and holders no track to follow; and a track code the
/// authoring step would refuse (empty, or with characters no entry codes) is refused here too.
/// </summary>
internal static class TrackBuildCheck
{
    public static void Run(ContentLibrary library, List<ContentError> errors)
    {
        var folder = Path.Combine(library.RootDirectory!, GameContent.STAGES_FOLDER);
        if (!Directory.Exists(folder)) return;
        foreach (var full in Directory.GetFiles(folder, "*" + ContentLibrary.EXTENSION).OrderBy(f => f, StringComparer.Ordinal))
        {
            var path = GameContent.STAGES_FOLDER + "/" + Path.GetFileNameWithoutExtension(full);
            SceneObject template;
            try { template = library.LoadTemplate(path); }
            catch (ContentException) { continue; } // its own errors are already listed
            foreach (var creator in template.GetComponentsInChildren<TrackCreator>(includeInactive: true))
            {
                var problems = new List<string>();
                creator.CodeProblems(problems);
                if (problems.Count > 0)
                {
                    var (line, column) = StageCountCheck.PlaceOf(library, path + ContentLibrary.EXTENSION, "trackCode");
                    foreach (var p in problems)
                        errors.Add(new ContentError(path + ContentLibrary.EXTENSION, line, column, $"{p} (the TrackCreator on '{creator.SceneObject.HierarchyPath}'); author refuses it"));
                }
                if (creator.IsBuilt) continue;
                errors.Add(new ContentError(path + ContentLibrary.EXTENSION, 0, 0,
                    $"the track of the TrackCreator on '{creator.SceneObject.HierarchyPath}' is not built; run: author content/{path}{ContentLibrary.EXTENSION}"));
            }
        }
    }
}
