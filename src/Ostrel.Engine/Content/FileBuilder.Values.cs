/*
 * Converts a YAML node into a value of a given .NET type. ReadValue tests the type from the most
 * specific kind to the most general and passes the node to the reader for that kind; arrays and
 * lists call it again for their items, while a record's mapping goes to FillFields. The readers
 * return false when there is no usable value, and the out value then must not be relied on.
 * Numbers are parsed with the invariant culture, so a file reads the same on every machine.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

internal sealed partial class FileBuilder
{
    /// <summary>
    /// The value of <paramref name="type"/> that <paramref name="node"/> writes, or false after
    /// reporting what was expected.
    /// </summary>
    private bool ReadValue(YamlNode node, Type type, out object? value)
    {
        value = null;
        if (type == typeof(string))
        {
            // A null node gives a null string, which differs from the empty text of a scalar
            // without characters.
            if (IsNull(node)) return true;
            if (node is YamlScalarNode s) { value = s.Value ?? ""; return true; }
            return Fail(node, "text");
        }
        if (type == typeof(bool))
        {
            if (node is YamlScalarNode s && s.Value is "true" or "false" or "True" or "False")
            {
                value = s.Value is "true" or "True";
                return true;
            }
            return Fail(node, "true or false");
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a symbol that needs two of them, such as most emoji,
            // is refused.
            if (node is YamlScalarNode s && s.Value is { Length: 1 } one) { value = one[0]; return true; }
            return Fail(node, "a single character");
        }
        if (IsInteger(type)) return ReadInteger(node, type, out value);
        if (type == typeof(float) || type == typeof(double))
        {
            if (node is not YamlScalarNode s || !TryNumber(s.Value, out var d)) return Fail(node, "a number");
            if (type == typeof(float) && !FitsFloat(d)) return TooBig(node, s.Value!);
            // The cast to object keeps the two branches apart: without it the conditional would
            // widen the float to double, and a float field would be handed a boxed double.
            value = type == typeof(float) ? (object)(float)d : d;
            return true;
        }
        // Enums must be caught before IsRecord, which takes any non-primitive value type and would
        // ask for a mapping. The same holds for the event and List<> tests below, since such
        // classes can have a parameterless constructor.
        if (type.IsEnum) return ReadEnum(node, type, out value);
        if (type == typeof(Vec2)) return ReadFloats(node, 2, 2, "[x, y]", f => new Vec2(f[0], f[1]), out value);
        if (type == typeof(Vec3)) return ReadFloats(node, 3, 3, "[x, y, z]", f => new Vec3(f[0], f[1], f[2]), out value);
        if (type == typeof(Quat)) return ReadFloats(node, 3, 3, "a rotation in degrees [x, y, z]", f => Quat.Euler(f[0], f[1], f[2]), out value);
        if (type == typeof(Color)) return ReadColor(node, out value);
        if (IsReferenceType(type)) return ReadReference(node, type, out value);
        if (typeof(InvokableEventBase).IsAssignableFrom(type))
        {
            // Null leaves the value null and makes no event; an empty list makes an event without
            // listeners.
            if (IsNull(node)) return true;
            if (type.IsAbstract) return Fail(node, $"nothing: an event field of type {type.Name} cannot be made");
            var ev = (InvokableEventBase)Activator.CreateInstance(type)!;
            // ReadListeners returns nothing, so a bad listener is reported but the event still
            // counts as read, holding the listeners that did bind.
            ReadListeners(ev, node);
            value = ev;
            return true;
        }
        if (type.IsArray) return ReadArray(node, type.GetElementType()!, out value);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return ReadList(node, type, out value);
        if (IsRecord(type)) return ReadRecord(node, type, out value);
        // Reached by classes that are no record, for instance those without a parameterless
        // constructor: they can be set to null but to nothing else.
        if (!type.IsValueType && IsNull(node)) return true;
        if (type == typeof(object) && node is YamlMappingNode) return ReadReference(node, type, out value);
        Error(node, $"fields of type {ContentTypes.DisplayName(type)} cannot be set in content");
        return false;
    }

    /// <summary>
    /// Returns false in every case, so that a reader can report and leave in one statement.
    /// </summary>
    private bool Fail(YamlNode node, string expected)
    {
        Error(node, $"expected {expected}, found {Describe(node)}");
        return false;
    }

    private static bool IsInteger(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
        || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// An interface counts as a reference because FindComponent matches by instance, so such a
    /// field can hold any component that implements it.
    /// </summary>
    internal static bool IsReferenceType(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t)
        || typeof(Asset).IsAssignableFrom(t) || t.IsInterface;

    /// <summary>
    /// Structs need no constructor check, as a default value can always be made. For classes a
    /// non-public parameterless constructor will do, which matches the nonPublic flag in
    /// ReadRecord.
    /// </summary>
    private static bool IsRecord(Type t) =>
        !t.IsAbstract && !t.IsPrimitive && t != typeof(object) && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    /// <summary>
    /// The finite check turns away NaN and infinity, which the parser accepts as text.
    /// NumberStyles.Float allows an exponent but no thousands separator, so '1e3' is read and
    /// '1,000' is not.
    /// </summary>
    private static bool TryNumber(string? text, out double d) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out d) && double.IsFinite(d);

    // A finite double beyond the float range would become infinity in the field.
    private static bool FitsFloat(double d) => Math.Abs(d) <= float.MaxValue;

    private bool TooBig(YamlNode node, string text)
    {
        Error(node, $"{Shorten(text)} is too big for a number here (at most {float.MaxValue.ToString("0.#e0", CultureInfo.InvariantCulture)} either way)");
        return false;
    }

    private bool ReadInteger(YamlNode node, Type type, out object? value)
    {
        value = null;
        string what = type == typeof(int) ? "a whole number" : $"a whole number ({type.Name})";
        // The text must be a whole number in plain digits with an optional sign, so '1.0' and
        // '1e3' fail here even for a long field.
        if (node is not YamlScalarNode s || !long.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            // BigInteger serves only to choose the message: 99999999999999999999 is a number that
            // is out of range, while 'abc' is no number at all.
            if (node is YamlScalarNode big && System.Numerics.BigInteger.TryParse(big.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out _))
            {
                Error(node, $"{Shorten(big.Value!)} is out of range for {type.Name}");
                return false;
            }
            return Fail(node, what);
        }
        // ChangeType checks the range of the target type and throws for 300 as a byte or -1 as a
        // uint, which becomes an error at this node.
        try { value = Convert.ChangeType(n, type, CultureInfo.InvariantCulture); }
        catch (OverflowException)
        {
            Error(node, $"{n} is out of range for {type.Name}");
            return false;
        }
        return true;
    }

    private bool ReadEnum(YamlNode node, Type type, out object? value)
    {
        value = null;
        var names = Enum.GetNames(type);
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        string expected = flags
            ? $"names of {type.Name} joined by '|' ({string.Join(", ", names)})"
            : $"one of {string.Join(", ", names)}";
        if (node is not YamlScalarNode s || IsNull(s)) return Fail(node, expected);
        // Only a flags enum is split, so 'A|B' for a plain enum is looked up as one name and
        // refused.
        var parts = flags ? s.Value!.Split('|') : new[] { s.Value! };
        ulong bits = 0;
        foreach (var raw in parts)
        {
            var part = raw.Trim();
            // The exact, case-sensitive lookup comes before Enum.Parse because Parse would also
            // take a number such as '3'.
            int index = Array.IndexOf(names, part);
            if (index < 0)
            {
                var suggestion = NameSuggestion.Closest(part, names);
                Error(node, $"'{part}' is not a {type.Name}; expected {expected}" + (suggestion != null ? $" (did you mean '{suggestion}'?)" : ""));
                return false;
            }
            // With A = 1 and C = 4, 'A | C' gives 5. A negative value is carried sign-extended: -1
            // in an int enum sets all 64 bits, and ToObject cuts them back to 32, giving -1 again.
            bits |= EnumBits(Enum.Parse(type, part));
        }
        value = Enum.ToObject(type, bits);
        return true;
    }

    /// <summary>An enum value's bits, whatever its underlying type and sign.</summary>
    internal static ulong EnumBits(object value) =>
        Type.GetTypeCode(Enum.GetUnderlyingType(value.GetType())) is TypeCode.SByte or TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64
            ? unchecked((ulong)Convert.ToInt64(value, CultureInfo.InvariantCulture))
            : Convert.ToUInt64(value, CultureInfo.InvariantCulture);

    private bool ReadFloats(YamlNode node, int min, int max, string expected, Func<float[], object> make, out object? value)
    {
        value = null;
        // The count is checked before make runs, so its indexes are in range; only colours pass a
        // max above their min.
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max) return Fail(node, expected);
        var f = new float[seq.Children.Count];
        for (int i = 0; i < f.Length; i++)
        {
            if (seq.Children[i] is not YamlScalarNode s || !TryNumber(s.Value, out var d))
            {
                Error(seq.Children[i], $"expected a number in {expected}, found {Describe(seq.Children[i])}");
                return false;
            }
            if (!FitsFloat(d)) return TooBig(seq.Children[i], s.Value!);
            f[i] = (float)d;
        }
        value = make(f);
        return true;
    }

    private bool ReadColor(YamlNode node, out object? value)
    {
        const string expected = "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b] / [r, g, b, a] from 0 to 1";
        // The quotes in the expected form matter: in YAML a '#' after a space begins a comment, so
        // an unquoted colour never arrives here as text.
        if (node is YamlScalarNode s && s.Value != null && s.Value.StartsWith('#') && Color.TryParseHex(s.Value, out var c))
        {
            value = c;
            return true;
        }
        // Three numbers are enough, with alpha then taken as 1: [1, 0, 0] is an opaque red.
        if (node is YamlSequenceNode)
            return ReadFloats(node, 3, 4, expected, f => new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f), out value);
        value = null;
        return Fail(node, expected);
    }

    private bool ReadArray(YamlNode node, Type element, out object? value)
    {
        value = null;
        // Null gives an empty array, not a null field; ReadList does the same.
        if (IsNull(node)) { value = Array.CreateInstance(element, 0); return true; }
        if (node is not YamlSequenceNode seq) return Fail(node, "a list ([a, b] or lines starting with '- ')");
        var array = Array.CreateInstance(element, seq.Children.Count);
        bool ok = true;
        for (int i = 0; i < seq.Children.Count; i++)
        {
            // A bad item doesn't stop the loop, so one pass reports the errors of all items. Its
            // slot keeps the element's default and the result is false.
            if (ReadValue(seq.Children[i], element, out var item)) array.SetValue(item, i);
            else ok = false;
        }
        value = array;
        return ok;
    }

    private bool ReadList(YamlNode node, Type listType, out object? value)
    {
        value = null;
        var element = listType.GetGenericArguments()[0];
        if (IsNull(node)) { value = Activator.CreateInstance(listType); return true; }
        if (node is not YamlSequenceNode seq) return Fail(node, "a list ([a, b] or lines starting with '- ')");
        var list = (IList)Activator.CreateInstance(listType)!; // the default constructor: no reflection stub to compile
        bool ok = true;
        foreach (var child in seq.Children)
        {
            // Here a bad item is left out, so later items move down by one, unlike in ReadArray;
            // the false result tells the caller that the list is incomplete.
            if (ReadValue(child, element, out var item)) list.Add(item);
            else ok = false;
        }
        value = list;
        return ok;
    }

    private bool ReadRecord(YamlNode node, Type type, out object? value)
    {
        value = null;
        // Only a class can be null. A null node for a struct falls through to the mapping check
        // and is reported there.
        if (IsNull(node) && !type.IsValueType) return true;
        if (node is not YamlMappingNode map) return Fail(node, $"a {ContentTypes.DisplayName(type)} (a mapping of its fields)");
        object record;
        // An exception thrown in the constructor arrives wrapped in TargetInvocationException, so
        // the message below is taken from the inner one where there is one.
        try { record = Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            Error(node, $"cannot make a {ContentTypes.DisplayName(type)}: {(e.InnerException ?? e).Message}");
            return false;
        }
        // A boxed struct is filled in place, then copied out by the caller.
        FillFields(record, map, false);
        // Nothing from FillFields is tested, so once the record is made this method returns true
        // whatever happened to single fields.
        value = record;
        return true;
    }
}
