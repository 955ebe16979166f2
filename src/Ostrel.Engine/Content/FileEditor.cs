/*
 * Turns requests to set a field, remove an object or add one into text edits, each a range of the
 * loaded text and its replacement. The public methods find the target through the YAML nodes, work
 * out offsets with the position helpers and queue an edit; the result is only put together in
 * Apply. Offsets therefore refer to the text as loaded, however many edits are waiting. A request
 * that returns false has queued nothing and gives its reason in the error.
 */
using YamlDotNet.Core;
using YamlDotNet.Core.Events;
using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

/// <summary>
/// Changes a content file's text at the places its YAML nodes came from, leaving every other
/// character (comments, blank lines, layout) as it was.
/// </summary>
internal sealed class FileEditor
{
    private readonly LoadedFile _file;
    private readonly string _text;
    private readonly ContentLibrary _library;
    private readonly Dictionary<SceneObject, string> _instances;
    private readonly ValueWriter _writer;
    private readonly ObjectWriter _objects;
    private readonly List<(int Start, int End, string Text, int Order)> _edits = new();

    public FileEditor(LoadedFile file, ContentLibrary library, Dictionary<SceneObject, string> instances, IReadOnlyDictionary<SceneObject, string>? apart = null)
    {
        _file = file;
        _text = file.File.Text;
        _library = library;
        _instances = instances;
        _writer = new ValueWriter(library, file.Roots);
        _objects = new ObjectWriter(library, instances, _writer, apart);
    }

    private void Edit(int start, int end, string text) => _edits.Add((start, end, text, _edits.Count));

    /// <summary>The text with every edit made (later edits at the same place come after earlier ones).</summary>
    public string Apply()
    {
        var ordered = new List<(int Start, int End, string Text, int Order)>(_edits);
        // Working from the end of the text backwards keeps the offsets of the remaining edits
        // valid, provided the ranges do not overlap. At equal starts the later edit goes in first
        // and the earlier one is then put in front of it, so items queued as A, B at offset 120
        // come out as A, B.
        ordered.Sort((a, b) => a.Start != b.Start ? b.Start.CompareTo(a.Start) : b.Order.CompareTo(a.Order));
        var text = _text;
        foreach (var e in ordered) text = text[..e.Start] + e.Text + text[e.End..];
        return text;
    }

    // ---- fields ----

    public bool SetField(YamlMappingNode map, string key, YamlText value, out string error)
    {
        error = "";
        var (keyNode, valueNode) = Find(map, key);
        if (map.Style == MappingStyle.Flow)
        {
            if (!value.IsInline)
            {
                error = $"'{key}' needs several lines but its entry is written on one line ({{...}}); write the entry in block style";
                return false;
            }
            if (valueNode != null) ReplaceValue(keyNode!, valueNode, value.Inline!);
            else
            {
                int close = EndOf(map) - 1; // the '}'
                // Inserts just before the brace: {a: 1} given b = 2 becomes {a: 1, b: 2}, and {}
                // becomes {b: 2}.
                Edit(close, close, (map.Children.Count > 0 ? ", " : "") + $"{key}: {value.Inline}");
            }
            return true;
        }
        if (valueNode != null)
        {
            if (value.IsInline) ReplaceValue(keyNode!, valueNode, value.Inline!);
            else if (value.Wrapped)
            {
                // The first line stays beside the key; the rest must be indented deeper than the
                // key to remain part of its value, so a key indented by 4 puts them at 6.
                var pad = new string(' ', Indent(keyNode!) + 2);
                Edit((int)keyNode!.End.Index, ValueEnd(keyNode, valueNode), ": " + value.Lines![0] + string.Concat(value.Lines.Skip(1).Select(l => "\n" + pad + l)));
            }
            else
            {
                var pad = new string(' ', Indent(keyNode!) + 2);
                Edit((int)keyNode!.End.Index, ValueEnd(keyNode, valueNode), ":\n" + string.Join("\n", value.Lines!.ConvertAll(l => pad + l)));
            }
            return true;
        }
        var lines = new List<string>();
        value.AppendField(lines, key, KeyIndent(map));
        // Inserting at the end of the line, not of the value, keeps a trailing comment beside the
        // field it follows. The leading newline makes this work even when the file ends without
        // one.
        Edit(LineEnd(EndOf(map)), LineEnd(EndOf(map)), "\n" + string.Join("\n", lines));
        return true;
    }

