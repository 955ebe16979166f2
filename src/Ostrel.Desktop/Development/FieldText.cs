using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.Desktop.Development;

/// <summary>
/// A component's fields as the scene browser lists them, "name: value": its designer fields, then the
/// values its class shows as properties (hit points, the current state, a destination), which
/// is where the live state is. A designer field "_x" behind a property "x" is listed once, by
/// the property. Values are read fresh on every call.
/// </summary>
internal static class FieldText
{
    private const int MAX_ITEMS_SHOWN = 4;

    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>Adds one line per field or property of <paramref name="component"/> to <paramref name="lines"/>.</summary>
    public static void Describe(Component component, List<string> lines)
    {
        foreach (var m in MembersOf(component.GetType()))
        {
            string value;
            try
            {
                value = Format(m is FieldInfo f ? f.GetValue(component) : ((PropertyInfo)m).GetValue(component));
            }
            catch (TargetInvocationException e)
            {
                value = "(" + (e.InnerException?.GetType().Name ?? "error") + ")";
            }
            lines.Add(m.Name + ": " + value);
        }
    }

    /// <summary>How the scene browser shows <paramref name="value"/>.</summary>
    public static string Format(object? value) => value switch
    {
        null => "none",
        string s => "\"" + s + "\"",
        float v => Number(v, 3),
        double v => Number((float)v, 3),
        bool v => v ? "yes" : "no",
        Vec2 v => "(" + Number(v.x, 2) + ", " + Number(v.y, 2) + ")",
        Vec3 v => "(" + Number(v.x, 2) + ", " + Number(v.y, 2) + ", " + Number(v.z, 2) + ")",
        Quat q => Format(q.EulerAngles) + "°",
        Component c => c.IsDestroyed ? "(destroyed)" : c.SceneObject.Name + " (" + c.GetType().Name + ")",
        SceneObject o => o.IsDestroyed ? "(destroyed)" : o.Name,
        Transform t => t.SceneObject.Name,
        Asset a => a.AssetName + " (" + a.GetType().Name + ")",
        InvokableEventBase e => e.GetPersistentEventCount().ToString(CultureInfo.InvariantCulture) + " wired",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        ICollection c => Items(c),
        _ => value.ToString() ?? "",
    };

    /// <summary>Rounded to <paramref name="decimals"/> places, without a "-0" for a value that rounds to zero.</summary>
    private static string Number(float v, int decimals)
    {
        float r = MathF.Round(v, decimals);
        if (r == 0f) r = 0f;
        return r.ToString(decimals == 2 ? "0.##" : "0.###", CultureInfo.InvariantCulture);
    }

    private static string Items(ICollection items)
    {
        var shown = new List<string>();
        foreach (var item in items)
        {
            if (shown.Count == MAX_ITEMS_SHOWN) break;
            shown.Add(Format(item));
        }
        string more = items.Count > MAX_ITEMS_SHOWN ? ", …" : "";
        return "[" + items.Count.ToString(CultureInfo.InvariantCulture) + "] " + string.Join(", ", shown) + more;
    }

    private static MemberInfo[] MembersOf(Type type) => s_members.GetOrAdd(type, static t =>
    {
        var properties = new List<PropertyInfo>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        for (var b = t; b != null && b != typeof(Component) && b != typeof(object); b = b.BaseType)
        {
            foreach (var p in b.GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || !names.Add(p.Name)) continue;
                properties.Add(p);
            }
        }
        var members = new List<MemberInfo>();
        foreach (var f in DesignerFields.Of(t))
        {
            // "_hp" shows as its property "hp", "isKinematic" as "IsKinematic": the same value once.
            if (names.Contains(f.Name.TrimStart('_'))) continue;
            members.Add(f);
        }
        members.AddRange(properties);
        return members.ToArray();
    });
}
