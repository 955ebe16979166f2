/*
 * Resolves reference mappings to scene objects, transforms, components and assets. ReadReference
 * checks the keys, then asks the session for an asset or a template's root, or has ResolvePath
 * walk this file's objects; FindComponent then picks a component where the field or the
 * 'component' key wants one. Paths are looked up in _result.Roots and the children below them, so
 * the objects they name must be built before a reference is read. Objects in _broken end a lookup
 * without a further error here.
 */
using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

internal sealed partial class FileBuilder
{
    internal const string KEY_REF = "ref";

    /// <summary>
    /// A reference: {ref: Path/In/File} to an object, its transform or (with component: Class, or
    /// by the field's type) one of its components; {template: Folder/Name} to a template's root
    /// or a component on it; {asset: Folder/Name} to an asset. Null or nothing writes no reference.
    /// </summary>
    private bool ReadReference(YamlNode node, Type type, out object? value)
    {
        value = null;
        // Null succeeds with a null value, so a caller that needs a target must test for it, as
        // ReadListener does.
        if (IsNull(node)) return true;
        if (node is not YamlMappingNode map) return Fail(node, ExpectedReference(type));

        var refNode = Get(map, KEY_REF);
        var templateNode = Get(map, KEY_TEMPLATE);
        var assetNode = Get(map, KEY_ASSET);
        var componentNode = Get(map, KEY_COMPONENT);
        // Exactly one of the three may be given: 'component' alone counts 0 and 'ref' with 'asset'
        // counts 2, and both are refused.
        int kinds = (refNode != null ? 1 : 0) + (templateNode != null ? 1 : 0) + (assetNode != null ? 1 : 0);
        if (kinds != 1) return Fail(node, ExpectedReference(type));
        foreach (var pair in map.Children)
        {
            var key = KeyOf(pair.Key);
            if (key is not (KEY_REF or KEY_TEMPLATE or KEY_ASSET or KEY_COMPONENT))
            {
                Error(pair.Key, $"unknown key '{key}' in a reference; expected ref, template or asset, and optionally component");
                return false;
            }
        }
        if (componentNode != null && assetNode != null)
        {
            Error(componentNode, "an asset reference takes no 'component'");
            return false;
        }

        if (assetNode != null)
        {
            // A caller that passes object, such as a listener's target, takes an asset of any
            // class, so the session is then asked for plain Asset.
            if (!typeof(Asset).IsAssignableFrom(type) && type != typeof(object))
                return Fail(node, ExpectedReference(type));
            if (!TryScalar(assetNode, "an asset path", out var path)) return false;
            var asset = _session.Asset(path, type == typeof(object) ? typeof(Asset) : type, _file, assetNode);
            value = asset;
            return asset != null;
        }
        // From here on the node is a ref or a template, which can't fill an asset field; refusing
        // it now spares a path lookup and a misleading component error.
        if (typeof(Asset).IsAssignableFrom(type)) return Fail(node, ExpectedReference(type));

        SceneObject? target;
        YamlNode where;
        if (refNode != null)
        {
            if (!TryScalar(refNode, "a path to an object in this file", out var path)) return false;
            if (!ResolvePath(path, refNode, out target)) return false;
            if (target == null) return false; // inside a template instance that failed: already reported
            where = refNode;
        }
        else
        {
            if (!TryScalar(templateNode!, "a template path", out var path)) return false;
            target = _session.Template(path, _file, templateNode);
            if (target == null) return false;
            where = templateNode!;
        }

        string? componentName = null;
        if (componentNode != null && !TryScalar(componentNode, "a component class name", out componentName)) return false;

        // This must stay ahead of the check that refuses 'component' on a Transform field, since
        // 'component: Transform' is the one name allowed there.
        if (componentName == nameof(Transform) && (type == typeof(object) || type == typeof(Transform))) { value = target.Transform; return true; }
        if (componentName == null && (type == typeof(SceneObject) || type == typeof(object))) { value = target; return true; }
        if (componentName == null && type == typeof(Transform)) { value = target.Transform; return true; }
        if (componentName != null && (type == typeof(SceneObject) || type == typeof(Transform)))
        {
            Error(componentNode, $"a {type.Name} field takes the object itself; remove 'component'");
            return false;
        }

        // With type object a component name is certain here, as the case without one returned the
        // object above; Component then lets the name alone decide.
        var component = FindComponent(target, componentName, type == typeof(object) ? typeof(Component) : type);
        if (component == null)
        {
            string what = componentName ?? ContentTypes.DisplayName(type);
            string whose = refNode != null ? $"'{target.HierarchyPath}'" : $"the root of template '{((YamlScalarNode)templateNode!).Value}'";
            // The second search ignores the field's type to tell two failures apart: the named
            // component is there but of the wrong class, or it isn't there at all.
            Error(componentNode ?? where, componentName != null && type != typeof(object) && FindComponent(target, componentName, typeof(Component)) != null
                ? $"the {componentName} on {whose} is not a {ContentTypes.DisplayName(type)}"
                : $"{whose} has no {what} component");
            return false;
        }
        value = component;
        return true;
    }

