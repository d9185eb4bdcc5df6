using Interpreter.Runtime;

namespace Interpreter.Interop;

// The native callbacks the interpreter builds are bound to instances of the classes derived from
// Callback (MethodCallback, FunctionCallback and their scalar forms): one class per argument count,
// with and without a result, whose Invoke has the callback's exact signature once the class is closed
// over its argument (and result) types, and whose Shape makes the Action or Func of that signature.
// A registered shape closes them where it is written; a shape built on first use closes them at run
// time.

/// <summary>The object a native callback is bound to: it holds the interpreted delegate it calls.</summary>
internal abstract class Callback(ScriptDelegate source)
{
    public readonly ScriptDelegate Source = source;

    /// <summary>An interpreted result in the form native code expects of <typeparamref name="TResult"/>.</summary>
    protected TResult Return<TResult>(object? value) => value switch
    {
        ScriptDelegate d when typeof(Delegate).IsAssignableFrom(typeof(TResult)) => (TResult)(object)Source.Domain.NativeDelegates.ToNative(d, typeof(TResult)),
        ScriptObject so => ScriptRuntime.Cast<TResult>(Adaptors.ForNative(Source.Domain, so, typeof(TResult))),
        _ => ScriptRuntime.Cast<TResult>(value),
    };
}
