/*
 * Wires an event field from a YAML list of listeners. ReadValue makes the event and hands it to
 * ReadListeners, which passes each entry to ReadListener; that resolves the target with
 * ReadReference, picks an argument mode and tries the binding before the listener joins the event.
 * ReadArgument turns a fixed argument into a value by trying ReadValue on the method's parameter
 * types, so the target and method must be known first.
 */
using System.Globalization;
using System.Reflection;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Ostrel.Engine;

internal sealed partial class FileBuilder
{
    internal const string KEY_TARGET = "target", KEY_METHOD = "method", KEY_ARGUMENT = "argument", KEY_EVENT_ARGUMENTS = "eventArguments";

    /// <summary>
    /// Fills an event's designer-wired listeners from a list of {target, method, argument} or
    /// {target, method, eventArguments: true} entries, binding each now so that a wrong method,
    /// argument or target is an error of this file.
    /// </summary>
    private void ReadListeners(InvokableEventBase ev, YamlNode node)
    {
        // Clearing comes before the null check, so a list written as null leaves the event with no
        // listeners.
        ev.ClearPersistentListeners();
        if (IsNull(node)) return;
        if (node is not YamlSequenceNode seq)
        {
            Fail(node, "a list of listeners ('- target: {ref: ...}' with 'method: Name')");
            return;
        }
        foreach (var entry in seq.Children)
        {
            // A bad entry is left out and the loop goes on, so the later entries are still checked
            // and wired.
            var listener = ReadListener(entry, ev);
            if (listener != null) ev.AddPersistentListener(listener);
        }
    }

    private PersistentListener? ReadListener(YamlNode node, InvokableEventBase ev)
    {
        if (node is not YamlMappingNode map)
        {
            Fail(node, "a listener (a mapping with target and method)");
            return null;
        }
        // Keys are checked before values, so a misspelt 'method' is reported as an unknown key and
        // not as a missing method.
        foreach (var pair in map.Children)
        {
            var key = KeyOf(pair.Key);
            if (key is not (KEY_TARGET or KEY_METHOD or KEY_ARGUMENT or KEY_EVENT_ARGUMENTS))
            {
                Error(pair.Key, $"unknown key '{key}' in a listener; expected target, method, and argument or eventArguments");
                return null;
            }
        }
        var targetNode = Get(map, KEY_TARGET);
        var methodNode = Get(map, KEY_METHOD);
        var argumentNode = Get(map, KEY_ARGUMENT);
        var passNode = Get(map, KEY_EVENT_ARGUMENTS);
        // A null target has to be caught here, because ReadReference takes null as a valid empty
        // reference and returns true.
        if (targetNode == null || IsNull(targetNode)) { Error(targetNode ?? map, "a listener needs a target, such as target: {ref: Path/To/Object, component: Class}"); return null; }
        if (methodNode == null) { Error(map, "a listener needs 'method: MethodName'"); return null; }
        if (!ReadReference(targetNode, typeof(object), out var target) || target == null) return null;
        if (!TryScalar(methodNode, "a method name", out var method)) return null;

        var mode = ListenerArgumentMode.None;
        object? argument = null;
        if (passNode != null)
        {
            if (!ReadValue(passNode, typeof(bool), out var pass)) return null;
            // Only true changes the mode: 'eventArguments: false' may stand beside 'argument',
            // which then sets Fixed below.
            if ((bool)pass!) mode = ListenerArgumentMode.EventArguments;
            if (mode == ListenerArgumentMode.EventArguments && argumentNode != null)
            {
                Error(argumentNode, "a listener takes either a fixed 'argument' or 'eventArguments: true', not both");
                return null;
            }
            if (mode == ListenerArgumentMode.EventArguments && ev.ArgumentTypes.Length == 0)
            {
                Error(passNode, "this event has no arguments to pass on");
                return null;
            }
        }
        if (argumentNode != null)
        {
            mode = ListenerArgumentMode.Fixed;
            if (!ReadArgument(argumentNode, target, method, out argument)) return null;
        }

        var listener = new PersistentListener(target, method, mode, argument);
        if (!ListenerBinding.TryBind(listener, ev.ArgumentTypes, out var error))
        {
            // The place of the error hangs on the binder's wording: a message with "cannot take"
            // points at the argument, any other at the method. Keep the two in step when
            // rewording.
            Error(mode == ListenerArgumentMode.Fixed && error.Contains("cannot take", StringComparison.Ordinal) ? argumentNode : methodNode, error);
            return null;
        }
        return listener;
    }

    /// <summary>
    /// A fixed argument: a reference, or a scalar read as the parameter type of the first
    /// one-parameter overload of the method that can take it (so enums, vectors and colours work),
    /// else as its plain YAML kind (true/false, a number, text) for the binder to judge.
    /// </summary>
    private bool ReadArgument(YamlNode node, object target, string method, out object? argument)
    {
        argument = null;
        if (node is YamlMappingNode) return ReadReference(node, typeof(object), out argument);
        foreach (var m in target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            // The "set_" form lets 'method' name a property: Volume matches the setter set_Volume.
            if (m.Name != method && m.Name != "set_" + method) continue;
            var ps = m.GetParameters();
            if (ps.Length != 1) continue;
            var pType = ps[0].ParameterType;
            if (IsReferenceType(pType) || pType == typeof(object)) continue;
            // A failed trial is not yet an error, since another overload or the plain reading
            // below may take the node, so _quiet is raised just around it. The raise and the drop
            // must stay paired.
            _quiet++;
            bool ok = ReadValue(node, pType, out var converted);
            _quiet--;
            if (ok) { argument = converted; return true; }
        }
        if (node is YamlScalarNode s)
        {
            if (IsNull(s)) return true;
            if (s.Style is ScalarStyle.Plain or ScalarStyle.Any)
            {
                if (s.Value is "true" or "false") { argument = s.Value == "true"; return true; }
                // The order decides the type: 3 becomes an int, while 2.5 and 3000000000, which
                // int cannot hold, go on to float. A quoted "3" skips this block and stays text.
                if (int.TryParse(s.Value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)) { argument = i; return true; }
                if (TryNumber(s.Value, out var d)) { if (!FitsFloat(d)) return TooBig(node, s.Value!); argument = (float)d; return true; }
            }
            argument = s.Value ?? "";
            return true;
        }
        return Fail(node, "an argument: a number, text, true/false or a reference");
    }
}
