using System.Reflection;
using System.Runtime.CompilerServices;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A direct call of a native method through a delegate bound once to it, for signatures of primitives,
/// enums, native structs, nullables and objects; avoids reflection's argument arrays and boxing.
/// Argument k (the receiver counting as argument 0) lies at slot <c>b + Ak</c>; the result goes to slot <c>r</c>.
/// </summary>
internal abstract partial class FastInvoker
{
    /// <summary>Whether argument 0 is a receiver (read by <see cref="Self{T}"/>) rather than a plain argument.</summary>
    protected bool HasThis;

    public abstract void Invoke(NativeCallSite site, SlotStore s, int b, int r);

    /// <summary>A bound invoker for the method, or null when its signature has no fast shape.</summary>
    public static FastInvoker? TryCreate(MethodBase method, bool hasThis, int[] argSlots)
    {
        if (method is not MethodInfo mi || mi.ContainsGenericParameters) return null;
        var ps = mi.GetParameters();
        var types = new List<Type>();
        var self = mi.DeclaringType!;
        var refSelf = false;
        if (hasThis)
        {
            if (mi.IsStatic) return null;
            if (self.IsValueType)
            {
                // Primitives are read from their slot, native structs are called in their own box.
                if (!(IsScalar(self) || NativeType.KindOf(self) == ValueKind.NativeStruct) || self.IsByRefLike) return null;
                refSelf = true;
            }
            types.Add(self);
        }
        var refLast = false;
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i].ParameterType;
            if (p.IsByRef)
            {
                // Only a last `ref`/`out` argument has a shape.
                if (i != ps.Length - 1 || refSelf) return null;
                p = p.GetElementType()!;
                refLast = true;
            }
            if (!IsSimple(p)) return null;
            types.Add(p);
        }
        var ret = mi.ReturnType;
        var isVoid = ret == typeof(void);
        if (!isVoid && !IsSimple(ret)) return null;
        if (!isVoid) types.Add(ret);
        var n = types.Count - (isVoid ? 0 : 1);
        if (Direct(mi) is { } direct)
        {
            direct.Init(hasThis, self, types, argSlots);
            return direct;
        }
        var (shape, invoker) = Shape(n, isVoid, refSelf, refLast);
        if (shape == null || invoker == null) return null;
        try
        {
            var arr = types.ToArray();
            var delegateType = arr.Length == 0 ? shape : shape.MakeGenericType(arr);
            var d = MathFunction(mi) ?? Delegate.CreateDelegate(delegateType, null, mi, false);
            if (d == null) return null;
            var closed = arr.Length == 0 ? invoker : invoker.MakeGenericType(arr);
            var fast = (FastInvoker?)Activator.CreateInstance(closed, d);
            fast?.Init(hasThis, self, types, argSlots);
            return fast;
        }
        catch (ArgumentException) { return null; }
    }

    private static (Type? Shape, Type? Invoker) Shape(int n, bool isVoid, bool refSelf, bool refLast)
    {
        if (refSelf)
            return (isVoid, n) switch
            {
                (true, 1) => (typeof(RefAction<>), typeof(RV1<>)),
                (true, 2) => (typeof(RefAction<,>), typeof(RV2<,>)),
                (false, 1) => (typeof(RefFunc<,>), typeof(RF1<,>)),
                (false, 2) => (typeof(RefFunc<,,>), typeof(RF2<,,>)),
                _ => (null, null),
            };
        if (refLast)
            return (isVoid, n) switch
            {
                (false, 1) => (typeof(OutFunc<,>), typeof(OF1<,>)),
                (false, 2) => (typeof(OutFunc<,,>), typeof(OF2<,,>)),
                (false, 3) => (typeof(OutFunc<,,,>), typeof(OF3<,,,>)),
                (true, 2) => (typeof(OutAction<,>), typeof(OV2<,>)),
                _ => (null, null),
            };
        if (isVoid)
            return n switch
            {
                0 => (typeof(Action), typeof(V0)),
                1 => (typeof(Action<>), typeof(V1<>)),
                2 => (typeof(Action<,>), typeof(V2<,>)),
                3 => (typeof(Action<,,>), typeof(V3<,,>)),
                4 => (typeof(Action<,,,>), typeof(V4<,,,>)),
                _ => (null, null),
            };
        return n switch
        {
            0 => (typeof(Func<>), typeof(F0<>)),
            1 => (typeof(Func<,>), typeof(F1<,>)),
            2 => (typeof(Func<,,>), typeof(F2<,,>)),
            3 => (typeof(Func<,,,>), typeof(F3<,,,>)),
            4 => (typeof(Func<,,,,>), typeof(F4<,,,,>)),
            _ => (null, null),
        };
    }

    private static bool IsScalar(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(char)
        || t == typeof(uint) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort)
        || t.IsEnum && Enum.GetUnderlyingType(t) is var u && (u == typeof(int) || u == typeof(uint));

    /// <summary>
    /// Types read and written without conversion: scalars, int-sized enums, references, and native
    /// structs and nullables (held as their box). Structs in interpreter storage never get here:
    /// the call site only asks when every view already has the native form.
    /// </summary>
    private static bool IsSimple(Type t) =>
        IsScalar(t) || !t.IsValueType && !t.IsPointer && !t.IsByRef
        || NativeType.KindOf(t) is ValueKind.NativeStruct or ValueKind.Nullable && !t.IsByRefLike;

    /// <summary>What the readers need to know of a value type, computed once per type (folded where the code is not shared).</summary>
    private static class Traits<T>
    {
        /// <summary>An int-sized enum: kept in the value word.</summary>
        public static readonly bool IsEnum = typeof(T).IsEnum;
    }

    /// <summary>
    /// Per argument (the receiver is argument 0): the exact type (its handle) of the last object seen there
    /// that needed neither an adaptor nor a conversion, so the next one of that type is taken
    /// as it is. A stale entry only costs the checked path.
    /// </summary>
    private readonly IntPtr[] seen = new IntPtr[5];

    /// <summary>Bit k: argument k's type is one an interpreted object may need its native adaptor for.</summary>
    private int adaptMask;

    /// <summary>A scalar receiver is read from its slot; any other struct receiver is its own box of <see cref="selfType"/>.</summary>
    private bool scalarSelf;

    private IntPtr selfType;

    /// <summary>Where the arguments lie, relative to the base the call passes in.</summary>
    protected int A0, A1, A2, A3;

    /// <summary>The struct receiver's slot holds its box (a native struct variable) rather than a pointer.</summary>
    private bool selfInSlot;

    public void PlaceArguments(int[] argSlots, bool boxInSlot)
    {
        selfInSlot = boxInSlot;
        A0 = argSlots.Length > 0 ? argSlots[0] : 0;
        A1 = argSlots.Length > 1 ? argSlots[1] : 0;
        A2 = argSlots.Length > 2 ? argSlots[2] : 0;
        A3 = argSlots.Length > 3 ? argSlots[3] : 0;
    }

    private void Init(bool hasThis, Type self, List<Type> args, int[] argSlots)
    {
        HasThis = hasThis;
        PlaceArguments(argSlots, false);
        selfType = self.TypeHandle.Value;
        scalarSelf = IsScalar(self);
        for (var k = 0; k < args.Count && k < seen.Length; k++)
            if (!args[k].IsValueType && !args[k].IsSealed && !args[k].IsAssignableFrom(typeof(ScriptObject))) adaptMask |= 1 << k;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T Read<T>(NativeCallSite site, SlotStore s, int i, int k)
    {
        ref var slot = ref s.Slots[i];
        if (typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(int)) { var v = slot.Value; return Unsafe.As<int, T>(ref v); }
            if (typeof(T) == typeof(uint)) { var v = (uint)slot.Value; return Unsafe.As<uint, T>(ref v); }
            if (typeof(T) == typeof(long)) { var v = slot.Int64; return Unsafe.As<long, T>(ref v); }
            if (typeof(T) == typeof(float)) { var v = slot.Float; return Unsafe.As<float, T>(ref v); }
            if (typeof(T) == typeof(double)) { var v = slot.Double; return Unsafe.As<double, T>(ref v); }
            if (typeof(T) == typeof(bool)) { var v = slot.Value != 0; return Unsafe.As<bool, T>(ref v); }
            if (typeof(T) == typeof(char)) { var v = (char)slot.Value; return Unsafe.As<char, T>(ref v); }
            if (typeof(T) == typeof(byte)) { var v = (byte)slot.Value; return Unsafe.As<byte, T>(ref v); }
            if (typeof(T) == typeof(short)) { var v = (short)slot.Value; return Unsafe.As<short, T>(ref v); }
            if (typeof(T) == typeof(ushort)) { var v = (ushort)slot.Value; return Unsafe.As<ushort, T>(ref v); }
            if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Traits<T>.IsEnum) { var v = slot.Value; return Unsafe.As<int, T>(ref v); }
            // A native struct or nullable: its box, or null for the default value.
            return s.Objects[i] is T value ? value : default!;
        }
        var o = s.Objects[i];
        if (o == null || TypeOf(o) == seen[k]) return Unsafe.As<object?, T>(ref o);
        return ReadChecked<T>(site, o, k);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T ReadChecked<T>(NativeCallSite site, object o, int k)
    {
        if ((adaptMask >> k & 1) != 0 && o is ScriptObject so) return (T)Adaptors.ForNative(site.Domain, so, typeof(T))!;
        var value = (T)o;
        seen[k] = TypeOf(o);
        return value;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Write<T>(SlotStore s, int i, T value)
    {
        ref var slot = ref s.Slots[i];
        if (typeof(T).IsValueType)
        {
            if (typeof(T) == typeof(int)) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, int>(ref value); return; }
            if (typeof(T) == typeof(uint)) { slot.Tag = SlotTag.Int32; slot.Value = (int)Unsafe.As<T, uint>(ref value); return; }
            if (typeof(T) == typeof(long)) { slot.Tag = SlotTag.Int64; slot.Int64 = Unsafe.As<T, long>(ref value); return; }
            if (typeof(T) == typeof(float)) { slot.Tag = SlotTag.Float; slot.Float = Unsafe.As<T, float>(ref value); return; }
            if (typeof(T) == typeof(double)) { slot.Tag = SlotTag.Double; slot.Double = Unsafe.As<T, double>(ref value); return; }
            if (typeof(T) == typeof(bool)) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, bool>(ref value) ? 1 : 0; return; }
            if (typeof(T) == typeof(char)) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, char>(ref value); return; }
            if (typeof(T) == typeof(byte)) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, byte>(ref value); return; }
            if (typeof(T) == typeof(short)) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, short>(ref value); return; }
            if (typeof(T) == typeof(ushort)) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, ushort>(ref value); return; }
            if (!RuntimeHelpers.IsReferenceOrContainsReferences<T>() && Traits<T>.IsEnum) { slot.Tag = SlotTag.Int32; slot.Value = Unsafe.As<T, int>(ref value); return; }
        }
        slot.Tag = SlotTag.Object;
        // Through a span: the store's list is exactly object[], so the per-element covariance check is not needed.
        s.Objects.AsSpan()[i] = value;
    }

    /// <summary>A reference receiver: the object itself when the slot holds one of the type seen there before.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T Self<T>(NativeCallSite site, SlotStore s, int at)
    {
        var o = s.Objects[at];
        if (o != null && TypeOf(o) == seen[0] && s.Slots[at].Tag == SlotTag.Object) return Unsafe.As<object, T>(ref o);
        return SelfChecked<T>(site, s, at);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T SelfChecked<T>(NativeCallSite site, SlotStore s, int at)
    {
        var target = site.Receiver(s, at);
        var value = (T)target;
        if (s.Slots[at].Tag == SlotTag.Object && ReferenceEquals(target, s.Objects[at])) seen[0] = TypeOf(target);
        return value;
    }

    /// <summary>
    /// A struct receiver: a copy of a scalar, or the native struct's own box (as reflection would
    /// call it), so a call that mutates the struct mutates the variable.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected ref T SelfRef<T>(NativeCallSite site, SlotStore s, int at, ref T copy) where T : struct
    {
        if (selfInSlot)
        {
            var own = s.Objects[at];
            if (own != null && TypeOf(own) == selfType) return ref Unsafe.As<StrongBox<T>>(own).Value!;
            return ref Unsafe.Unbox<T>(own ?? throw new NullReferenceException());
        }
        ref var p = ref s.Slots[at];
        if (p.Tag == SlotTag.SlotReference && PlainStore(s.Objects[at]) is { } ts)
        {
            if (scalarSelf)
            {
                copy = Read<T>(site, ts, p.Value, 0);
                return ref copy;
            }
            // The box's exact type was checked: its data is the struct (the layout of a one-field box).
            var box = ts.Objects[p.Value];
            if (box != null && TypeOf(box) == selfType) return ref Unsafe.As<StrongBox<T>>(box).Value!;
        }
        return ref Unsafe.Unbox<T>(site.Receiver(s, at));
    }

    // Pointers into plain stores and interpreted objects are followed here; anything else (a native
    // array element, a native field, a bound struct's array element) goes through Pointers.

    /// <summary>
    /// An object's exact type as its type handle (the method table every object starts with, which
    /// is what <c>RuntimeTypeHandle.Value</c> holds), read without the call that GetType makes.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static IntPtr TypeOf(object o) => Unsafe.Add(ref Unsafe.As<byte, IntPtr>(ref Unsafe.As<RawData>(o).Data), -1);

    private sealed class RawData
    {
        public byte Data;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static SlotStore? PlainStore(object? o) =>
        o is ScriptObject so ? so : o != null && o.GetType() == typeof(SlotStore) ? Unsafe.As<SlotStore>(o) : null;

    /// <summary>The current value behind a `ref` argument; an `out` argument starts from the default.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T ReadRef<T>(NativeCallSite site, SlotStore s, int ptr, int k)
    {
        if (site.LastIsOut) return default!;
        ref var p = ref s.Slots[ptr];
        if (p.Tag == SlotTag.SlotReference && PlainStore(s.Objects[ptr]) is { } ts) return Read<T>(site, ts, p.Value, k);
        return Read<T>(site, site.LoadLast(s, ptr), 0, k);
    }

    /// <summary>Writes a `ref`/`out` argument's value back through its pointer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void WriteRef<T>(NativeCallSite site, SlotStore s, int ptr, T value)
    {
        ref var p = ref s.Slots[ptr];
        if (p.Tag == SlotTag.SlotReference && PlainStore(s.Objects[ptr]) is { } ts)
        {
            Write(ts, p.Value, value);
            return;
        }
        var tmp = new SlotStore(1);
        Write(tmp, 0, value);
        site.StoreLast(s, ptr, tmp);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected T First<T>(NativeCallSite site, SlotStore s, int at) => HasThis ? Self<T>(site, s, at) : Read<T>(site, s, at, 0);

    private sealed class V0(Action f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => f();
    }

    private sealed class V1<T1>(Action<T1> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => f(First<T1>(site, s, b + A0));
    }

    private sealed class V2<T1, T2>(Action<T1, T2> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1));
    }

    private sealed class V3<T1, T2, T3>(Action<T1, T2, T3> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1), Read<T3>(site, s, b + A2, 2));
    }

    private sealed class V4<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1), Read<T3>(site, s, b + A2, 2), Read<T4>(site, s, b + A3, 3));
    }

    private sealed class F0<R>(Func<R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => Write(s, r, f());
    }

    private sealed class F1<T1, R>(Func<T1, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => Write(s, r, f(First<T1>(site, s, b + A0)));
    }

    private sealed class F2<T1, T2, R>(Func<T1, T2, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1)));
    }

    private sealed class F3<T1, T2, T3, R>(Func<T1, T2, T3, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1), Read<T3>(site, s, b + A2, 2)));
    }

    private sealed class F4<T1, T2, T3, T4, R>(Func<T1, T2, T3, T4, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1), Read<T3>(site, s, b + A2, 2), Read<T4>(site, s, b + A3, 3)));
    }
}
