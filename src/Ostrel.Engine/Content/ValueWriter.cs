/*
 * Turns field values into content text by recursion: Write picks a form from the value's run-time
 * type, and lists, records and event listeners call back into it for their parts. The declared
 * type travels along because it decides how a null is written and how much a reference must spell
 * out. Each part comes back as a YamlText, and the containers use its inline or block shape to
 * choose between one line and several. Anything without a faithful text form throws
 * NotWritableException from whatever depth, and TryWrite turns that into a false result with a
 * message. References are resolved against the library's templates and the root objects given to
 * the constructor.
 */
using System.Collections;
using System.Globalization;
using System.Text;

namespace Ostrel.Engine;

/// <summary>
/// Writes designer-field values back as content text, in the same forms the loader reads:
/// references by hierarchy path within the file's objects, templates and assets by content path.
/// </summary>
internal sealed class ValueWriter
{
    /// <summary>
    /// Longest flow text, in characters, kept on one line. It measures the value alone: the key and
    /// the indent added later by YamlText are not counted.
    /// </summary>
    private const int FLOW_LIMIT = 100;
    private readonly ContentLibrary _library;
    private readonly IReadOnlyList<SceneObject> _roots;

    public ValueWriter(ContentLibrary library, IReadOnlyList<SceneObject> roots)
    {
        _library = library;
        _roots = roots;
    }

    /// <summary>
    /// Catches only NotWritableException, so other failures still reach the caller. On false, text
    /// is a default YamlText with neither inline text nor lines, so it must not be appended or
    /// compared.
    /// </summary>
    public bool TryWrite(object? value, Type type, out YamlText text, out string error)
    {
        error = "";
        text = default;
        try
        {
            text = Write(value, type);
            return true;
        }
        catch (NotWritableException e)
        {
            error = e.Message;
            return false;
        }
    }

    internal sealed class NotWritableException(string message) : Exception(message);

    public YamlText Write(object? value, Type type)
    {
        // A null string gets the same text as an empty one, so the two cannot be told apart
        // afterwards.
        if (value == null) return YamlText.Of(type == typeof(string) ? "\"\"" : "null");
        switch (value)
        {
            case string s: return YamlText.Of(Quote(s));
            case bool b: return YamlText.Of(b ? "true" : "false");
            case char ch: return YamlText.Of(Quote(ch.ToString()));
            case float f: return YamlText.Of(Number(f));
            case double d: return YamlText.Of(d.ToString("R", CultureInfo.InvariantCulture));
            case Vec2 v: return YamlText.Of($"[{Number(v.x)}, {Number(v.y)}]");
            case Vec3 v: return YamlText.Of($"[{Number(v.x)}, {Number(v.y)}, {Number(v.z)}]");
            // A rotation is stored as three Euler angles in degrees, not as its four components.
            case Quat q:
            {
                var e = q.EulerAngles;
                return YamlText.Of($"[{Angle(e.x)}, {Angle(e.y)}, {Angle(e.z)}]");
            }
            case Color c: return YamlText.Of(WriteColor(c));
            case Enum en: return YamlText.Of(WriteEnum(en));
            case InvokableEventBase ev: return WriteListeners(ev);
        }
        var t = value.GetType();
        if (t.IsPrimitive) return YamlText.Of(Convert.ToString(value, CultureInfo.InvariantCulture)!);
        // Must come before the list and record cases, or a referenced object would be written out
        // field by field. The declared type is tested too, so a value in a reference-typed field
        // that WriteReference does not know is refused there.
        if (FileBuilder.IsReferenceType(type) || value is SceneObject or Transform or Component or Asset) return YamlText.Of(WriteReference(value, type));
        if (value is IList list) return WriteList(list, ElementType(t));
        return WriteRecord(value);
    }

    /// <summary>
    /// Expects an array or a list whose first generic argument is its element type.
    /// </summary>
    private static Type ElementType(Type t) => t.IsArray ? t.GetElementType()! : t.GetGenericArguments()[0];

