/*
 * Moves values between interpreter slots and .NET objects. ToObject and FromObject choose the
 * representation from the interpreted type's Kind: scalars use the numeric part of a slot,
 * references use the parallel Objects entry, and structs are reached through a pointer to their
 * storage. The type passed in must therefore describe the slot, since ToObject reads scalars
 * without checking their tag. BoxInt32, ToInt32 and ToInt64 handle the widths that share one slot
 * form.
 */
using System.Runtime.CompilerServices;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>Converts between slots and native objects according to the interpreted type of the value.</summary>
internal static class Marshal
{
    /// <summary>The value of slot <paramref name="i"/> as an object (boxed for value types).</summary>
    public static object? ToObject(SlotStore store, int i, IType type)
    {
        ref var s = ref store.Slots[i];
        switch (type.Kind)
        {
            case ValueKind.Int32:
                // Interpreted enums are boxed as ScriptObjects, which keep their interpreted type;
                // ToInt32 and ToInt64 later read the number back from slot 0.
                if (type is ScriptType se) return ScriptObject.BoxEnum(se, s);
                return BoxInt32(s.Value, type.ClrType);
            case ValueKind.Int64:
            {
                if (type is ScriptType se2) return ScriptObject.BoxEnum(se2, s);
                var t = type.ClrType;
                if (t == typeof(long)) return s.Int64;
                if (t == typeof(ulong)) return (ulong)s.Int64;
                if (t == typeof(IntPtr)) return (IntPtr)s.Int64;
                if (t == typeof(UIntPtr)) return (UIntPtr)(ulong)s.Int64;
                return Enum.ToObject(t, s.Int64);
            }
            case ValueKind.Float: return s.Float;
            case ValueKind.Double: return s.Double;
            case ValueKind.Struct:
            {
                // The slot holds only a pointer, so the storage is found first and then copied
                // into a box; a slot that is not a pointer throws NullReferenceException.
                var (st, at) = Pointers.Target(store, i);
                return BoxStruct(type, st, at);
            }
            default:
                // References and native structs come back as the stored object itself, not a copy.
                return store.Objects[i];
        }
    }

    /// <summary>A boxed copy of struct storage: a ScriptObject for an interpreted struct, the native value for a bound one.</summary>
    public static object BoxStruct(IType type, SlotStore store, int header) => type switch
    {
        ScriptType st => ScriptObject.Box(st, store, header),
        NativeType { Binder: { } b } => b.BoxedFromStack(store, header),
        _ => throw new InvalidOperationException($"{type.FullName} has no value-type storage"),
    };

    /// <summary>
    /// Narrows a 32-bit slot to the exact native type, which reflection and casts depend on. Only
    /// the low bits survive: 300 becomes 44 as a byte, and -1 becomes 4294967295 as a uint. Other
    /// types get a plain int.
    /// </summary>
    public static object BoxInt32(int v, Type t)
    {
        if (t == typeof(int)) return v;
        if (t == typeof(bool)) return v != 0;
        if (t == typeof(char)) return (char)v;
        if (t == typeof(byte)) return (byte)v;
        if (t == typeof(sbyte)) return (sbyte)v;
        if (t == typeof(short)) return (short)v;
        if (t == typeof(ushort)) return (ushort)v;
        if (t == typeof(uint)) return (uint)v;
        if (t.IsEnum) return Enum.ToObject(t, v);
        return v;
    }

