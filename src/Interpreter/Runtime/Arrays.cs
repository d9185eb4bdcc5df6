using System.Runtime.CompilerServices;
using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Array creation and element access beyond the int, double and reference fast paths.</summary>
internal static class Arrays
{
    public static void New(SlotStore s, int dst, int len, IType element, int lenKind)
    {
        var n = (ValueKind)lenKind == ValueKind.Int64 ? checked((int)s.Slots[len].Int64) : s.Slots[len].Value;
        if (n < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        var interpretedStruct = element is ScriptType { Kind: ValueKind.Struct };
        Array a = interpretedStruct ? new ScriptObject[n] : NewVector(element.ClrType, n);
        if (interpretedStruct)
        {
            var boxes = (ScriptObject[])a;
            var st = (ScriptType)element;
            for (var i = 0; i < n; i++) boxes[i] = ScriptObject.Allocate(st);
        }
        if (a is ScriptObject[]) ArrayElements.Record(a, element);
        Marshal.SetObject(s, dst, a);
    }

    /// <summary>
    /// A one-dimensional array; the common element types are made directly, since
    /// <c>Array.CreateInstance</c> goes through reflection (several times the cost of the allocation).
    /// </summary>
    private static Array NewVector(Type element, int n)
    {
        if (element == typeof(ScriptObject)) return new ScriptObject[n];
        if (element == typeof(int)) return new int[n];
        if (element == typeof(float)) return new float[n];
        if (element == typeof(double)) return new double[n];
        if (element == typeof(object)) return new object[n];
        if (element == typeof(string)) return new string[n];
        if (element == typeof(long)) return new long[n];
        if (element == typeof(byte)) return new byte[n];
        if (element == typeof(bool)) return new bool[n];
        return Array.CreateInstance(element, n);
    }

    /// <summary>
    /// A box at its default for an element of an array of an interpreted struct that native code left
    /// empty (<c>Array.Resize</c>, <c>Array.Clear</c>), put into the array so that writes through the
    /// element's address land there.
    /// </summary>
    public static ScriptObject DefaultBox(object?[] boxes, int i, ScriptType type)
    {
        var box = ScriptObject.Allocate(type);
        boxes[i] = box;
        return box;
    }

    public static void Load(SlotStore s, int arr, int idx, int code, IType type, int dst)
    {
        var a = (Array?)s.Objects[arr] ?? throw new NullReferenceException();
        var i = s.Slots[idx].Value;
        ref var d = ref s.Slots[dst];
        // An array of one small type may be seen as another of its size (a byte[] as sbyte[]): the
        // value is extended as the instruction's element type says, not the array's.
        switch (a)
        {
            case byte[] x: SetSmall(ref d, x[i], code); return;
            case sbyte[] x: SetSmall(ref d, x[i], code); return;
            case short[] x: SetSmall(ref d, x[i], code); return;
            case ushort[] x: SetSmall(ref d, x[i], code); return;
            case char[] x: SetSmall(ref d, x[i], code); return;
            case bool[] x: SetSmall(ref d, x[i] ? 1 : 0, code); return;
            case int[] x: d.Tag = SlotTag.Int32; d.Value = x[i]; return;
            case long[] x: d.Tag = SlotTag.Int64; d.Int64 = x[i]; return;
            case float[] x: d.Tag = SlotTag.Float; d.Float = x[i]; return;
            case double[] x: d.Tag = SlotTag.Double; d.Double = x[i]; return;
        }
        Marshal.FromObject(a.GetValue(i), type, s, dst);
    }

    private static void SetSmall(ref Slot d, int v, int code)
    {
        d.Tag = SlotTag.Int32;
        d.Value = (TypeCode)code switch
        {
            TypeCode.SByte => (sbyte)v,
            TypeCode.Byte or TypeCode.Boolean => (byte)v,
            TypeCode.Int16 => (short)v,
            TypeCode.UInt16 or TypeCode.Char => (ushort)v,
            _ => v,
        };
    }

    public static void Store(SlotStore s, int arr, int idx, int val, int code, IType type)
    {
        var a = (Array?)s.Objects[arr] ?? throw new NullReferenceException();
        var i = s.Slots[idx].Value;
        ref var v = ref s.Slots[val];
        switch (a)
        {
            case byte[] x: x[i] = (byte)v.Value; return;
            case sbyte[] x: x[i] = (sbyte)v.Value; return;
            case short[] x: x[i] = (short)v.Value; return;
            case ushort[] x: x[i] = (ushort)v.Value; return;
            case char[] x: x[i] = (char)v.Value; return;
            case bool[] x: x[i] = v.Value != 0; return;
            case int[] x: x[i] = v.Value; return;
            case long[] x: x[i] = v.Int64; return;
            case float[] x: x[i] = v.Float; return;
            case double[] x: x[i] = v.Double; return;
        }
        var et = a.GetType().GetElementType()!;
        // Array.SetValue does not turn a boxed integer into an enum, so a 32-bit value bound for
        // an enum array is boxed as the element type first.
        var o = type.Kind == ValueKind.Int32 && et.IsEnum ? Enum.ToObject(et, v.Value) : Marshal.ToObject(s, val, type);
        a.SetValue(o, i);
    }

    public static void StoreRef(Array a, int i, object? v)
    {
        if (v is ScriptDelegate d) v = Delegates.NativeFor(d, a.GetType().GetElementType()!);
        if (a is object?[] oa) { oa[i] = v; return; }
        a.SetValue(v, i);
    }

    public static void Address(SlotStore s, int arr, int idx, IType type, int dst, bool exact = false)
    {
        var a = (Array?)s.Objects[arr] ?? throw new NullReferenceException();
        var i = s.Slots[idx].Value;
        if ((uint)i >= (uint)a.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (exact) ArrayElements.CheckExact(a, type);
        if (type.Kind == ValueKind.Struct)
        {
            if (a is object?[] boxes)
            {
                var box = (ScriptObject?)boxes[i] ?? DefaultBox(boxes, i, (ScriptType)type);
                Pointers.SetSlotReference(s, dst, box, box.Header);
                return;
            }
            // A native array of a bound struct: the pointer refers to a stand-in for the element.
            var element = new BoundElement(a, i, (NativeType)type);
            element.Refresh();
            Pointers.SetSlotReference(s, dst, element, element.Header);
            return;
        }
        s.Slots[dst].Tag = SlotTag.ArrayElementReference;
        s.Slots[dst].Value = i;
        s.Objects[dst] = a;
    }

    public static void NewMulti(SlotStore s, int at, int rank, NativeType arrayType)
    {
        var lens = new int[rank];
        for (var k = 0; k < rank; k++)
        {
            lens[k] = s.Slots[at + k].Value;
            if (lens[k] < 0) throw new OverflowException("Arithmetic operation resulted in an overflow.");
        }
        var a = Array.CreateInstance(arrayType.Type.GetElementType()!, lens);
        if (arrayType.ScriptElement is ScriptType { Kind: ValueKind.Struct } st)
        {
            // Every element is a box of its own, as in a one-dimensional array of the struct.
            var boxes = System.Runtime.InteropServices.MemoryMarshal.CreateSpan(ref Unsafe.As<byte, ScriptObject>(ref System.Runtime.InteropServices.MemoryMarshal.GetArrayDataReference(a)), a.Length);
            for (var i = 0; i < boxes.Length; i++) boxes[i] = ScriptObject.Allocate(st);
        }
        if (arrayType.ScriptElement is { } element && a.GetType().GetElementType() == typeof(ScriptObject)) ArrayElements.Record(a, element);
        Marshal.SetObject(s, at, a);
    }
}
