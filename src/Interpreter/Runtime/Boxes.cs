using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Boxing, unboxing and value copies of boxed native structs.</summary>
internal static class Boxes
{
    /// <summary>
    /// MemberwiseClone is protected, so it is bound once by reflection as a delegate that takes the
    /// instance as its argument. Later copies then cost a delegate call and no reflection.
    /// </summary>
    private static readonly Func<object, object> memberwiseClone =
        (Func<object, object>)Delegate.CreateDelegate(typeof(Func<object, object>),
            typeof(object).GetMethod("MemberwiseClone", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!);

    /// <summary>A copy of a boxed value (value semantics for native structs held as boxes).</summary>
    public static object Clone(object box) => box switch
    {
        // The array that stands for a fixed-size buffer is copied like the buffer's value.
        Array a => a.Clone(),
        _ => box.GetType().IsValueType && !box.GetType().IsPrimitive ? memberwiseClone(box) : box,
    };

    public static void Box(SlotStore s, int src, IType type, int dst)
    {
        // A native struct already lies in its slot as a box, so it is cloned to keep later changes
        // to the slot out of the result; a null there stands for the default value. Objects and
        // nullables pass through unchanged, an empty nullable being null.
        object? v = type.Kind switch
        {
            ValueKind.Struct => Marshal.ToObject(s, src, type),
            ValueKind.NativeStruct => s.Objects[src] is { } o ? Clone(o) : NativeDefaults.Of(type.ClrType),
            ValueKind.Object or ValueKind.Nullable => s.Objects[src],
            _ => Marshal.ToObject(s, src, type),
        };
        Marshal.SetObject(s, dst, v);
    }

    /// <summary>
    /// Unboxes to a value. Struct kinds held in slots are copied to the storage ending at temp, and
    /// dst receives a reference to it; other kinds go directly into dst. Null throws
    /// NullReferenceException except for a nullable, where it is the empty value.
    /// </summary>
    public static void UnboxAny(SlotStore s, int src, IType type, int dst, int temp)
    {
        var o = s.Objects[src];
        switch (type.Kind)
        {
            case ValueKind.Struct when type is NativeType { Binder: { } binder }:
            {
                if (o == null) throw new NullReferenceException();
                if (o.GetType() != type.ClrType) throw UnboxMismatch(o, type);
                // The storage is cleared before the binder fills it, the same order as in
                // BoundElement.Refresh.
                StorageInit.Clear(s, temp, type);
                binder.CopyBoxedToStack(o, s, temp);
                Pointers.SetSlotReference(s, dst, s, temp);
                return;
            }
            case ValueKind.Struct:
            {
                if (o is not ScriptObject box || box.Type != type) throw o == null ? new NullReferenceException() : Errors.InvalidCast(o, type);
                var size = type.StorageSize;
                // temp is the header and so the last slot of the copy: with size 3 and temp 9, box
                // slots 0 to 2 go to slots 7 to 9.
                SlotStore.Copy(box, 0, s, temp - size + 1, size);
                Pointers.SetSlotReference(s, dst, s, temp);
                return;
            }
            case ValueKind.Nullable:
                if (o != null && !Casts.IsInstance(o, NullableUnderlying(type))) throw Errors.InvalidCast(o, type);
                Marshal.SetObject(s, dst, o);
                return;
            case ValueKind.NativeStruct:
                if (o == null) throw new NullReferenceException();
                if (o.GetType() != type.ClrType) throw UnboxMismatch(o, type);
                // Without the clone, a change to the unboxed value would also change the box it
                // came from.
                Marshal.SetObject(s, dst, Clone(o));
                return;
            default:
            {
                if (o == null) throw new NullReferenceException();
                if (!UnboxableAs(o, type)) throw UnboxMismatch(o, type);
                Marshal.FromObject(o, type, s, dst);
                return;
            }
        }
    }

    /// <summary>The runtime's unbox failure names the target type first.</summary>
    private static InvalidCastException UnboxMismatch(object o, IType type) =>
        new($"Unable to cast object of type '{type.FullName}' to type '{Errors.TypeName(o)}'.");

    /// <summary>Whether a box holds a value of the primitive or enum <paramref name="type"/> (enums and their underlying type mix).</summary>
    private static bool UnboxableAs(object o, IType type)
    {
        // For an interpreted type, a ScriptObject must have exactly that type, and a native box
        // must have exactly its ClrType.
        if (type is ScriptType st)
            return o is ScriptObject so ? so.Type == st : o.GetType() == st.ClrType;
        var t = type.ClrType;
        var ot = o is ScriptObject se && se.Type.IsEnum ? se.Type.ClrType : o.GetType();
        if (ot == t) return true;
        var ut = t.IsEnum ? Enum.GetUnderlyingType(t) : t;
        var uo = ot.IsEnum ? Enum.GetUnderlyingType(ot) : ot;
        // A boxed int passes as an int-based enum and the reverse, as does one int-based enum for
        // another. An int does not pass as a uint, since the underlying types differ.
        return ut == uo && (t.IsEnum || ot.IsEnum);
    }

    public static IType NullableUnderlying(IType t) => t switch
    {
        ScriptNullableType sn => sn.Underlying,
        NativeType { NullableUnderlying: { } u } => u,
        _ => t,
    };

    public static void Unbox(SlotStore s, int src, IType type, int dst, int temp)
    {
        var o = s.Objects[src] ?? throw new NullReferenceException();
        if (type.Kind == ValueKind.Struct)
        {
            if (o is not ScriptObject box || box.Type != type) throw Errors.InvalidCast(o, type);
            // No copy is made: writes through this pointer change the boxed struct, in contrast to
            // UnboxAny.
            Pointers.SetSlotReference(s, dst, box, box.Header);
            return;
        }
        // A primitive or native struct: the pointer refers to a slot holding the value (for a native
        // struct, the box itself, so calls through the pointer act on the boxed value).
        if (type.Kind == ValueKind.NativeStruct) Marshal.SetObject(s, temp, o);
        else UnboxAny(s, src, type, temp, temp);
        Pointers.SetSlotReference(s, dst, s, temp);
    }

    public static void InitObj(SlotStore s, int ptr, IType type)
    {
        switch (type.Kind)
        {
            case ValueKind.Struct:
            {
                var (st, at) = Pointers.Target(s, ptr);
                StorageInit.Clear(st, at, type);
                // The clear goes straight to the target store and not through Pointers.Store, so
                // the write has to be reported separately.
                Pointers.Written(st);
                return;
            }
            default:
            {
                // The default is built in a one-slot store and then written by the ordinary
                // pointer store, which handles the kinds of pointer. For numbers only the tag is
                // set, as the new slot's value is already zero.
                var tmp = new SlotStore(1);
                if (type.Kind == ValueKind.NativeStruct) Marshal.SetObject(tmp, 0, NativeDefaults.Of(type.ClrType));
                else if (type.Kind is ValueKind.Object or ValueKind.Nullable) Marshal.SetObject(tmp, 0, null);
                else tmp.Slots[0].Tag = type.Kind switch
                {
                    ValueKind.Int64 => SlotTag.Int64,
                    ValueKind.Float => SlotTag.Float,
                    ValueKind.Double => SlotTag.Double,
                    _ => SlotTag.Int32,
                };
                Pointers.Store(s, ptr, type, tmp, 0);
                return;
            }
        }
    }
}
