using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// Which contact moments a component class overrides, found once per class, so the physics world
/// tracks trigger and collision pairs only where someone listens.
/// </summary>
internal static class ContactListeners
{
    public const int TRIGGER = 1;
    public const int COLLISION = 2;

    private static readonly ConcurrentDictionary<Type, int> s_cache = new();

    public static int Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        int flags = 0;
        if (Overrides(t, nameof(Component.OnTriggerEntered), typeof(CollisionVolume))
            || Overrides(t, nameof(Component.OnTriggerStayed), typeof(CollisionVolume))
            || Overrides(t, nameof(Component.OnTriggerLeft), typeof(CollisionVolume)))
            flags |= TRIGGER;
        if (Overrides(t, nameof(Component.OnCollisionBegan), typeof(ContactInfo))
            || Overrides(t, nameof(Component.OnCollisionContinued), typeof(ContactInfo))
            || Overrides(t, nameof(Component.OnCollisionEnded), typeof(ContactInfo)))
            flags |= COLLISION;
        return flags;
    });

    /// <summary>The moments the components on <paramref name="obj"/> listen to.</summary>
    public static int OnObject(SceneObject obj)
    {
        int flags = 0;
        var comps = obj._components;
        for (int i = 0; i < comps.Count; i++) flags |= Of(comps[i].GetType());
        return flags;
    }

    private static bool Overrides(Type type, string name, Type parameter)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, new[] { parameter });
        return m != null && m.DeclaringType != typeof(Component);
    }
}
