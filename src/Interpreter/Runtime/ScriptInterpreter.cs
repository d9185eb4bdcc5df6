using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using Interpreter.Code;
using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// Runs translated methods on one thread's slot stack. Interpreted calls push frames on that stack and
/// never recurse natively; native code calling back into interpreted code starts a nested run above
/// the current top. Its frames are hidden from stack traces, which show the interpreted methods instead.
/// </summary>
[System.Diagnostics.StackTraceHidden]
public sealed partial class ScriptInterpreter
{
    private struct Frame
    {
        public int Method;
        public int Base;

        /// <summary>Where the caller continues; 0 for a combined delegate's part waiting to start (a call's return address never is).</summary>
        public int Ip;
    }

    private readonly Frame[] frames;
    private readonly int stackLimit;
    private readonly int frameLimit;
    private int fp;
    private int nesting;

    internal ScriptInterpreter(ScriptDomain domain)
    {
        this.domain = domain;
        stack = SlotStore.Pinned(domain.StackSize);
        unsafe { stackBase = (Slot*)Unsafe.AsPointer(ref Stack.Slots[0]); }
        frames = new Frame[domain.MaxCallDepth + 1];
        stackLimit = Stack.Slots.Length;
        frameLimit = frames.Length - 1;
        stepsLeft = domain.StepLimit;
    }

    /// <summary>What is left of <see cref="ScriptDomain.StepLimit"/> on this thread.</summary>
    private long stepsLeft;

    public ScriptDomain Domain => domain;

    private readonly ScriptDomain domain;

    /// <summary>The slot stack with its managed-object list.</summary>
    public SlotStore Stack => stack;

    // Fields under the properties, for the call path at the end of Run: the JIT has used up its
    // inlining budget for Run by there, and even a property getter would be a call.
    private readonly SlotStore stack;
    private int top;

    /// <summary>First free slot above the running frame.</summary>
    public int Top { get => top; internal set => top = value; }

