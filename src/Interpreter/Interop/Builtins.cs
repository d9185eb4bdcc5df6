/*
 * Replaces selected native methods with routines that work directly on the interpreter's stack.
 * Find maps a native method to its routine, or to null when there is none here. A routine receives
 * top, the index just past the last argument, and finds its arguments below it, with object
 * references in the array parallel to the slots. It writes its result over the lowest slot it
 * consumed, or at top if it took no arguments, and returns the new top. A routine without a result
 * returns the index of the lowest slot it consumed.
 */
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Native methods that interpreted code cannot call through reflection as they stand, and the
/// interpreter's own routines that replace them (same convention as host redirections).
/// </summary>
internal static class Builtins
{
    /// <summary>
    /// Tests run in order and the first match wins. Some are deliberately narrow: CompareExchange
    /// and CreateInstance match just their generic forms, and array accessors just arrays of more
    /// than one dimension.
    /// </summary>
    public static MethodRedirection? Find(NativeMethod m)
    {
        var mb = m.Method;
        var t = mb.DeclaringType!;
        if (Reflection.ReflectionBuiltins.Find(mb) is { } reflection) return reflection;
        if (t == typeof(RuntimeHelpers) && mb.Name == nameof(RuntimeHelpers.InitializeArray) && mb.GetParameters().Length == 2) return InitializeArray;
        if (t == typeof(Type) && mb.Name == nameof(Type.GetTypeFromHandle)) return GetTypeFromHandle;
        if (t == typeof(object) && mb.Name == nameof(GetType)) return GetTypeOf;
        // Members are matched on the open Nullable<>, so one set of routines serves all underlying
        // types. A member that NullableMember does not know gives null at once, without trying the
        // later tests.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Nullable<>)) return NullableMember(mb);
        if ((t == typeof(Delegate) || t == typeof(MulticastDelegate)) && Delegates.Member(mb) is { } delegateMember) return delegateMember;
        if (t == typeof(Interlocked) && mb.Name == "CompareExchange" && mb.IsGenericMethod) return CompareExchange;
        if (t == typeof(Activator) && mb.Name == "CreateInstance" && mb.IsGenericMethod) return CreateInstance;
        if (t == typeof(RuntimeHelpers) && mb.Name == nameof(RuntimeHelpers.IsReferenceOrContainsReferences)) return IsReferenceOrContainsReferences;
        if (t == typeof(Enum) && !mb.IsStatic && mb.Name is nameof(Enum.HasFlag) or nameof(Enum.CompareTo)) return mb.Name == nameof(Enum.HasFlag) ? EnumHasFlag : EnumCompareTo;
        if (typeof(Exception).IsAssignableFrom(t) && mb is ConstructorInfo) return ExceptionConstructor;
        if (t == typeof(DefaultInterpolatedStringHandler)) return InterpolatedStrings.Find(mb);
        if (AsyncSupport.IsBuilder(t)) return AsyncSupport.Find(mb);
        if (t.IsArray && t.GetArrayRank() > 1) return mb.Name switch { "Get" => MdGet, "Set" => MdSet, "Address" => MdAddress, _ => null };
        return null;
    }

    /// <summary>An enum value as its underlying type: an interpreted enum's box holds it in its one slot.</summary>
    private static object EnumValue(object? e) => e switch
    {
        ScriptObject { Type: { IsEnum: true } t } so => System.Convert.ChangeType(so.Slots[0].Tag == SlotTag.Int64 ? so.Slots[0].Int64 : so.Slots[0].Value, t.EnumUnderlying!.ClrType, CultureInfo.InvariantCulture),
        Enum n => System.Convert.ChangeType(n, Enum.GetUnderlyingType(n.GetType()), CultureInfo.InvariantCulture),
        // A receiver boxed by its underlying type (how an interpreted enum's value is boxed for a call).
        IConvertible c when c.GetType().IsPrimitive => c,
        null => throw new ArgumentNullException("flag"),
        _ => throw new InvalidCastException($"{e.GetType()} is not an enum"),
    };