    /// <summary>
    /// The first match in component order wins, and a second one is not reported as ambiguous. A
    /// null name leaves the choice to the type alone.
    /// </summary>
    private static Component? FindComponent(SceneObject obj, string? name, Type type)
    {
        foreach (var c in obj._components)
        {
            if (!type.IsInstanceOfType(c)) continue;
            if (name == null || HasName(c.GetType(), name)) return c;
        }
        return null;
    }

    /// <summary>
    /// Base classes are tried too, so the name of a base class finds a component derived from it.
    /// The walk ends before Component, so that name itself matches nothing.
    /// </summary>
    private static bool HasName(Type t, string name)
    {
        for (var b = t; b != null && b != typeof(Component); b = b.BaseType)
            if (b.Name == name || ContentTypes.DisplayName(b) == name || b.FullName?.Replace('+', '.') == name) return true;
        return false;
    }

    /// <summary>
    /// The text is put after "expected" in Fail's message, so each form has to read on from that
    /// word.
    /// </summary>
    private static string ExpectedReference(Type type)
    {
        if (typeof(Asset).IsAssignableFrom(type)) return $"an asset reference such as {{asset: Folder/Name}} (a {ContentTypes.DisplayName(type)})";
        if (type == typeof(SceneObject)) return "an object reference such as {ref: Parent/Child} or a template such as {template: Folder/Name}";
        if (type == typeof(Transform)) return "a transform reference such as {ref: Parent/Child} or {template: Folder/Name}";
        if (type == typeof(object)) return "a reference such as {ref: Parent/Child}, {ref: Parent/Child, component: Class} or {asset: Folder/Name}";
        return $"a component reference such as {{ref: Parent/Child}} or {{ref: Parent/Child, component: {type.Name}}} (a {ContentTypes.DisplayName(type)})";
    }

    /// <summary>
    /// Gives a match together with how many objects share the name; ResolvePath needs that count to
    /// tell a missing name from an ambiguous one.
    /// </summary>
    private readonly ChildNameIndex _childNames = new();

    /// <summary>
    /// The object at <paramref name="path"/>: a top-level object's name, then child names, joined by
    /// '/'. True with a null object when the path leads into a failed template instance.
    /// </summary>
    private bool ResolvePath(string path, YamlNode node, out SceneObject? found)
    {
        found = null;
        var parts = path.Split('/');
        SceneObject? current = null;
        // For 'A/B/C' the first round finds A among the roots, the second B under A, the third C
        // under B. Split gives at least one part even for an empty path, so the loop runs at least
        // once.
        for (int i = 0; i < parts.Length; i++)
        {
            var name = parts[i];
            SceneObject? match = null;
            int count = 0;
            if (current == null)
            {
                (match, count) = _childNames.FindRoot(_result.Roots, name);
            }
            else
            {
                // The children of a failed instance can't be relied on, so the walk stops with
                // found still null and no "leads nowhere" error.
                if (_broken.Contains(current)) return true;
                (match, count) = _childNames.Find(current.Transform, name);
            }
            // A build that is missing, met by authoring, may hold what the path names: the step remakes it.
            if (count == 0 && current != null && HoldsMissingBuild(current)) return true;
            if (count == 0)
            {
                Error(node, current == null
                    ? $"'{path}' leads nowhere: there is no top-level object '{name}' in this file{RootNamesHint()}"
                    : $"'{path}' leads nowhere: '{current.HierarchyPath}' has no child '{name}'{ChildNamesHint(current)}");
                return false;
            }
            if (count > 1)
            {
                Error(node, $"'{path}' is ambiguous: there are {count} objects named '{name}'" + (current != null ? $" under '{current.HierarchyPath}'" : " at the top level") + "; give them different names");
                return false;
            }
            current = match;
        }
        found = current;
        // The loop tests an object only when stepping below it, so a path that ends on a failed
        // instance is caught here.
        if (found != null && _broken.Contains(found)) found = null;
        return true;
    }

    /// <summary>
    /// Looks at direct children only, which is enough because ResolvePath asks about the very
    /// object under which the name was not found.
    /// </summary>
    private bool HoldsMissingBuild(SceneObject obj)
    {
        foreach (var c in obj.Transform._children)
            if (_result.MissingBuilds.ContainsKey(c.SceneObject)) return true;
        return false;
    }

    /// <summary>
    /// At most eight names are listed: a ninth root adds "..." and ends the loop, while exactly
    /// eight are shown without it.
    /// </summary>
    private string RootNamesHint()
    {
        if (_result.Roots.Count == 0) return "";
        var names = new List<string>();
        foreach (var r in _result.Roots) { if (names.Count == 8) { names.Add("..."); break; } names.Add(r.Name); }
        return $" (top-level objects: {string.Join(", ", names)})";
    }

    /// <summary>
    /// Unlike the hint for roots, an empty list is stated in words, since it tells the writer that
    /// the path goes one level too deep.
    /// </summary>
    private static string ChildNamesHint(SceneObject obj)
    {
        var children = obj.Transform._children;
        if (children.Count == 0) return " (it has no children)";
        var names = new List<string>();
        foreach (var c in children) { if (names.Count == 8) { names.Add("..."); break; } names.Add(c.SceneObject.Name); }
        return $" (its children: {string.Join(", ", names)})";
    }
}
