/*
 * Turns the parsed YAML of one content file into a LoadedFile holding a scene's root objects, a
 * template's single top object or a data asset. Build picks the kind from the top key, and
 * BuildObject then recurses through ApplyEntry and ApplyKeys, while BuildComponent and BuildAsset
 * create their targets and queue them in _pending. When the tree stands, that queue drives the
 * field filling and the checks, which rely on values set before them. The queue, the object count
 * and the result grow during Build and are not reset, so a builder serves one call. Mistakes in
 * the file go through Error and building goes on where it can, so a non-null result may still have
 * errors reported against it.
 */
using System.Reflection;
using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

/// <summary>
/// Builds one content file in two passes: first the object tree (objects, transforms,
/// components, template instances), then every designer field, when all objects that a
/// reference may name exist. Everything is built detached; errors go to the session.
/// </summary>
internal sealed partial class FileBuilder
{
    internal const string KEY_OBJECTS = "objects", KEY_OBJECT = "object", KEY_ASSET = "asset";
    internal const string KEY_NAME = "name", KEY_TAG = "tag", KEY_LAYER = "layer", KEY_ACTIVE = "active", KEY_KEEP_ALIVE = "keepAlive";
    internal const string KEY_POSITION = "position", KEY_ROTATION = "rotation", KEY_SCALE = "scale";
    internal const string KEY_COMPONENTS = "components", KEY_CHILDREN = "children", KEY_TEMPLATE = "template";
    internal const string KEY_COMPONENT = "component", KEY_ENABLED = "enabled";

    /// <summary>
    /// Only the text of the unknown-key error; the keys really accepted are the cases in ApplyKeys,
    /// so a key added there must be added here too.
    /// </summary>
    private const string OBJECT_KEYS = "name, tag, layer, active, keepAlive, position, rotation, scale, components, children, template, changes, remove, removeComponents, before";

    private readonly ContentSession _session;
    private readonly ContentFile _file;
    private readonly LoadedFile _result;
    /// <summary>
    /// Filled in the order entries are met. One target can be queued twice, when two entries change
    /// the same component of a copy; the later entry then wins for a field both set.
    /// </summary>
    private readonly List<Pending> _pending = new();
    /// <summary>Objects standing in for template instances that failed; references into them stay quiet.</summary>
    private readonly HashSet<SceneObject> _broken = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A depth and not a flag, because a failed instance can hold another failed instance among its
    /// added children: leaving the inner one must not switch errors back on for the outer one.
    /// Error reports only at zero.
    /// </summary>
    private int _quiet;

    /// <summary>An object whose designer fields the second pass fills from a mapping.</summary>
    private readonly record struct Pending(object Target, YamlMappingNode Map, bool IsComponent);

    public FileBuilder(ContentSession session, ContentFile file)
    {
        _session = session;
        _file = file;
        _result = new LoadedFile(file);
    }

    private ContentLibrary Library => _session.Library;

