/*
 * Adapts delegates with by-reference parameters to the slot convention, one class per signature
 * shape. The R classes take a struct receiver by reference, so that changes made by the method
 * reach the receiver that SelfRef refers to. The O classes take their last parameter by reference:
 * they copy it to a local, call the delegate and write the local back. A result, where the shape
 * has one, goes to slot r last.
 */
using Interpreter.Runtime;

namespace Interpreter.Interop;

internal abstract partial class FastInvoker
{
    private sealed class RV1<TSelf>(RefAction<TSelf> f) : FastInvoker where TSelf : struct
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            TSelf copy = default;
            f(ref SelfRef(site, s, b + A0, ref copy));
        }
    }

    private sealed class RV2<TSelf, T1>(RefAction<TSelf, T1> f) : FastInvoker where TSelf : struct
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            TSelf copy = default;
            f(ref SelfRef(site, s, b + A0, ref copy), Read<T1>(site, s, b + A1, 1));
        }
    }

    private sealed class RF1<TSelf, R>(RefFunc<TSelf, R> f) : FastInvoker where TSelf : struct
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            TSelf copy = default;
            Write(s, r, f(ref SelfRef(site, s, b + A0, ref copy)));
        }
    }

    /// <summary>
    /// The argument is read into a local before the receiver's reference is taken, so nothing else
    /// runs between taking the reference and the call.
    /// </summary>
    private sealed class RF2<TSelf, T1, R>(RefFunc<TSelf, T1, R> f) : FastInvoker where TSelf : struct
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            TSelf copy = default;
            var a = Read<T1>(site, s, b + A1, 1);
            Write(s, r, f(ref SelfRef(site, s, b + A0, ref copy), a));
        }
    }

    /// <summary>
    /// The one argument is itself the reference. It is written back before the result, since a
    /// result written first would overwrite the reference if r were its slot.
    /// </summary>
    private sealed class OF1<T1, R>(OutFunc<T1, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            var v = ReadRef<T1>(site, s, b + A0, 0);
            var res = f(ref v);
            WriteRef(site, s, b + A0, v);
            Write(s, r, res);
        }
    }

    /// <summary>
    /// A method such as bool M(string, ref int) has the shape OF2&lt;string, int, bool&gt;. If the
    /// delegate throws, neither the variable nor r is written.
    /// </summary>
    private sealed class OF2<T1, T2, R>(OutFunc<T1, T2, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            var v = ReadRef<T2>(site, s, b + A1, 1);
            var res = f(First<T1>(site, s, b + A0), ref v);
            WriteRef(site, s, b + A1, v);
            Write(s, r, res);
        }
    }

    private sealed class OF3<T1, T2, T3, R>(OutFunc<T1, T2, T3, R> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            var v = ReadRef<T3>(site, s, b + A2, 2);
            var res = f(First<T1>(site, s, b + A0), Read<T2>(site, s, b + A1, 1), ref v);
            WriteRef(site, s, b + A2, v);
            Write(s, r, res);
        }
    }

    private sealed class OV2<T1, T2>(OutAction<T1, T2> f) : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            var v = ReadRef<T2>(site, s, b + A1, 1);
            f(First<T1>(site, s, b + A0), ref v);
            WriteRef(site, s, b + A1, v);
        }
    }
}
