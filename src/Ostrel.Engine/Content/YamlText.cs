namespace Ostrel.Engine;

/// <summary>A value as content text: one inline piece ("[1, 2, 3]") or block lines indented from 0.</summary>
internal readonly record struct YamlText(string? Inline, List<string>? Lines)
{
    public static YamlText Of(string inline) => new(inline, null);
    public static YamlText Block(List<string> lines) => new(null, lines);
    public bool IsInline => Inline != null;

    /// <summary>"key: value", or "key:" followed by the block, every line indented by <paramref name="indent"/>.</summary>
    public void AppendField(List<string> output, string key, int indent)
    {
        var pad = new string(' ', indent);
        if (IsInline) { output.Add($"{pad}{key}: {Inline}"); return; }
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
