using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>Reads and writes through the managed pointers that slots hold.</summary>
internal static class Pointers
{
    // The one native type shared by all domains: no binder applies to object, so its kind is the same in each.
    private static readonly NativeType objectType = new(typeof(object));

    /// <summary>The object reference a pointer refers to.</summary>
    public static object? LoadObject(SlotStore store, int ptr)
    {
        var tmp = new SlotStore(1);
        Load(store, ptr, objectType, tmp, 0);
        return tmp.Objects[0];
    }

    /// <summary>Writes an object reference where a pointer refers.</summary>
    public static void StoreObject(SlotStore store, int ptr, object? value)
    {
        var tmp = new SlotStore(1);
        Marshal.SetObject(tmp, 0, value);
        Store(store, ptr, objectType, tmp, 0);
    }

    /// <summary>The store and slot index a slot pointer refers to.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static (SlotStore Store, int Index) Target(SlotStore store, int i)
    {
        ref var s = ref store.Slots[i];
        if (s.Tag == SlotTag.SlotReference)
        {
            // An interpreted object (sealed) is told by its exact type; the test for the unsealed
            // SlotStore calls the runtime's cast helper for anything but a plain store.
            var o = store.Objects[i];
            if (o is ScriptObject so) return (so, s.Value);
            if (o is SlotStore target)
            {
                if (target is BoundElement element) element.Refresh();
                return (target, s.Value);
            }
        }
        throw new NullReferenceException();
    }

    /// <summary>After a write into storage a pointer refers to: an array element's stand-in passes the write on.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public static void Written(SlotStore store)
    {
        if (store is BoundElement element) element.WriteBack();
    }

    public static void Load(SlotStore store, int ptr, IType type, SlotStore dst, int di)
    {
        // The destination may be the pointer's own slot: read the pointer before writing.
        var p = store.Slots[ptr];
        var po = store.Objects[ptr];
        switch (p.Tag)
        {
            case SlotTag.SlotReference:
            {
                var ts = (SlotStore)po!;
                if (ts is BoundElement element) element.Refresh();
                var o = ts.Objects[p.Value];
                dst.Slots[di] = ts.Slots[p.Value];
                dst.Objects[di] = o;
                if (type.Kind == ValueKind.NativeStruct && dst.Objects[di] == null) dst.Objects[di] = NativeDefaults.Of(type.ClrType);
                return;
            }
            case SlotTag.ArrayElementReference:
            {
                var arr = (Array)po!;
                var idx = p.Value;
                switch (arr)
                {
                    case int[] ia: dst.Slots[di].Tag = SlotTag.Int32; dst.Slots[di].Value = ia[idx]; return;
                    case float[] fa: dst.Slots[di].Tag = SlotTag.Float; dst.Slots[di].Float = fa[idx]; return;
                    case double[] da: dst.Slots[di].Tag = SlotTag.Double; dst.Slots[di].Double = da[idx]; return;
                    case long[] la: dst.Slots[di].Tag = SlotTag.Int64; dst.Slots[di].Int64 = la[idx]; return;
                }
                Marshal.FromObject(arr.GetValue(idx), type, dst, di);
                return;
            }
            case SlotTag.NativeFieldReference when po is MultiArrayElement md:
                if (md.Indices.Length != 2 || !Grids.TryLoad(md.Array, md.Indices[0], md.Indices[1], dst, di))
                    Marshal.FromObject(md.Array.GetValue(md.Indices), type, dst, di);
                return;
            case SlotTag.NativeFieldReference:
            {
                var r = (NativeFieldReference)po!;
                Marshal.FromObject(r.Field.GetValue(r.Owner), type, dst, di);
                return;
            }
            case SlotTag.BytePointer:
                UnmanagedPointers.Load(store, ptr, type, dst, di);
                return;
            case SlotTag.Object when po is ScriptObject box:
                // A pointer made by unbox on a boxed enum or primitive kept as its box.
                dst.Slots[di] = box.Slots[box.Header];
                dst.Objects[di] = box.Objects[box.Header];
                return;
        }
        throw new NullReferenceException();
    }

    public static void Store(SlotStore store, int ptr, IType type, SlotStore src, int si)
    {
        ref var p = ref store.Slots[ptr];
        switch (p.Tag)
        {
            case SlotTag.SlotReference:
            {
                var ts = (SlotStore)store.Objects[ptr]!;
                if (ts is BoundElement element) element.Refresh();
                ts.Slots[p.Value] = src.Slots[si];
                ts.Objects[p.Value] = src.Objects[si];
                Written(ts);
                return;
            }
            case SlotTag.ArrayElementReference:
            {
                var arr = (Array)store.Objects[ptr]!;
                var idx = p.Value;
                switch (arr)
                {
                    case int[] ia: ia[idx] = src.Slots[si].Value; return;
                    case float[] fa: fa[idx] = src.Slots[si].Float; return;
                    case double[] da: da[idx] = src.Slots[si].Double; return;
                    case long[] la: la[idx] = src.Slots[si].Int64; return;
                }
                arr.SetValue(ValueFor(arr.GetType().GetElementType()!, type, src, si), idx);
                return;
            }
            case SlotTag.NativeFieldReference when store.Objects[ptr] is MultiArrayElement md:
                if (md.Indices.Length != 2 || !Grids.TryStore(md.Array, md.Indices[0], md.Indices[1], src, si))
                    md.Array.SetValue(ValueFor(md.Array.GetType().GetElementType()!, type, src, si), md.Indices);
                return;
            case SlotTag.NativeFieldReference:
            {
                var r = (NativeFieldReference)store.Objects[ptr]!;
                r.Field.SetValue(r.Owner, ValueFor(r.Field.FieldType, type, src, si));
                return;
            }
            case SlotTag.BytePointer:
                UnmanagedPointers.Store(store, ptr, type, src, si);
                return;
        }
        throw new NullReferenceException();
    }

    /// <summary>The slot's value as an object of the native element type it is stored into.</summary>
    private static object? ValueFor(Type target, IType type, SlotStore src, int si)
    {
        var t = target.IsEnum ? Enum.GetUnderlyingType(target) : target;
        object? v = type.Kind switch
        {
            ValueKind.Int32 when t.IsPrimitive => Marshal.BoxInt32(src.Slots[si].Value, t),
            ValueKind.Int64 when t == typeof(ulong) => (ulong)src.Slots[si].Int64,
            _ => Marshal.ToObject(src, si, type),
        };
        return target.IsEnum && v != null ? Enum.ToObject(target, v) : v;
    }

    public static void SetSlotReference(SlotStore store, int i, SlotStore target, int index)
    {
        store.Slots[i].Tag = SlotTag.SlotReference;
        store.Slots[i].Value = index;
        // Compared first: a pointer is mostly made again into the same store, and the store costs a write barrier.
        if (!ReferenceEquals(store.Objects[i], target)) store.Objects[i] = target;
    }
}
