/*
 * Lets native code enumerate, dispose and compare interpreted objects. TryWrap picks a view class
 * for the requested interface, and the view keeps the domain and the interpreted instance. Each
 * interface member then goes through Call, which finds the interpreted method that implements it
 * and invokes it on the instance. Enumeration chains views: EnumerableView wraps the enumerator
 * that the interpreted GetEnumerator returns in an EnumeratorView if that is interpreted too.
 */
using System.Collections;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Native views of interpreted objects that implement the standard library's enumeration, disposal
/// and comparison interfaces, so that native code (LINQ, collections, string.Join) can use them.
/// </summary>
internal static class BuiltinAdaptors
{
    /// <summary>
    /// Returns null both when the object does not implement the target and when there is no view
    /// for it, so the caller has to handle null.
    /// </summary>
    public static object? TryWrap(ScriptDomain domain, ScriptObject so, Type target)
    {
        if (!so.Type.IsSubtypeOfNative(target)) return null;
        if (target.IsGenericType)
        {
            var def = target.GetGenericTypeDefinition();
            var args = target.GetGenericArguments();
            Type? wrapper = def == typeof(IEnumerable<>) ? typeof(EnumerableView<>)
                : def == typeof(IEnumerator<>) ? typeof(EnumeratorView<>)
                : def == typeof(IComparer<>) ? typeof(ComparerView<>)
                : def == typeof(IEqualityComparer<>) ? typeof(EqualityComparerView<>)
                : null;
            // The view takes the type arguments of the target, so IEnumerable<int> gives
            // EnumerableView<int>.
            if (wrapper != null) return Activator.CreateInstance(wrapper.MakeGenericType(args), domain, so);
        }
        if (target == typeof(IEnumerable)) return new EnumerableView<object>(domain, so);
        if (target == typeof(IEnumerator)) return new EnumeratorView<object>(domain, so);
        // EnumeratorView serves here for its Dispose alone; the object need not be an enumerator.
        if (target == typeof(IDisposable)) return new EnumeratorView<object>(domain, so);
        return null;
    }

    /// <summary>Calls the interpreted implementation of a native interface method.</summary>
    internal static object? Call(ScriptDomain domain, ScriptObject so, Type iface, string name, params object?[] args)
    {
        // GetMethod on an interface does not find members of its base interfaces. Callers must
        // therefore name the declaring one: MoveNext is asked of IEnumerator, not of
        // IEnumerator<T>.
        var mi = iface.GetMethod(name) ?? throw new MissingMethodException(iface.FullName, name);
        var impl = so.Type.ResolveVirtual(domain.GetMethod(mi)) as ScriptMethod
            ?? throw new MissingMethodException($"{so.Type.FullName} does not implement {iface.FullName}.{name}");
        return domain.Interpreter.Invoke(impl, so, args);
    }

    internal static bool Implements(ScriptObject so, Type iface) => so.Type.IsSubtypeOfNative(iface);
}

internal sealed class EnumerableView<T>(ScriptDomain domain, ScriptObject instance) : IEnumerable<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;

    public IEnumerator<T> GetEnumerator()
    {
        // The generic method is preferred; an object that implements only IEnumerable, as when
        // wrapped in EnumerableView<object>, falls back to the non-generic one.
        var e = BuiltinAdaptors.Implements(instance, typeof(IEnumerable<T>))
            ? BuiltinAdaptors.Call(domain, instance, typeof(IEnumerable<T>), "GetEnumerator")
            : BuiltinAdaptors.Call(domain, instance, typeof(IEnumerable), "GetEnumerator");
        // The interpreted method may return an interpreted enumerator or a native one. A native
        // enumerator without the right element type is cast item by item, and null ends in the
        // exception.
        return e switch
        {
            ScriptObject so => new EnumeratorView<T>(domain, so),
            IEnumerator<T> n => n,
            IEnumerator n => System.Linq.Enumerable.Cast<T>(new EnumerableOf(n)).GetEnumerator(),
            _ => throw new InvalidCastException("GetEnumerator returned no enumerator"),
        };
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

internal sealed class EnumeratorView<T>(ScriptDomain domain, ScriptObject instance) : IEnumerator<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;

    /// <summary>
    /// Each read invokes the interpreted getter again, and the result is cast to T because Call
    /// returns a plain object.
    /// </summary>
    public T Current => ScriptRuntime.Cast<T>(BuiltinAdaptors.Implements(instance, typeof(IEnumerator<T>))
        ? BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator<T>), "get_Current")
        : BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator), "get_Current"));

    object? IEnumerator.Current => Current;
    public bool MoveNext() => (bool)BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator), "MoveNext")!;
    public void Reset() => BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator), "Reset");

    public void Dispose()
    {
        // IEnumerator<T> demands Dispose, but an interpreted enumerator that implements only
        // IEnumerator may have none; disposing is then a no-op.
        if (BuiltinAdaptors.Implements(instance, typeof(IDisposable))) BuiltinAdaptors.Call(domain, instance, typeof(IDisposable), "Dispose");
    }
}

internal sealed class ComparerView<T>(ScriptDomain domain, ScriptObject instance) : IComparer<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;
    public int Compare(T? x, T? y) => (int)BuiltinAdaptors.Call(domain, instance, typeof(IComparer<T>), "Compare", x, y)!;
}

internal sealed class EqualityComparerView<T>(ScriptDomain domain, ScriptObject instance) : IEqualityComparer<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;
    public bool Equals(T? x, T? y) => (bool)BuiltinAdaptors.Call(domain, instance, typeof(IEqualityComparer<T>), "Equals", x, y)!;
    public int GetHashCode(T obj) => (int)BuiltinAdaptors.Call(domain, instance, typeof(IEqualityComparer<T>), "GetHashCode", obj)!;
}

/// <summary>A one-shot enumerable over an existing enumerator.</summary>
internal sealed class EnumerableOf(IEnumerator e) : IEnumerable
{
    /// <summary>
    /// Hands out the same enumerator each time, so a second enumeration goes on where the first one
    /// stopped.
    /// </summary>
    public IEnumerator GetEnumerator() => e;
}