    public LoadedFile? Build(FileKind expected)
    {
        // Comes ahead of the checks below, so a file they refuse has been announced to the
        // dependencies as well.
        Library.Dependencies.BeginFile(_file.Path, _file.Text);
        var root = _file.Root;
        if (root == null || (root is YamlScalarNode s && s.Value is null or ""))
        {
            Error(null, "the file is empty; expected 'objects:' (a scene), 'object:' (a template) or 'asset:' (a data asset)");
            return null;
        }
        if (root is not YamlMappingNode map)
        {
            Error(root, "expected a mapping with 'objects:' (a scene), 'object:' (a template) or 'asset:' (a data asset)");
            return null;
        }
        var objects = Get(map, KEY_OBJECTS);
        var single = Get(map, KEY_OBJECT);
        var asset = Get(map, KEY_ASSET);
        // Counts keys that are present, even with nothing after them: 'objects:' alone gives 1 and
        // loads as a scene without roots, while 'objects:' beside 'asset:' gives 2 and is refused.
        int kinds = (objects != null ? 1 : 0) + (single != null ? 1 : 0) + (asset != null ? 1 : 0);
        if (kinds != 1)
        {
            Error(map, kinds == 0
                ? "expected 'objects:' (a scene), 'object:' (a template) or 'asset:' (a data asset) at the top of the file"
                : "a file is one of a scene ('objects:'), a template ('object:') or a data asset ('asset:'), not several");
            return null;
        }

        if (asset != null)
        {
            if (expected is FileKind.Scene or FileKind.Template)
            {
                Error(map, expected == FileKind.Scene ? "expected a scene ('objects:'), found a data asset" : "expected a template ('object:'), found a data asset");
                return null;
            }
            BuildAsset(map, asset);
            // BuildAsset may have failed by now; the stamp is read all the same, and the result
            // then goes back with no Asset set.
            ReadStamp(map);
        }
        else
        {
            if (expected == FileKind.Asset)
            {
                Error(map, "expected a data asset ('asset: ClassName'), found " + (objects != null ? "a scene" : "a template"));
                return null;
            }
            if (expected == FileKind.Template && objects != null)
            {
                Error(map, "expected a template ('object:' with one top object), found a scene ('objects:')");
                return null;
            }
            foreach (var pair in map.Children)
            {
                var key = KeyOf(pair.Key);
                // A stamp is accepted only beside 'object:'. In a scene the same key falls through
                // to the unknown-key error. Either way the loop only reports, and building
                // continues.
                if (key == BuildStamp.KEY && objects == null) continue;
                if (key != KEY_OBJECTS && key != KEY_OBJECT) Error(pair.Key, $"unknown key '{key}' at the top of the file; expected only '{(objects != null ? KEY_OBJECTS : KEY_OBJECT)}:'");
            }
            if (objects == null) ReadStamp(map);
            if (objects != null)
            {
                _result.IsScene = true;
                if (objects is YamlSequenceNode seq)
                {
                    foreach (var entry in seq.Children)
                    {
                        var o = BuildObject(entry, null);
                        // A scene drops an entry that cannot be built and keeps the others; a
                        // template has nothing to offer without its top object, so there the whole
                        // build gives null.
                        if (o != null) _result.Roots.Add(o);
                    }
                }
                else if (!IsNull(objects)) Error(objects, "expected a list of objects ('- name: ...')");
            }
            else
            {
                var o = BuildObject(single!, null);
                if (o == null) return null;
                _result.Roots.Add(o);
            }
        }

        // The loop walks the live list, so nothing called from FillFields may queue another
        // target: changing a List during foreach makes the enumeration throw.
        foreach (var p in _pending) FillFields(p.Target, p.Map, p.IsComponent);
        // Needs the fields filled, because it finds leftover references by reading the components'
        // field values.
        CheckRemovedStillReferred();
        // A loop of its own, and not part of the filling loop, so that a check which looks at
        // another object of the file finds that object's fields set.
        foreach (var p in _pending) Validate(p);
        ValidateAssembled();
        return _result;
    }

    // ---- assets ----

