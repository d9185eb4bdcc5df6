/*
 * Picks and holds the invokers that call common list, list enumerator and dictionary members
 * without a delegate, plus the table of math lambdas for the delegate route. TryCreate asks Direct
 * first and turns to Shape and MathFunction only when Direct gives null. An invoker made here is
 * not usable until Init has set its argument slots and per-argument type data. At a call, each
 * Invoke fetches the receiver with Self or SelfRef, the arguments with Read, and stores a result
 * with Write.
 */
using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>
/// Direct calls of the members game code calls most often in its inner loops (a list's items and its
/// enumerator, a dictionary's lookups), written out here so that no delegate stands between. A
/// string's length and characters are instructions of their own.
/// </summary>
internal abstract partial class FastInvoker
{
    /// <summary>
    /// Matches on the open generic type and the member name, so List&lt;int&gt;.get_Item becomes
    /// ListItem&lt;int&gt;. Null is an ordinary answer and sends TryCreate on to a delegate shape.
    /// The match is on the declaring type exactly: a call declared on IList&lt;T&gt; is not taken
    /// here.
    /// </summary>
    private static FastInvoker? Direct(System.Reflection.MethodInfo mi)
    {
        var t = mi.DeclaringType!;
        if (!t.IsGenericType) return null;
        var definition = t.GetGenericTypeDefinition();
        // A type nested in a generic one carries the outer arguments, so List<int>.Enumerator
        // yields int as well. TryCreate has already turned away open generics, so these are real
        // types.
        var arguments = t.GetGenericArguments();
        // The parameter count separates overloads that share a name: Remove(key) is taken here,
        // while Remove(key, out value) has two parameters and goes on to OF3.
        var ps = mi.GetParameters();
        Type? invoker = null;
        if (definition == typeof(List<>))
            invoker = mi.Name switch
            {
                "get_Count" => typeof(ListCount<>),
                "get_Item" => typeof(ListItem<>),
                "Add" => typeof(ListAdd<>),
                "RemoveAt" => typeof(ListRemoveAt<>),
                _ => null,
            };
        else if (definition == typeof(List<>.Enumerator))
            invoker = mi.Name switch { "MoveNext" => typeof(ListMoveNext<>), "get_Current" => typeof(ListCurrent<>), _ => null };
        else if (definition == typeof(Dictionary<,>))
            invoker = mi.Name switch
            {
                "TryGetValue" when ps.Length == 2 => typeof(DictionaryTryGetValue<,>),
                "ContainsKey" => typeof(DictionaryContainsKey<,>),
                "get_Item" => typeof(DictionaryItem<,>),
                "set_Item" => typeof(DictionarySetItem<,>),
                "Remove" when ps.Length == 1 => typeof(DictionaryRemove<,>),
                _ => null,
            };
        // The arguments are applied by position, so an invoker must declare its type parameters in
        // the collection's order, and it needs a parameterless constructor.
        return invoker == null ? null : (FastInvoker?)Activator.CreateInstance(invoker.MakeGenericType(arguments));
    }