    /// <summary>
    /// Compiles the main loop now, on the calling thread. It is compiled fully optimised on first use
    /// and so is never precompiled ahead of time; a host calls this on a worker thread well before
    /// the first interpreted call, which then does not wait for the compiler. Any thread, any time.
    /// </summary>
    public static void PrepareMainLoop() =>
        RuntimeHelpers.PrepareMethod(typeof(ScriptInterpreter).GetMethod(nameof(Run), System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.MethodHandle);

    /// <summary>Calls an interpreted method with boxed arguments and returns its boxed result.</summary>
    public object? Invoke(ScriptMethod method, object? instance, object?[] args)
    {
        if (args.Length != method.Parameters.Length)
            throw new ArgumentException($"{method} takes {method.Parameters.Length} arguments, not {args.Length}");
        var cm = method.Compiled;
        var at = Top;
        if (at + method.ArgumentCount + 1 >= Stack.Slots.Length) throw Overflow();
        var i = at;
        if (!method.IsStatic)
        {
            if (instance == null) throw new NullReferenceException($"{method} needs an instance");
            if (method.Declaring.Kind == ValueKind.Struct && instance is ScriptObject box) Pointers.SetSlotReference(Stack, i, box, box.Header);
            else Marshal.SetObject(Stack, i, instance);
            i++;
        }
        SlotStore?[]? cells = null;
        for (var k = 0; k < args.Length; k++)
        {
            var p = method.Parameters[k];
            var a = args[k];
            if (p is ByRefType r)
            {
                // A ref or out argument lives in a cell of its own, read back into the array afterwards.
                (cells ??= new SlotStore?[args.Length])[k] = RefCell(r.Element, a);
                Pointers.SetSlotReference(Stack, i + k, cells[k]!, cells[k]!.Slots.Length - 1);
                continue;
            }
            if (p.Kind == ValueKind.Struct && a is ScriptObject sb) a = ScriptObject.Box(sb.Type, sb, sb.Header);
            Marshal.FromObject(a, p, Stack, i + k);
        }
        if (method.IsStatic && (method.Declaring.Attributes & System.Reflection.TypeAttributes.BeforeFieldInit) == 0) EnsureStatics(method.Declaring);
        try
        {
            Execute(cm, at);
            var result = method.ReturnType.Kind == ValueKind.Void ? null : Marshal.ToObject(Stack, at, method.ReturnType);
            if (cells != null)
                for (var k = 0; k < args.Length; k++)
                    if (cells[k] is { } cell && ((ByRefType)method.Parameters[k]).Element is var e)
                        args[k] = e.Kind == ValueKind.Struct ? Marshal.BoxStruct(e, cell, cell.Slots.Length - 1) : Marshal.ToObject(cell, cell.Slots.Length - 1, e);
            return result;
        }
        finally
        {
            Top = at;
        }
    }

    /// <summary>Storage for a ref or out argument of type <paramref name="type"/> holding <paramref name="value"/> (its default for null).</summary>
    private static SlotStore RefCell(IType type, object? value)
    {
        var cell = new SlotStore(type.StorageSize);
        var at = cell.Slots.Length - 1;
        StorageInit.Prepare(cell, at, type);
        if (type.Kind == ValueKind.Struct && value is ScriptObject box) SlotStore.Copy(box, 0, cell, 0, cell.Slots.Length);
        else if (value != null) Marshal.FromObject(value, type, cell, at);
        return cell;
    }

    /// <summary>
    /// Starts a call of <paramref name="method"/> from native code: statics ready, the receiver in
    /// place; the caller writes the arguments after it and then calls <see cref="RunCallback"/>.
    /// </summary>
    internal int BeginCallback(ScriptMethod method, object? target)
    {
        if (method.IsStatic && (method.Declaring.Attributes & System.Reflection.TypeAttributes.BeforeFieldInit) == 0) EnsureStatics(method.Declaring);
        var at = Top;
        if (at + method.ArgumentCount + 1 >= Stack.Slots.Length) throw Overflow();
        if (!method.IsStatic) Marshal.SetObject(Stack, at, target);
        return at;
    }

    /// <summary>Runs the call begun at <paramref name="at"/>; the result is left in slot <paramref name="at"/>.</summary>
    internal void RunCallback(ScriptMethod method, int at)
    {
        try { Execute(method.Compiled, at); }
        finally { Top = at; }
    }

    private readonly SlotStore scratch = new(4096);
    private int scratchTop;

    // The result slot and storage header of the innermost CallRedirectInto running now; no slot is -1.
    private int resultSlot = -1;
    private int resultHeader;

    /// <summary>
    /// Where the running redirection's result in stack slot <paramref name="slot"/> belongs, when the
    /// caller has storage for it (the variable stored to, a temporary): its header on this stack.
    /// Taken once.
    /// </summary>
    internal bool TakeResultStorage(int slot, out int header)
    {
        header = resultHeader;
        if (slot != resultSlot) return false;
        resultSlot = -1;
        return true;
    }

    /// <summary>
    /// Short-lived storage for a struct result that the caller copies at once (redirection and native
    /// call results); returns the header index in <paramref name="store"/>.
    /// </summary>
    internal int AllocateScratch(int size, out SlotStore store)
    {
        if (scratchTop + size > scratch.Slots.Length) scratchTop = 0;
        store = scratch;
        scratchTop += size;
        return scratchTop - 1;
    }

    /// <summary>Calls a parameterless instance method whose receiver is the slot <paramref name="index"/> of <paramref name="store"/> (a struct's header).</summary>
    internal void InvokeWithReceiver(ScriptMethod method, SlotStore store, int index)
    {
        var at = Top;
        if (at + 2 >= Stack.Slots.Length) throw Overflow();
        Pointers.SetSlotReference(Stack, at, store, index);
        try { Execute(method.Compiled, at); }
        finally { Top = at; }
    }

    /// <summary>Calls an interpreted or native method with boxed arguments.</summary>
    public object? InvokeMethod(IMethod method, object? target, object?[] args)
    {
        if (method is ScriptMethod sm)
        {
            if (!sm.IsStatic && target is ScriptObject so && sm.IsVirtual && so.Type.ResolveVirtual(sm) is ScriptMethod impl) sm = impl;
            return Invoke(sm, target, args);
        }
        var nm = (NativeMethod)method;
        return nm.Method.Invoke(target, System.Reflection.BindingFlags.DoNotWrapExceptions, null, args, null);
    }

    private ScriptStackOverflowException Overflow() =>
        new($"interpreted call depth exceeds {Domain.MaxCallDepth} frames or the interpreter stack of {Stack.Slots.Length} slots");

    internal void EnsureStatics(ScriptType type)
    {
        type.EnsureMembers();
        if (type.StaticState == 2) return;
        lock (type)
        {
            if (type.StaticState == 2) return;
            if (type.StaticState == 1) return;
            if (type.StaticState == 3) throw InitializationFailed(type.InitializationError!);
            type.StaticState = 1;
            try
            {
                if (type.BaseType is ScriptType bt) EnsureStatics(bt);
                Invoke(type.StaticConstructor!, null, []);
            }
            catch (Exception e)
            {
                // As natively: the constructor runs once, and every later use of the type fails with the same error.
                type.InitializationError = new TypeInitializationException(type.FullName, e);
                type.StaticState = 3;
                throw type.InitializationError;
            }
            type.StaticState = 2;
        }
    }

    /// <summary>The error of a failed class constructor, thrown again without the interpreted frames it passed the last time.</summary>
    private static TypeInitializationException InitializationFailed(TypeInitializationException e)
    {
        InterpretedStackTrace.Thrown(e);
        return e;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private unsafe void EnterFrame(CompiledMethod cm, int at)
    {
        var end = at + cm.FrameSize;
        if ((uint)end >= (uint)stackLimit || fp >= frameLimit) throw Overflow();
        // Locals start at zero; their object entries need no clearing, since interpreted code writes a
        // reference local before it reads it.
        var n = cm.ClearCount;
        if (n > 0)
        {
            var p = (Slot*)Unsafe.AsPointer(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(Stack.Slots)) + at + cm.ClearStart;
            for (var i = 0; i < n; i++) p[i] = default;
        }
        if (cm.PrepareLocals) PrepareLocals(cm, at);
        Top = end;
    }

    private void PrepareLocals(CompiledMethod cm, int at)
    {
        foreach (var (ptr, header, type) in cm.StructLocals)
        {
            StorageInit.Clear(Stack, at + header, type);
            Pointers.SetSlotReference(Stack, at + ptr, Stack, at + header);
        }
        foreach (var (header, type) in cm.StructTemps) StorageInit.Clear(Stack, at + header, type);
        foreach (var (slot, type) in cm.NativeStructLocals)
            Marshal.SetObject(Stack, at + slot, NativeDefaults.Of(type));
    }

    /// <summary>The interpreted method whose instruction is running (an inlined callee's own, where it was translated into its caller).</summary>
    internal ScriptMethod RunningMethod()
    {
        var cm = Domain.CompiledById(curMethod);
        var ip = curOffset / Unsafe.SizeOf<Instr>();
        return ip < cm.Inlined.Length && cm.Inlined[ip] is { } inlined ? inlined.Method : cm.Method;
    }

    /// <summary>The interpreted frames an exception passed since it was last thrown, innermost first, or null.</summary>
    public static string? InterpretedStackOf(Exception e) => InterpretedStackTrace.Of(e);

    /// <summary>
    /// Finds the handler for <paramref name="ex"/> raised at <paramref name="faultIp"/>, searching from
    /// handler <paramref name="from"/> of the current frame outward; unwinds frames down to
    /// <paramref name="entryFp"/>. Returns false when the exception leaves this run.
    /// </summary>
    private bool Dispatch(Exception ex, int faultIp, int from, int entryFp, ref CompiledMethod cm, ref int b, ref int ip)
    {
        // From the first handler: the exception has just reached this run (a finally or filter ending resumes a search).
        if (from == 0) InterpretedStackTrace.Arrived(ex);
        while (true)
        {
            var hs = cm.Handlers;
            // Code out of steps must not be able to go on in a handler.
            for (var h = ex is ScriptStepLimitException ? hs.Length : from; h < hs.Length; h++)
            {
                var hd = hs[h];
                if (faultIp < hd.TryStart || faultIp >= hd.TryEnd) continue;
                switch (hd.Kind)
                {
                    case HandlerKind.Catch:
                        if (!CatchMatches(hd.CatchType!, ex)) continue;
                        InterpretedStackTrace.Passed(ex, cm, faultIp, fp);
                        InterpretedStackTrace.Publish(ex, leaving: false);
                        Marshal.SetObject(Stack, b + hd.StateSlot, ex);
                        Marshal.SetObject(Stack, b + cm.EvalBase, ExceptionValue(ex));
                        ip = hd.HandlerStart;
                        return true;
                    case HandlerKind.Filter:
                        InterpretedStackTrace.Passed(ex, cm, faultIp, fp);
                        InterpretedStackTrace.Publish(ex, leaving: false);
                        Marshal.SetObject(Stack, b + hd.StateSlot, ex);
                        Stack.Slots[b + hd.StateSlot].Value2 = faultIp;
                        Marshal.SetObject(Stack, b + cm.EvalBase, ExceptionValue(ex));
                        ip = hd.FilterStart;
                        return true;
                    default:
                        Marshal.SetObject(Stack, b + hd.StateSlot, ex);
                        Stack.Slots[b + hd.StateSlot].Value = -1;
                        Stack.Slots[b + hd.StateSlot].Value2 = faultIp;
                        ip = hd.HandlerStart;
                        return true;
                }
            }
            InterpretedStackTrace.Passed(ex, cm, faultIp, fp);
            if (fp == entryFp)
            {
                InterpretedStackTrace.Publish(ex, leaving: true);
                return false;
            }
            var f = frames[--fp];
            // A combined delegate's part that has not started yet: it never runs and is no caller.
            while (f.Ip == 0) f = frames[--fp];
            cm = Domain.CompiledById(f.Method);
            b = f.Base;
            ip = f.Ip;
            Top = b + cm.FrameSize;
            faultIp = ip - 1;
            from = 0;
        }
    }

    private static bool CatchMatches(IType type, Exception ex)
    {
        if (type is NativeType nt) return nt.Type.IsInstanceOfType(ex);
        return ex is ScriptException se && type.IsAssignableFrom(se.Instance.Type);
    }
}
