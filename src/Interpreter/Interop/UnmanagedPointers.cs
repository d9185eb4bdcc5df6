using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Unmanaged pointers of <c>fixed</c> and <c>stackalloc</c> blocks: a slot tagged
/// <see cref="SlotTag.BytePointer"/> whose object entry is the block (an array of a primitive type,
/// a string, a stackalloc block's bytes) and whose 64-bit word is a byte offset into it. The null
/// pointer (like any number made into a pointer) is a plain number, or a null reference where a
/// null string or array was pinned. Every access is checked against the block's bounds, so a
/// pointer that leaves its block fails as an out-of-range access instead of reaching other memory.
/// </summary>
internal static class UnmanagedPointers
{
    /// <summary>Where every block seems to start when a pointer is read as a number: pointers into one block order by offset, null is 0.</summary>
    private const long BlockBase = 1L << 40;

    /// <summary>conv.u or conv.i of a managed pointer (or of a string, as older compilers pin one): the unmanaged pointer to the same place.</summary>
    public static void FromReference(SlotStore s, int src, int dst)
    {
        var p = s.Slots[src];
        var o = s.Objects[src];
        switch (p.Tag)
        {
            case SlotTag.BytePointer:
                Set(s, dst, o!, p.Int64);
                return;
            case SlotTag.ArrayElementReference when o is Array a && a.GetType().GetElementType()!.IsPrimitive:
                Set(s, dst, a, ElementOffset(a, p.Value));
                return;
            case SlotTag.Object when o is string text:
                // The string's address: an older compiler adds RuntimeHelpers.OffsetToStringData to reach its characters.
#pragma warning disable CS0618
                Set(s, dst, text, -RuntimeHelpers.OffsetToStringData);
#pragma warning restore CS0618
                return;
            case SlotTag.Int64 or SlotTag.Int32:
                // A number (the null pointer) stays one.
                s.Slots[dst] = p;
                return;
            case SlotTag.Object when o == null:
                Marshal.SetObject(s, dst, null);
                return;
        }
        throw new NotSupportedException("a pointer can only be made to a primitive element of an array, a string's characters or a stackalloc block, not to interpreted storage");
    }

    /// <summary>string.GetPinnableReference: a reference to the first character.</summary>
    public static int StringReference(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var text = (string?)objects[top - 1] ?? throw new NullReferenceException();
        Set(interp.Stack, top - 1, text, 0);
        return top;
    }

    /// <summary>localloc: a zeroed block of the size in bytes the argument gives.</summary>
    public static int Localloc(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        Set(interp.Stack, top - 1, new byte[Count(interp.Stack, top - 1)], 0);
        return top;
    }

    /// <summary>The address of a field's initial data (ldsflda of data the compiler placed in the module): a pointer to a copy.</summary>
    public static MethodRedirection Data(byte[] data) => (interp, top, objects, method, isConstruct) =>
    {
        Set(interp.Stack, top, data, 0);
        return top + 1;
    };

    /// <summary>cpblk: copies the bytes (the elements of an initialised stackalloc, say).</summary>
    public static int CopyBlock(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var s = interp.Stack;
        var size = Count(s, top - 1);
        if (size > 0) Unsafe.CopyBlockUnaligned(ref Target(s, top - 3, size), ref Target(s, top - 2, size), (uint)size);
        return top - 3;
    }

    /// <summary>initblk: sets the bytes to one value.</summary>
    public static int InitBlock(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var s = interp.Stack;
        var size = Count(s, top - 1);
        if (size > 0) Unsafe.InitBlockUnaligned(ref Target(s, top - 3, size), (byte)s.Slots[top - 2].Value, (uint)size);
        return top - 3;
    }

    private static int Count(SlotStore s, int i) => s.Slots[i].Tag == SlotTag.Int64 ? checked((int)(ulong)s.Slots[i].Int64) : checked((int)(uint)s.Slots[i].Value);

    /// <summary>A + B or A - B in bytes; <paramref name="offsetIsInt32"/> when B is an int32.</summary>
    public static void Add(SlotStore s, int dst, int ptr, int offset, bool subtract, bool offsetIsInt32)
    {
        var delta = offsetIsInt32 ? s.Slots[offset].Value : s.Slots[offset].Int64;
        if (subtract) delta = -delta;
        var p = s.Slots[ptr];
        if (p.Tag == SlotTag.BytePointer)
        {
            Set(s, dst, s.Objects[ptr]!, p.Int64 + delta);
            return;
        }
        // Arithmetic on a null pointer or on a number made into a pointer stays a number.
        ref var d = ref s.Slots[dst];
        d.Int64 = Address(p, s.Objects[ptr]) + delta;
        d.Tag = SlotTag.Int64;
    }

    /// <summary>The pointer as a number (comparisons, differences, conversions to integers).</summary>
    public static void ToAddress(SlotStore s, int dst, int ptr)
    {
        var v = Address(s.Slots[ptr], s.Objects[ptr]);
        ref var d = ref s.Slots[dst];
        d.Int64 = v;
        d.Tag = SlotTag.Int64;
    }