    /// <summary>
    /// Widens an enum value to 64 bits so that enums of different underlying sizes share one test.
    /// A ulong is kept as it is because ToInt64 would overflow above long.MaxValue. Signed values
    /// are sign-extended, so -1 becomes 64 set bits.
    /// </summary>
    private static ulong EnumBits(object? e) => EnumValue(e) switch
    {
        ulong u => u,
        var v => unchecked((ulong)System.Convert.ToInt64(v, CultureInfo.InvariantCulture)),
    };

    /// <summary>
    /// Tests that the bits of the flag are all present in the value: 6 has flag 2 because 6 &amp; 2
    /// is 2, but not flag 1. A flag of 0 gives true for any value, and a null flag throws from
    /// EnumValue.
    /// </summary>
    private static int EnumHasFlag(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var value = EnumBits(objects[top - 2]);
        var flag = EnumBits(objects[top - 1]);
        SetBool(interp, top - 2, (value & flag) == flag);
        return top - 1;
    }

    /// <summary>
    /// Compares the underlying values, so the order is numeric. A null argument sorts first: the
    /// result is 1 without calling EnumValue, which would throw on null.
    /// </summary>
    private static int EnumCompareTo(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var self = (IComparable)EnumValue(objects[top - 2]);
        var other = objects[top - 1];
        interp.Stack.Slots[top - 2].Tag = SlotTag.Int32;
        interp.Stack.Slots[top - 2].Value = other == null ? 1 : self.CompareTo(EnumValue(other));
        return top - 1;
    }

