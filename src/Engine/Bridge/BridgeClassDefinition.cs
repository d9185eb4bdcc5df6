namespace Engine.Bridge;

/// <summary>
/// One class that a host implements: its static fields, static methods and instance methods,
/// each method found by name and number of arguments. Implementations receive the arguments with
/// every <see cref="BridgeObject"/> replaced by its host-side state, and return null, a string, a
/// primitive, an array, or a <see cref="HostObject"/>.
/// </summary>
public sealed class BridgeClassDefinition
{
    private readonly Dictionary<string, Func<object?>> staticFields = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, int), Func<object?[], object?>> staticMethods = new();
    private readonly Dictionary<(string, int), Func<object, object?[], object?>> methods = new();

    public BridgeClassDefinition(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    /// <summary>The class's full name, such as "java.util.Locale".</summary>
    public string Name { get; }

    public BridgeClassDefinition StaticField(string name, Func<object?> read)
    {
        staticFields[name] = read;
        return this;
    }

    public BridgeClassDefinition StaticMethod(string name, int parameterCount, Func<object?[], object?> body)
    {
        staticMethods[(name, parameterCount)] = body;
        return this;
    }

    /// <summary>An instance method; <paramref name="body"/> gets the instance's state and the arguments.</summary>
    public BridgeClassDefinition Method(string name, int parameterCount, Func<object, object?[], object?> body)
    {
        methods[(name, parameterCount)] = body;
        return this;
    }

    internal Func<object?> FindStaticField(string name) =>
        staticFields.TryGetValue(name, out Func<object?>? read)
            ? read
            : throw new BridgeException($"{Name} has no static field \"{name}\"");

    internal Func<object?[], object?> FindStaticMethod(string name, int parameterCount) =>
        staticMethods.TryGetValue((name, parameterCount), out Func<object?[], object?>? body)
            ? body
            : throw new BridgeException($"{Name} has no static method \"{name}\" taking {parameterCount} argument(s)");

    internal Func<object, object?[], object?> FindMethod(string name, int parameterCount) =>
        methods.TryGetValue((name, parameterCount), out Func<object, object?[], object?>? body)
            ? body
            : throw new BridgeException($"{Name} has no method \"{name}\" taking {parameterCount} argument(s)");
}
