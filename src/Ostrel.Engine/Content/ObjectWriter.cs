namespace Ostrel.Engine;

/// <summary>
/// Writes an object tree as content entries: an object copied from a template as an instance of
/// it with only what differs, any other written out whole; an object kept in a file of its own
/// as an instance of that file.
/// </summary>
internal sealed class ObjectWriter
{
    private readonly ContentLibrary _library;
    private readonly Dictionary<SceneObject, string> _instances;
    private readonly ValueWriter _writer;
    private readonly IReadOnlyDictionary<SceneObject, string>? _apart;

    public ObjectWriter(ContentLibrary library, Dictionary<SceneObject, string> instances, ValueWriter writer, IReadOnlyDictionary<SceneObject, string>? apart = null)
    {
        _library = library;
        _instances = instances;
        _writer = writer;
        _apart = apart;
    }

    /// <summary>An added object as an entry: an instance of the template it was copied from, or written out whole.</summary>
    public List<string> WriteObject(SceneObject obj, bool whole = false)
    {
        var lines = new List<string>();
        SceneObject? template = null;
        if (!whole && _apart != null && _apart.TryGetValue(obj, out var apartPath))
        {
            // Written to a file of its own, which names the same top object: here, an instance of that file.
            lines.Add($"{FileBuilder.KEY_TEMPLATE}: {ValueWriter.Quote(apartPath)}");
            return lines;
        }
        if (!whole && _instances.TryGetValue(obj, out var path))
        {
            template = _library.LoadTemplate(path);
            lines.Add($"{FileBuilder.KEY_TEMPLATE}: {ValueWriter.Quote(path)}");
        }
        var basis = template ?? new SceneObject();
        if (template == null || obj.Name != template.Name) lines.Add($"{FileBuilder.KEY_NAME}: {ValueWriter.Quote(obj.Name)}");
        if (obj.Tag != basis.Tag) lines.Add($"{FileBuilder.KEY_TAG}: {ValueWriter.Quote(obj.Tag)}");
        if (obj.Layer != basis.Layer) lines.Add($"{FileBuilder.KEY_LAYER}: {obj.Layer}");
        if (obj.ActiveSelf != basis.ActiveSelf) lines.Add($"{FileBuilder.KEY_ACTIVE}: {(obj.ActiveSelf ? "true" : "false")}");
        if (obj.KeepAlive != basis.KeepAlive) lines.Add($"{FileBuilder.KEY_KEEP_ALIVE}: {(obj.KeepAlive ? "true" : "false")}");
        var t = obj.Transform;
        var bt = basis.Transform;
        AddIfDifferent(lines, FileBuilder.KEY_POSITION, t.LocalPosition, bt.LocalPosition);
        AddIfDifferent(lines, FileBuilder.KEY_ROTATION, t.LocalRotation, bt.LocalRotation);
        AddIfDifferent(lines, FileBuilder.KEY_SCALE, t.LocalScale, bt.LocalScale);

        var components = new List<string>();
        for (int i = 0; i < obj._components.Count; i++)
        {
            var c = obj._components[i];
            Component? original = template != null && i < template._components.Count && template._components[i].GetType() == c.GetType() ? template._components[i] : null;
            var entry = WriteComponent(c, original);
            if (entry != null) YamlText.Block(entry).AppendItem(components);
        }
        if (components.Count > 0)
        {
            lines.Add($"{FileBuilder.KEY_COMPONENTS}:");
            foreach (var l in components) lines.Add("  " + l);
        }

        int inherited = template?.Transform._children.Count ?? 0;
        var children = new List<string>();
        for (int i = inherited; i < t._children.Count; i++) YamlText.Block(WriteObject(t._children[i].SceneObject)).AppendItem(children);
        if (children.Count > 0)
        {
            lines.Add($"{FileBuilder.KEY_CHILDREN}:");
            foreach (var l in children) lines.Add("  " + l);
        }
        return lines;
    }

    private void AddIfDifferent(List<string> lines, string key, object value, object basis)
    {
        var now = key == FileBuilder.KEY_ROTATION ? _writer.Write(value, typeof(Quat)) : _writer.Write(value, value.GetType());
        var was = key == FileBuilder.KEY_ROTATION ? _writer.Write(basis, typeof(Quat)) : _writer.Write(basis, basis.GetType());
        if (now.ToString() != was.ToString()) lines.Add($"{key}: {now.Inline}");
    }

    /// <summary>A component entry with the fields that differ from <paramref name="original"/> (or a new one's); null when nothing differs from the template's.</summary>
    private List<string>? WriteComponent(Component c, Component? original)
    {
        var basis = original ?? (Component?)Activator.CreateInstance(c.GetType(), nonPublic: true);
        var lines = new List<string> { $"{FileBuilder.KEY_COMPONENT}: {ContentTypes.DisplayName(c.GetType())}" };
        if (basis == null || c.Enabled != basis.Enabled) lines.Add($"{FileBuilder.KEY_ENABLED}: {(c.Enabled ? "true" : "false")}");
        foreach (var f in DesignerFields.Of(c.GetType()))
        {
            var now = _writer.Write(f.GetValue(c), f.FieldType);
            if (basis != null && _writer.TryWrite(f.GetValue(basis), f.FieldType, out var was, out _) && was.ToString() == now.ToString()) continue;
            now.AppendField(lines, f.Name, 0);
        }
        return original != null && lines.Count == 1 ? null : lines;
    }

}
