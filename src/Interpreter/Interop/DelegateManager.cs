/*
 * Turns interpreted delegates into native ones. The host first registers shapes, and convertors
 * for named delegate types; ToNative then looks up the requested type itself, and failing that its
 * Action or Func shape plus a convertor. The result is cached on the interpreted delegate. Each
 * dictionary is locked only while it is read or written, and factories and convertors run outside
 * the locks. An unregistered type raises an exception that names the registration call to add.
 */
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>
/// The callback shapes and convertors the host registers so that interpreted functions can be handed
/// to native code. A shape is a generic method (Action) or function (Func) delegate over given types;
/// a convertor turns such a shape into a named native delegate type.
/// </summary>
public sealed class DelegateManager
{
    /// <summary>
    /// Maps a closed Action or Func type to the factory that wraps an interpreted delegate in it.
    /// </summary>
    private readonly Dictionary<Type, Func<ScriptDelegate, Delegate>> shapes = [];
    /// <summary>
    /// Maps a named delegate type to a function that receives the shape delegate, already built,
    /// and wraps it.
    /// </summary>
    private readonly Dictionary<Type, Func<Delegate, Delegate>> convertors = [];

    internal DelegateManager(ScriptDomain domain)
    {
        Domain = domain;
        // Action has no type arguments, so it can be registered here; shapes with arguments or a
        // result need a generic call from the host.
        shapes[typeof(Action)] = d => new Action(() => d.Invoke());
    }

    public ScriptDomain Domain { get; }

    /// <summary>
    /// ScalarCallbacks.Target is asked once, when the native delegate is made, and not at each
    /// call. If it finds a method, calls go through ScalarCallbacks.Call, otherwise through the
    /// general Invoke.
    /// </summary>
    public void RegisterMethodDelegate<T1>() => Add(typeof(Action<T1>), d => ScalarCallbacks.Target(d, [typeof(T1)], typeof(void)) is { } m
        ? new Action<T1>(a => ScalarCallbacks.Call(d, m, a))
        : new Action<T1>(a => d.Invoke(a)));
    public void RegisterMethodDelegate<T1, T2>() => Add(typeof(Action<T1, T2>), d => ScalarCallbacks.Target(d, [typeof(T1), typeof(T2)], typeof(void)) is { } m
        ? new Action<T1, T2>((a, b) => ScalarCallbacks.Call(d, m, a, b))
        : new Action<T1, T2>((a, b) => d.Invoke(a, b)));
    /// <summary>
    /// Shapes of three or four arguments have no scalar path and go through Invoke at each call.
    /// </summary>
    public void RegisterMethodDelegate<T1, T2, T3>() => Add(typeof(Action<T1, T2, T3>), d => new Action<T1, T2, T3>((a, b, c) => d.Invoke(a, b, c)));
    public void RegisterMethodDelegate<T1, T2, T3, T4>() => Add(typeof(Action<T1, T2, T3, T4>), d => new Action<T1, T2, T3, T4>((a, b, c, e) => d.Invoke(a, b, c, e)));

    public void RegisterFunctionDelegate<TResult>() => Add(typeof(Func<TResult>), d => new Func<TResult>(() => ScriptRuntime.Cast<TResult>(d.Invoke())));
    /// <summary>
    /// The same choice as for one-argument actions, with the result type also given to Target. On
    /// the general path the result comes back untyped and is cast to TResult.
    /// </summary>
    public void RegisterFunctionDelegate<T1, TResult>() => Add(typeof(Func<T1, TResult>), d => ScalarCallbacks.Target(d, [typeof(T1)], typeof(TResult)) is { } m
        ? new Func<T1, TResult>(a => ScalarCallbacks.Call<T1, TResult>(d, m, a))
        : new Func<T1, TResult>(a => ScriptRuntime.Cast<TResult>(d.Invoke(a))));
    public void RegisterFunctionDelegate<T1, T2, TResult>() => Add(typeof(Func<T1, T2, TResult>), d => ScalarCallbacks.Target(d, [typeof(T1), typeof(T2)], typeof(TResult)) is { } m
        ? new Func<T1, T2, TResult>((a, b) => ScalarCallbacks.Call<T1, T2, TResult>(d, m, a, b))
        : new Func<T1, T2, TResult>((a, b) => ScriptRuntime.Cast<TResult>(d.Invoke(a, b))));
    public void RegisterFunctionDelegate<T1, T2, T3, TResult>() => Add(typeof(Func<T1, T2, T3, TResult>), d => new Func<T1, T2, T3, TResult>((a, b, c) => ScriptRuntime.Cast<TResult>(d.Invoke(a, b, c))));
    public void RegisterFunctionDelegate<T1, T2, T3, T4, TResult>() => Add(typeof(Func<T1, T2, T3, T4, TResult>), d => new Func<T1, T2, T3, T4, TResult>((a, b, c, e) => ScriptRuntime.Cast<TResult>(d.Invoke(a, b, c, e))));

