namespace Engine.Bridge;

/// <summary>
/// The registry of classes a platform answers through the bridge, and the entry to them: a class
/// that is not registered is absent, and <see cref="FindClass"/> says so with a
/// <see cref="BridgeException"/>. Registration happens at start-up; lookups may come from any thread.
/// </summary>
public class BridgeHost
{
    private static BridgeHost? current;
    private readonly Lock gate = new();
    private readonly Dictionary<string, BridgeClassDefinition> classes = new(StringComparer.Ordinal);

    /// <summary>The host that game code reaches; until the player sets the platform's, one that answers no class.</summary>
    public static BridgeHost Current
    {
        get => Volatile.Read(ref current) ?? Interlocked.CompareExchange(ref current, new BridgeHost(), null) ?? current!;
        set => Volatile.Write(ref current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Adds a class; a later registration of the same name replaces the earlier one.</summary>
    public void Register(BridgeClassDefinition definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        lock (gate)
        {
            classes[definition.Name] = definition;
        }
    }

    public bool HasClass(string name)
    {
        lock (gate)
        {
            return classes.ContainsKey(name);
        }
    }

    /// <summary>A proxy of the class <paramref name="name"/>; throws <see cref="BridgeException"/> when this host lacks it.</summary>
    public BridgeClass FindClass(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return new BridgeClass(this, Resolve(name));
    }

    internal BridgeClassDefinition Resolve(string name)
    {
        lock (gate)
        {
            return classes.TryGetValue(name, out BridgeClassDefinition? definition)
                ? definition
                : throw new BridgeException($"Class not found on this platform: {name}");
        }
    }

    // Runs an implementation: proxies in the arguments become their state, host objects in the
    // result become fresh proxies, and a failure inside becomes a BridgeException.
    internal object? Invoke(string what, Func<object?[], object?> body, object?[] args)
    {
        object?[] unwrapped = Array.ConvertAll(args, a => a is BridgeObject proxy ? proxy.State : a);
        object? result;
        try
        {
            result = body(unwrapped);
        }
        catch (BridgeException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new BridgeException($"{what} failed: {e.Message}", e);
        }
        return result is HostObject hosted ? new BridgeObject(this, Resolve(hosted.ClassName), hosted.State) : result;
    }

    // C# passes a lone null argument of a params call as a null array; it means one null argument.
    internal static object?[] Arguments(object?[]? args) => args ?? [null];

    internal static T? Convert<T>(string what, object? value)
    {
        if (value is T typed)
        {
            return typed;
        }
        if (value == null && default(T) == null)
        {
            return default;
        }
        string actual = value?.GetType().Name ?? "null";
        throw new BridgeException($"{what} returned {actual}, not {typeof(T).Name}");
    }
}
