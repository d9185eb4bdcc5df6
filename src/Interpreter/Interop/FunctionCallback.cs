using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>A native callback with a result, one class per argument count.</summary>
internal sealed class FunctionCallback<TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<TResult>(new FunctionCallback<TResult>(d).Invoke);

    public TResult Invoke() => Return<TResult>(Source.Invoke());
}

internal sealed class FunctionCallback<T1, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, TResult>(new FunctionCallback<T1, TResult>(d).Invoke);

    public TResult Invoke(T1 a1) => Return<TResult>(Source.Invoke(new object?[] { a1 }));
}

internal sealed class FunctionCallback<T1, T2, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, TResult>(new FunctionCallback<T1, T2, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2) => Return<TResult>(Source.Invoke(a1, a2));
}

internal sealed class FunctionCallback<T1, T2, T3, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, TResult>(new FunctionCallback<T1, T2, T3, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3) => Return<TResult>(Source.Invoke(a1, a2, a3));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, TResult>(new FunctionCallback<T1, T2, T3, T4, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Return<TResult>(Source.Invoke(a1, a2, a3, a4));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13, T14 a14) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13, T14 a14, T15 a15) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15));
}

internal sealed class FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16, TResult>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Func<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16, TResult>(new FunctionCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16, TResult>(d).Invoke);

    public TResult Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13, T14 a14, T15 a15, T16 a16) => Return<TResult>(Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15, a16));
}
