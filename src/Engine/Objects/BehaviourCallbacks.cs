/*
 * Answers For from a shared cache, running Inspect when a type is not there yet to look up its
 * four hooks by name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Objects;

/// <summary>Which per-frame hooks a behaviour type overrides, found once per type so the loop never reflects.</summary>
sealed class BehaviourCallbacks
{
    static readonly ConcurrentDictionary<Type, BehaviourCallbacks> cache = new();

    public bool Update { get; private init; }
    public bool LateUpdate { get; private init; }
    public bool FixedUpdate { get; private init; }
    public bool OnGUI { get; private init; }

    public static BehaviourCallbacks For(Type type) => cache.GetOrAdd(type, Inspect);

    static BehaviourCallbacks Inspect(Type type) => new()
    {
        Update = Overrides(type, "Update"),
        LateUpdate = Overrides(type, "LateUpdate"),
        FixedUpdate = Overrides(type, "FixedUpdate"),
        OnGUI = Overrides(type, "OnGUI"),
    };

    static bool Overrides(Type type, string hook)
    {
        var method = type.GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            Type.EmptyTypes);
        // GetBaseDefinition traces an override back to where the method was first declared, so a
        // hook counts when it overrides MonoBehaviour's own. A method that hides it with new has
        // another base definition and does not count.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) &&
               method.DeclaringType != typeof(MonoBehaviour);
    }
}
