using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A native callback without a result over one interpreted method of scalar arguments (see <see cref="ScalarCallbacks"/>).</summary>
internal sealed class ScalarMethodCallback<T1>(ScriptDelegate source, ScriptMethod method) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d, ScriptMethod method) => new Action<T1>(new ScalarMethodCallback<T1>(d, method).Invoke);

    public void Invoke(T1 a1) => ScalarCallbacks.Call(Source, method, a1);
}

internal sealed class ScalarMethodCallback<T1, T2>(ScriptDelegate source, ScriptMethod method) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d, ScriptMethod method) => new Action<T1, T2>(new ScalarMethodCallback<T1, T2>(d, method).Invoke);

    public void Invoke(T1 a1, T2 a2) => ScalarCallbacks.Call(Source, method, a1, a2);
}
