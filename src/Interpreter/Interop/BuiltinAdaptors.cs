/*
 * Lets native code consume an interpreted object through a standard interface. TryWrap picks the
 * view class for the requested interface, and the view's members come back through Call, which
 * finds the interpreted method and runs it on the same object.
 */
using System.Collections;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Native views of interpreted objects that implement the standard library's enumeration, disposal
/// and comparison interfaces, so that native code (LINQ, collections, string.Join) can use them.
/// </summary>
internal static class BuiltinAdaptors
{
    public static object? TryWrap(ScriptDomain domain, ScriptObject so, Type target)
    {
        if (!so.Type.IsSubtypeOfNative(target)) return null;
        if (target.IsGenericType)
        {
            // A generic target closes its view over the same arguments, so IEnumerable<int> gives
            // an EnumerableView<int>. Other generic interfaces match none of the tests below and
            // end in null.
            var def = target.GetGenericTypeDefinition();
            var args = target.GetGenericArguments();
            Type? wrapper = def == typeof(IEnumerable<>) ? typeof(EnumerableView<>)
                : def == typeof(IEnumerator<>) ? typeof(EnumeratorView<>)
                : def == typeof(IComparer<>) ? typeof(ComparerView<>)
                : def == typeof(IEqualityComparer<>) ? typeof(EqualityComparerView<>)
                : null;
            if (wrapper != null) return Activator.CreateInstance(wrapper.MakeGenericType(args), domain, so);
        }
        if (target == typeof(IEnumerable)) return new EnumerableView<object>(domain, so);
        if (target == typeof(IEnumerator)) return new EnumeratorView<object>(domain, so);
        // The enumerator view serves here for its Dispose, which forwards to the interpreted one.
        if (target == typeof(IDisposable)) return new EnumeratorView<object>(domain, so);
        return null;
    }

    /// <summary>Calls the interpreted implementation of a native interface method.</summary>
    internal static object? Call(ScriptDomain domain, ScriptObject so, Type iface, string name, params object?[] args)
    {
        // Reflection on an interface does not find inherited methods, so callers must pass the
        // interface that declares the name: MoveNext needs IEnumerator, not IEnumerator<T>.
        var mi = iface.GetMethod(name) ?? throw new MissingMethodException(iface.FullName, name);
        var impl = so.Type.ResolveVirtual(domain.GetMethod(mi)) as ScriptMethod
            ?? throw new MissingMethodException($"{so.Type.FullName} does not implement {iface.FullName}.{name}");
        return domain.Interpreter.Invoke(impl, so, args);
    }

    internal static bool Implements(ScriptObject so, Type iface) => so.Type.IsSubtypeOfNative(iface);
}
