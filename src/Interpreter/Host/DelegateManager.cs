using Interpreter.Interop;
using Interpreter.Runtime;

namespace Interpreter.Host;

/// <summary>
/// What the host declares about callbacks that cross from interpreted code into native code. A shape
/// is a generic method (Action) or function (Func) delegate over given types; a convertor turns such a
/// shape into a named native delegate type. Registered shapes and convertors come first; any other
/// native delegate type is built on first use, unless the domain requires registration.
/// </summary>
public sealed class DelegateManager
{
    /// <summary>The most arguments a shape can be registered with.</summary>
    internal const int MaxArguments = 4;

    private readonly Dictionary<Type, Func<ScriptDelegate, Delegate>> shapes = [];
    private readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = [];

    internal DelegateManager(ScriptDomain domain)
    {
        Domain = domain;
        shapes[typeof(Action)] = MethodCallback.Shape;
    }

    public ScriptDomain Domain { get; }

    /// <summary>After each registration: what was resolved before it may no longer hold.</summary>
    internal event Action? Registered;

    public void RegisterMethodDelegate<T1>() => Add(typeof(Action<T1>), d => ScalarCallbacks.Target(d, [typeof(T1)], typeof(void)) is { } m
        ? ScalarMethodCallback<T1>.Shape(d, m)
        : MethodCallback<T1>.Shape(d));
    public void RegisterMethodDelegate<T1, T2>() => Add(typeof(Action<T1, T2>), d => ScalarCallbacks.Target(d, [typeof(T1), typeof(T2)], typeof(void)) is { } m
        ? ScalarMethodCallback<T1, T2>.Shape(d, m)
        : MethodCallback<T1, T2>.Shape(d));
    public void RegisterMethodDelegate<T1, T2, T3>() => Add(typeof(Action<T1, T2, T3>), MethodCallback<T1, T2, T3>.Shape);
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => Add(typeof(Action<T1, T2, T3, T4>), MethodCallback<T1, T2, T3, T4>.Shape);

    public void RegisterFunctionDelegate<TResult>() => Add(typeof(Func<TResult>), FunctionCallback<TResult>.Shape);
    public void RegisterFunctionDelegate<T1, TResult>() => Add(typeof(Func<T1, TResult>), d => ScalarCallbacks.Target(d, [typeof(T1)], typeof(TResult)) is { } m
        ? ScalarFunctionCallback<T1, TResult>.Shape(d, m)
        : FunctionCallback<T1, TResult>.Shape(d));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Add(typeof(Func<T1, T2, TResult>), d => ScalarCallbacks.Target(d, [typeof(T1), typeof(T2)], typeof(TResult)) is { } m
        ? ScalarFunctionCallback<T1, T2, TResult>.Shape(d, m)
        : FunctionCallback<T1, T2, TResult>.Shape(d));
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Add(typeof(Func<T1, T2, T3, TResult>), FunctionCallback<T1, T2, T3, TResult>.Shape);
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => Add(typeof(Func<T1, T2, T3, T4, TResult>), FunctionCallback<T1, T2, T3, T4, TResult>.Shape);

    /// <summary>Registers how to make a <typeparamref name="TDelegate"/> from the generic shape of its signature.</summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convertor) where TDelegate : Delegate
    {
        lock (convertors) convertors[typeof(TDelegate)] = convertor;
        Registered?.Invoke();
    }

    /// <summary>The registered factory of delegates of the shape <paramref name="shape"/> (Action or Func), or null.</summary>
    internal Func<ScriptDelegate, Delegate>? Shape(Type shape)
    {
        lock (shapes) return shapes.TryGetValue(shape, out var f) ? f : null;
    }

    /// <summary>The registered convertor to the named delegate type <paramref name="type"/>, or null.</summary>
    internal Func<Delegate, Delegate>? Convertor(Type type)
    {
        lock (convertors) return convertors.TryGetValue(type, out var c) ? c : null;
    }

    private void Add(Type shape, Func<ScriptDelegate, Delegate> factory)
    {
        lock (shapes) shapes[shape] = factory;
        Registered?.Invoke();
    }
}