    /// <summary>
    /// Swaps a one-line value alone, so the spacing after the colon survives. An empty, literal,
    /// folded or block value is replaced from the key's end, colon included, because its text has
    /// no width or spans lines of its own: "a:" becomes "a: 5".
    /// </summary>
    private void ReplaceValue(YamlNode keyNode, YamlNode valueNode, string inline)
    {
        bool plainInline = valueNode is YamlScalarNode s ? s.Style is not (ScalarStyle.Literal or ScalarStyle.Folded) && !IsEmpty(s)
            : IsFlow(valueNode);
        if (plainInline) Edit((int)valueNode.Start.Index, EndOf(valueNode), inline);
        else Edit((int)keyNode.End.Index, ValueEnd(keyNode, valueNode), ": " + inline);
    }

    // ---- objects ----

    public bool RemoveObject(YamlMappingNode entry, out string error)
    {
        error = "";
        // In a block list only spaces separate the dash from its entry; in a flow list this stops
        // at a bracket or comma instead, and the request is refused.
        int dash = (int)entry.Start.Index - 1;
        while (dash >= 0 && _text[dash] == ' ') dash--;
        if (dash < 0 || _text[dash] != '-')
        {
            error = "the object's list is written on one line ([...]); write it in block style so that authoring can take the object out";
            return false;
        }
        int start = dash;
        while (start > 0 && _text[start - 1] == ' ') start--;
        // Whole lines are removed, so only spaces may precede the dash; other text there would be
        // left joined to the line after the entry.
        if (start > 0 && _text[start - 1] != '\n')
        {
            error = "the object's entry shares its line with other text; put it on a line of its own";
            return false;
        }
        int end = LineEnd(EndOf(entry));
        if (end < _text.Length) end++; // the newline
        Edit(start, end, "");
        return true;
    }

    public bool AddObject(SceneObject obj, out string error)
    {
        error = "";
        List<string> lines;
        try { lines = _objects.WriteObject(obj); }
        catch (ValueWriter.NotWritableException e) { error = $"'{obj.HierarchyPath}' cannot be written: {e.Message}"; return false; }
        var item = YamlText.Block(lines);

        var parent = obj.Transform._parent?.SceneObject;
        if (parent == null)
        {
            if (_file.File.Root is not YamlMappingNode top) { error = "the file has no 'objects:' list"; return false; }
            return AppendItem(top, FileBuilder.KEY_OBJECTS, item, out error);
        }
        if (!_file.ObjectNodes.TryGetValue(parent, out var parentMap))
        {
            error = $"'{parent.HierarchyPath}' comes from a template instance; authoring cannot add '{obj.Name}' under it in this file";
            return false;
        }
        return AppendItem(parentMap, FileBuilder.KEY_CHILDREN, item, out error);
    }

    private bool AppendItem(YamlMappingNode map, string key, YamlText item, out string error)
    {
        error = "";
        var itemLines = new List<string>();
        item.AppendItem(itemLines);
        var (keyNode, valueNode) = Find(map, key);
        // EndOf follows the last item down to its last nested value, so the new item lands after
        // that item's children too, with its dash under the first item's dash.
        if (valueNode is YamlSequenceNode seq && !IsFlow(seq) && seq.Children.Count > 0)
        {
            var pad = new string(' ', DashColumn(seq.Children[0]));
            int at = LineEnd(EndOf(seq));
            Edit(at, at, "\n" + string.Join("\n", itemLines.ConvertAll(l => pad + l)));
            return true;
        }
        if (valueNode is YamlSequenceNode flow && flow.Children.Count > 0)
        {
            error = $"'{key}' is written on one line ([...]); write it in block style so that authoring can add to it";
            return false;
        }
        if (map.Style == MappingStyle.Flow)
        {
            error = $"the entry is written on one line ({{...}}); write it in block style so that authoring can add '{key}'";
            return false;
        }
        // Reached when the key is missing or its value is not a filled list; SetField then adds
        // the key or replaces the value, so "children: []" turns into a block list.
        return SetField(map, key, YamlText.Block(itemLines), out error);
    }

    // ---- positions ----

    private static (YamlNode? Key, YamlNode? Value) Find(YamlMappingNode map, string key)
    {
        foreach (var pair in map.Children)
            if (pair.Key is YamlScalarNode s && s.Value == key) return (pair.Key, pair.Value);
        return (null, null);
    }

