namespace Engine.Bridge;

/// <summary>
/// A proxy of an object on the other side of the bridge. Each result that is an object arrives as
/// a new proxy; release it with <see cref="Dispose"/> when done.
/// </summary>
public sealed class BridgeObject : IDisposable
{
    private readonly BridgeHost host;
    private readonly BridgeClassDefinition definition;
    private readonly object state;
    private bool released;

    internal BridgeObject(BridgeHost host, BridgeClassDefinition definition, object state)
    {
        this.host = host;
        this.definition = definition;
        this.state = state;
    }

    /// <summary>The name of the object's class.</summary>
    public string ClassName => definition.Name;

    /// <summary>The host-side state this proxy stands for (what implementations receive as the instance).</summary>
    public object State
    {
        get
        {
            ThrowIfReleased();
            return state;
        }
    }

    /// <summary>Calls an instance method and takes its result.</summary>
    public T? Call<T>(string method, params object?[]? args)
    {
        ThrowIfReleased();
        args = BridgeHost.Arguments(args);
        string what = $"{ClassName}.{method}";
        return BridgeHost.Convert<T>(what, Invoke(what, method, args));
    }

    /// <summary>Calls an instance method and drops its result (if any).</summary>
    public void Call(string method, params object?[]? args)
    {
        ThrowIfReleased();
        args = BridgeHost.Arguments(args);
        Invoke($"{ClassName}.{method}", method, args);
    }

    /// <summary>Releases the proxy; it cannot be used afterwards.</summary>
    public void Dispose() => released = true;

    public override string ToString() => $"{ClassName} proxy";

    private object? Invoke(string what, string method, object?[] args)
    {
        Func<object, object?[], object?> body = definition.FindMethod(method, args.Length);
        return host.Invoke(what, a => body(state, a), args);
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(released, this);
}
