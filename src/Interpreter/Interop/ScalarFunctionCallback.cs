using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A native callback with a scalar result over one interpreted method of scalar arguments (see <see cref="ScalarCallbacks"/>).</summary>
internal sealed class ScalarFunctionCallback<T1, TResult>(ScriptDelegate source, ScriptMethod method) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d, ScriptMethod method) => new Func<T1, TResult>(new ScalarFunctionCallback<T1, TResult>(d, method).Invoke);

    public TResult Invoke(T1 a1) => ScalarCallbacks.Call<T1, TResult>(Source, method, a1);
}

internal sealed class ScalarFunctionCallback<T1, T2, TResult>(ScriptDelegate source, ScriptMethod method) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d, ScriptMethod method) => new Func<T1, T2, TResult>(new ScalarFunctionCallback<T1, T2, TResult>(d, method).Invoke);

    public TResult Invoke(T1 a1, T2 a2) => ScalarCallbacks.Call<T1, T2, TResult>(Source, method, a1, a2);
}
