/*
 * Lets native hash collections use an interpreted equality comparer. Both methods run interpreted
 * code, which must keep the usual rule that equal values have equal hash codes.
 */
using Interpreter.Host;
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>An interpreted equality comparer as a native <see cref="IEqualityComparer{T}"/>.</summary>
internal sealed class EqualityComparerView<T>(ScriptDomain domain, ScriptObject instance) : IEqualityComparer<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;
    public bool Equals(T? x, T? y) => (bool)BuiltinAdaptors.Call(domain, instance, typeof(IEqualityComparer<T>), "Equals", x, y)!;
    public int GetHashCode(T obj) => (int)BuiltinAdaptors.Call(domain, instance, typeof(IEqualityComparer<T>), "GetHashCode", obj)!;
}