    /// <summary>
    /// Fills a new array from the raw bytes of a data field. The count is in bytes and is limited
    /// to the shorter side: 16 bytes of data for an int[3] copy 12. Both arguments are popped and
    /// nothing is pushed.
    /// </summary>
    private static int InitializeArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var arr = (Array)objects[top - 2]!;
        var data = (FieldData)objects[top - 1]!;
        Buffer.BlockCopy(data.Bytes, 0, arr, 0, Math.Min(data.Bytes.Length, Buffer.ByteLength(arr)));
        return top - 2;
    }

    /// <summary>
    /// A type handle lies on the stack as the IType itself. An interpreted type answers with its
    /// RuntimeType, a native one with its CLR type, and the result replaces the handle, so top does
    /// not move.
    /// </summary>
    private static int GetTypeFromHandle(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var t = objects[top - 1] as IType ?? throw new NullReferenceException();
        Marshal.SetObject(interp.Stack, top - 1, t is ScriptType st ? st.RuntimeType : t.ClrType);
        return top;
    }

    /// <summary>
    /// Asking an interpreted object natively would give the interpreter's own ScriptObject class,
    /// so its interpreted type answers instead. The same holds for a delegate whose type is
    /// declared in interpreted code.
    /// </summary>
    private static int GetTypeOf(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var o = NativeCallSite.ThisObject(interp.Stack, top - 1, typeof(object)) ?? throw new NullReferenceException();
        Marshal.SetObject(interp.Stack, top - 1, o switch
        {
            ScriptObject so => so.Type.RuntimeType,
            ScriptDelegate { DelegateType: ScriptType dt } => dt.RuntimeType,
            _ => o.GetType(),
        });
        return top;
    }

    /// <summary>
    /// Copies consecutive int slots into an index array, first dimension first, as Array.GetValue
    /// and SetValue expect them.
    /// </summary>
    private static int[] Indices(ScriptInterpreter interp, int from, int count)
    {
        var idx = new int[count];
        for (var i = 0; i < count; i++) idx[i] = interp.Stack.Slots[from + i].Value;
        return idx;
    }

    /// <summary>
    /// Reads an element of a multidimensional array. The array lies below its n indices and the
    /// result replaces it: with n = 2 and top = 10, the array is in 7, the indices are in 8 and 9,
    /// the element goes to 7 and the new top is 8.
    /// </summary>
    private static int MdGet(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var arr = (Array?)objects[top - n - 1] ?? throw new NullReferenceException();
        var slots = interp.Stack.Slots;
        // Grids tries two-dimensional arrays first, which avoids the index array and the boxing of
        // GetValue. When it returns false, the general path below does the work.
        if (n == 2 && Grids.TryLoad(arr, slots[top - 2].Value, slots[top - 1].Value, interp.Stack, top - n - 1)) return top - n;
        var value = arr.GetValue(Indices(interp, top - n, n));
        // An interpreted struct element is read as a copy of its box (an element native code left empty as the default).
        if (method.ReturnType is ScriptType { Kind: ValueKind.Struct } st)
            value = value is ScriptObject box ? ScriptObject.Box(st, box, box.Header) : ScriptObject.Allocate(st);
        Marshal.FromObject(value, method.ReturnType, interp.Stack, top - n - 1);
        return top - n;
    }

    /// <summary>
    /// Stores an element. The last parameter is the value, so the number of indices is one less
    /// than the parameter count. With n = 2 the array is at top - 4, the indices at top - 3 and top
    /// - 2, and the value at top - 1; all four are popped.
    /// </summary>
    private static int MdSet(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length - 1;
        var arr = (Array?)objects[top - n - 2] ?? throw new NullReferenceException();
        var slots = interp.Stack.Slots;
        if (n == 2 && Grids.TryStore(arr, slots[top - 3].Value, slots[top - 2].Value, interp.Stack, top - 1)) return top - n - 2;
        var et = arr.GetType().GetElementType()!;
        var v = Marshal.ToObject(interp.Stack, top - 1, method.Parameters[^1]);
        if (method.Parameters[^1].Kind == ValueKind.Object) ArrayElements.CheckStore(arr, v);
        // Array.SetValue widens primitives but does not narrow them, and it refuses a plain
        // integer for an enum element. The boxed value is therefore given the exact element type
        // first.
        if (et.IsEnum && v != null) v = Enum.ToObject(et, v);
        else if (et.IsPrimitive && v != null && v.GetType() != et) v = Convert.ChangeType(v, et, System.Globalization.CultureInfo.InvariantCulture);
        arr.SetValue(v, Indices(interp, top - n - 1, n));
        return top - n - 2;
    }

    /// <summary>
    /// Makes a reference to an element and leaves it in the array's slot. A struct element yields a
    /// slot reference into its box; other elements yield a MultiArrayElement holding the array and
    /// the indices.
    /// </summary>
    private static int MdAddress(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var at = top - n - 1;
        var arr = (Array?)objects[at] ?? throw new NullReferenceException();
        var idx = Indices(interp, top - n, n);
        // Bounds are checked here so that a bad index fails when the address is taken. The
        // unsigned comparison covers both ends: index -1 with lower bound 0 becomes 4294967295,
        // which is not below any length.
        for (var d = 0; d < n; d++)
            if ((uint)(idx[d] - arr.GetLowerBound(d)) >= (uint)arr.GetLength(d)) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        if (method.ReturnType is ByRefType { Element: ScriptType { Kind: ValueKind.Struct } st })
        {
            // The element's box is its storage, as for an element of a one-dimensional array.
            if (arr.GetValue(idx) is not ScriptObject box)
            {
                // An empty element gets its box now, and the box is stored in the array. Without
                // the store, writes through the reference would go to a box that the array does
                // not hold.
                box = ScriptObject.Allocate(st);
                arr.SetValue(box, idx);
            }
            Pointers.SetSlotReference(interp.Stack, at, box, box.Header);
            return at + 1;
        }
        interp.Stack.Slots[at].Tag = SlotTag.NativeFieldReference;
        objects[at] = new MultiArrayElement(arr, idx);
        return at + 1;
    }

    /// <summary>
    /// Takes the location at top - 3, the new value at top - 2 and the comparand at top - 1, and
    /// compares by reference. The old value is returned whether or not the exchange took place. It
    /// goes into the slot that held the location's pointer, so it is written last.
    /// </summary>
    private static int CompareExchange(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var s = interp.Stack;
        var current = Pointers.LoadObject(s, top - 3);
        if (ReferenceEquals(current, objects[top - 1])) Pointers.StoreObject(s, top - 3, objects[top - 2]);
        Marshal.SetObject(s, top - 3, current);
        return top - 2;
    }

    /// <summary>The runtime's answer for the type as the module declares it: natively an interpreted struct is a reference to its box.</summary>
    private static int IsReferenceOrContainsReferences(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        SetBool(interp, top, ContainsReferences(method.GenericArguments[0], []));
        return top + 1;
    }

    /// <summary>
    /// Walks the fields of interpreted structs until one holds a reference: a struct of an int and
    /// a string gives true because of the string. Interpreted classes count as references and enums
    /// as plain numbers, while native types are put to the runtime. A struct already in the open
    /// set gives false here, which loses nothing, since its first visit covers its fields.
    /// </summary>
    private static bool ContainsReferences(IType t, HashSet<IType> open) => t switch
    {
        ScriptType { IsValueType: true, IsEnum: true } => false,
        // Each struct is walked once (a malformed module's struct may contain itself).
        ScriptType { IsValueType: true } st => open.Add(st) && st.InstanceFields.Any(f => ContainsReferences(f.FieldType, open)),
        ScriptType => true,
        ScriptNullableType n => ContainsReferences(n.Underlying, open),
        _ => (bool)typeof(RuntimeHelpers).GetMethod(nameof(RuntimeHelpers.IsReferenceOrContainsReferences))!.MakeGenericMethod(t.ClrType).Invoke(null, null)!,
    };

    /// <summary>
    /// Serves Activator.CreateInstance&lt;T&gt;(). It takes no arguments, so the new object is
    /// pushed at top. An interpreted struct needs just an allocated box, an interpreted class is
    /// instantiated by the domain, and a native type goes to the real Activator.
    /// </summary>
    private static int CreateInstance(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var t = method.GenericArguments[0];
        object? made;
        if (t is ScriptType st)
        {
            if (st.Kind == ValueKind.Struct) made = ScriptObject.Allocate(st);
            else made = interp.Domain.Instantiate(st, true);
        }
        else made = Activator.CreateInstance(t.ClrType);
        Marshal.SetObject(interp.Stack, top, made);
        return top + 1;
    }

    /// <summary>Base-constructor calls from interpreted exception classes build their native exception; other calls run natively.</summary>
    private static int ExceptionConstructor(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var ps = method.Parameters;
        // A construction has no receiver below its arguments, a base call has one. With two
        // arguments and top = 10, the result of a construction goes to 8, while a base call finds
        // its receiver in 7.
        var at = top - ps.Length - (construct ? 0 : 1);
        var args = new object?[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            var a = Marshal.ToObject(interp.Stack, top - ps.Length + i, ps[i]);
            // Native constructors take real exceptions, so an interpreted exception passed as an
            // argument, such as an inner exception, is replaced by the native one attached to it.
            args[i] = a is ScriptObject { NativeObject: Exception ne } ? ne : a;
        }
        var ctor = (ConstructorInfo)(method is CallView cv ? cv.Native : (NativeMethod)method).Method;
        if (construct)
        {
            // DoNotWrapExceptions lets an exception thrown by the constructor reach the caller as
            // itself instead of inside a TargetInvocationException.
            Marshal.SetObject(interp.Stack, at, ctor.Invoke(BindingFlags.DoNotWrapExceptions, null, args, null));
            return at + 1;
        }
        if (objects[at] is ScriptObject so)
        {
            // The message is taken from the first parameter when that is a string, and the inner
            // exception is the first argument that is an exception. Either may be null.
            var message = ps.Length > 0 && ps[0].ClrType == typeof(string) ? (string?)args[0] : null;
            var inner = args.OfType<Exception>().FirstOrDefault();
            so.NativeObject = new ScriptException(so, message, inner);
        }
        return at;
    }

    /// <summary>
    /// A nullable is stored as its boxed value, or null when it has none, and the receiver on the
    /// stack is a pointer to that storage. Members therefore load the object through the pointer
    /// and test it for null.
    /// </summary>
    private static MethodRedirection? NullableMember(MethodBase mb) => mb.Name switch
    {
        "get_HasValue" => (interp, top, o, m, c) => { SetBool(interp, top - 1, Deref(interp, top - 1) != null); return top; },
        "get_Value" => (interp, top, o, m, c) =>
        {
            var v = Deref(interp, top - 1) ?? throw new InvalidOperationException("Nullable object must have a value.");
            Marshal.FromObject(v, m.ReturnType, interp.Stack, top - 1);
            return top;
        },
        "GetValueOrDefault" when mb.GetParameters().Length == 0 => (interp, top, o, m, c) =>
        {
            var v = Deref(interp, top - 1);
            Marshal.FromObject(v ?? DefaultOf(m), m.ReturnType, interp.Stack, top - 1);
            return top;
        },
        "GetValueOrDefault" => (interp, top, o, m, c) =>
        {
            var v = Deref(interp, top - 2);
            // The fallback argument is converted only when the nullable is empty. The result
            // replaces the receiver pointer, one slot below the argument.
            Marshal.FromObject(v ?? ValueArg(interp, top - 1, m), m.ReturnType, interp.Stack, top - 2);
            return top - 1;
        },
        ".ctor" => (interp, top, o, m, c) =>
        {
            var v = ValueArg(interp, top - 1, m);
            if (c)
            {
                // When a new nullable is constructed, the boxed value already is the nullable, so
                // it just replaces the argument. Otherwise the constructor was called on existing
                // storage, and the value is stored through the pointer below the argument.
                Marshal.SetObject(interp.Stack, top - 1, v);
                return top;
            }
            Pointers.StoreObject(interp.Stack, top - 2, v);
            return top - 2;
        },
        _ => null,
    };

    /// <summary>The nullable value a receiver pointer refers to: the boxed value or null.</summary>
    private static object? Deref(ScriptInterpreter interp, int at) => Pointers.LoadObject(interp.Stack, at);

    /// <summary>
    /// Gives the boxed default of the member's return type. Interpreted structs and enums need the
    /// interpreter's own boxes, so they are handled before the test for native value types.
    /// </summary>
    private static object? DefaultOf(IMethod m) => m.ReturnType switch
    {
        ScriptType { Kind: ValueKind.Struct } st => ScriptObject.Allocate(st),
        ScriptType { IsEnum: true } se => ScriptObject.BoxEnum(se, default),
        var t when t.ClrType.IsValueType => Activator.CreateInstance(t.ClrType),
        _ => null,
    };

    /// <summary>The underlying value argument of a nullable member, boxed by its native type.</summary>
    private static object? ValueArg(ScriptInterpreter interp, int at, IMethod m)
    {
        // A struct argument may be a reference to slots that begin with a value type header. The
        // header's object entry names the type, and the struct is boxed from there. Other
        // arguments are converted by the declared parameter type.
        var s = interp.Stack;
        ref var slot = ref s.Slots[at];
        if (slot.Tag == SlotTag.SlotReference && s.Objects[at] is SlotStore st && st.Slots[slot.Value].Tag == SlotTag.ValueTypeHeader)
            return Marshal.BoxStruct((IType)st.Objects[slot.Value]!, st, slot.Value);
        return Marshal.ToObject(s, at, m.Parameters[^1]);
    }

    /// <summary>
    /// The stack has no boolean tag in use here: a bool is an Int32 slot of 1 or 0.
    /// </summary>
    private static void SetBool(ScriptInterpreter interp, int at, bool v)
    {
        interp.Stack.Slots[at].Tag = SlotTag.Int32;
        interp.Stack.Slots[at].Value = v ? 1 : 0;
    }
}
