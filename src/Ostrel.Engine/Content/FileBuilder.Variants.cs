using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

/// <summary>
/// Changing a template instance below its top object: a template file whose top object is an
/// instance of another template is a variant of that base, and any instance entry may change the
/// objects of its copy by path, take out children and components, and add its own.
/// </summary>
internal sealed partial class FileBuilder
{
    internal const string KEY_CHANGES = "changes", KEY_REMOVE = "remove", KEY_REMOVE_COMPONENTS = "removeComponents", KEY_BEFORE = "before";

    private const string PATCH_KEYS = "name, tag, layer, active, position, rotation, scale, components, children, remove, removeComponents";

    /// <summary>What an entry took out of a copy, kept so that a reference left pointing into it is reported at the line that took it out.</summary>
    private readonly record struct Removal(string Path, YamlNode Node);

    private readonly Dictionary<SceneObject, Removal> _removedObjects = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Component, Removal> _removedComponents = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// An entry's keys in the order that lets a change replace what it takes out: first what it
    /// removes, then its own keys (new children and components included), then the changes by path.
    /// </summary>
    private void ApplyEntry(SceneObject obj, YamlMappingNode map, bool instance, bool patch)
    {
        var removeChildren = Get(map, KEY_REMOVE);
        var removeComponents = Get(map, KEY_REMOVE_COMPONENTS);
        var changes = patch ? null : Get(map, KEY_CHANGES);
        bool broken = _broken.Contains(obj);
        if (!instance && !patch && !broken)
        {
            foreach (var (key, node) in new[] { (KEY_CHANGES, changes), (KEY_REMOVE, removeChildren), (KEY_REMOVE_COMPONENTS, removeComponents) })
                if (node != null) Error(node, $"'{key}' changes a copy of a template; this entry is not a template instance ('template: Folder/Name'), so write its objects as they are");
            ApplyKeys(obj, map, instance, patch);
            return;
        }
        if (broken)
        {
            // The template failed and said so; its changes cannot be followed.
            _quiet++;
            ApplyKeys(obj, map, instance, patch);
            _quiet--;
            return;
        }
        if (removeChildren != null) RemoveChildren(obj, removeChildren);
        if (removeComponents != null) RemoveComponents(obj, removeComponents);
        ApplyKeys(obj, map, instance: true, patch);
        if (changes == null || IsNull(changes)) return;
        if (changes is not YamlMappingNode byPath)
        {
            Error(changes, "expected a mapping from paths below the top to their changes ('AI/Fighting: {components: [...]}')");
            return;
        }
        foreach (var pair in byPath.Children)
        {
            if (!TryScalar(pair.Key, "a path below the instance's top object ('Child/Grandchild')", out var path)) continue;
            if (!FindBelow(obj, path, pair.Key, out var target)) continue;
            if (target == null) continue; // inside an instance that failed: already reported
            if (pair.Value is not YamlMappingNode change)
            {
                if (!IsNull(pair.Value)) Error(pair.Value, $"expected the changes of '{path}' (a mapping with components, children, remove...), found {Describe(pair.Value)}");
                continue;
            }
            ApplyEntry(target, change, instance: true, patch: true);
        }
    }

    /// <summary>
    /// A file built from this one (its path and a suffix, such as Stages/003.track) that is not
    /// there, met while loading this file for its authoring steps: they are about to build it, so
    /// the entry stands for now as a place to put the build.
    /// </summary>
    private bool IsMissingBuild(string path) =>
        _session.ForAuthoring && ContentPaths.TryNormalize(path, out var p, out _)
        && p.StartsWith(_file.Path + ".", StringComparison.Ordinal) && !Library.Exists(p);

    /// <summary>A built file's stamp ('built: {source, fingerprint}'), kept for the checks of the step that made it.</summary>
    private void ReadStamp(YamlMappingNode top)
    {
        var node = Get(top, BuildStamp.KEY);
        if (node == null) return;
        if (node is YamlMappingNode map && Get(map, BuildStamp.KEY_SOURCE) is YamlScalarNode { Value: { Length: > 0 } source }
            && Get(map, BuildStamp.KEY_FINGERPRINT) is YamlScalarNode { Value: { Length: > 0 } fingerprint })
        {
            var command = Get(map, BuildStamp.KEY_COMMAND) as YamlScalarNode;
            if (map.Children.Count == (command != null ? 3 : 2) && (command == null || command.Value is { Length: > 0 }))
            {
                if (!ContentPaths.TryNormalize(source, out var normalized, out var error)) { Error(map, error); return; }
                Library.Dependencies.SetStamp(_file.Path, new BuildStamp(normalized, fingerprint, command?.Value));
                return;
            }
        }
        Error(node, "expected the stamp of a built file, {source: Folder/Name, fingerprint: digits}: build it again rather than edit it");
    }

    /// <summary>The object at <paramref name="path"/> below <paramref name="top"/>, in the words a reference that leads nowhere gets.</summary>
    private bool FindBelow(SceneObject top, string path, YamlNode node, out SceneObject? found)
    {
        found = null;
        var current = top;
        foreach (var name in path.Split('/'))
        {
            if (_broken.Contains(current)) return true;
            SceneObject? match = null;
            int count = 0;
            foreach (var c in current.Transform._children)
                if (c.SceneObject.Name == name) { match ??= c.SceneObject; count++; }
            if (count == 0)
            {
                Error(node, name.Length == 0
                    ? $"'{path}' is not a path below the top object (write Child/Grandchild, without empty parts or the top's own name)"
                    : $"'{path}' leads nowhere: '{current.HierarchyPath}' has no child '{name}'{ChildNamesHint(current)}");
                return false;
            }
            if (count > 1)
            {
                Error(node, $"'{path}' is ambiguous: there are {count} objects named '{name}' under '{current.HierarchyPath}'; give them different names");
                return false;
            }
            current = match!;
        }
        found = _broken.Contains(current) ? null : current;
        return true;
    }

