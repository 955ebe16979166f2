using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>
/// The rule for baked navigation meshes: a NavigationMesh asset that `bake-navigation` made says
/// what it was baked from and how; when that file (or a template or asset it uses) has changed
/// since, the mesh is stale, and the check names the command that bakes it again.
/// </summary>
internal static class NavigationBuildCheck
{
    private const string HEADER = "asset: NavigationMesh";

    public static void Run(ContentLibrary library, List<ContentError> errors)
    {
        var root = library.RootDirectory!;
        foreach (var full in Directory.EnumerateFiles(root, "*" + ContentLibrary.EXTENSION, SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (!IsNavigationMesh(full)) continue;
            var path = Path.GetRelativePath(root, full).Replace(Path.DirectorySeparatorChar, '/')[..^ContentLibrary.EXTENSION.Length];
            var display = path + ContentLibrary.EXTENSION;
            try { library.LoadAsset<NavigationMesh>(path); }
            catch (ContentException) { continue; } // its own errors are already listed
            var stamp = library.Dependencies.StampOf(path);
            if (stamp?.Command == null)
            {
                errors.Add(new ContentError(display, 1, 1, "this navigation mesh does not say what it was baked from; bake it again with bake-navigation"));
                continue;
            }
            if (!library.Exists(stamp.Source))
            {
                errors.Add(new ContentError(display, 2, 1, $"this navigation mesh was baked from {stamp.Source}{ContentLibrary.EXTENSION}, which is gone"));
                continue;
            }
            try
            {
                if (SceneFile.IsScene(library.FullPathOf(stamp.Source))) library.LoadScene(stamp.Source);
                else library.LoadTemplate(stamp.Source);
            }
            catch (ContentException) { continue; } // the source's own errors are already listed
            if (BakeNavigationCommand.Fingerprint(stamp.Command, library.Dependencies.FingerprintOf(stamp.Source)) != stamp.Fingerprint)
                errors.Add(new ContentError(display, 2, 1,
                    $"the navigation mesh is stale: {stamp.Source}{ContentLibrary.EXTENSION} (or a file it uses) has changed since it was baked; bake it again: dotnet run --project src/Ostrel.Tools -- {stamp.Command}"));
        }
    }

    private static bool IsNavigationMesh(string file)
    {
        foreach (var line in File.ReadLines(file))
        {
            var t = line.Trim();
            if (t.Length == 0 || t.StartsWith('#') || t.StartsWith(BuildStamp.KEY + ":", StringComparison.Ordinal)) continue;
            return t == HEADER;
        }
        return false;
    }
}