    private void BuildAsset(YamlMappingNode map, YamlNode typeNode)
    {
        if (!TryScalar(typeNode, "the asset's class name", out var typeName)) return;
        var type = Library.Types.Find(typeName, typeof(Asset), out var error);
        if (type == null) { Error(typeNode, error); return; }
        Asset asset;
        // nonPublic lets a class keep its parameterless constructor private. An exception thrown
        // inside the constructor arrives wrapped in TargetInvocationException, so the message is
        // taken from the inner exception when there is one.
        try { asset = (Asset)Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
        {
            Error(typeNode, $"cannot make a {typeName}: {(e.InnerException ?? e).Message}");
            return;
        }
        // The session gets the asset while its fields still hold what the constructor gave them;
        // the queue entry below fills them in the second pass.
        _session.BeginAsset(_file.Path, asset);
        _result.Asset = asset;
        _result.AssetNode = map;
        _pending.Add(new Pending(asset, map, false));
    }

    // ---- objects ----

    /// <summary>The most objects one file may build, its template instances' objects included.</summary>
    public const int MAX_OBJECTS_PER_FILE = 1_000_000;

    private int _objectsBuilt;
    /// <summary>
    /// Latches: once set, CountObjects refuses without counting or reporting again, so one
    /// oversized file gives one error and not one for each remaining entry.
    /// </summary>
    private bool _tooManyObjects;

    /// <summary>Counts <paramref name="count"/> more objects; false (told once, at <paramref name="node"/>) past the file's limit.</summary>
    private bool CountObjects(YamlNode node, int count)
    {
        if (_tooManyObjects) return false;
        _objectsBuilt += count;
        // Exactly 1,000,000 objects pass. With 999,998 built, an instance of a five-object
        // template first counts 1 for its entry (999,999), then 4 more (1,000,003), and is
        // refused.
        if (_objectsBuilt <= MAX_OBJECTS_PER_FILE) return true;
        _tooManyObjects = true;
        Error(node, $"the file builds more than {MAX_OBJECTS_PER_FILE} objects by here (template instances counted whole); no further objects are built");
        return false;
    }

    private static int CountTree(Transform t)
    {
        // Includes the object itself: a parent with two childless children gives 3.
        int n = 1;
        foreach (var c in t._children) n += CountTree(c);
        return n;
    }

    /// <summary>
    /// Gives null when the entry is no mapping or the object limit is passed; a template that fails
    /// still gives an object. intoCopy says that the parent belongs to a template copy, which is
    /// what allows 'before'.
    /// </summary>
    private SceneObject? BuildObject(YamlNode node, Transform? parent, bool intoCopy = false)
    {
        if (node is not YamlMappingNode map)
        {
            Error(node, "expected an object (a mapping with name, components, children...)");
            return null;
        }
        if (!CountObjects(node, 1)) return null;
        SceneObject obj;
        bool instance = false;
        var templateNode = Get(map, KEY_TEMPLATE);
        if (templateNode != null)
        {
            SceneObject? template = null;
            bool missingBuild = false;
            if (TryScalar(templateNode, "a template path", out var path))
            {
                missingBuild = IsMissingBuild(path);
                if (!missingBuild) template = _session.Template(path, _file, templateNode);
            }
            // The top object was already counted with the entry, hence the minus one. Checking
            // ahead of the copy means a tree that would pass the limit is never duplicated.
            if (template != null && !CountObjects(templateNode, CountTree(template.Transform) - 1)) return null;
            if (template != null)
            {
                obj = ObjectCopier.Copy(template);
                instance = true;
                // Added before the entry's children are built, so an outer copy stands ahead of
                // the copies added inside it. ValidateAssembled depends on that order.
                _result.InstanceRoots.Add(obj);
                if (ContentPaths.TryNormalize(path, out var normalized, out _)) _result.InstancePaths[obj] = normalized;
            }
            else
            {
                obj = new SceneObject(path.Length > 0 ? path[(path.LastIndexOf('/') + 1)..] : "Object");
                // Must be marked before ApplyEntry runs, which looks in this set to decide whether
                // to apply the entry quietly.
                _broken.Add(obj);
                if (missingBuild) _result.MissingBuilds[obj] = ContentPaths.TryNormalize(path, out var p, out _) ? p : path;
            }
        }
        else obj = new SceneObject("Object");

        if (parent != null)
        {
            // Both sides of the link are set by hand and must agree. Linking before ApplyEntry
            // gives errors inside the entry a full hierarchy path, and adding at the end is what
            // PlaceBefore counts on when it moves the object.
            obj.Transform._parent = parent;
            parent._children.Add(obj.Transform);
        }
        _result.ObjectNodes[obj] = map;

        ApplyEntry(obj, map, instance, patch: false);
        // Runs as soon as this child is built, so 'before' can name a child of the template or one
        // added earlier in the same list, but not one listed further down.
        if (Get(map, KEY_BEFORE) is { } before) PlaceBefore(obj, before, intoCopy);
        return obj;
    }

    /// <summary>The keys of an object entry (or of a change below an instance's top) that set the object's own data, its components and its children.</summary>
    private void ApplyKeys(SceneObject obj, YamlMappingNode map, bool instance, bool patch)
    {
        // Keys take effect in the order the file writes them, and a value that cannot be read
        // leaves what the object or its template had.
        foreach (var pair in map.Children)
        {
            var key = KeyOf(pair.Key);
            var value = pair.Value;
            switch (key)
            {
                // BuildObject reads this key after the entry is applied. In a change by path the
                // guard fails and the key ends in the default case as unknown, since a change does
                // not place its object.
                case KEY_BEFORE when !patch: break;
                case KEY_TEMPLATE or KEY_CHANGES or KEY_REMOVE or KEY_REMOVE_COMPONENTS:
                    // Read by ApplyEntry; a change below the top cannot make its object an instance or hold changes of its own.
                    if (patch && key is KEY_TEMPLATE or KEY_CHANGES)
                        Error(pair.Key, $"'{key}' cannot be used in a change below the top; write the change's path in full under the instance's 'changes'");
                    break;
                case KEY_NAME:
                    if (TryScalar(value, "a name", out var name)) obj.Name = name;
                    break;
                case KEY_TAG:
                    if (TryScalar(value, "a tag", out var tag)) obj.Tag = tag;
                    break;
                case KEY_LAYER:
                    if (ReadValue(value, typeof(int), out var layer))
                    {
                        // Both ends are allowed: 0 and 31 are set, while -1 or 32 is reported and
                        // the old layer stays.
                        if ((int)layer! is < 0 or > 31) Error(value, $"expected a layer from 0 to 31, found {layer}");
                        else obj.Layer = (int)layer;
                    }
                    break;
                case KEY_ACTIVE:
                    if (ReadValue(value, typeof(bool), out var active)) obj.SetActive((bool)active!);
                    break;
                case KEY_KEEP_ALIVE:
                    if (patch) Error(pair.Key, "'keepAlive' belongs to a top-level object; it cannot be changed below the top");
                    else if (ReadValue(value, typeof(bool), out var keep)) obj.KeepAlive = (bool)keep!;
                    break;
                case KEY_POSITION:
                    if (ReadValue(value, typeof(Vec3), out var pos) && WithinReach(value, (Vec3)pos!, "position")) obj.Transform.LocalPosition = (Vec3)pos!;
                    break;
                case KEY_ROTATION:
                    // Replaces the template's rotation and does not add to it. There is no reach
                    // check, as there is for position and scale.
                    if (ReadValue(value, typeof(Vec3), out var rot)) obj.Transform.LocalRotation = Quat.Euler((Vec3)rot!);
                    break;
                case KEY_SCALE:
                    // One number scales all three axes: 'scale: 2' gives (2, 2, 2). The other
                    // branch excludes scalars, so a number that failed to read is not tried and
                    // reported again as a vector.
                    if (value is YamlScalarNode && ReadValue(value, typeof(float), out var uniform))
                    {
                        float f = (float)uniform!;
                        if (WithinReach(value, new Vec3(f, f, f), "scale")) obj.Transform.LocalScale = new Vec3(f, f, f);
                    }
                    else if (value is not YamlScalarNode && ReadValue(value, typeof(Vec3), out var scale) && WithinReach(value, (Vec3)scale!, "scale"))
                        obj.Transform.LocalScale = (Vec3)scale!;
                    break;
                case KEY_COMPONENTS:
                    // The instance flag is true for changes by path too, so there an entry can
                    // alter a component the copy already has.
                    if (value is YamlSequenceNode comps)
                        foreach (var c in comps.Children) BuildComponent(obj, c, instance);
                    else if (!IsNull(value)) Error(value, "expected a list of components ('- component: ClassName')");
                    break;
                case KEY_CHILDREN:
                    // Passes on whether this object is part of a copy. A plain child added to a
                    // copy is not an instance itself, so its own children get false and must be
                    // written in order.
                    if (value is YamlSequenceNode children)
                        foreach (var c in children.Children) BuildObject(c, obj.Transform, intoCopy: instance);
                    else if (!IsNull(value)) Error(value, "expected a list of child objects ('- name: ...')");
                    break;
                default:
                    Error(pair.Key, patch ? $"unknown key '{key}' in a change; expected one of {PATCH_KEYS}" : $"unknown key '{key}' in an object; expected one of {OBJECT_KEYS}");
                    break;
            }
        }
    }

    /// <summary>An object placed or scaled beyond what the physics can take is refused here, at the number that says so.</summary>
    private bool WithinReach(YamlNode node, Vec3 v, string what)
    {
        const float MAX = PhysicsWorld.MAX_COLLIDER_SIZE;
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? v.x : i == 1 ? v.y : v.z;
            // Written as 'continue when within' so that NaN, for which the comparison is false, is
            // refused together with infinities and large values.
            if (MathF.Abs(c) <= MAX) continue;
            // With a list of three the error points at the one number at fault; a single number
            // for a uniform scale has no parts, so the node itself is used. Only the first axis
            // out of range is reported.
            var at = node is YamlSequenceNode seq && seq.Children.Count == 3 ? seq.Children[i] : node;
            Error(at, $"{Shorten((at as YamlScalarNode)?.Value ?? c.ToString(System.Globalization.CultureInfo.InvariantCulture))} is beyond the world's reach for a {what} (at most {MAX:0e0} either way)");
            return false;
        }
        return true;
    }