    /// <summary>A child added to a copy goes after the template's own children, or just before the one its 'before' names.</summary>
    private void PlaceBefore(SceneObject obj, YamlNode before, bool intoCopy)
    {
        var parent = obj.Transform._parent;
        if (!intoCopy || parent == null)
        {
            Error(before, "'before' places a child added to a template copy among the copy's own children; here, write the children in the order they go");
            return;
        }
        if (!TryScalar(before, "the name of a child to go before", out var name)) return;
        int at = -1, count = 0;
        for (int i = 0; i < parent._children.Count; i++)
        {
            var c = parent._children[i].SceneObject;
            if (c == obj || c.Name != name) continue;
            if (at < 0) at = i;
            count++;
        }
        if (count != 1)
        {
            Error(before, count == 0
                ? $"'{name}' leads nowhere: '{parent.SceneObject.HierarchyPath}' has no child '{name}'{ChildNamesHint(parent.SceneObject)}"
                : $"'{name}' is ambiguous: there are {count} objects named '{name}' under '{parent.SceneObject.HierarchyPath}'; give them different names");
            return;
        }
        parent._children.Remove(obj.Transform);
        parent._children.Insert(at, obj.Transform); // the new child was the last, so 'at' still holds
    }

    private void RemoveChildren(SceneObject obj, YamlNode list)
    {
        foreach (var item in NamesIn(list, "a list of child names to take out ([Child, Other])"))
        {
            if (!TryScalar(item, "a child's name", out var name)) continue;
            if (!FindBelow(obj, name, item, out var child) || child == null) continue;
            if (child.Transform._parent != obj.Transform)
            {
                Error(item, $"'{name}' is not a child of '{obj.HierarchyPath}'; take it out in the change of its parent");
                continue;
            }
            var removal = new Removal($"'{child.HierarchyPath}'", item);
            obj.Transform._children.Remove(child.Transform);
            child.Transform._parent = null;
            MarkRemoved(child, removal);
        }
    }

    private void MarkRemoved(SceneObject obj, Removal removal)
    {
        _removedObjects[obj] = removal;
        foreach (var c in obj.Transform._children) MarkRemoved(c.SceneObject, removal);
    }

    private void RemoveComponents(SceneObject obj, YamlNode list)
    {
        foreach (var item in NamesIn(list, "a list of component classes to take out ([ClassName, Other])"))
        {
            if (!TryScalar(item, "a component class name", out var name)) continue;
            Component? found = null;
            foreach (var c in obj._components)
                if (HasName(c.GetType(), name)) { found = c; break; }
            if (found == null)
            {
                var names = new List<string>();
                foreach (var c in obj._components) names.Add(ContentTypes.DisplayName(c.GetType()));
                Error(item, $"'{obj.HierarchyPath}' has no {name} component" + (names.Count > 0 ? $" (its components: {string.Join(", ", names)})" : " (it has no components)"));
                continue;
            }
            obj._components.Remove(found);
            obj.ComponentsEdited();
            _removedComponents[found] = new Removal($"the {name} on '{obj.HierarchyPath}'", item);
        }
    }

    private IEnumerable<YamlNode> NamesIn(YamlNode list, string what)
    {
        if (list is YamlSequenceNode seq) return seq.Children;
        if (list is YamlScalarNode && !IsNull(list)) return new[] { list };
        if (!IsNull(list)) Error(list, $"expected {what}, found {Describe(list)}");
        return Array.Empty<YamlNode>();
    }

    /// <summary>
    /// A copy's own references to what an entry took out would point at objects that are no longer
    /// in the tree; each one is an error at the line that took it out, naming who still refers to it.
    /// </summary>
    private void CheckRemovedStillReferred()
    {
        if (_removedObjects.Count == 0 && _removedComponents.Count == 0) return;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var components = new List<Component>();
        foreach (var root in _result.Roots) root.GetComponentsInChildren(components, includeInactive: true);
        foreach (var holder in components)
        {
            foreach (var field in DesignerFields.Of(holder.GetType()))
            {
                ReferenceWalker.Visit(field.GetValue(holder), referred =>
                {
                    if (!RemovalOf(referred, out var removal)) return;
                    var message = $"{removal.Path} is taken out here, but {ContentTypes.DisplayName(holder.GetType())}.{field.Name} on '{holder.SceneObject.HierarchyPath}' still refers to it; change that reference too";
                    if (seen.Add(message)) Error(removal.Node, message);
                });
            }
        }
    }

    private bool RemovalOf(object referred, out Removal removal)
    {
        removal = default;
        switch (referred)
        {
            case Component c when _removedComponents.TryGetValue(c, out removal): return true;
            case Component c: return _removedObjects.TryGetValue(c.SceneObject, out removal);
            case Transform t: return _removedObjects.TryGetValue(t.SceneObject, out removal);
            case SceneObject o: return _removedObjects.TryGetValue(o, out removal);
        }
        return false;
    }
}
