/*
 * Works by comparison: it loads the file as a detached object tree, records its objects and the
 * text of its designer fields, lets the steps change that live tree, then records both again and
 * turns the differences into text edits. Run drives the whole path, with Collect gathering objects
 * and Snapshot gathering field texts on both sides of the steps. Errors collect in one list that
 * is tested between stages, so a failed stage ends the run. The disk is touched only at the end,
 * built files before the authored file that names them.
 */
namespace Ostrel.Engine;

/// <summary>
/// Runs the authoring steps of a content file's components and writes what they changed back
/// into the file: changed designer fields are rewritten in place, added objects are appended to
/// their parent's children and removed objects are cut out. Everything else in the file, its
/// comments and layout included, stays as the designer wrote it. The new text is loaded once
/// before it is written; if it would not load, the file is left alone.
/// </summary>
public static class ContentAuthoring
{
    /// <summary>
    /// Only the last return sets Written. A failed run can still list changes that never reached
    /// the disk, so read Written before trusting Changes.
    /// </summary>
    public static AuthoringResult Run(ContentLibrary library, string path)
    {
        var notes = new List<string>();
        var loggedErrors = new List<string>();
        var changes = new List<string>();
        LoadedFile file;
        try { file = library.LoadForAuthoring(path); }
        catch (ContentException e) { return new AuthoringResult(e.Errors, notes, loggedErrors, 0, changes, false); }

        var display = file.File.DisplayName;
        var errors = new List<ContentError>();
        var writerBefore = new ValueWriter(library, file.Roots);
        // Copied once so that both snapshots cover the same components, which the key lookups
        // further down depend on; a component that a step adds is not run in this pass.
        var components = new List<Component>(file.ComponentNodes.Keys);
        var before = Snapshot(components, writerBefore);
        var known = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var knownInOrder = new List<SceneObject>();
        foreach (var r in file.Roots) Collect(r, known, knownInOrder);

        var context = new AuthoringContext(library, file.File.Path, file.Roots, file.IsScene);
        int steps = 0;
        foreach (var c in components)
        {
            // An earlier step may have destroyed the object this component sits on.
            if (c is not IAuthoringStep step || c.SceneObject.IsDestroyed) continue;
            context.Current = c;
            try { step.RunAuthoringStep(context); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                // An exception becomes a problem like any other Fail, and the loop goes on, so one
                // run reports the failures of later steps too.
                context.Fail($"the step failed: {e.GetType().Name}: {e.Message}");
            }
            steps++;
        }
        context.Current = null;
        notes.AddRange(context._notes);
        foreach (var line in context.Log.Lines)
        {
            notes.Add(line.Text);
            // Unlike a Fail, a line logged at error level stays out of the errors list and does
            // not stop the write.
            if (line.Level == LogLevel.Error) loggedErrors.Add(line.Text);
        }
        foreach (var p in context._problems) errors.Add(new ContentError(display, 0, 0, p));
        if (errors.Count > 0) return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);
        // An entry for a missing built file gives way to the build the steps made; one that no step rebuilt stays an error.
        foreach (var (placeholder, builtPath) in file.MissingBuilds)
        {
            bool rebuilt = false;
            foreach (var kept in context._apart.Values) rebuilt |= kept.Path == builtPath;
            // Has to happen before the living objects are collected below, so that the placeholder
            // counts as removed and its entry is cut out.
            if (rebuilt) context.Destroy(placeholder);
            else errors.Add(new ContentError(display, (int)file.ObjectNodes[placeholder].Start.Line, (int)file.ObjectNodes[placeholder].Start.Column,
                $"template '{builtPath}' does not exist, and no authoring step of this file builds it"));
        }
        if (errors.Count > 0) return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);

        var apart = new Dictionary<SceneObject, string>(ReferenceEqualityComparer.Instance);
        foreach (var (obj, kept) in context._apart) apart[obj] = kept.Path;
        var editor = new FileEditor(file, library, context._instances, apart);
        // Cut-out objects first, then fields, then added objects: an added entry must come after
        // field lines inserted at the same place, or they would read as part of it.
        var alive = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        var aliveInOrder = new List<SceneObject>();
        foreach (var r in file.Roots) Collect(r, alive, aliveInOrder);

        foreach (var obj in knownInOrder)
        {
            if (alive.Contains(obj)) continue;
            // Destroy unlinks only the object it is given. If A with child B is destroyed, A has
            // no parent here and is cut, while B still points to A, which is not alive, and is
            // skipped.
            var parent = obj.Transform._parent?.SceneObject;
            if (parent != null && !alive.Contains(parent)) continue; // goes with its parent's entry
            if (!file.ObjectNodes.TryGetValue(obj, out var node))
            {
                errors.Add(new ContentError(display, 0, 0, $"'{obj.Name}' comes from a template instance and cannot be removed from this file"));
                continue;
            }
            if (editor.RemoveObject(node, out var err)) changes.Add($"removed '{obj.Name}'");
            else errors.Add(new ContentError(display, (int)node.Start.Line, (int)node.Start.Column, err));
        }
        var writerAfter = new ValueWriter(library, file.Roots);
        var after = Snapshot(components, writerAfter);
        foreach (var c in components)
        {
            if (!alive.Contains(c.SceneObject)) continue;
            var map = file.ComponentNodes[c];
            foreach (var f in DesignerFields.Of(c.GetType()))
            {
                var key = (c, f.Name);
                var now = after[key];
                var was = before[key];
                // A field that could not be written before the steps and fails with the same
                // message now is left as the file has it, instead of failing the run.
                if (now.Text == was.Text && now.Error == was.Error) continue;
                if (now.Error != null)
                {
                    errors.Add(new ContentError(display, (int)map.Start.Line, (int)map.Start.Column,
                        $"{c.GetType().Name}.{f.Name} on '{c.SceneObject.HierarchyPath}' cannot be written: {now.Error}"));
                    continue;
                }
                if (!editor.SetField(map, f.Name, now.Value, out var err))
                    errors.Add(new ContentError(display, (int)map.Start.Line, (int)map.Start.Column, err));
                else changes.Add($"{c.GetType().Name}.{f.Name} on '{c.SceneObject.HierarchyPath}'");
            }
        }
        foreach (var obj in aliveInOrder)
        {
            if (known.Contains(obj)) continue;
            var parent = obj.Transform._parent?.SceneObject;
            // If a step adds P under a known object and Q under P, only P gets an entry of its
            // own; Q is part of it.
            if (parent != null && !known.Contains(parent)) continue; // written with its new parent
            if (!editor.AddObject(obj, out var err)) errors.Add(new ContentError(display, 0, 0, err));
            else changes.Add($"added '{obj.HierarchyPath}'");
        }
        if (errors.Count > 0) return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);
        // Nothing differs, so the result has neither errors nor Written set: Written being false
        // does not by itself mean failure.
        if (changes.Count == 0) return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);

        var text = editor.Apply();
        // The limit is in bytes, not characters: an "é" counts as two.
        long size = System.Text.Encoding.UTF8.GetByteCount(text);
        if (size > ContentFile.MAX_FILE_BYTES)
        {
            // The loader reads no file this long: writing it would leave a file the game refuses.
            errors.Add(new ContentError(display, 0, 0, $"the authored file would be {size} bytes long, more than the {ContentFile.MAX_FILE_BYTES} a content file may have; it is left as it was"));
            return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);
        }
        // Written before the check because the new text names these files as instances and must
        // find them to load. From here on, a failure has to restore them.
        var built = BuiltFiles.Write(library, context, alive, errors, changes);
        // No Restore is needed here: Write either stopped before its first file or has already put
        // back what it replaced.
        if (errors.Count > 0) return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);
        var check = library.ValidateText(file.File.Path, text);
        if (check.Count > 0)
        {
            built.Restore();
            foreach (var e in check) errors.Add(new ContentError(e.File, e.Line, e.Column, "the authored file would not load: " + e.Message));
            return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);
        }
        var problem = AtomicFile.Write(file.File.FullPath, new System.Text.UTF8Encoding(false).GetBytes(text));
        if (problem != null)
        {
            built.Restore();
            errors.Add(new ContentError(display, 0, 0, "the authored file could not be written: " + problem));
            return new AuthoringResult(errors, notes, loggedErrors, steps, changes, false);
        }
        return new AuthoringResult(errors, notes, loggedErrors, steps, changes, true);
    }

    /// <summary>
    /// Lists a parent before its children, so removals and additions follow tree order; the set
    /// answers membership, the list keeps that order.
    /// </summary>
    private static void Collect(SceneObject obj, HashSet<SceneObject> into, List<SceneObject> ordered)
    {
        into.Add(obj);
        ordered.Add(obj);
        foreach (var c in obj.Transform._children) Collect(c.SceneObject, into, ordered);
    }

    /// <summary>
    /// Exactly one of Text and Error is null; Value is meaningful only when Error is null.
    /// </summary>
    private readonly record struct Written(string? Text, string? Error, YamlText Value);

    /// <summary>
    /// Values are kept as text because the steps change the same live objects, so a reference held
    /// from before would show the new state.
    /// </summary>
    private static Dictionary<(Component, string), Written> Snapshot(List<Component> components, ValueWriter writer)
    {
        var result = new Dictionary<(Component, string), Written>();
        foreach (var c in components)
        {
            foreach (var f in DesignerFields.Of(c.GetType()))
            {
                result[(c, f.Name)] = writer.TryWrite(f.GetValue(c), f.FieldType, out var text, out var error)
                    ? new Written(text.ToString(), null, text)
                    : new Written(null, error, default);
            }
        }
        return result;
    }
}