    private void BuildComponent(SceneObject obj, YamlNode node, bool onInstance)
    {
        if (node is not YamlMappingNode map)
        {
            Error(node, "expected a component (a mapping starting with 'component: ClassName')");
            return;
        }
        var typeNode = Get(map, KEY_COMPONENT);
        if (typeNode == null)
        {
            Error(map, "expected 'component: ClassName' in a component entry");
            return;
        }
        if (!TryScalar(typeNode, "a component class name", out var typeName)) return;
        var type = Library.Types.Find(typeName, typeof(Component), out var error);
        if (type == null) { Error(typeNode, error); return; }

        // On a template instance an entry changes the instance's component of that class, or adds one.
        Component? component = null;
        // Needs the exact class, not a subclass, and takes the first match. Two entries of one
        // class therefore both change the same component on a copy, but make two components on a
        // plain object. A component taken out by 'removeComponents' is already gone, so an entry
        // for its class makes a new one.
        if (onInstance)
            foreach (var c in obj._components)
                if (c.GetType() == type) { component = c; break; }
        if (component == null)
        {
            try { component = (Component)Activator.CreateInstance(type, nonPublic: true)!; }
            catch (Exception e) when (e is TargetInvocationException or MissingMethodException or MemberAccessException)
            {
                Error(typeNode, $"cannot make a {typeName}: {(e.InnerException ?? e).Message}");
                return;
            }
            obj.AttachComponent(component);
        }
        // Besides locating the entry, this marks the component as touched by this file, which
        // keeps ValidateAssembled from checking it again as an untouched part of a copy.
        _result.ComponentNodes[component] = map;
        _pending.Add(new Pending(component, map, true));
    }