    /// <summary>
    /// Math functions as lambdas: a delegate over a lambda calls an instance method with the function
    /// inlined into it, where a delegate bound to the static method itself goes through a shuffle stub.
    /// </summary>
    private static readonly Dictionary<System.Reflection.MethodInfo, Delegate> mathFunctions = new (System.Reflection.MethodInfo, Delegate)[]
    {
        (Of(typeof(Math), nameof(Math.Sqrt), typeof(double)), (Func<double, double>)(x => Math.Sqrt(x))),
        (Of(typeof(Math), nameof(Math.Sin), typeof(double)), (Func<double, double>)(x => Math.Sin(x))),
        (Of(typeof(Math), nameof(Math.Cos), typeof(double)), (Func<double, double>)(x => Math.Cos(x))),
        (Of(typeof(Math), nameof(Math.Tan), typeof(double)), (Func<double, double>)(x => Math.Tan(x))),
        (Of(typeof(Math), nameof(Math.Atan2), typeof(double), typeof(double)), (Func<double, double, double>)((y, x) => Math.Atan2(y, x))),
        (Of(typeof(Math), nameof(Math.Floor), typeof(double)), (Func<double, double>)(x => Math.Floor(x))),
        (Of(typeof(Math), nameof(Math.Ceiling), typeof(double)), (Func<double, double>)(x => Math.Ceiling(x))),
        (Of(typeof(Math), nameof(Math.Round), typeof(double)), (Func<double, double>)(x => Math.Round(x))),
        (Of(typeof(Math), nameof(Math.Pow), typeof(double), typeof(double)), (Func<double, double, double>)((x, y) => Math.Pow(x, y))),
        (Of(typeof(Math), nameof(Math.Abs), typeof(int)), (Func<int, int>)(x => Math.Abs(x))),
        (Of(typeof(Math), nameof(Math.Abs), typeof(double)), (Func<double, double>)(x => Math.Abs(x))),
        (Of(typeof(Math), nameof(Math.Abs), typeof(float)), (Func<float, float>)(x => Math.Abs(x))),
        (Of(typeof(Math), nameof(Math.Max), typeof(int), typeof(int)), (Func<int, int, int>)((a, b) => Math.Max(a, b))),
        (Of(typeof(Math), nameof(Math.Min), typeof(int), typeof(int)), (Func<int, int, int>)((a, b) => Math.Min(a, b))),
        (Of(typeof(Math), nameof(Math.Max), typeof(double), typeof(double)), (Func<double, double, double>)((a, b) => Math.Max(a, b))),
        (Of(typeof(Math), nameof(Math.Min), typeof(double), typeof(double)), (Func<double, double, double>)((a, b) => Math.Min(a, b))),
        (Of(typeof(Math), nameof(Math.Max), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => Math.Max(a, b))),
        (Of(typeof(Math), nameof(Math.Min), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => Math.Min(a, b))),
        (Of(typeof(Math), nameof(Math.Clamp), typeof(int), typeof(int), typeof(int)), (Func<int, int, int, int>)((x, lo, hi) => Math.Clamp(x, lo, hi))),
        (Of(typeof(MathF), nameof(MathF.Sqrt), typeof(float)), (Func<float, float>)(x => MathF.Sqrt(x))),
        (Of(typeof(MathF), nameof(MathF.Sin), typeof(float)), (Func<float, float>)(x => MathF.Sin(x))),
        (Of(typeof(MathF), nameof(MathF.Cos), typeof(float)), (Func<float, float>)(x => MathF.Cos(x))),
        (Of(typeof(MathF), nameof(MathF.Atan2), typeof(float), typeof(float)), (Func<float, float, float>)((y, x) => MathF.Atan2(y, x))),
        (Of(typeof(MathF), nameof(MathF.Floor), typeof(float)), (Func<float, float>)(x => MathF.Floor(x))),
        (Of(typeof(MathF), nameof(MathF.Round), typeof(float)), (Func<float, float>)(x => MathF.Round(x))),
        (Of(typeof(MathF), nameof(MathF.Abs), typeof(float)), (Func<float, float>)(x => MathF.Abs(x))),
        (Of(typeof(MathF), nameof(MathF.Max), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => MathF.Max(a, b))),
        (Of(typeof(MathF), nameof(MathF.Min), typeof(float), typeof(float)), (Func<float, float, float>)((a, b) => MathF.Min(a, b))),
    }.ToDictionary(e => e.Item1, e => e.Item2);

    /// <summary>
    /// Exact parameter types choose the overload, as Math.Abs alone is listed for int, double and
    /// float. A missing method throws while the static table is being built, so a wrong entry shows
    /// at the first use of the class and not as a silent miss.
    /// </summary>
    private static System.Reflection.MethodInfo Of(Type type, string name, params Type[] parameters) =>
        type.GetMethod(name, parameters) ?? throw new MissingMethodException(type.FullName, name);

