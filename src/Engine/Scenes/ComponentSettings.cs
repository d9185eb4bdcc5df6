/*
 * Builds, by reflection, a table of the members that can be set on a component type, and caches it
 * per type. Callers enter through For, then look up one setting by name or walk them all.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// The settings of a component type: its public writable fields and properties. Scene files set
/// them by name and cloning copies them.
/// </summary>
internal sealed class ComponentSettings
{
    private static readonly ConcurrentDictionary<Type, ComponentSettings> Cache = new();

    private readonly Dictionary<string, SettingMember> members;

    private ComponentSettings(Type type)
    {
        members = new Dictionary<string, SettingMember>(StringComparer.OrdinalIgnoreCase);
        // Runs from the most derived type up and stops before Component, whose own members are
        // left out. TryAdd keeps the first entry, so a derived member hides a base one whose name
        // matches, even if only ignoring case.
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo field in t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                if (!field.IsInitOnly && !field.IsLiteral)
                {
                    members.TryAdd(field.Name, new SettingMember(field.Name, field.FieldType, field.GetValue, field.SetValue));
                }
            }
            foreach (PropertyInfo property in t.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            {
                // Skips indexers, which need arguments, and properties lacking a public getter or
                // setter; a public init accessor passes.
                if (property.GetIndexParameters().Length == 0
                    && property.GetMethod?.IsPublic == true && property.SetMethod?.IsPublic == true)
                {
                    members.TryAdd(property.Name, new SettingMember(property.Name, property.PropertyType, property.GetValue, property.SetValue));
                }
            }
        }
        All = members.Values.ToArray();
    }

    public IReadOnlyList<SettingMember> All { get; }

    /// <summary>
    /// Threads racing on a new type may each build a table, but all get the one stored.
    /// </summary>
    public static ComponentSettings For(Type type) => Cache.GetOrAdd(type, t => new ComponentSettings(t));

    public SettingMember? Find(string name) => members.GetValueOrDefault(name);
}
