namespace Ostrel.AI.States;

/// <summary>
/// Finds composite conditions that contain themselves, which would ask themselves for ever.
/// Used when content is checked, never in play.
/// </summary>
internal static class ConditionCycles
{
    public static bool Contains(StateTransition start)
    {
        if (start.Children.Count == 0) return false;
        var seen = new HashSet<StateTransition>(ReferenceEqualityComparer.Instance);
        var pending = new Stack<StateTransition>();
        PushChildren(start, pending);
        while (pending.Count > 0)
        {
            var t = pending.Pop();
            if (t == start) return true;
            if (seen.Add(t)) PushChildren(t, pending);
        }
        return false;
    }

    private static void PushChildren(StateTransition t, Stack<StateTransition> into)
    {
        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is { } c) into.Push(c);
    }
}
