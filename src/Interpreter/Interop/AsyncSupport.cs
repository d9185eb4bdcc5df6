/*
 * Supplies the routines that stand in for calls on the native async method builders, working on
 * interpreter stack slots. Find picks one by method name; Start makes the first MoveNext call, and
 * Await runs when that code, or a later resumption, reaches an unfinished await. None leaves a
 * result, so each returns its receiver's slot as the new top.
 */
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Async methods: the method builders are native, the state machines interpreted. Start runs the
/// interpreted MoveNext directly; an await hands the builder a native state machine that resumes the
/// interpreted one (boxed on the first await, as the runtime does with struct state machines).
/// </summary>
internal static class AsyncSupport
{
    private static readonly ConcurrentDictionary<(Type, string, Type), MethodInfo> awaitMethods = new();

    public static bool IsBuilder(Type t)
    {
        var d = t.IsGenericType ? t.GetGenericTypeDefinition() : t;
        return d == typeof(AsyncTaskMethodBuilder) || d == typeof(AsyncTaskMethodBuilder<>) || d == typeof(AsyncVoidMethodBuilder)
            || d == typeof(AsyncValueTaskMethodBuilder) || d == typeof(AsyncValueTaskMethodBuilder<>);
    }

    public static MethodRedirection? Find(MethodBase mb) => mb.Name switch
    {
        "Start" when mb.IsGenericMethod => Start,
        "AwaitOnCompleted" or "AwaitUnsafeOnCompleted" when mb.IsGenericMethod => Await,
        "SetStateMachine" => (interp, top, o, m, c) => top - 2,
        _ => null,
    };

    private static int Start(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var (store, index) = Pointers.Target(interp.Stack, top - 1);
        // A struct state machine runs where it lies, so MoveNext changes the caller's storage; a
        // class one is invoked as an ordinary object.
        if (store.Slots[index].Tag == SlotTag.ValueTypeHeader)
        {
            var type = (ScriptType)store.Objects[index]!;
            interp.InvokeWithReceiver(MoveNextOf(type), store, index);
        }
        else
        {
            var sm = (ScriptObject)store.Objects[index]!;
            interp.Invoke(MoveNextOf(sm.Type), sm, []);
        }
        return top - 2;
    }

    private static int Await(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var s = interp.Stack;
        var builder = Pointers.LoadObject(s, top - 3) ?? throw new NullReferenceException();
        var awaiter = Pointers.LoadObject(s, top - 2) ?? throw new NullReferenceException();
        var (store, index) = Pointers.Target(s, top - 1);
        ScriptObject box;
        // On the first await the struct is still outside a box and is boxed here. After resumption
        // the storage is the box itself, with its header at this index, and must be reused: boxing
        // again would split the state between two copies.
        if (store.Slots[index].Tag == SlotTag.ValueTypeHeader)
            box = store is ScriptObject held && held.Header == index ? held : ScriptObject.Box((ScriptType)store.Objects[index]!, store, index);
        else box = (ScriptObject)store.Objects[index]!;
        // One native machine per box, kept in NativeObject, so later awaits find it again.
        var machine = box.NativeObject as ScriptStateMachine ?? new ScriptStateMachine(interp.Domain, box);
        box.NativeObject = machine;
        var name = method.Name;
        // The awaiter's type is part of the key because the generic method is closed over it; the
        // machine type is the same for all entries.
        var m = awaitMethods.GetOrAdd((builder.GetType(), name, awaiter.GetType()), k =>
            k.Item1.GetMethods().Single(x => x.Name == k.Item2 && x.IsGenericMethodDefinition).MakeGenericMethod(k.Item3, typeof(ScriptStateMachine)));
        // Without this flag reflection would wrap a failure in a TargetInvocationException.
        m.Invoke(builder, BindingFlags.DoNotWrapExceptions, null, [awaiter, machine], null);
        return top - 3;
    }

    internal static ScriptMethod MoveNextOf(ScriptType t) =>
        t.GetMethod("MoveNext", 0) ?? throw new MissingMethodException(t.FullName, "MoveNext");
}
