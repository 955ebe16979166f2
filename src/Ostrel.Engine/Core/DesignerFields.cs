/*
 * Works out by reflection which instance fields content may set and a copy carries over, and keeps
 * the answer per type; Find searches the list that Of builds. The cached array itself is handed
 * out, so callers must only read it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>The designer fields of a type (its own and its bases', base first), found once per type.</summary>
public static class DesignerFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_cache = new();

    public static FieldInfo[] Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        var chain = new List<Type>();
        for (var b = t; b != null && b != typeof(object) && b != typeof(Component) && b != typeof(Asset) && b != typeof(DataAsset); b = b.BaseType)
            chain.Add(b);
        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var b in chain)
        {
            // GetFields on a derived type leaves out its bases' private fields, so each class in
            // the chain is asked for just those it declares.
            foreach (var f in b.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A read-only field stays only if its type is an event class, an array or a List;
                // a readonly int is left out.
                if (f.IsInitOnly && !f.FieldType.IsSubclassOf(typeof(InvokableEventBase)) && !IsCollection(f.FieldType)) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute), false)) continue;
                if (f.Name.Contains('<')) continue; // compiler-made backing fields
                if (f.IsPublic || f.IsDefined(typeof(DesignerFieldAttribute), false)) fields.Add(f);
            }
        }
        return fields.ToArray();
    });

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type)) if (f.Name == name) return f;
        return null;
    }

    internal static bool IsCollection(Type t) =>
        t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>));
}