    private void Validate(Pending p)
    {
        if (p.Target is not IContentValidation v) return;
        var problems = new List<string>();
        // A check that throws becomes one more problem at the entry, next to those it had already
        // listed, so the other targets are still checked.
        try { v.ValidateContent(problems); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add($"checking the {p.Target.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
        foreach (var problem in problems) Error(p.Map, problem);
    }

    /// <summary>
    /// The checks across objects: first on what this file built itself, then on each template
    /// copy it made, as this file completed it (errors at the entry that made the copy). A template
    /// file's own top object is still open to the files that will use it.
    /// </summary>
    private void ValidateAssembled()
    {
        // Set only for a template with its top object built; a scene, or an asset with no roots,
        // gives null.
        var openTop = !_result.IsScene && _result.Roots.Count == 1 ? _result.Roots[0] : null;
        var content = new AssembledContent(openTop, Library, _file.Path, _result.InstancePaths, _session.ForAuthoring);
        foreach (var p in _pending)
            if (p.IsComponent && p.Target is IAssembledContentValidation v) ValidateAssembled(v, content, p.Map);
        var inCopies = new AssembledContent(openTop, Library, _file.Path, _result.InstancePaths, _session.ForAuthoring, inCopy: true);
        var copied = new List<IAssembledContentValidation>();
        // A search from an outer copy also reaches copies added inside it. This set lets each
        // component be asked once, and as outer copies come first, its problems are reported at
        // the outermost entry. Comparing by reference keeps a class with its own Equals from being
        // taken for another instance.
        var asked = new HashSet<IAssembledContentValidation>(ReferenceEqualityComparer.Instance);
        foreach (var root in _result.InstanceRoots)
        {
            if (!_result.ObjectNodes.TryGetValue(root, out var entry)) continue;
            copied.Clear();
            root.GetComponentsInChildren(copied, includeInactive: true);
            // Components with an entry in this file were checked in the loop over _pending, so
            // this covers the ones that came from the template unchanged.
            foreach (var v in copied)
                if (!_result.ComponentNodes.ContainsKey((Component)v) && asked.Add(v)) ValidateAssembled(v, inCopies, entry);
        }
    }

    private void ValidateAssembled(IAssembledContentValidation v, AssembledContent content, YamlMappingNode at)
    {
        var problems = new List<string>();
        try { v.ValidateAssembled(content, problems); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problems.Add($"checking the {v.GetType().Name} failed: {e.GetType().Name}: {e.Message}");
        }
        foreach (var problem in problems) Error(at, problem);
    }

    // ---- fields ----

    private void FillFields(object target, YamlMappingNode map, bool isComponent)
    {
        var type = target.GetType();
        // Walks the entry's keys and not the class's fields, so a field the file leaves out keeps
        // its value from the constructor or the template copy.
        foreach (var pair in map.Children)
        {
            var key = KeyOf(pair.Key);
            if (isComponent && key == KEY_COMPONENT) continue;
            // These two keys at the top of an asset file belong to the loader: one chose the class
            // and the other is the stamp ReadStamp handles.
            if (!isComponent && target is Asset && key is KEY_ASSET or BuildStamp.KEY) continue;
            // Handled apart from the designer fields, and only for components; in an asset
            // 'enabled' is looked up like any other field name.
            if (isComponent && key == KEY_ENABLED)
            {
                if (ReadValue(pair.Value, typeof(bool), out var enabled)) ((Component)target).Enabled = (bool)enabled!;
                continue;
            }
            var field = DesignerFields.Find(type, key);
            if (field == null)
            {
                Error(pair.Key, UnknownField(type, key));
                continue;
            }
            SetField(target, field, pair.Value);
        }
    }

    private static string UnknownField(Type type, string key)
    {
        var names = new List<string>();
        foreach (var f in DesignerFields.Of(type)) names.Add(f.Name);
        var suggestion = NameSuggestion.Closest(key, names);
        // Looks past the designer fields so that a field which exists but is not open to content
        // is told apart from a misspelling; that hint wins over a suggestion. The field list is
        // given only for 1 to 12 names, so with 13 and no near match the message has no hint.
        var hidden = type.GetField(key, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        string text = $"'{ContentTypes.DisplayName(type)}' has no designer field '{key}'";
        if (hidden != null) text += " (that field is not designer data)";
        else if (suggestion != null) text += $" (did you mean '{suggestion}'?)";
        else if (names.Count > 0 && names.Count <= 12) text += $"; its fields are {string.Join(", ", names)}";
        else if (names.Count == 0) text += "; it has no designer fields";
        return text;
    }

    private void SetField(object target, FieldInfo field, YamlNode node)
    {
        var type = field.FieldType;
        if (typeof(InvokableEventBase).IsAssignableFrom(type))
        {
            // An event the class made itself is kept and gets its listeners read into it, which
            // also works for a read-only field. Only a missing event is created and assigned, and
            // a read-only field rules that out.
            var ev = (InvokableEventBase?)field.GetValue(target);
            if (ev == null)
            {
                if (field.IsInitOnly) { Error(node, $"the event '{field.Name}' was not created by its class"); return; }
                if (!ReadValue(node, type, out var made)) return;
                field.SetValue(target, made);
                return;
            }
            ReadListeners(ev, node);
            return;
        }
        if (!ReadValue(node, type, out var value)) return;
        if (field.IsInitOnly)
        {
            // A read-only list is filled in place; a read-only array cannot change length.
            if (field.GetValue(target) is System.Collections.IList list && !type.IsArray && value is System.Collections.IList items)
            {
                // The file's list replaces the old content: a copy holding [1, 2] with an entry of
                // [3] ends as [3]. The list object stays the same, and a value that reads as null
                // never gets here but ends in the error below.
                list.Clear();
                foreach (var item in items) list.Add(item);
            }
            else Error(node, $"the field '{field.Name}' is read-only");
            return;
        }
        field.SetValue(target, value);
    }

    // ---- helpers ----

    private void Error(YamlNode? node, string message)
    {
        // The message is dropped, not kept for later, so code that runs quietly must rest on a
        // failure that has been reported already.
        if (_quiet > 0) return;
        _session.Error(_file, node, message);
    }

    /// <summary>
    /// Null means the key is absent. A key with nothing after it gives a scalar node for which
    /// IsNull is true, and callers treat the two differently. The first match in file order is
    /// returned.
    /// </summary>
    internal static YamlNode? Get(YamlMappingNode map, string key)
    {
        foreach (var pair in map.Children)
            if (pair.Key is YamlScalarNode s && s.Value == key) return pair.Value;
        return null;
    }

    /// <summary>
    /// A list or mapping used as a key becomes '?', which matches none of the known keys and so
    /// ends in an unknown-key error instead of an exception.
    /// </summary>
    internal static string KeyOf(YamlNode key) => key is YamlScalarNode s ? s.Value ?? "" : "?";

    /// <summary>
    /// Reports the error itself, so a caller only has to stop on false; value is then an empty
    /// string, not null. A quoted empty string is a real scalar and succeeds, so true does not
    /// promise a non-empty value.
    /// </summary>
    private bool TryScalar(YamlNode node, string what, out string value)
    {
        if (node is YamlScalarNode s && !IsNull(s))
        {
            value = s.Value ?? "";
            return true;
        }
        Error(node, $"expected {what}, found {Describe(node)}");
        value = "";
        return false;
    }

    /// <summary>
    /// Quoting decides: a plain null or ~ counts as nothing, while 'null' in quotes is text and can
    /// be used as a name.
    /// </summary>
    internal static bool IsNull(YamlNode node) =>
        node is YamlScalarNode s && s.Style is YamlDotNet.Core.ScalarStyle.Plain or YamlDotNet.Core.ScalarStyle.Any
        && (s.Value is null or "" or "~" or "null" or "Null" or "NULL");

    internal static string Describe(YamlNode node) => node switch
    {
        YamlScalarNode s when IsNull(s) => "nothing",
        YamlScalarNode s => $"'{Shorten(s.Value ?? "")}'",
        YamlSequenceNode => "a list",
        YamlMappingNode => "a mapping",
        _ => "something else",
    };

    /// <summary>
    /// The result never passes 40 characters: 40 stay as they are, and 41 become the first 37 and
    /// three dots.
    /// </summary>
    private static string Shorten(string s) => s.Length <= 40 ? s : s[..37] + "...";
}
