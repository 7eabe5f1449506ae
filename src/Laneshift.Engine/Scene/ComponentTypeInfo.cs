/*
 * Finds by reflection which of three frame hooks a component type overrides and caches the answer
 * per type, so that attaching another component of the same type skips the reflection.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Laneshift.Engine.Scene;

/// <summary>Which per-frame hooks a component type overrides, worked out once per type.</summary>
internal static class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> Cache = new();

    public static ComponentHooks HooksOf(Type type) => Cache.GetOrAdd(type, Compute);

    private static ComponentHooks Compute(Type type)
    {
        var hooks = ComponentHooks.None;
        if (Overrides(type, "OnFrame")) hooks |= ComponentHooks.Frame;
        if (Overrides(type, "OnFixedStep")) hooks |= ComponentHooks.Fixed;
        if (Overrides(type, "OnAfterFrame")) hooks |= ComponentHooks.After;
        return hooks;
    }

    private static bool Overrides(Type type, string name)
    {
        // The lookup gives the most derived parameterless match, so an override inherited from an
        // intermediate base class counts, while a method still declared on Component does not.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType
               || method is not null && method.DeclaringType != typeof(Component);
    }
}
