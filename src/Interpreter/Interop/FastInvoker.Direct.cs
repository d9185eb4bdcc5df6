using Interpreter.Runtime;

namespace Interpreter.Interop;

/// <summary>
/// Direct calls of the members game code calls most often in its inner loops (a string's characters,
/// a list's items and its enumerator), written out here so that no delegate stands between.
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
        var element = t.GetGenericArguments()[0];
        Type? invoker = null;
        if (definition == typeof(List<>))
            invoker = mi.Name switch { "get_Count" => typeof(ListCount<>), "get_Item" => typeof(ListItem<>), _ => null };
        else if (definition == typeof(List<>.Enumerator))
            invoker = mi.Name switch { "MoveNext" => typeof(ListMoveNext<>), "get_Current" => typeof(ListCurrent<>), _ => null };
        return invoker == null ? null : (FastInvoker?)Activator.CreateInstance(invoker.MakeGenericType(element));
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
