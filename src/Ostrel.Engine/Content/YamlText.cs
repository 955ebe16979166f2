namespace Ostrel.Engine;

/// <summary>
/// A value as content text: one inline piece ("[1, 2, 3]"), block lines indented from 0, or a
/// flow list too long for one line, wrapped: its first line goes after the key, the rest are
/// continued two columns deeper than the key (as a flow list running on must be).
/// </summary>
internal readonly record struct YamlText(string? Inline, List<string>? Lines, bool Wrapped = false)
{
    public static YamlText Of(string inline) => new(inline, null);
    public static YamlText Block(List<string> lines) => new(null, lines);
    public static YamlText WrappedFlow(List<string> lines) => new(null, lines, true);
    public bool IsInline => Inline != null;

    /// <summary>"key: value", or "key:" followed by the block, every line indented by <paramref name="indent"/>.</summary>
    public void AppendField(List<string> output, string key, int indent)
    {
        var pad = new string(' ', indent);
        if (IsInline) { output.Add($"{pad}{key}: {Inline}"); return; }
        if (Wrapped)
        {
            output.Add($"{pad}{key}: {Lines![0]}");
            for (int i = 1; i < Lines.Count; i++) output.Add(pad + "  " + Lines[i]);
            return;
        }
        output.Add($"{pad}{key}:");
        foreach (var l in Lines!) output.Add(pad + "  " + l);
    }

    /// <summary>The same text as a list entry: "- value", later lines indented under it.</summary>
    public void AppendItem(List<string> output)
    {
        if (IsInline) { output.Add("- " + Inline); return; }
        for (int i = 0; i < Lines!.Count; i++) output.Add((i == 0 ? "- " : "  ") + Lines[i]);
    }

    /// <summary>One string to compare values by.</summary>
    public override string ToString() => IsInline ? Inline! : string.Join("\n", Lines!);
}
