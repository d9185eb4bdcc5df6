namespace Engine.Bridge;

/// <summary>A proxy of a class on the other side of the bridge: its static fields and static methods.</summary>
public sealed class BridgeClass : IDisposable
{
    private readonly BridgeHost host;
    private readonly BridgeClassDefinition definition;
    private bool released;

    internal BridgeClass(BridgeHost host, BridgeClassDefinition definition)
    {
        this.host = host;
        this.definition = definition;
    }

    /// <summary>A proxy of <paramref name="name"/> on <see cref="BridgeHost.Current"/>.</summary>
    public static BridgeClass Find(string name) => BridgeHost.Current.FindClass(name);

    public string Name => definition.Name;

    /// <summary>Reads a static field; an object field comes back as a <see cref="BridgeObject"/>.</summary>
    public T? GetStatic<T>(string field)
    {
        ThrowIfReleased();
        string what = $"{Name}.{field}";
        Func<object?> read = definition.FindStaticField(field);
        return BridgeHost.Convert<T>(what, host.Invoke(what, _ => read(), []));
    }

    /// <summary>Calls a static method and takes its result.</summary>
    public T? CallStatic<T>(string method, params object?[]? args)
    {
        ThrowIfReleased();
        args = BridgeHost.Arguments(args);
        string what = $"{Name}.{method}";
        return BridgeHost.Convert<T>(what, host.Invoke(what, definition.FindStaticMethod(method, args.Length), args));
    }

    /// <summary>Calls a static method and drops its result (if any).</summary>
    public void CallStatic(string method, params object?[]? args)
    {
        ThrowIfReleased();
        args = BridgeHost.Arguments(args);
        host.Invoke($"{Name}.{method}", definition.FindStaticMethod(method, args.Length), args);
    }

    /// <summary>Releases the proxy; it cannot be used afterwards.</summary>
    public void Dispose() => released = true;

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(released, this);
}
