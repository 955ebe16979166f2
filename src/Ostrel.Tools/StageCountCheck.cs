using Ostrel.Engine;

namespace Ostrel.Tools;

/// <summary>
/// The game's own rules across files: a content folder of stages has the main scene that plays
/// them; stage 0 has its template (the game starts there); the
/// stage count and the stage files agree (every counted stage has its template in the folder the
/// <c>StageLoader</c> names, no stage file lies outside the count, and none is named so that the
/// loader would never read it); and every stage template there has a Stage on its top object.
/// </summary>
internal static class StageCountCheck
{
    public static void Run(ContentLibrary library, List<ContentError> errors)
    {
        string firstStage = StageLoader.StagePath(GameContent.STAGES_FOLDER, 0);
        bool hasStages = Directory.Exists(Path.Combine(library.RootDirectory!, GameContent.STAGES_FOLDER));
        if (hasStages && !library.Exists(GameContent.MAIN_SCENE))
            errors.Add(new ContentError(GameContent.MAIN_SCENE + ContentLibrary.EXTENSION, 0, 0,
                $"the main scene is missing: the game loads {GameContent.MAIN_SCENE}{ContentLibrary.EXTENSION} at start to play the stages, so it must exist"));
        bool stagesExpected = hasStages || library.Exists(GameContent.MAIN_SCENE);
        if (stagesExpected && !library.Exists(firstStage))
            errors.Add(new ContentError(firstStage + ContentLibrary.EXTENSION, 0, 0,
                $"stage 0 is missing: the game starts at stage 0, so the template {firstStage}{ContentLibrary.EXTENSION} must exist"));

        if (!library.Exists(GameContent.MAIN_SCENE)) return;
        IReadOnlyList<SceneObject> roots;
        try
        {
            // Detached: nothing of the scene runs, so GameData reads no save file.
            roots = library.LoadScene(GameContent.MAIN_SCENE);
        }
        catch (ContentException)
        {
            return; // the main scene's own errors are already listed
        }
        GameData? data = null;
        StageLoader? loader = null;
        foreach (var root in roots)
        {
            data ??= root.GetComponentInChildren<GameData>(includeInactive: true);
            loader ??= root.GetComponentInChildren<StageLoader>(includeInactive: true);
        }
        if (loader != null) CheckStageRoots(library, loader.folderName, errors);
        if (data == null) return;
        string folder = loader?.folderName ?? GameContent.STAGES_FOLDER;
        string file = GameContent.MAIN_SCENE + ContentLibrary.EXTENSION;
        var names = StageFolder.StageFileNames(library.RootDirectory!, folder);
        foreach (var name in names)
        {
            if (StageFolder.IsLoaderName(name)) continue;
            StageFolder.TryIndexOf(name, out int k);
            errors.Add(new ContentError($"{folder}/{name}{ContentLibrary.EXTENSION}", 0, 0,
                $"the stage loader never reads this file: stage {k} is {StageLoader.StagePath(folder, k)}{ContentLibrary.EXTENSION}"));
        }
        if (data.stagesFolder.Length > 0)
        {
            var (fline, fcolumn) = PlaceOf(library, file, nameof(GameData.stagesFolder));
            if (data.stagesFolder != folder)
                errors.Add(new ContentError(file, fline, fcolumn,
                    $"GameData counts the stages in '{data.stagesFolder}', but the StageLoader loads them from '{folder}'"));
            var (nline, ncolumn) = PlaceOf(library, file, "_numStages");
            if (nline > 0)
                errors.Add(new ContentError(file, nline, ncolumn, "GameData counts the stage files of its stagesFolder, so its _numStages is not used: take it out"));
            int count = StageFolder.Count(library.RootDirectory!, data.stagesFolder);
            foreach (var name in names)
                if (StageFolder.IsLoaderName(name) && StageFolder.TryIndexOf(name, out int k) && k >= count)
                    errors.Add(new ContentError($"{folder}/{name}{ContentLibrary.EXTENSION}", 0, 0,
                        $"stage {k} is outside the stages the game plays: they run from 0 to the first missing one, and {StageLoader.StagePath(folder, count)}{ContentLibrary.EXTENSION} is missing"));
            return;
        }
        var (line, column) = PlaceOf(library, file, "_numStages");
        for (int k = 0; k < data.numStages; k++)
        {
            string path = StageLoader.StagePath(folder, k);
            if (!library.Exists(path))
                errors.Add(new ContentError(file, line, column,
                    $"GameData has {data.numStages} stages, but stage {k} has no template {path}{ContentLibrary.EXTENSION}"));
        }
        foreach (var name in names)
            if (StageFolder.IsLoaderName(name) && StageFolder.TryIndexOf(name, out int k) && k >= data.numStages)
                errors.Add(new ContentError($"{folder}/{name}{ContentLibrary.EXTENSION}", 0, 0,
                    $"stage {k} is outside GameData's count of {data.numStages} stages ({file}:{line}); raise _numStages, or let the count follow the files with stagesFolder: {folder}"));
    }

    /// <summary>Every stage template (a file named by digits in the loader's folder) carries a Stage on its top object, as the loader asks.</summary>
    private static void CheckStageRoots(ContentLibrary library, string stagesFolder, List<ContentError> errors)
    {
        if (string.IsNullOrEmpty(stagesFolder) || !ContentPaths.TryNormalize(stagesFolder, out var normalized, out _)) return;
        var folder = Path.Combine(library.RootDirectory!, normalized);
        if (!Directory.Exists(folder)) return;
        foreach (var full in Directory.EnumerateFiles(folder, "*" + ContentLibrary.EXTENSION).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(full);
            if (name.Length == 0 || !name.All(char.IsAsciiDigit)) continue;
            var path = normalized + "/" + name;
            SceneObject template;
            try { template = library.LoadTemplate(path); }
            catch (ContentException) { continue; } // its own errors are already listed
            if (StageLoader.StageTemplateProblem(template) is string problem)
                errors.Add(new ContentError(path + ContentLibrary.EXTENSION, 0, 0, problem));
        }
    }

    /// <summary>Line and column of the field in the file (1-based), or (0, 0) when it is not written there.</summary>
    /// <summary>The line and column of the first line of <paramref name="file"/> that starts with <paramref name="key"/>, or (0, 0).</summary>
    internal static (int Line, int Column) PlaceOf(ContentLibrary library, string file, string key)
    {
        try
        {
            var lines = File.ReadAllLines(Path.Combine(library.RootDirectory!, file));
            for (int i = 0; i < lines.Length; i++)
            {
                int at = lines[i].IndexOf(key + ":", StringComparison.Ordinal);
                if (at >= 0 && lines[i][..at].Trim().Length == 0) return (i + 1, at + 1);
            }
        }
        catch (IOException) { }
        return (0, 0);
    }
}
