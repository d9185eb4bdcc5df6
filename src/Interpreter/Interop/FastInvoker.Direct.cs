/*
 * Calls common list and dictionary members without a delegate or an argument array. Direct looks
 * the method up in Intrinsics and closes the invoker class found there over the type arguments of
 * the declaring type, so List<int>.Add gets a ListAdd<int>. An invoker reads the receiver and
 * arguments from slots at offsets A0, A1 and A2 from b, calls the member, and writes any result to
 * slot r.
 */
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>
/// Direct calls of the members game code calls most often in its inner loops (a list's items and its
/// enumerator, a dictionary's lookups), written out here so that no delegate stands between;
/// <see cref="Intrinsics"/> says which member each one serves.
/// </summary>
internal abstract partial class FastInvoker
{
    /// <summary>The invoker written out for <paramref name="mi"/> in <see cref="Intrinsics"/>, or null.</summary>
    private static FastInvoker? Direct(System.Reflection.MethodInfo mi) =>
        Intrinsics.Find(mi)?.Invoker is { } invoker ? (FastInvoker?)Activator.CreateInstance(invoker.MakeGenericType(mi.DeclaringType!.GetGenericArguments())) : null;

    /// <summary>The lambda <see cref="Intrinsics"/> names for a math function, or null.</summary>
    private static Delegate? MathFunction(System.Reflection.MethodInfo mi) => Intrinsics.Find(mi)?.Function;

    internal sealed class ListCount<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => Write(s, r, Self<List<T>>(site, s, b + A0).Count);
    }

    /// <summary>
    /// The number passed to Read after the slot is the argument's position, counting the receiver
    /// as 0. The list itself checks the index and throws when it is out of range.
    /// </summary>
    internal sealed class ListItem<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<List<T>>(site, s, b + A0)[Read<int>(site, s, b + A1, 1)]);
    }

    /// <summary>
    /// Add returns nothing, so slot r is left untouched.
    /// </summary>
    internal sealed class ListAdd<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<List<T>>(site, s, b + A0).Add(Read<T>(site, s, b + A1, 1));
    }

    /// <summary>
    /// Later items move down by one, and as there is no result, r is not written.
    /// </summary>
    internal sealed class ListRemoveAt<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<List<T>>(site, s, b + A0).RemoveAt(Read<int>(site, s, b + A1, 1));
    }

    /// <summary>
    /// The out value is written through the reference in the third argument even when the key is
    /// missing; it is then the default of TValue. This comes before the result, which would destroy
    /// that reference if r were the same slot.
    /// </summary>
    internal sealed class DictionaryTryGetValue<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            var found = Self<Dictionary<TKey, TValue>>(site, s, b + A0).TryGetValue(Read<TKey>(site, s, b + A1, 1), out var value);
            WriteRef(site, s, b + A2, value);
            Write(s, r, found);
        }
    }

    internal sealed class DictionaryContainsKey<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0).ContainsKey(Read<TKey>(site, s, b + A1, 1)));
    }

    /// <summary>
    /// A missing key throws KeyNotFoundException from the dictionary, and r is then not written.
    /// </summary>
    internal sealed class DictionaryItem<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0)[Read<TKey>(site, s, b + A1, 1)]);
    }

    /// <summary>
    /// Adds the key or replaces its value. The value is argument 2, after the receiver and the key.
    /// </summary>
    internal sealed class DictionarySetItem<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<Dictionary<TKey, TValue>>(site, s, b + A0)[Read<TKey>(site, s, b + A1, 1)] = Read<TValue>(site, s, b + A2, 2);
    }

    internal sealed class DictionaryRemove<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0).Remove(Read<TKey>(site, s, b + A1, 1)));
    }

    /// <summary>
    /// A list's enumerator is a struct that MoveNext changes. It is called through the reference
    /// from SelfRef, because advancing a temporary value would leave the stored enumerator at the
    /// same item and a loop would not end.
    /// </summary>
    internal sealed class ListMoveNext<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            List<T>.Enumerator copy = default;
            Write(s, r, SelfRef(site, s, b + A0, ref copy).MoveNext());
        }
    }

    internal sealed class ListCurrent<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            List<T>.Enumerator copy = default;
            Write(s, r, SelfRef(site, s, b + A0, ref copy).Current);
        }
    }
}
