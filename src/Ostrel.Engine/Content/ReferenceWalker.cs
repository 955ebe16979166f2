/*
 * Walks a value recursively and hands each scene reference to the callback without looking inside
 * it, while other values are searched through their designer fields.
 */
using System.Collections;

namespace Ostrel.Engine;

/// <summary>
/// Finds every object, transform and component that a designer-field value refers to, through
/// lists, arrays, plain records and the targets and arguments of wired listeners.
/// </summary>
internal static class ReferenceWalker
{
    public static void Visit(object? value, Action<object> found) => Visit(value, found, new HashSet<object>(ReferenceEqualityComparer.Instance));

    private static void Visit(object? value, Action<object> found, HashSet<object> visited)
    {
        switch (value)
        {
            case null or string or Asset or Delegate: return;
            case SceneObject or Transform or Component:
                // References are not entered in visited, so one object can be reported several
                // times.
                found(value);
                return;
            case InvokableEventBase ev:
                foreach (var l in ev.PersistentListeners)
                {
                    Visit(l.Target, found, visited);
                    Visit(l.Argument, found, visited);
                }
                return;
            case IList list:
                foreach (var item in list) Visit(item, found, visited);
                return;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return;
        // Entering each class instance once, by identity, ends the walk when records refer to one
        // another. Structs are boxed afresh on each read, so identity would tell nothing about
        // them.
        if (!type.IsValueType && !visited.Add(value)) return;
        foreach (var f in DesignerFields.Of(type))
        {
            if (f.FieldType.IsPrimitive || f.FieldType.IsEnum) continue;
            Visit(f.GetValue(value), found, visited);
        }
    }
}
