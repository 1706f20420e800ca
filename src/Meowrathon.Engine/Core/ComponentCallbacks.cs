/*
 * Uses reflection to find which frame, physics-step and contact callbacks a component type
 * overrides, and keeps the answer as bit flags per type. Component.Attach and Lifecycle.Enable
 * both ask through Of, which runs Compute on a type's first request and reads the cache
 * afterwards; Lifecycle then lists a component only for passes it overrides.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Meowrathon.Engine;

/// <summary>Which per-frame callbacks a component type overrides, found once per type.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    CollisionEnter = 8,
    CollisionStay = 16,
    CollisionExit = 32,
    TriggerEnter = 64,
    TriggerStay = 128,
    TriggerExit = 256,
    /// <summary>
    /// Masks for testing a whole group at once: 8 + 16 + 32 = 56 here, 64 + 128 + 256 = 448 for
    /// triggers.
    /// </summary>
    Collisions = CollisionEnter | CollisionStay | CollisionExit,
    Triggers = TriggerEnter | TriggerStay | TriggerExit,
}

internal static class ComponentCallbacksCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    /// <summary>
    /// Threads racing on a new type may each run Compute; that is harmless, as it depends only on
    /// the type.
    /// </summary>
    public static ComponentCallbacks Of(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentCallbacks Compute(Type type)
    {
        var result = ComponentCallbacks.None;
        if (Overrides(type, "Update"))
        {
            result |= ComponentCallbacks.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            result |= ComponentCallbacks.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            result |= ComponentCallbacks.FixedUpdate;
        }

        Type[] collision = [typeof(Collision2D)];
        Type[] trigger = [typeof(Collider2D)];
        if (Overrides(type, "OnCollisionEnter2D", collision))
        {
            result |= ComponentCallbacks.CollisionEnter;
        }

        if (Overrides(type, "OnCollisionStay2D", collision))
        {
            result |= ComponentCallbacks.CollisionStay;
        }

        if (Overrides(type, "OnCollisionExit2D", collision))
        {
            result |= ComponentCallbacks.CollisionExit;
        }

        if (Overrides(type, "OnTriggerEnter2D", trigger))
        {
            result |= ComponentCallbacks.TriggerEnter;
        }

        if (Overrides(type, "OnTriggerStay2D", trigger))
        {
            result |= ComponentCallbacks.TriggerStay;
        }

        if (Overrides(type, "OnTriggerExit2D", trigger))
        {
            result |= ComponentCallbacks.TriggerExit;
        }

        return result;
    }

    /// <summary>
    /// The name must match the method in Component exactly: a mismatch yields null, so the flag
    /// stays unset without an error.
    /// </summary>
    private static bool Overrides(Type type, string name, Type[]? parameters = null)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters ?? Type.EmptyTypes);
        // An override inherited from an intermediate class counts; a method that merely hides
        // Component's with "new" does not, since its base definition is itself.
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
