using System.Collections.Concurrent;
using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>What conditions and behaviours declare with <see cref="RequiresOnAgentAttribute"/>, and the checks of it.</summary>
public static class AgentRequirements
{
    private static readonly ConcurrentDictionary<Type, Type[]> s_byClass = new();

    /// <summary>The component classes that <paramref name="type"/> (or a class it derives from) requires on its agent.</summary>
    public static IReadOnlyList<Type> Of(Type type) => s_byClass.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequiresOnAgentAttribute>(inherit: true).SelectMany(a => a.Components).Distinct().ToArray());

    /// <summary>Adds a problem for each component that <paramref name="user"/> requires and <paramref name="agent"/> lacks.</summary>
    public static void Check(Component user, Agent agent, List<string> problems)
    {
        foreach (var required in Of(user.GetType()))
            if (agent.SceneObject.GetComponent(required) == null)
                problems.Add($"the {user.GetType().Name} on '{user.SceneObject.HierarchyPath}' needs a {required.Name} on its agent '{agent.SceneObject.HierarchyPath}', which has none");
    }
}

/// <summary>Says in the log, once for the component that holds it, that the agent lacks something it needs.</summary>
internal struct MissingReport
{
    private bool _reported;

    public void Once(Component user, Agent agent, string missing, string meaning)
    {
        if (_reported) return;
        _reported = true;
        agent.World.Log.Error($"{user.GetType().Name} on '{user.SceneObject.HierarchyPath}': the agent '{agent.Name}' has no {missing}; {meaning}");
    }
}