    /// <summary>Registers how to make a <typeparamref name="TDelegate"/> from the generic shape of its signature.</summary>
    public void RegisterDelegateConvertor<TDelegate>(Func<Delegate, Delegate> convertor) where TDelegate : Delegate
    {
        lock (convertors) convertors[typeof(TDelegate)] = convertor;
    }

    private void Add(Type shape, Func<ScriptDelegate, Delegate> factory)
    {
        // Registering a shape again replaces its factory, but delegates that ToNative has already
        // cached keep the old one.
        lock (shapes) shapes[shape] = factory;
    }

    /// <summary>The native delegate of type <paramref name="target"/> that calls <paramref name="d"/>.</summary>
    internal Delegate ToNative(ScriptDelegate d, Type target)
    {
        // Reusing the cached delegate keeps its identity, so a handler added to a native event can
        // be removed by passing the same interpreted delegate again.
        if (d.NativeCache is { } cached && target.IsInstanceOfType(cached)) return cached;
        // Delegate and MulticastDelegate have no signature of their own. The interpreted
        // delegate's native type is used if it has one, and plain Action if not.
        if (target == typeof(Delegate) || target == typeof(MulticastDelegate))
            target = d.DelegateType.ClrType is { } nt && typeof(Delegate).IsAssignableFrom(nt) && nt != typeof(ScriptDelegate) ? nt : ShapeOf(typeof(Action));
        Func<ScriptDelegate, Delegate>? factory;
        lock (shapes) shapes.TryGetValue(target, out factory);
        Delegate result;
        if (factory != null) result = factory(d);
        else
        {
            // Predicate<int>, for example, has the shape Func<int, bool>. That shape must be
            // registered, and so must a convertor for Predicate<int>, as the shape delegate is not
            // itself a Predicate<int>.
            var shape = ShapeOf(target);
            lock (shapes) shapes.TryGetValue(shape, out factory);
            if (factory == null) throw new InvalidOperationException(MissingShape(shape));
            Func<Delegate, Delegate>? convertor;
            lock (convertors) convertors.TryGetValue(target, out convertor);
            if (convertor == null)
                throw new InvalidOperationException($"no delegate convertor registered for {Name(target)}: call RegisterDelegateConvertor<{Name(target)}>(...) wrapping {Name(shape)}");
            result = convertor(factory(d));
        }
        // There is one cache entry per interpreted delegate, so a request for an incompatible type
        // replaces the earlier result.
        d.NativeCache = result;
        return result;
    }

    /// <summary>Action&lt;...&gt; or Func&lt;...&gt; of the same signature as <paramref name="delegateType"/>.</summary>
    private static Type ShapeOf(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var ps = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (invoke.ReturnType == typeof(void))
            return ps.Length switch
            {
                0 => typeof(Action),
                1 => typeof(Action<>).MakeGenericType(ps),
                2 => typeof(Action<,>).MakeGenericType(ps),
                3 => typeof(Action<,,>).MakeGenericType(ps),
                4 => typeof(Action<,,,>).MakeGenericType(ps),
                _ => throw new NotSupportedException($"callbacks of {ps.Length} arguments"),
            };
        // Func takes its result type last: Comparison<string> becomes Func<string, string, int>.
        // As with actions, more than four parameters are not supported.
        var all = ps.Append(invoke.ReturnType).ToArray();
        return ps.Length switch
        {
            0 => typeof(Func<>).MakeGenericType(all),
            1 => typeof(Func<,>).MakeGenericType(all),
            2 => typeof(Func<,,>).MakeGenericType(all),
            3 => typeof(Func<,,,>).MakeGenericType(all),
            4 => typeof(Func<,,,,>).MakeGenericType(all),
            _ => throw new NotSupportedException($"callbacks of {ps.Length} arguments"),
        };
    }

    private static string MissingShape(Type shape)
    {
        var args = shape.IsGenericType ? shape.GetGenericArguments() : [];
        var isFunc = shape.Name.StartsWith("Func", StringComparison.Ordinal);
        // The type arguments are spelled out so that the call can be taken from the message:
        // Func<int, bool> yields RegisterFunctionDelegate<Int32, Boolean>().
        return $"no {(isFunc ? "function" : "method")}-delegate shape registered for {Name(shape)}: call " +
               $"{(isFunc ? "RegisterFunctionDelegate" : "RegisterMethodDelegate")}<{string.Join(", ", args.Select(Name))}>()";
    }

    /// <summary>
    /// Cuts the arity suffix from a generic name and formats the arguments recursively, so Func`2
    /// over int and bool reads Func&lt;Int32, Boolean&gt;.
    /// </summary>
    private static string Name(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">"
        : t.Name;
}
