/*
 * Drives an interpreted enumerator from native code. Current uses the generic getter if the object
 * implements it for T and otherwise casts the untyped one; MoveNext and Reset go through
 * IEnumerator, which declares them.
 */
using System.Collections;
using Interpreter.Host;
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>An interpreted enumerator as a native <see cref="IEnumerator{T}"/>.</summary>
internal sealed class EnumeratorView<T>(ScriptDomain domain, ScriptObject instance) : IEnumerator<T>, IScriptAdaptor
{
    public ScriptObject Instance => instance;

    public T Current => ScriptRuntime.Cast<T>(BuiltinAdaptors.Implements(instance, typeof(IEnumerator<T>))
        ? BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator<T>), "get_Current")
        : BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator), "get_Current"));

    object? IEnumerator.Current => Current;
    public bool MoveNext() => (bool)BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator), "MoveNext")!;
    public void Reset() => BuiltinAdaptors.Call(domain, instance, typeof(IEnumerator), "Reset");

    /// <summary>
    /// Native consumers dispose any IEnumerator&lt;T&gt;, but an interpreted class with just the
    /// untyped interface may have no Dispose, so this then does nothing.
    /// </summary>
    public void Dispose()
    {
        if (BuiltinAdaptors.Implements(instance, typeof(IDisposable))) BuiltinAdaptors.Call(domain, instance, typeof(IDisposable), "Dispose");
    }
}
