/*
 * Starts an enumeration by calling the interpreted GetEnumerator, in its generic form if the
 * object implements that for T, and adapts whatever enumerator comes back.
 */
using System.Collections;
using Interpreter.Host;
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>An interpreted enumerable as a native <see cref="IEnumerable{T}"/>.</summary>
internal sealed class EnumerableView<T>(ScriptDomain domain, ScriptObject instance) : IEnumerable<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;

    public IEnumerator<T> GetEnumerator()
    {
        var e = BuiltinAdaptors.Implements(instance, typeof(IEnumerable<T>))
            ? BuiltinAdaptors.Call(domain, instance, typeof(IEnumerable<T>), "GetEnumerator")
            : BuiltinAdaptors.Call(domain, instance, typeof(IEnumerable), "GetEnumerator");
        // Interpreted code may return its own enumerator, which gets a view, or a native one, such
        // as a list's. An untyped native enumerator is cast item by item.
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
