/*
 * Copies in two passes that share one map from original to copy. CopyTree first builds the
 * objects, transforms and components that are not destroyed and records each pair; CopyFields then
 * fills the components' designer fields, with MapValue deciding per value whether to share,
 * redirect or copy it. The order matters: a field may point anywhere in the tree, so the
 * counterparts must be in the map before the first field is mapped. Listeners whose target or
 * argument changed are bound anew through ListenerBinding.
 */
using System.Collections;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// Deep-copies a tree of scene objects. Designer fields that refer to objects, transforms or
/// components inside the tree are pointed at their copies; references outside the tree and
/// assets are shared; lists, arrays, plain records and events are copied.
/// </summary>
public static class ObjectCopier
{
    public static SceneObject Copy(SceneObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, map);
        // Gathered first because CopyFields adds plain records to the map, and a dictionary may
        // not grow while it is enumerated.
        var components = new List<KeyValuePair<object, object>>();
        foreach (var pair in map) if (pair.Key is Component) components.Add(pair);
        foreach (var pair in components) CopyFields(pair.Key, pair.Value, map);
        return copy;
    }

    private static SceneObject CopyTree(SceneObject src, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        foreach (var c in src._components)
        {
            // A destroyed component gets no counterpart, so a field that refers to it keeps
            // pointing at the original.
            if (c._life.Destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            nc.Enabled = c.Enabled;
            map[c] = nc;
            dst.AttachComponent(nc);
        }
        foreach (var child in st._children)
        {
            if (child.SceneObject._life.Destroyed) continue;
            var cc = CopyTree(child.SceneObject, map);
            // The link is written directly on both sides, parent and child list, and the two must
            // agree.
            cc.Transform._parent = dst.Transform;
            dst.Transform._children.Add(cc.Transform);
        }
        return dst;
    }

    private static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var f in DesignerFields.Of(src.GetType()))
        {
            var value = f.GetValue(src);
            if (f.IsInitOnly)
            {
                // Read-only collections and events are filled in place.
                var target = f.GetValue(dst);
                if (target is InvokableEventBase te && value is InvokableEventBase se) CopyListeners(se, te, map);
                else if (target is IList tl && value is IList sl && !f.FieldType.IsArray)
                {
                    // Entries that the copy's constructor put in are dropped, else they would
                    // stand beside the copied ones.
                    tl.Clear();
                    foreach (var item in sl) tl.Add(MapValue(item, map));
                }
                continue;
            }
            f.SetValue(dst, MapValue(value, map, f.FieldType));
        }
    }

    /// <summary>The copy's counterpart of a designer-field value.</summary>
    public static object? MapValue(object? value, Dictionary<object, object> map, Type? declared = null)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case Asset: return value;
            case SceneObject or Transform or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case InvokableEventBase ev:
            {
                var copy = (InvokableEventBase)Activator.CreateInstance(ev.GetType())!;
                CopyListeners(ev, copy, map);
                return copy;
            }
            case Array arr:
            {
                var copy = Array.CreateInstance(arr.GetType().GetElementType()!, arr.Length);
                for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
                return copy;
            }
            case Delegate: return value;
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        // Lists and arrays are not recorded in the map: two fields sharing one list get a list
        // each, while a record met twice stays one.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)value;
            // The default constructor: one with a capacity would be called through a reflection stub the JIT compiles again and again.
            var copy = (IList)Activator.CreateInstance(type)!;
            foreach (var item in src) copy.Add(MapValue(item, map));
            return copy;
        }
        if (type.IsValueType)
        {
            // A struct of plain data copies as it is; one that holds references is mapped field by field.
            if (!HasReferenceFields(type)) return value;
            // Held as object so that SetValue in CopyFields changes this very box and not a
            // temporary copy. Only designer fields are carried over.
            object boxed = Activator.CreateInstance(type)!;
            CopyFields(value, boxed, map);
            return boxed;
        }
        // A plain record: a fresh instance with its designer fields copied.
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null) return value;
        if (map.TryGetValue(value, out var already)) return already;
        var record = Activator.CreateInstance(type, nonPublic: true)!;
        // Recorded before its fields are mapped so that a cycle ends: if A refers to B and B back
        // to A, the second visit to A finds its copy.
        map[value] = record;
        CopyFields(value, record, map);
        return record;
    }

    /// <summary>
    /// Looks at designer fields, nested structs included: a struct of three floats gives false, one
    /// with a string at any depth gives true.
    /// </summary>
    private static bool HasReferenceFields(Type t)
    {
        foreach (var f in DesignerFields.Of(t))
        {
            var ft = f.FieldType;
            if (!ft.IsValueType) return true;
            if (!ft.IsPrimitive && !ft.IsEnum && ft != t && HasReferenceFields(ft)) return true;
        }
        return false;
    }

    private static void CopyListeners(InvokableEventBase src, InvokableEventBase dst, Dictionary<object, object> map)
    {
        dst.ClearPersistentListeners();
        foreach (var l in src.PersistentListeners)
        {
            var target = MapValue(l.Target, map);
            var arg = MapValue(l.Argument, map);
            // Nothing was redirected, so the same listener object goes into both events. Strings,
            // numbers and enums come back from MapValue as the same reference and count as
            // unchanged.
            if (ReferenceEquals(target, l.Target) && ReferenceEquals(arg, l.Argument))
            {
                dst.AddPersistentListener(l);
                continue;
            }
            var copy = l.WithTarget(target, arg);
            // A delegate is tied to its target, so a redirected listener needs its own before it
            // joins the event; a failure throws and ends the copy.
            ListenerBinding.Bind(copy, dst.ArgumentTypes);
            dst.AddPersistentListener(copy);
        }
    }
}
