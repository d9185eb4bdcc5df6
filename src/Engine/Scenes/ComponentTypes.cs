using System.Reflection;
using Engine.Core;

namespace Engine.Scenes;

/// <summary>
/// Maps the type names written in scene files to component types. A type is found by its full name,
/// or by its short name when only one registered type has it.
/// </summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    private readonly HashSet<Assembly> assemblies = new();

    public IReadOnlyCollection<Assembly> Assemblies => assemblies;

    public void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type", nameof(type));
        }
        if (!byFullName.TryAdd(type.FullName!, type))
        {
            return;
        }
        if (!byShortName.TryGetValue(type.Name, out List<Type>? list))
        {
            byShortName[type.Name] = list = new List<Type>();
        }
        list.Add(type);
    }

    /// <summary>Registers every concrete component type of the assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        if (!assemblies.Add(assembly))
        {
            return;
        }
        foreach (Type type in assembly.GetTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
            {
                Register(type);
            }
        }
    }

    public Type Resolve(string name)
    {
        if (byFullName.TryGetValue(name, out Type? type))
        {
            return type;
        }
        if (byShortName.TryGetValue(name, out List<Type>? list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }
            throw new SceneFormatException(
                $"The component type name '{name}' is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}");
        }
        throw new SceneFormatException($"Unknown component type '{name}'");
    }
}
