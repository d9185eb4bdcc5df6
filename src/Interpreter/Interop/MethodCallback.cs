/*
 * Lets native code call an interpreted delegate through an ordinary Action. Shape wraps the
 * ScriptDelegate in a callback object and binds an Action of matching arity to that object's
 * Invoke, which hands the arguments to Source in order. The classes differ only in their number of
 * type parameters, from none to sixteen, and share no forwarding code, so a change to how
 * arguments are passed has to be made in each of them. Nothing is caught on the way, so an
 * exception from the interpreted side reaches the native caller.
 */
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>A native callback without a result, one class per argument count.</summary>
internal sealed class MethodCallback(ScriptDelegate source) : Callback(source)
{
    /// <summary>
    /// Each call makes a new target object, so two delegates shaped from the same source do not
    /// compare equal. Code that later unsubscribes a handler must keep the delegate it subscribed
    /// with.
    /// </summary>
    public static Delegate Shape(ScriptDelegate d) => new Action(new MethodCallback(d).Invoke);

    /// <summary>
    /// Whatever the source returns is dropped, as an Action has nowhere to put it.
    /// </summary>
    public void Invoke() => Source.Invoke();
}

/// <summary>
/// Type arguments cannot be by-ref, so a native delegate with ref or out parameters cannot be
/// served by this family.
/// </summary>
internal sealed class MethodCallback<T1>(ScriptDelegate source) : Callback(source)
{
    /// <summary>
    /// The static type is Delegate, but the object is a real Action&lt;T1&gt;:
    /// MethodCallback&lt;int&gt;.Shape(d) can be cast to Action&lt;int&gt; and to no other Action
    /// over a value type.
    /// </summary>
    public static Delegate Shape(ScriptDelegate d) => new Action<T1>(new MethodCallback<T1>(d).Invoke);

    /// <summary>
    /// The array is built explicitly with a1 as its single element, so an argument that is itself
    /// an array, such as a string[] of two items, arrives as one argument and is not spread into
    /// two.
    /// </summary>
    public void Invoke(T1 a1) => Source.Invoke(new object?[] { a1 });
}

internal sealed class MethodCallback<T1, T2>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2>(new MethodCallback<T1, T2>(d).Invoke);

    /// <summary>
    /// The order here is the order the interpreted method sees. Both arguments are of unconstrained
    /// types, so swapping them would still compile.
    /// </summary>
    public void Invoke(T1 a1, T2 a2) => Source.Invoke(a1, a2);
}

internal sealed class MethodCallback<T1, T2, T3>(ScriptDelegate source) : Callback(source)
{
    /// <summary>
    /// The type parameters must run in the same order in the Action and in the callback. Swapping
    /// them in both places would compile and produce a delegate of the wrong type, noticed only
    /// when it is cast or bound.
    /// </summary>
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3>(new MethodCallback<T1, T2, T3>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3) => Source.Invoke(a1, a2, a3);
}

internal sealed class MethodCallback<T1, T2, T3, T4>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4>(new MethodCallback<T1, T2, T3, T4>(d).Invoke);

    /// <summary>
    /// Arguments come in by value, so if the interpreted code assigns to a struct parameter, the
    /// native caller's own variable does not change.
    /// </summary>
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4) => Source.Invoke(a1, a2, a3, a4);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5>(new MethodCallback<T1, T2, T3, T4, T5>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5) => Source.Invoke(a1, a2, a3, a4, a5);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6>(ScriptDelegate source) : Callback(source)
{
    /// <summary>
    /// The Action refers to the callback object, so that object lives as long as native code holds
    /// the delegate; no other reference to it is kept here.
    /// </summary>
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6>(new MethodCallback<T1, T2, T3, T4, T5, T6>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6) => Source.Invoke(a1, a2, a3, a4, a5, a6);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8>(d).Invoke);

    /// <summary>
    /// A null reference argument still takes its place in the list, so the source receives eight
    /// arguments whatever their values.
    /// </summary>
    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12>(ScriptDelegate source) : Callback(source)
{
    /// <summary>
    /// Closing the class over twelve types fixes the signature when Shape is called; the
    /// ScriptDelegate's own parameters are not checked against it here.
    /// </summary>
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13, T14 a14) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14);
}

internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13, T14 a14, T15 a15) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15);
}

/// <summary>
/// Sixteen is the ceiling because the library's Action types stop there. A callback with more
/// parameters would need a delegate type declared for it.
/// </summary>
internal sealed class MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16>(ScriptDelegate source) : Callback(source)
{
    public static Delegate Shape(ScriptDelegate d) => new Action<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16>(new MethodCallback<T1, T2, T3, T4, T5, T6, T7, T8, T9, T10, T11, T12, T13, T14, T15, T16>(d).Invoke);

    public void Invoke(T1 a1, T2 a2, T3 a3, T4 a4, T5 a5, T6 a6, T7 a7, T8 a8, T9 a9, T10 a10, T11 a11, T12 a12, T13 a13, T14 a14, T15 a15, T16 a16) => Source.Invoke(a1, a2, a3, a4, a5, a6, a7, a8, a9, a10, a11, a12, a13, a14, a15, a16);
}
