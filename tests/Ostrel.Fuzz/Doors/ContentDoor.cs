using CsCheck;
using Ostrel.Engine;

namespace Ostrel.Fuzz;

/// <summary>A content file of the game with a few mutations, and whether it plays the game with the result.</summary>
public sealed record ContentCase(string File, TextMutation[] Mutations, bool Play);

/// <summary>
/// Content files: one of the game's own files mutated, then checked as the designer's check
/// does, and (for some cases, and for every stage or main scene that still checks) played
/// headless for a few frames. Every error must name a file; a clean check must mean the game
/// loads it; nothing may crash or hang.
/// </summary>
public sealed class ContentDoor : FuzzDoor<ContentCase>
{
    private readonly string _root;
    private readonly string[] _files;

    public ContentDoor(string? contentRoot = null)
    {
        _root = contentRoot ?? ContentLibrary.FindDefaultRoot() ?? throw new InvalidOperationException("no content folder found");
        _files = Directory.EnumerateFiles(_root, "*" + ContentLibrary.EXTENSION, SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_root, f).Replace('\\', '/')[..^ContentLibrary.EXTENSION.Length])
            .Order(StringComparer.Ordinal).ToArray();
    }

    public override string Name => "content";

    public override Gen<ContentCase> Cases =>
        Gen.Select(Gen.Int[0, _files.Length - 1], TextMutation.Gen.Array[1, 4], Gen.Int[0, 3],
            (f, m, play) => new ContentCase(_files[f], m, play == 0));

    public override string Show(ContentCase c) => $"{c.File}{ContentLibrary.EXTENSION} with {string.Join(", ", c.Mutations)}{(c.Play ? ", played" : "")}";

    public string Mutated(ContentCase c)
    {
        string text = File.ReadAllText(Path.Combine(_root, c.File + ContentLibrary.EXTENSION));
        foreach (var m in c.Mutations) text = m.Apply(text);
        return text;
    }

    public override FuzzOutcome Try(ContentCase c, string scratch, FuzzTally tally)
    {
        var content = Path.Combine(scratch, "content");
        CopyFolder(_root, content);
        File.WriteAllText(Path.Combine(content, c.File + ContentLibrary.EXTENSION), Mutated(c));

        var library = new ContentLibrary(content);
        library.RegisterAssembly(typeof(GameData).Assembly);
        var errors = library.Validate(c.File);
        foreach (var e in errors)
            if (string.IsNullOrWhiteSpace(e.File) || string.IsNullOrWhiteSpace(e.Message) || e.Line < 0)
                throw new FuzzFault($"an error without its place or its text: '{e}'");

        bool isStage = c.File.StartsWith(GameContent.STAGES_FOLDER + "/", StringComparison.Ordinal);
        if (c.Play || (errors.Count == 0 && (isStage || c.File == GameContent.MAIN_SCENE)))
        {
            var stage = isStage && int.TryParse(c.File.AsSpan(GameContent.STAGES_FOLDER.Length + 1), out int k) ? k : 0;
            var run = GameRun.Headless(Path.Combine(scratch, "data"), content, 20, "--autostart", "--stage", stage.ToString(System.Globalization.CultureInfo.InvariantCulture));
            tally.CountGameRun();
            run.ExpectClean(Show(c));
            // Content that checks all right loads: no content error (a file and line) in the run. Values the
            // physics or other systems keep within bounds at run time are reported there, and are not this door's.
            if (errors.Count == 0 && run.Errors.Contains(ContentLibrary.EXTENSION + ":", StringComparison.Ordinal) && ChecksAllRight(content))
                throw new FuzzFault($"the check passed {c.File}{ContentLibrary.EXTENSION}, but the game reported:\n{run.Errors}");
        }
        return errors.Count > 0 ? FuzzOutcome.Refused : FuzzOutcome.Accepted;
    }

    /// <summary>Whether the designer's check, as its command runs it (the game's own rules across files included), says all right.</summary>
    private static bool ChecksAllRight(string content) =>
        Ostrel.Tools.Program.Run(new[] { "check", content }, TextWriter.Null, TextWriter.Null) == 0;

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
