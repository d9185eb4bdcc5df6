using System.Reflection;
using System.Runtime.CompilerServices;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// A direct call of a native method through a delegate bound once to it, for signatures of primitives,
/// strings and objects; avoids reflection's argument arrays and boxing.
/// </summary>
internal abstract class FastInvoker
{
    public abstract void Invoke(object? target, SlotStore store, int a, int at);

    public static FastInvoker? TryCreate(MethodBase method, bool hasThis)
    {
        if (method is not MethodInfo mi || mi.ContainsGenericParameters) return null;
        var ps = mi.GetParameters().Select(p => p.ParameterType).ToArray();
        if (ps.Length > 3 || !ps.All(IsSimple)) return null;
        var ret = mi.ReturnType;
        if (ret != typeof(void) && !IsSimple(ret) && ret.IsValueType) return null;
        var self = mi.DeclaringType!;
        if (hasThis && (self.IsValueType || mi.IsStatic)) return null;
        var types = new List<Type>();
        if (hasThis) types.Add(self);
        types.AddRange(ps);
        var isVoid = ret == typeof(void);
        if (!isVoid) types.Add(ret);
        var n = types.Count - (isVoid ? 0 : 1);
        Type? shape;
        Type? invoker;
        if (isVoid)
        {
            shape = n switch { 0 => typeof(Action), 1 => typeof(Action<>), 2 => typeof(Action<,>), 3 => typeof(Action<,,>), 4 => typeof(Action<,,,>), _ => null };
            invoker = n switch { 0 => typeof(V0), 1 => typeof(V1<>), 2 => typeof(V2<,>), 3 => typeof(V3<,,>), 4 => typeof(V4<,,,>), _ => null };
        }
        else
        {
            shape = n switch { 0 => typeof(Func<>), 1 => typeof(Func<,>), 2 => typeof(Func<,,>), 3 => typeof(Func<,,,>), 4 => typeof(Func<,,,,>), _ => null };
            invoker = n switch { 0 => typeof(F0<>), 1 => typeof(F1<,>), 2 => typeof(F2<,,>), 3 => typeof(F3<,,,>), 4 => typeof(F4<,,,,>), _ => null };
        }
        if (shape == null || invoker == null) return null;
        try
        {
            var arr = types.ToArray();
            var delegateType = arr.Length == 0 ? shape : shape.MakeGenericType(arr);
            var d = Delegate.CreateDelegate(delegateType, null, mi, false);
            if (d == null) return null;
            var closed = arr.Length == 0 ? invoker : invoker.MakeGenericType(arr);
            return (FastInvoker?)Activator.CreateInstance(closed, d);
        }
        catch (ArgumentException) { return null; }
    }

    private static bool IsSimple(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(float) || t == typeof(double) || t == typeof(bool) || t == typeof(char)
        || t == typeof(string) || t == typeof(object) || t == typeof(uint) || t == typeof(byte) || t == typeof(short) || t == typeof(ushort);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static T Read<T>(SlotStore s, int i)
    {
        ref var slot = ref s.Slots[i];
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
        return (T)s.Objects[i]!;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static void Write<T>(SlotStore s, int i, T value)
    {
        ref var slot = ref s.Slots[i];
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
        slot.Tag = SlotTag.Object;
        s.Objects[i] = value;
    }

    // Receivers count as the first parameter; `a` points at the first argument after the receiver,
    // so a receiver is passed in as `target` and its type is the first type parameter.
    private sealed class V0(Action f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) => f();
    }

    private sealed class V1<T1>(Action<T1> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) =>
            f(t != null ? (T1)t : Read<T1>(s, a));
    }

    private sealed class V2<T1, T2>(Action<T1, T2> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at)
        {
            if (t != null) f((T1)t, Read<T2>(s, a));
            else f(Read<T1>(s, a), Read<T2>(s, a + 1));
        }
    }

    private sealed class V3<T1, T2, T3>(Action<T1, T2, T3> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at)
        {
            if (t != null) f((T1)t, Read<T2>(s, a), Read<T3>(s, a + 1));
            else f(Read<T1>(s, a), Read<T2>(s, a + 1), Read<T3>(s, a + 2));
        }
    }

    private sealed class V4<T1, T2, T3, T4>(Action<T1, T2, T3, T4> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) =>
            f((T1)t!, Read<T2>(s, a), Read<T3>(s, a + 1), Read<T4>(s, a + 2));
    }

    private sealed class F0<R>(Func<R> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) => Write(s, at, f());
    }

    private sealed class F1<T1, R>(Func<T1, R> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) =>
            Write(s, at, f(t != null ? (T1)t : Read<T1>(s, a)));
    }

    private sealed class F2<T1, T2, R>(Func<T1, T2, R> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) =>
            Write(s, at, t != null ? f((T1)t, Read<T2>(s, a)) : f(Read<T1>(s, a), Read<T2>(s, a + 1)));
    }

    private sealed class F3<T1, T2, T3, R>(Func<T1, T2, T3, R> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) =>
            Write(s, at, t != null ? f((T1)t, Read<T2>(s, a), Read<T3>(s, a + 1)) : f(Read<T1>(s, a), Read<T2>(s, a + 1), Read<T3>(s, a + 2)));
    }

    private sealed class F4<T1, T2, T3, T4, R>(Func<T1, T2, T3, T4, R> f) : FastInvoker
    {
        public override void Invoke(object? t, SlotStore s, int a, int at) =>
            Write(s, at, f((T1)t!, Read<T2>(s, a), Read<T3>(s, a + 1), Read<T4>(s, a + 2)));
    }
}