    /// <summary>
    /// Null means no lambda is listed, and TryCreate then binds a delegate to the method itself. A
    /// listed lambda goes to the same constructor, so its type must be the one Shape leads to:
    /// Func&lt;double, double&gt; for Math.Sqrt, matching F1&lt;double, double&gt;.
    /// </summary>
    private static Delegate? MathFunction(System.Reflection.MethodInfo mi) => mathFunctions.GetValueOrDefault(mi);

    private sealed class ListCount<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => Write(s, r, Self<List<T>>(site, s, b + A0).Count);
    }

    private sealed class ListItem<T> : FastInvoker
    {
        /// <summary>
        /// The index is argument 1, after the receiver. One out of range makes the list throw
        /// before Write runs, so slot r keeps its old content.
        /// </summary>
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<List<T>>(site, s, b + A0)[Read<int>(site, s, b + A1, 1)]);
    }

    private sealed class ListAdd<T> : FastInvoker
    {
        /// <summary>
        /// Nothing is written to r, as Add returns void. For a reference type T, Read may hand over
        /// an interpreted object's native adaptor, and that is then what the list holds.
        /// </summary>
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<List<T>>(site, s, b + A0).Add(Read<T>(site, s, b + A1, 1));
    }

    private sealed class ListRemoveAt<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<List<T>>(site, s, b + A0).RemoveAt(Read<int>(site, s, b + A1, 1));
    }

    private sealed class DictionaryTryGetValue<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            // The incoming value of the out argument is not read, because TryGetValue assigns it
            // in either case.
            var found = Self<Dictionary<TKey, TValue>>(site, s, b + A0).TryGetValue(Read<TKey>(site, s, b + A1, 1), out var value);
            // Written on a miss too: with int values the target becomes 0 and found is stored as
            // 0. This comes before the result because the pointer is still needed in its slot, and
            // writing r first would destroy it if both were the same slot.
            WriteRef(site, s, b + A2, value);
            Write(s, r, found);
        }
    }

    private sealed class DictionaryContainsKey<TKey, TValue> : FastInvoker where TKey : notnull
    {
        /// <summary>
        /// The bool lands in r as an Int32 slot holding 1 or 0. A null key throws in the dictionary
        /// before anything is written.
        /// </summary>
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0).ContainsKey(Read<TKey>(site, s, b + A1, 1)));
    }

    private sealed class DictionaryItem<TKey, TValue> : FastInvoker where TKey : notnull
    {
        /// <summary>
        /// A missing key throws KeyNotFoundException out of Invoke and leaves r as it was.
        /// </summary>
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0)[Read<TKey>(site, s, b + A1, 1)]);
    }

    private sealed class DictionarySetItem<TKey, TValue> : FastInvoker where TKey : notnull
    {
        /// <summary>
        /// Adds the key or replaces its value. Key and value use indexes 1 and 2, so each has its
        /// own remembered type and adaptor bit.
        /// </summary>
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<Dictionary<TKey, TValue>>(site, s, b + A0)[Read<TKey>(site, s, b + A1, 1)] = Read<TValue>(site, s, b + A2, 2);
    }

    private sealed class DictionaryRemove<TKey, TValue> : FastInvoker where TKey : notnull
    {
        /// <summary>
        /// Stores 1 when the key was present and 0 when it was not; an absent key is no error.
        /// </summary>
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0).Remove(Read<TKey>(site, s, b + A1, 1)));
    }

    /// <summary>
    /// Advances the enumerator inside its own box. Working on a copy would leave the variable at
    /// its old position, and a loop over a non-empty list would not end.
    /// </summary>
    private sealed class ListMoveNext<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            // Only there to satisfy SelfRef, which fills it for scalar receivers; an enumerator is
            // not one.
            List<T>.Enumerator copy = default;
            Write(s, r, SelfRef(site, s, b + A0, ref copy).MoveNext());
        }
    }

    private sealed class ListCurrent<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            List<T>.Enumerator copy = default;
            // Reads through the reference without copying the enumerator. A struct element that is
            // not a scalar is boxed afresh by Write, so changing the result does not change the
            // list.
            Write(s, r, SelfRef(site, s, b + A0, ref copy).Current);
        }
    }
}
