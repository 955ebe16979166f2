namespace Ostrel.AI.States;

/// <summary>
/// Finds composite conditions that contain themselves, which would ask themselves for ever.
/// Used when content is checked, never in play.
/// </summary>
internal static class ConditionCycles
{
    public static bool Contains(StateTransition start)
    {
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
        switch (t)
        {
            case StateTransitionAND and:
                foreach (var c in and.transitions) if (c != null) into.Push(c);
                break;
            case StateTransitionOR or:
                foreach (var c in or.transitions) if (c != null) into.Push(c);
                break;
            case StateTransitionNEGATE not:
                if (not.transition != null) into.Push(not.transition);
                break;
        }
    }
}