    /// <summary>
    /// Invariant culture matters inside lists: with a decimal comma, 1.5 would become "1,5" and
    /// read as two items.
    /// </summary>
    internal static string Number(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) throw new NotWritableException($"{f} cannot be written as a number");
        return f.ToString(CultureInfo.InvariantCulture);
    }

    // Euler angles come out of a quaternion with float noise; a tenth of a thousandth of a degree is below any designer's care.
    private static string Angle(float degrees)
    {
        double r = Math.Round(degrees, 4);
        // Brings angles above 180 to their negative equal: 270 becomes -90. Rounding comes first,
        // so 359.99997 becomes 360 and then 0.
        if (r > 180) r -= 360;
        if (r == 0) r = 0; // no "-0"
        return r.ToString(CultureInfo.InvariantCulture);
    }

    private static string WriteColor(Color c)
    {
        // A channel counts as a byte only if dividing back by 255 gives the same value within a
        // millionth. 1 gives 255 and passes; 0.5 rounds to 128, which is 0.50196, and fails. One
        // failing channel sends the whole colour to the number list, so no precision is lost. The
        // hex form is quoted because a bare # starts a comment in YAML.
        static bool Byte(float x, out int b) { b = (int)MathF.Round(x * 255f); return b is >= 0 and <= 255 && MathF.Abs(b / 255f - x) < 1e-6f; }
        if (Byte(c.r, out var r) && Byte(c.g, out var g) && Byte(c.b, out var b) && Byte(c.a, out var a))
            return a == 255 ? $"\"#{r:X2}{g:X2}{b:X2}\"" : $"\"#{r:X2}{g:X2}{b:X2}{a:X2}\"";
        return $"[{Number(c.r)}, {Number(c.g)}, {Number(c.b)}, {Number(c.a)}]";
    }

    private static string WriteEnum(Enum value)
    {
        var type = value.GetType();
        // A value with a name of its own, including a named combination of flags, is written by
        // that single name and never split.
        if (Enum.IsDefined(type, value)) return value.ToString();
        if (!type.IsDefined(typeof(FlagsAttribute), false)) throw new NotWritableException($"{FileBuilder.EnumBits(value)} is not a {type.Name}");
        ulong bits = FileBuilder.EnumBits(value);
        var names = new List<string>();
        foreach (var v in Enum.GetValues(type))
        {
            ulong b = FileBuilder.EnumBits(v);
            // Takes only names that stand for a single bit, and clears each bit once named so that
            // a second name for it is not added. With A=1, B=2 and C=4, the value 5 gives "A | C";
            // 13 leaves bit 8 over and is refused below.
            if (b != 0 && (b & (b - 1)) == 0 && (bits & b) == b) { names.Add(v.ToString()!); bits &= ~b; }
        }
        if (bits != 0) throw new NotWritableException($"{value} has bits that no {type.Name} name covers");
        return string.Join(" | ", names);
    }

    /// <summary>Text as a plain scalar when it reads back the same, else double-quoted.</summary>
    internal static string Quote(string s)
    {
        if (IsPlainSafe(s)) return s;
        var sb = new StringBuilder("\"");
        foreach (var ch in s)
        {
            switch (ch)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\t': sb.Append("\\t"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (char.IsControl(ch)) sb.Append($"\\u{(int)ch:X4}");
                    else sb.Append(ch);
                    break;
            }
        }
        return sb.Append('"').ToString();
    }

    /// <summary>
    /// Errs towards quoting: colons, commas, brackets, quotes and # all fail the character test, so
    /// plain text can also stand inside flow lists and braces. The word list keeps text such as
    /// "true" or "no" from reading back as another kind of value, and the number test catches words
    /// like "NaN" that start with a letter.
    /// </summary>
    private static bool IsPlainSafe(string s)
    {
        if (s.Length == 0 || s != s.Trim()) return false;
        if (s is "true" or "false" or "True" or "False" or "TRUE" or "FALSE" or "null" or "Null" or "NULL" or "~" or "yes" or "no" or "on" or "off") return false;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return false;
        if (!char.IsLetter(s[0]) && s[0] != '_') return false;
        foreach (var ch in s)
            if (!(char.IsLetterOrDigit(ch) || ch is '_' or ' ' or '.' or '/' or '-' or '(' or ')' or '!' or '?')) return false;
        return !s.Contains(" #", StringComparison.Ordinal);
    }

    // ---- references ----

    private string WriteReference(object value, Type type)
    {
        switch (value)
        {
            case Asset asset:
                if (asset.AssetPath.Length == 0) throw new NotWritableException($"the {asset.GetType().Name} was made in code and has no content path");
                return $"{{asset: {Quote(asset.AssetPath)}}}";
            case SceneObject obj:
                return ObjectReference(obj, null);
            case Transform tr:
                return ObjectReference(tr.SceneObject, type == typeof(object) ? nameof(Transform) : null);
            case Component c:
            {
                string? component = null;
                var first = FirstAssignable(c.SceneObject, type);
                // The component is named only when the declared type alone would not lead to it:
                // the field is typed object, or an earlier component on the object also fits the
                // type.
                if (type == typeof(object) || !ReferenceEquals(first, c))
                {
                    component = ContentTypes.DisplayName(c.GetType());
                    foreach (var other in c.SceneObject._components)
                    {
                        // Reaching c before another of exactly its class proves that the class
                        // name picks it out. Meeting a twin first means the name would lead to the
                        // wrong one, so the reference is refused.
                        if (ReferenceEquals(other, c)) break;
                        if (other.GetType() == c.GetType())
                            throw new NotWritableException($"'{c.SceneObject.HierarchyPath}' has two {component} components; a reference can name only the first");
                    }
                }
                return ObjectReference(c.SceneObject, component);
            }
        }
        throw new NotWritableException($"a {value.GetType().Name} cannot be written as a reference");
    }

    private static Component? FirstAssignable(SceneObject obj, Type type)
    {
        foreach (var c in obj._components) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>
    /// A template's content path wins over a path in the file. The suffix stays empty when the
    /// declared type is enough to find the component.
    /// </summary>
    private string ObjectReference(SceneObject obj, string? component)
    {
        var suffix = component == null ? "" : $", component: {component}";
        var templatePath = _library.PathOfTemplate(obj);
        if (templatePath != null) return $"{{template: {Quote(templatePath)}{suffix}}}";
        var path = PathInFile(obj) ?? throw new NotWritableException($"'{obj.HierarchyPath}' is not among this file's objects");
        return $"{{ref: {Quote(path)}{suffix}}}";
    }

    /// <summary>
    /// Lives as long as the writer, so every PathInFile call asks the same index about roots and
    /// same-named children.
    /// </summary>
    private readonly ChildNameIndex _childNames = new();

    /// <summary>The object's hierarchy path if it is in the file's tree under unique names, else null.</summary>
    public string? PathInFile(SceneObject obj)
    {
        // A root of the file ends the path even when it hangs under another object (a part of a
        // file written out to a file of its own).
        var chain = new List<SceneObject>();
        // Climbs from the object to the nearest file root. If none is met, the chain ends at the
        // topmost ancestor, which fails the root test below and gives null.
        for (var t = obj.Transform; t != null; t = t._parent)
        {
            chain.Add(t.SceneObject);
            if (IsRoot(t.SceneObject)) break;
        }
        chain.Reverse();
        if (!_childNames.IsRoot(_roots, chain[0])) return null;
        int sameName = _childNames.FindRoot(_roots, chain[0].Name).Count;
        if (sameName > 1) throw new NotWritableException($"'{chain[0].Name}' names {sameName} top-level objects; a reference needs a unique name");
        for (int i = 1; i < chain.Count; i++)
        {
            sameName = _childNames.Find(chain[i - 1].Transform, chain[i].Name).Count;
            if (sameName > 1) throw new NotWritableException($"'{chain[i - 1].HierarchyPath}' has {sameName} children named '{chain[i].Name}'; a reference needs a unique name");
            // The path is joined with '/', so a child "a/b" under "Door" would give "Door/a/b" and
            // read as two steps.
            if (chain[i].Name.Contains('/')) throw new NotWritableException($"'{chain[i].Name}' has a '/' in its name and cannot be referred to");
        }
        return string.Join("/", chain.ConvertAll(o => o.Name));
    }

    private bool IsRoot(SceneObject obj)
    {
        foreach (var r in _roots) if (ReferenceEquals(r, obj)) return true;
        return false;
    }

    // ---- lists, records and events ----

    private YamlText WriteList(IList list, Type element)
    {
        // An empty block would leave a bare key, which YAML reads as null, not as an empty list.
        if (list.Count == 0) return YamlText.Of("[]");
        var items = new List<YamlText>(list.Count);
        bool allInline = true;
        foreach (var item in list)
        {
            var t = Write(item, element);
            allInline &= t.IsInline;
            items.Add(t);
        }
        if (allInline)
        {
            var flow = "[" + string.Join(", ", items.ConvertAll(i => i.Inline)) + "]";
            if (flow.Length <= FLOW_LIMIT) return YamlText.Of(flow);
            // Numbers and vectors (geometry, say) run on over as few lines as fit, not one a line.
            if (items.TrueForAll(i => IsNumeric(i.Inline!))) return Wrap(items);
        }
        var lines = new List<string>();
        foreach (var i in items) i.AppendItem(lines);
        return YamlText.Block(lines);
    }

    private static bool IsNumeric(string text)
    {
        foreach (var ch in text)
            if (!(char.IsAsciiDigit(ch) || ch is '-' or '+' or '.' or 'e' or 'E' or '[' or ']' or ',' or ' ')) return false;
        return true;
    }

    /// <summary>
    /// Expects inline items. Breaks fall only between items, so one longer than the limit gets a
    /// line to itself.
    /// </summary>
    private static YamlText Wrap(List<YamlText> items)
    {
        var lines = new List<string>();
        var line = new System.Text.StringBuilder("[");
        for (int i = 0; i < items.Count; i++)
        {
            var piece = items[i].Inline + (i < items.Count - 1 ? "," : "]");
            // The 1 is the joining space: a line of 94 takes a piece of 5 to reach 100, but a
            // piece of 6 starts a new line. A length of 1 means only the opening bracket is there,
            // so the first item follows it directly.
            if (line.Length > 1 && line.Length + 1 + piece.Length > FLOW_LIMIT)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            else if (line.Length > 1) line.Append(' ');
            line.Append(piece);
        }
        lines.Add(line.ToString());
        return YamlText.WrappedFlow(lines);
    }

    /// <summary>A record's fields, leaving out those equal to a fresh record's.</summary>
    private YamlText WriteRecord(object record)
    {
        var type = record.GetType();
        object? fresh = null;
        // Without a parameterless constructor there is nothing to compare with, and every designer
        // field is written.
        try { fresh = Activator.CreateInstance(type, nonPublic: true); } catch (MissingMethodException) { }
        var lines = new List<string>();
        var inline = new List<string>();
        bool allInline = true;
        foreach (var f in DesignerFields.Of(type))
        {
            var text = Write(f.GetValue(record), f.FieldType);
            // Compares written text, not objects, so two separate lists with equal contents count
            // as equal. A default that cannot be written keeps the field in. Whoever reads the
            // text must start from the same fresh values for the omitted fields to come back.
            if (fresh != null && TryWrite(f.GetValue(fresh), f.FieldType, out var def, out _) && def.ToString() == text.ToString()) continue;
            // Both shapes are gathered side by side, since only after the last field is it known
            // whether all are inline and fit the limit.
            text.AppendField(lines, f.Name, 0);
            if (text.IsInline) inline.Add($"{f.Name}: {text.Inline}");
            else allInline = false;
        }
        if (lines.Count == 0) return YamlText.Of("{}");
        if (allInline)
        {
            var flow = "{" + string.Join(", ", inline) + "}";
            if (flow.Length <= FLOW_LIMIT) return YamlText.Of(flow);
        }
        return YamlText.Block(lines);
    }

    private YamlText WriteListeners(InvokableEventBase ev)
    {
        if (ev.PersistentListeners.Count == 0) return YamlText.Of("[]");
        var lines = new List<string>();
        foreach (var l in ev.PersistentListeners)
        {
            // Passing object as the declared type makes WriteReference name the component, as a
            // listener has no field type to find it by.
            var target = l.Target == null ? "null" : WriteReference(l.Target, typeof(object));
            var entry = $"{{target: {target}, method: {Quote(l.MethodName)}";
            if (l.Mode == ListenerArgumentMode.EventArguments) entry += ", eventArguments: true";
            else if (l.Mode == ListenerArgumentMode.Fixed)
                entry += ", argument: " + (l.Argument == null ? "null" : Write(l.Argument, l.Argument is SceneObject or Component or Asset ? typeof(object) : l.Argument.GetType()).Inline
                    ?? throw new NotWritableException("a listener argument must fit on one line"));
            lines.Add("- " + entry + "}");
        }
        return YamlText.Block(lines);
    }
}
