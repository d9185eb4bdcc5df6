using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>
/// Direct calls of the members game code calls most often in its inner loops (a string's characters,
/// a list's items and its enumerator, a dictionary's lookups), written out here so that no delegate
/// stands between.
/// </summary>
internal abstract partial class FastInvoker
{
    private static FastInvoker? Direct(System.Reflection.MethodInfo mi)
    {
        var t = mi.DeclaringType!;
        if (t == typeof(string))
            return mi.Name switch
            {
                "get_Length" => new StringLength(),
                "get_Chars" => new StringChars(),
                _ => null,
            };
        if (!t.IsGenericType) return null;
        var definition = t.GetGenericTypeDefinition();
        var arguments = t.GetGenericArguments();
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
        return invoker == null ? null : (FastInvoker?)Activator.CreateInstance(invoker.MakeGenericType(arguments));
    }

    private sealed class StringLength : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => Write(s, r, Self<string>(site, s, b + A0).Length);
    }

    private sealed class StringChars : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<string>(site, s, b + A0)[Read<int>(site, s, b + A1, 1)]);
    }

    private sealed class ListCount<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) => Write(s, r, Self<List<T>>(site, s, b + A0).Count);
    }

    private sealed class ListItem<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<List<T>>(site, s, b + A0)[Read<int>(site, s, b + A1, 1)]);
    }

    private sealed class ListAdd<T> : FastInvoker
    {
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
            var found = Self<Dictionary<TKey, TValue>>(site, s, b + A0).TryGetValue(Read<TKey>(site, s, b + A1, 1), out var value);
            WriteRef(site, s, b + A2, value);
            Write(s, r, found);
        }
    }

    private sealed class DictionaryContainsKey<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0).ContainsKey(Read<TKey>(site, s, b + A1, 1)));
    }

    private sealed class DictionaryItem<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0)[Read<TKey>(site, s, b + A1, 1)]);
    }

    private sealed class DictionarySetItem<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Self<Dictionary<TKey, TValue>>(site, s, b + A0)[Read<TKey>(site, s, b + A1, 1)] = Read<TValue>(site, s, b + A2, 2);
    }

    private sealed class DictionaryRemove<TKey, TValue> : FastInvoker where TKey : notnull
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r) =>
            Write(s, r, Self<Dictionary<TKey, TValue>>(site, s, b + A0).Remove(Read<TKey>(site, s, b + A1, 1)));
    }

    private sealed class ListMoveNext<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            List<T>.Enumerator copy = default;
            Write(s, r, SelfRef(site, s, b + A0, ref copy).MoveNext());
        }
    }

    private sealed class ListCurrent<T> : FastInvoker
    {
        public override void Invoke(NativeCallSite site, SlotStore s, int b, int r)
        {
            List<T>.Enumerator copy = default;
            Write(s, r, SelfRef(site, s, b + A0, ref copy).Current);
        }
    }
}
