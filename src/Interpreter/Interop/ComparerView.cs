/*
 * Forwards Compare to the interpreted comparer; the result is unboxed as an int, whose sign gives
 * the order as for a native comparer.
 */
using Interpreter.Host;
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>An interpreted comparer as a native <see cref="IComparer{T}"/>.</summary>
internal sealed class ComparerView<T>(ScriptDomain domain, ScriptObject instance) : IComparer<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;
    public int Compare(T? x, T? y) => (int)BuiltinAdaptors.Call(domain, instance, typeof(IComparer<T>), "Compare", x, y)!;
}
