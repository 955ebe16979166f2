using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

/// <summary>A content file read and parsed: its path, its text and its YAML tree.</summary>
internal sealed partial class ContentFile
{
    private ContentFile(string path, string fullPath, string text, YamlNode? root)
    {
        Path = path;
        FullPath = fullPath;
        Text = text;
        Root = root;
    }

    /// <summary>The content path without extension ("Stages/007").</summary>
    public string Path { get; }
    /// <summary>The name errors use: the content path with its extension ("Stages/007.yaml").</summary>
    public string DisplayName => Path + ContentLibrary.EXTENSION;
    public string FullPath { get; }
    public string Text { get; }
    /// <summary>The document's top node; null for an empty file.</summary>
    public YamlNode? Root { get; }

    /// <summary>
    /// Reads and parses the file; a syntax error becomes a content error and a null result. Only
    /// a file with bytes in it is read (an empty file and a pipe or device alike are refused), and
    /// at most <see cref="MAX_FILE_BYTES"/>.
    /// </summary>
    public static ContentFile? Read(string path, string fullPath, List<ContentError> errors)
    {
        if (!BoundedFile.TryReadText(fullPath, MAX_FILE_BYTES, out var text, out var problem))
        {
            errors.Add(new ContentError(path + ContentLibrary.EXTENSION, 0, 0, $"cannot be read: {problem}"));
            return null;
        }
        return Parse(path, fullPath, text, errors);
    }

    /// <summary>The largest content file read; the game's biggest is a few hundred kilobytes.</summary>
    public const long MAX_FILE_BYTES = 64L << 20;

    /// <summary>How deep lists and mappings may nest; the deepest of the game's files is about 20 levels.</summary>
    public const int MAX_NESTING = 200;

    public static ContentFile? Parse(string path, string fullPath, string text, List<ContentError> errors)
    {
        var stream = new YamlStream();
        var scanner = new Scanner(new StringReader(text));
        var parser = new DepthLimitedParser(new Parser(scanner), MAX_NESTING);
        try
        {
            stream.Load(parser);
        }
        catch (YamlException e)
        {
            errors.Add(SyntaxError(path, e.Start, CleanMessage(e)));
            return null;
        }
        catch (InvalidOperationException)
        {
            // The scanner gives up without a message of its own when a flow list or mapping
            // runs onto a line indented less than the block around it.
            errors.Add(SyntaxError(path, scanner.CurrentPosition,
                "a '[...]' or '{...}' that goes on to the next line must stay indented more than the key it belongs to; close it on one line or indent its next lines"));
            return null;
        }
        catch (ArgumentException)
        {
            // The tree builder meets a parser event it cannot place, such as an empty key after a nested list.
            errors.Add(SyntaxError(path, parser.Previous?.Start ?? scanner.CurrentPosition,
                "this does not fit the list or mapping around it (a key without a name, or a line indented wrongly?)"));
            return null;
        }
        if (stream.Documents.Count > 1)
        {
            var second = stream.Documents[1].RootNode;
            errors.Add(new ContentError(path + ContentLibrary.EXTENSION, (int)second.Start.Line, (int)second.Start.Column,
                "a content file holds one document; found a second one"));
            return null;
        }
        var root = stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
        return new ContentFile(path, fullPath, text, root);
    }

    private static ContentError SyntaxError(string path, Mark mark, string message) =>
        new(path + ContentLibrary.EXTENSION, (int)Math.Max(1, mark.Line), (int)Math.Max(1, mark.Column), "YAML syntax error: " + message);

    private static string CleanMessage(YamlException e)
    {
        // YamlDotNet puts the location in front of the message; the error carries it already.
        string m = LocationPrefix().Replace(e.Message, "");
        if (e.InnerException != null && e.InnerException.Message.Length > 0 && !m.Contains(e.InnerException.Message, StringComparison.Ordinal))
            m += " (" + e.InnerException.Message + ")";
        return m;
    }

    [GeneratedRegex(@"^\(Line: \d+, Col: \d+, Idx: \d+\) - \(Line: \d+, Col: \d+, Idx: \d+\): ")]
    private static partial Regex LocationPrefix();
}