    private static long Address(in Slot p, object? o) => p.Tag switch
    {
        SlotTag.BytePointer => BlockBase + p.Int64,
        SlotTag.Int64 => p.Int64,
        SlotTag.Int32 => p.Value,
        SlotTag.Object when o == null => 0,
        _ => throw new NotSupportedException("a managed reference cannot be read as a number"),
    };

    public static void Load(SlotStore store, int ptr, IType type, SlotStore dst, int di)
    {
        var t = Primitive(type);
        ref var at = ref Target(store, ptr, Size(t));
        ref var d = ref dst.Slots[di];
        switch (Type.GetTypeCode(t))
        {
            case TypeCode.SByte: d.Value = Unsafe.ReadUnaligned<sbyte>(ref at); d.Tag = SlotTag.Int32; break;
            case TypeCode.Byte: case TypeCode.Boolean: d.Value = at; d.Tag = SlotTag.Int32; break;
            case TypeCode.Int16: d.Value = Unsafe.ReadUnaligned<short>(ref at); d.Tag = SlotTag.Int32; break;
            case TypeCode.UInt16: case TypeCode.Char: d.Value = Unsafe.ReadUnaligned<ushort>(ref at); d.Tag = SlotTag.Int32; break;
            case TypeCode.Int32: case TypeCode.UInt32: d.Value = Unsafe.ReadUnaligned<int>(ref at); d.Tag = SlotTag.Int32; break;
            case TypeCode.Single: d.Float = Unsafe.ReadUnaligned<float>(ref at); d.Tag = SlotTag.Float; break;
            case TypeCode.Double: d.Double = Unsafe.ReadUnaligned<double>(ref at); d.Tag = SlotTag.Double; break;
            default: d.Int64 = Unsafe.ReadUnaligned<long>(ref at); d.Tag = SlotTag.Int64; break;
        }
    }

    public static void Store(SlotStore store, int ptr, IType type, SlotStore src, int si)
    {
        var t = Primitive(type);
        ref var at = ref Target(store, ptr, Size(t));
        var v = src.Slots[si];
        switch (Size(t))
        {
            case 1: at = (byte)v.Value; break;
            case 2: Unsafe.WriteUnaligned(ref at, (short)v.Value); break;
            case 4: Unsafe.WriteUnaligned(ref at, v.Value); break;
            default: Unsafe.WriteUnaligned(ref at, v.Int64); break;
        }
    }

    private static long ElementOffset(Array a, int index) => (long)index * (Buffer.ByteLength(a) / a.Length);

    private static void Set(SlotStore s, int i, object block, long offset)
    {
        ref var d = ref s.Slots[i];
        d.Int64 = offset;
        d.Tag = SlotTag.BytePointer;
        s.Objects[i] = block;
    }

    private static Type Primitive(IType type)
    {
        var t = type.ClrType;
        if (t.IsEnum) t = Enum.GetUnderlyingType(t);
        if (type.IsInterpreted && type.Kind is not (ValueKind.Int32 or ValueKind.Int64) || !t.IsPrimitive)
            throw new NotSupportedException($"a {type.FullName} cannot be read or written through an unmanaged pointer");
        return t;
    }

    private static int Size(Type t) => t == typeof(bool) ? 1 : t == typeof(char) ? 2 : t == typeof(IntPtr) || t == typeof(UIntPtr) ? 8 : System.Runtime.InteropServices.Marshal.SizeOf(t);

    /// <summary>The bytes a pointer reaches, checked against its block (a string's terminating zero may be read).</summary>
    private static ref byte Target(SlotStore store, int ptr, int size)
    {
        ref var p = ref store.Slots[ptr];
        long offset;
        if (p.Tag == SlotTag.BytePointer) offset = p.Int64;
        else if (p.Tag == SlotTag.ArrayElementReference && store.Objects[ptr] is Array a && a.GetType().GetElementType()!.IsPrimitive) offset = ElementOffset(a, p.Value);
        else throw p.Tag is SlotTag.Int64 or SlotTag.Int32 or SlotTag.Object ? new NullReferenceException() : new NotSupportedException("a block copy through a reference to interpreted storage");
        ref byte start = ref Unsafe.NullRef<byte>();
        long length;
        switch (store.Objects[ptr])
        {
            case string text:
                start = ref Unsafe.As<char, byte>(ref Unsafe.AsRef(in text.GetPinnableReference()));
                length = (text.Length + 1) * 2L;
                break;
            case Array a:
                start = ref MemoryMarshal.GetArrayDataReference(a);
                length = Buffer.ByteLength(a);
                break;
            default:
                throw new NullReferenceException();
        }
        if (offset < 0 || offset + size > length) throw new IndexOutOfRangeException("an unmanaged pointer reached past its block");
        return ref Unsafe.Add(ref start, (nint)offset);
    }
}
