using System.Text;
using System.Text.RegularExpressions;
using CsCheck;

namespace Ostrel.Fuzz;

/// <summary>
/// One change to a text file of the kind a hurried editor, a bad merge or a broken disk makes:
/// characters lost or added, lines doubled, dropped or moved, indentation shifted, a number
/// made extreme, a name misspelt, the end cut off. <see cref="At"/> is a fraction of the text's
/// length, so one mutation fits any file.
/// </summary>
public readonly partial record struct TextMutation(TextMutation.Kind What, double At, int Size, int Pick)
{
    public enum Kind { Delete, Insert, DuplicateLine, DeleteLine, SwapLines, Indent, ExtremeNumber, Rename, Truncate, ByteNoise, DeepNesting }

    /// <summary>Pieces that mean something to YAML or to the loader, and values at the edge of what a field takes.</summary>
    public static readonly string[] TOKENS =
    {
        "[", "]", "{", "}", ",", ":", ": ", "- ", "-", "\n", "\n  ", "  ", "\t", "#", "&a ", "*a", "!!str ", "!!int ", "!custom ",
        "'", "\"", "|", ">", "? ", "%YAML 1.1\n", "---\n", "...\n", "~", "null", "true", "yes", "\u0000", "\u00e9", "\ufeff",
        "1e39", "-1e39", "1e308", "99999999999999999999", "-2147483649", "2147483648", ".nan", ".inf", "-.inf", "NaN", "1e38", "-1e38",
        "0", "-1", "0x10", "1_000", "{ref: Nowhere}", "{asset: Nowhere}", "{ref: ../..}", "[1, 2", "{a: 1", "[[[[[[[[[[", "{0}", "{0x10}",
        // A template variant's keys and a built file's stamp.
        "\n  changes:\n    AI:\n      remove: [Dead]\n", "changes: {Nowhere: {active: false}}", "remove: [", "removeComponents: [Agent]", "before: ",
        "\n  template: Agents/Enemy\n", "template: Stages/003.track", "built: {source: Stages/003, fingerprint: 0}\n",
    };

    public static readonly string[] NUMBERS =
    {
        "1e39", "-1e39", "1e308", "3.5e38", "1e38", "-1e38", "99999999999999999999", "2147483648", "-2147483649", "0", "-0", "-1",
        "1e-45", "1e-50", ".nan", ".inf", "NaN", "1e20", "-1e20", "0.0000001", "4294967296", "16777217",
    };

    public static Gen<TextMutation> Gen =>
        CsCheck.Gen.Select(CsCheck.Gen.Enum<Kind>(), CsCheck.Gen.Double[0, 1], CsCheck.Gen.Int[1, 24], CsCheck.Gen.Int[0, 1_000_000],
            (k, at, size, pick) => new TextMutation(k, at, size, pick));

    public string Apply(string text)
    {
        int pos = Math.Clamp((int)(At * text.Length), 0, text.Length);
        var lines = text.Split('\n').ToList();
        int line = Math.Clamp((int)(At * lines.Count), 0, Math.Max(0, lines.Count - 1));
        switch (What)
        {
            case Kind.Delete:
                return text.Remove(pos, Math.Min(Size, text.Length - pos));
            case Kind.Insert:
                return text.Insert(pos, TOKENS[Pick % TOKENS.Length]);
            case Kind.DuplicateLine:
                lines.Insert(line, lines[line]);
                return string.Join('\n', lines);
            case Kind.DeleteLine:
                lines.RemoveAt(line);
                return string.Join('\n', lines);
            case Kind.SwapLines:
            {
                int other = (line + 1 + Pick % Math.Max(1, lines.Count)) % lines.Count;
                (lines[line], lines[other]) = (lines[other], lines[line]);
                return string.Join('\n', lines);
            }
            case Kind.Indent:
            {
                int shift = (Size % 5) - 2; // -2 to +2 steps of one space
                lines[line] = shift >= 0 ? new string(' ', shift) + lines[line] : lines[line].TrimStart().PadLeft(Math.Max(0, lines[line].Length + shift));
                return string.Join('\n', lines);
            }
            case Kind.ExtremeNumber:
            {
                var numbers = NumberPattern().Matches(text);
                if (numbers.Count == 0) return text.Insert(pos, NUMBERS[Pick % NUMBERS.Length]);
                var m = numbers[Pick % numbers.Count];
                return text[..m.Index] + NUMBERS[(Pick / 7) % NUMBERS.Length] + text[(m.Index + m.Length)..];
            }
            case Kind.Rename:
            {
                var words = WordPattern().Matches(text);
                if (words.Count < 2) return text;
                var target = words[Pick % words.Count];
                var other = words[(Pick / 3 + Size) % words.Count].Value;
                string replacement = Size % 3 == 0 ? target.Value[..^1] : Size % 3 == 1 ? other : target.Value + "x";
                return text[..target.Index] + replacement + text[(target.Index + target.Length)..];
            }
            case Kind.Truncate:
                return text[..pos];
            case Kind.DeepNesting:
                // Thousands of openers, as a runaway generator or a hostile file would write.
                return text.Insert(pos, new string(Pick % 2 == 0 ? '[' : '{', Size * 2000));
            case Kind.ByteNoise:
            {
                var sb = new StringBuilder(text);
                var random = new Random(Pick);
                for (int i = 0; i < Size && sb.Length > 0; i++) sb[random.Next(sb.Length)] = (char)random.Next(1, 0x2FF);
                return sb.ToString();
            }
        }
        return text;
    }

    public override string ToString() => FormattableString.Invariant($"{What}@{At:0.000}/{Size}/{Pick}");

    [GeneratedRegex(@"-?\d+(\.\d+)?(e-?\d+)?")]
    private static partial Regex NumberPattern();

    [GeneratedRegex(@"[A-Za-z][A-Za-z0-9]{2,}")]
    private static partial Regex WordPattern();
}
