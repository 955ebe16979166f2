using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// The component and asset classes that content may name, found by class name in the registered
/// assemblies. A name is the class name ("Agent"), its full name ("Ostrel.AI.Agent") or, for a
/// nested class, "Owner.Name"; a class with a <see cref="CreationEntryAttribute"/> also by its entry.
/// </summary>
internal sealed class ContentTypes
{
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public void Register(Assembly assembly)
    {
        if (!_assemblies.Add(assembly)) return;
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.IsAbstract || t.IsGenericTypeDefinition) continue;
            if (!typeof(Component).IsAssignableFrom(t) && !typeof(Asset).IsAssignableFrom(t)) continue;
            foreach (var name in NamesOf(t)) Add(name, t);
        }
    }

    private void Add(string name, Type t)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = new List<Type>(1);
        if (!list.Contains(t)) list.Add(t);
    }

    private static IEnumerable<string> NamesOf(Type t)
    {
        yield return t.Name;
        if (t.FullName != null) yield return t.FullName.Replace('+', '.');
        if (t.DeclaringType != null) yield return DisplayName(t);
        if (t.GetCustomAttributes(typeof(CreationEntryAttribute), false) is [CreationEntryAttribute entry, ..]) yield return entry.Entry;
    }

    /// <summary>The name content uses for a type: "Name", or "Owner.Name" for a nested one.</summary>
    public static string DisplayName(Type t) => t.DeclaringType == null ? t.Name : DisplayName(t.DeclaringType) + "." + t.Name;

    /// <summary>The one registered type of <paramref name="name"/> that derives from <paramref name="baseType"/>, or null with the reason.</summary>
    public Type? Find(string name, Type baseType, out string error)
    {
        error = "";
        if (_byName.TryGetValue(name, out var list))
        {
            Type? found = null;
            int count = 0;
            foreach (var t in list)
            {
                if (!baseType.IsAssignableFrom(t)) continue;
                found = t;
                count++;
            }
            if (count == 1) return found;
            if (count > 1)
            {
                var names = new List<string>();
                foreach (var t in list) if (baseType.IsAssignableFrom(t)) names.Add(t.FullName!.Replace('+', '.'));
                error = $"'{name}' is ambiguous: it may be {string.Join(" or ", names)}; write the full name";
                return null;
            }
            var kind = KindName(baseType);
            error = $"'{name}' is not {("aeiou".Contains(kind[0]) ? "an" : "a")} {kind} class";
            return null;
        }
        var suggestion = Suggest(name, baseType);
        error = $"unknown {KindName(baseType)} class '{name}'" + (suggestion != null ? $" (did you mean '{suggestion}'?)" : "");
        return null;
    }

    private static string KindName(Type baseType) =>
        baseType == typeof(Component) ? "component" : baseType == typeof(Asset) ? "asset" : baseType.Name;

    private string? Suggest(string name, Type baseType)
    {
        var candidates = new List<string>();
        foreach (var pair in _byName)
        {
            if (pair.Key.Contains('.') || pair.Key.Contains('/')) continue;
            foreach (var t in pair.Value)
                if (baseType.IsAssignableFrom(t)) { candidates.Add(pair.Key); break; }
        }
        return NameSuggestion.Closest(name, candidates);
    }
}
