using System.Collections.Concurrent;
using System.Reflection;
using Ostrel.Engine;

namespace Ostrel.AI;

/// <summary>What conditions and behaviours declare with <see cref="RequiresOnAgentAttribute"/>, and the checks of it.</summary>
public static class AgentRequirements
{
    /// <summary>A component needed on the agent, always or while the member <see cref="When"/> is set.</summary>
    public sealed record Need(Type Component, MemberInfo? When)
    {
        /// <summary>Whether the need holds for <paramref name="user"/> as its fields are now.</summary>
        public bool HoldsFor(Component user) => When == null || IsSet(When switch
        {
            FieldInfo f => f.GetValue(user),
            PropertyInfo p => p.GetValue(user),
            _ => null,
        });

        private static bool IsSet(object? value) => value switch
        {
            null => false,
            bool b => b,
            string s => s.Length > 0,
            Component c => !c.IsDestroyed,
            _ => true,
        };
    }

    private const BindingFlags MEMBERS = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    private static readonly ConcurrentDictionary<Type, Need[]> s_byClass = new();

    /// <summary>Every need that <paramref name="type"/> (or a class it derives from) declares.</summary>
    public static IReadOnlyList<Need> NeedsOf(Type type) => s_byClass.GetOrAdd(type, static t =>
        t.GetCustomAttributes<RequiresOnAgentAttribute>(inherit: true)
            .SelectMany(a => a.Components.Select(c => new Need(c, a.When == null ? null : MemberNamed(t, a.When))))
            .Distinct().ToArray());

    /// <summary>The component classes that <paramref name="type"/> declares it reads on its agent, whether always or while a field is set.</summary>
    public static IReadOnlyList<Type> Of(Type type) => NeedsOf(type).Select(n => n.Component).Distinct().ToArray();

    private static MemberInfo MemberNamed(Type type, string name)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            var member = (MemberInfo?)t.GetField(name, MEMBERS | BindingFlags.DeclaredOnly) ?? t.GetProperty(name, MEMBERS | BindingFlags.DeclaredOnly);
            if (member != null) return member;
        }
        throw new ArgumentException($"{type.Name} declares a need on its agent when '{name}' is set, but has no field or property of that name");
    }

    /// <summary>Adds a problem for each component that <paramref name="user"/> needs now and <paramref name="agent"/> lacks.</summary>
    public static void Check(Component user, Agent agent, List<string> problems)
    {
        foreach (var need in NeedsOf(user.GetType()))
        {
            if (!need.HoldsFor(user) || agent.SceneObject.GetComponent(need.Component) != null) continue;
            string because = need.When == null ? "" : $" (its {need.When.Name} is set)";
            problems.Add($"the {user.GetType().Name} on '{user.SceneObject.HierarchyPath}' needs a {need.Component.Name} on its agent '{agent.SceneObject.HierarchyPath}'{because}, which has none");
        }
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