    /// <summary>Writes <paramref name="value"/> into slot <paramref name="i"/>. An interpreted struct becomes a pointer into its box.</summary>
    public static void FromObject(object? value, IType type, SlotStore store, int i)
    {
        // The scalar cases below leave the Objects entry as it was, so a stale reference may
        // remain; readers must go by tag or type.
        ref var s = ref store.Slots[i];
        switch (type.Kind)
        {
            case ValueKind.Void: return;
            case ValueKind.Int32:
                s.Tag = SlotTag.Int32;
                s.Value = ToInt32(value);
                return;
            case ValueKind.Int64:
                s.Tag = SlotTag.Int64;
                s.Int64 = ToInt64(value);
                return;
            case ValueKind.Float:
                s.Tag = SlotTag.Float;
                // Convert turns null into 0, whereas the integer cases throw on null.
                s.Float = value is float f ? f : System.Convert.ToSingle(value);
                return;
            case ValueKind.Double:
                s.Tag = SlotTag.Double;
                s.Double = value is double d ? d : System.Convert.ToDouble(value);
                return;
            // Must precede the general Struct case, which accepts only ScriptObject boxes.
            case ValueKind.Struct when type is NativeType { Binder: { } binder }:
            {
                if (value == null) throw new NullReferenceException();
                var st = new SlotStore(type.StorageSize);
                // The header is the last slot of the storage: a StorageSize of 4 puts it at index
                // 3. Prepare sets up the layout before the binder copies the fields in, and the
                // new store keeps later writes away from the original box.
                var h = type.StorageSize - 1;
                StorageInit.Prepare(st, h, type);
                binder.CopyBoxedToStack(value, st, h);
                Pointers.SetSlotReference(store, i, st, h);
                return;
            }
            case ValueKind.Struct:
            {
                // Types are compared by identity, so a box of any other struct type is an invalid
                // cast.
                if (value is not ScriptObject box || box.Type != type)
                    throw value == null ? new NullReferenceException() : Errors.InvalidCast(value, type);
                s.Tag = SlotTag.SlotReference;
                s.Value = box.Header;
                // No copy is made: writes through this pointer change the box itself.
                store.Objects[i] = box;
                return;
            }
            case ValueKind.NativeStruct:
                s.Tag = SlotTag.Object;
                // A native struct slot should not hold null, so null becomes a default box.
                store.Objects[i] = value ?? NativeDefaults.Of(type.ClrType);
                return;
            default:
                s.Tag = SlotTag.Object;
                store.Objects[i] = value;
                return;
        }
    }

    /// <summary>
    /// Undoes BoxInt32: a uint keeps its bits, so 4294967295 becomes -1. Enums go through a 64-bit
    /// value first, so a uint-based one wraps instead of overflowing. Longs are rejected rather
    /// than truncated.
    /// </summary>
    public static int ToInt32(object? value) => value switch
    {
        int i => i,
        bool b => b ? 1 : 0,
        char c => c,
        byte b => b,
        sbyte b => b,
        short x => x,
        ushort x => x,
        uint x => (int)x,
        ScriptObject so => so.Slots[0].Value,
        Enum e => (int)System.Convert.ToInt64(e),
        null => throw new NullReferenceException(),
        _ => throw new InvalidCastException($"Unable to cast object of type '{value.GetType().FullName}' to type 'System.Int32'."),
    };

    /// <summary>
    /// Unsigned values keep their bits, and an int is sign-extended. Enums based on ulong take
    /// their own branch because Convert.ToInt64 throws above long.MaxValue.
    /// </summary>
    public static long ToInt64(object? value) => value switch
    {
        long l => l,
        ulong u => (long)u,
        IntPtr p => p,
        UIntPtr p => (long)(ulong)p,
        int i => i,
        ScriptObject so => so.Slots[0].Int64,
        Enum e => e.GetTypeCode() == TypeCode.UInt64 ? (long)System.Convert.ToUInt64(e) : System.Convert.ToInt64(e),
        null => throw new NullReferenceException(),
        _ => throw new InvalidCastException($"Unable to cast object of type '{value.GetType().FullName}' to type 'System.Int64'."),
    };

    /// <summary>
    /// Sets tag and reference together, because readers that switch on the tag would otherwise take
    /// the slot for its previous kind.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetObject(SlotStore store, int i, object? value)
    {
        store.Slots[i].Tag = SlotTag.Object;
        store.Objects[i] = value;
    }
}
