using System.Collections.Concurrent;
using System.Reflection;

namespace Ostrel.Engine;

/// <summary>
/// Which contact moments a component class overrides, found once per class, so the physics world
/// tracks trigger and collision pairs only where someone listens.
/// </summary>
internal static class ContactListeners
{
    /// <summary>Any of the three trigger moments, or any of the three collision moments.</summary>
    public const int TRIGGER = 1;
    public const int COLLISION = 2;
    // Each moment on its own, so that a pair's moment passes by objects where nobody overrides it
    // (most trigger listeners hear enters and leaves only, yet every open pair stays each step).
    public const int TRIGGER_ENTER = 4, TRIGGER_STAY = 8, TRIGGER_LEAVE = 16;
    public const int COLLISION_BEGIN = 32, COLLISION_CONTINUE = 64, COLLISION_END = 128;

    private static readonly ConcurrentDictionary<Type, int> s_cache = new();

    public static int Of(Type type) => s_cache.GetOrAdd(type, static t =>
    {
        int flags = 0;
        if (Overrides(t, nameof(Component.OnTriggerEntered), typeof(CollisionVolume))) flags |= TRIGGER | TRIGGER_ENTER;
        if (Overrides(t, nameof(Component.OnTriggerStayed), typeof(CollisionVolume))) flags |= TRIGGER | TRIGGER_STAY;
        if (Overrides(t, nameof(Component.OnTriggerLeft), typeof(CollisionVolume))) flags |= TRIGGER | TRIGGER_LEAVE;
        if (Overrides(t, nameof(Component.OnCollisionBegan), typeof(ContactInfo))) flags |= COLLISION | COLLISION_BEGIN;
        if (Overrides(t, nameof(Component.OnCollisionContinued), typeof(ContactInfo))) flags |= COLLISION | COLLISION_CONTINUE;
        if (Overrides(t, nameof(Component.OnCollisionEnded), typeof(ContactInfo))) flags |= COLLISION | COLLISION_END;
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