    /// <summary>
    /// A key with nothing after its colon has a plain scalar of zero width, while a quoted "" has
    /// another style and takes up two characters.
    /// </summary>
    private static bool IsEmpty(YamlScalarNode s) => s.Style is ScalarStyle.Plain or ScalarStyle.Any && string.IsNullOrEmpty(s.Value) && s.End.Index == s.Start.Index;

    private static bool IsFlow(YamlNode node) =>
        node is YamlSequenceNode { Style: SequenceStyle.Flow } || node is YamlMappingNode { Style: MappingStyle.Flow };

    /// <summary>Where a key's value ends; right after the colon when the value is empty.</summary>
    private int ValueEnd(YamlNode key, YamlNode value)
    {
        if (value is YamlScalarNode s && IsEmpty(s)) return ColonAfter(key) + 1;
        return EndOf(value);
    }

    private int ColonAfter(YamlNode key)
    {
        int i = (int)key.End.Index;
        while (i < _text.Length && _text[i] != ':') i++;
        return i;
    }

    /// <summary>The index just past a node's text (the loader's collection nodes carry only their start).</summary>
    private int EndOf(YamlNode node)
    {
        switch (node)
        {
            case YamlScalarNode s:
            {
                int end = (int)s.End.Index;
                // The end mark of a block scalar can lie past its trailing line breaks; trimming
                // back to the last visible character keeps the blank lines below it out of an
                // edit.
                if (s.Style is ScalarStyle.Literal or ScalarStyle.Folded)
                    while (end > s.Start.Index && char.IsWhiteSpace(_text[end - 1])) end--;
                return end;
            }
            case YamlSequenceNode seq:
                if (seq.Style == SequenceStyle.Flow) return MatchBracket((int)seq.Start.Index);
                return seq.Children.Count == 0 ? (int)seq.Start.Index : EndOf(seq.Children[^1]);
            case YamlMappingNode map:
            {
                if (map.Style == MappingStyle.Flow) return MatchBracket((int)map.Start.Index);
                if (map.Children.Count == 0) return (int)map.Start.Index;
                YamlNode lastKey = null!, lastValue = null!;
                // Keeps the last pair, which relies on the children being enumerated in file
                // order.
                foreach (var pair in map.Children) { lastKey = pair.Key; lastValue = pair.Value; }
                return ValueEnd(lastKey, lastValue);
            }
        }
        return (int)node.End.Index;
    }

    /// <summary>
    /// Returns the index just past the bracket that closes the one at open, or the text's length if
    /// none does. Both bracket kinds share one count and quoted strings are passed over: in [a,
    /// "]", {b: 1}] the depth runs 1, 2, 1, 0.
    /// </summary>
    private int MatchBracket(int open)
    {
        int depth = 0;
        for (int i = open; i < _text.Length; i++)
        {
            char ch = _text[i];
            if (ch == '"')
            {
                for (i++; i < _text.Length && _text[i] != '"'; i++) if (_text[i] == '\\') i++;
            }
            else if (ch == '\'')
            {
                for (i++; i < _text.Length; i++)
                {
                    if (_text[i] != '\'') continue;
                    if (i + 1 < _text.Length && _text[i + 1] == '\'') { i++; continue; }
                    break;
                }
            }
            else if (ch is '[' or '{') depth++;
            else if (ch is ']' or '}' && --depth == 0) return i + 1;
        }
        return _text.Length;
    }

    private int LineEnd(int index)
    {
        int i = _text.IndexOf('\n', index);
        return i < 0 ? _text.Length : i;
    }

    /// <summary>
    /// The parser counts columns from 1, indentation counts from 0.
    /// </summary>
    private static int Indent(YamlNode key) => (int)key.Start.Column - 1;

    private static int KeyIndent(YamlMappingNode map)
    {
        foreach (var pair in map.Children) return Indent(pair.Key);
        return (int)map.Start.Column - 1;
    }

    private int DashColumn(YamlNode item)
    {
        int i = (int)item.Start.Index - 1;
        while (i >= 0 && _text[i] == ' ') i--;
        int lineStart = _text.LastIndexOf('\n', Math.Max(0, i)) + 1;
        // Without a dash on the same line the column is worked out from "- " being two wide: an
        // item at column 5, counted from 1, gives a dash column of 2.
        return i >= 0 && _text[i] == '-' ? i - lineStart : Math.Max(0, (int)item.Start.Column - 3);
    }
}
