/*
 * Records by reflection which of four callbacks a component type overrides, and caches the answer
 * per type. ComponentLifecycle reads the flags to decide which lists a component joins.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>Which lifecycle callbacks a component type overrides, found once per type.</summary>
internal sealed class ComponentCallbacks
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    private ComponentCallbacks(Type type)
    {
        HasFrame = Overrides(type, "OnFrame");
        HasFixedStep = Overrides(type, "OnFixedStep");
        HasStart = Overrides(type, "OnStart");
        HasPause = Overrides(type, "OnApplicationPause");
    }

    public bool HasFrame { get; }

    public bool HasFixedStep { get; }

    public bool HasStart { get; }

    public bool HasPause { get; }

    public static ComponentCallbacks For(Type type) => Cache.GetOrAdd(type, t => new ComponentCallbacks(t));

    private static bool Overrides(Type type, string name)
    {
        // The base definition must be Component's, so a method that merely hides the callback does
        // not count; the last test excludes types that only inherit the empty default.
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(Component)
            && method.DeclaringType != typeof(Component);
    }
}
