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
}

internal static class ComponentCallbacksCache
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> s_cache = new();

    public static ComponentCallbacks Of(Type type) => s_cache.GetOrAdd(type, Compute);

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

        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
