using System.Reflection;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Spans and fixed-size buffers. The compiler passes a params collection to a span parameter (and
/// indexes any fixed-size buffer) through a buffer struct and helper methods of the module that
/// reinterpret memory; interpreted, those helpers are routines: a buffer the module defines is
/// struct storage with one component per element, the runtime's own buffer types (InlineArray2 and
/// up) are held as an array of their elements. Interpreted code holds a Span or ReadOnlySpan as the
/// array it covers whole (an array, a native buffer's stand-in, constant data, a string's characters
/// copied) or as a view of a module buffer's storage; indexing, Length, IsEmpty and ToArray work on
/// both, and a native method that takes a span is called through its overload that takes an array
/// in that place. Other spans (slices, spans that native code returns) cannot be held: a call that
/// would need one fails when it runs, naming the method.
/// </summary>
internal static class Spans
{
    private const string HelperClass = "<PrivateImplementationDetails>";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (int Length, Type? Element)> nativeBuffers = new();

    /// <summary>The element count and type of a native fixed-size buffer type; (0, null) for any other type.</summary>
    public static (int Length, Type? Element) NativeBuffer(Type t) => nativeBuffers.GetOrAdd(t, static t =>
        t.IsValueType && t.GetCustomAttribute<System.Runtime.CompilerServices.InlineArrayAttribute>() is { } a
            ? (a.Length, t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)[0].FieldType)
            : (0, null));

    /// <summary>A native struct's default as interpreted code holds it: a fixed-size buffer as an array of its elements, a span as an empty array.</summary>
    public static object? DefaultOf(Type t)
    {
        if (IsSpan(t)) return Array.CreateInstance(t.GetGenericArguments()[0], 0);
        var (length, element) = NativeBuffer(t);
        return element != null ? Array.CreateInstance(element, length) : Activator.CreateInstance(t);
    }

    /// <summary>The routine standing for one of the module's buffer helpers, or null.</summary>
    public static MethodRedirection? Helper(ScriptMethod m)
    {
        if (m.Declaring.FullName != HelperClass || m.GenericArguments.Length != 2 || Length(m.GenericArguments[0]) == 0) return null;
        return m.Name switch
        {
            "InlineArrayElementRef" => ElementRef,
            "InlineArrayFirstElementRef" => FirstElementRef,
            "InlineArrayAsSpan" or "InlineArrayAsReadOnlySpan" => AsArray,
            _ => null,
        };
    }

    private static int Length(IType buffer) => buffer switch
    {
        ScriptType st => st.InlineArrayLength,
        NativeType nt => NativeBuffer(nt.Type).Length,
        _ => 0,
    };

    private static int ElementRef(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        Point(interp, top - 2, method, StackSlots.GetInt32(interp, top - 1));
        return top - 1;
    }

    private static int FirstElementRef(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        Point(interp, top - 1, method, 0);
        return top;
    }

    /// <summary>Turns the buffer pointer at <paramref name="slot"/> into a pointer to element <paramref name="index"/>.</summary>
    private static void Point(ScriptInterpreter interp, int slot, IMethod method, int index)
    {
        if ((uint)index >= (uint)Length(method.GenericArguments[0])) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
        var (store, header) = StackSlots.Follow(interp, slot);
        if (method.GenericArguments[0] is ScriptType)
        {
            Pointers.SetSlotReference(interp.Stack, slot, store, ElementHeader(header, method.GenericArguments[1], index));
            return;
        }
        var elements = (Array)store.Objects[header]!;
        interp.Stack.Slots[slot].Tag = SlotTag.ArrayElementReference;
        interp.Stack.Slots[slot].Value = index;
        interp.Stack.Objects[slot] = elements;
    }

    private static int AsArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var element = method.GenericArguments[1];
        var length = StackSlots.GetInt32(interp, top - 1);
        if ((uint)length > (uint)Length(method.GenericArguments[0])) throw new ArgumentOutOfRangeException(nameof(length));
        var (store, header) = StackSlots.Follow(interp, top - 2);
        object span;
        if (method.GenericArguments[0] is ScriptType)
        {
            var view = new StorageSpan(store, header, length, element);
            // A read-only span is consumed at once (a params collection): an array of the elements serves every callee.
            span = method.Name == "InlineArrayAsReadOnlySpan" ? view.ToArray() : view;
        }
        else
        {
            var elements = (Array)store.Objects[header]!;
            if (length == elements.Length) span = elements;
            else
            {
                var part = Array.CreateInstance(element.ClrType, length);
                Array.Copy(elements, part, length);
                span = part;
            }
        }
        StackSlots.SetObject(interp, top - 2, span);
        return top - 1;
    }

    /// <summary>A span over a buffer in struct storage: its elements stay where they are.</summary>
    private sealed class StorageSpan(SlotStore store, int header, int length, IType element)
    {
        public int Length => length;

        public void Point(SlotStore s, int slot, int index)
        {
            if ((uint)index >= (uint)length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
            Pointers.SetSlotReference(s, slot, store, ElementHeader(header, element, index));
        }

        public Array ToArray()
        {
            var array = Array.CreateInstance(element.ClrType, length);
            for (var i = 0; i < length; i++) array.SetValue(Marshal.ToObject(store, ElementHeader(header, element, i), element), i);
            return array;
        }
    }

    /// <summary>The routine for a member of Span, ReadOnlySpan or a span factory over arrays, or null.</summary>
    public static MethodRedirection? Member(MethodBase m)
    {
        var t = m.DeclaringType!;
        if (t == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && m.Name == "CreateSpan") return CreateSpan;
        if (t == typeof(MemoryExtensions) && m.Name == "AsSpan" && m.GetParameters() is [{ ParameterType: var p }] && (p.IsArray || p == typeof(string))) return FromArray;
        if (!IsSpan(t)) return null;
        return m.Name switch
        {
            "get_Item" => Item,
            "get_Length" => SpanLength,
            "get_IsEmpty" => IsEmpty,
            "ToArray" => SpanToArray,
            "op_Implicit" when m.GetParameters() is [{ ParameterType: var from }] && (from.IsArray || IsSpan(from)) => FromArray,
            ".ctor" when m.GetParameters() is [{ ParameterType.IsArray: true }] => Construct,
            _ => null,
        };
    }

    /// <summary>The span a receiver slot denotes: a pointer to a span variable, or the span itself.</summary>
    private static object SpanAt(ScriptInterpreter interp, int slot)
    {
        var s = interp.Stack;
        object? span;
        if (s.Slots[slot].Tag == SlotTag.SlotReference)
        {
            var (store, index) = StackSlots.Follow(interp, slot);
            span = store.Objects[index];
        }
        else span = s.Objects[slot];
        return span ?? Array.Empty<object>();
    }

    private static int Item(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var index = StackSlots.GetInt32(interp, top - 1);
        switch (SpanAt(interp, top - 2))
        {
            case StorageSpan view:
                view.Point(interp.Stack, top - 2, index);
                break;
            case Array a:
                if ((uint)index >= (uint)a.Length) throw new IndexOutOfRangeException("Index was outside the bounds of the array.");
                interp.Stack.Slots[top - 2].Tag = SlotTag.ArrayElementReference;
                interp.Stack.Slots[top - 2].Value = index;
                interp.Stack.Objects[top - 2] = a;
                break;
        }
        return top - 1;
    }

    private static int SpanLength(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        StackSlots.SetInt32(interp, top - 1, CountOf(SpanAt(interp, top - 1)));
        return top;
    }

    private static int IsEmpty(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        StackSlots.SetInt32(interp, top - 1, CountOf(SpanAt(interp, top - 1)) == 0 ? 1 : 0);
        return top;
    }

    private static int CountOf(object span) => span is StorageSpan view ? view.Length : ((Array)span).Length;

    private static int SpanToArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var span = SpanAt(interp, top - 1);
        StackSlots.SetObject(interp, top - 1, span is StorageSpan view ? view.ToArray() : ((Array)span).Clone());
        return top;
    }

    /// <summary>A span over a whole array (or a string's characters, read-only) is the array.</summary>
    private static int FromArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var source = interp.Stack.Objects[top - 1];
        StackSlots.SetObject(interp, top - 1, source switch
        {
            string text => text.ToCharArray(),
            null => Array.CreateInstance(method.ReturnType.ClrType.GetGenericArguments()[0], 0),
            _ => source,
        });
        return top;
    }

    private static int Construct(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var array = interp.Stack.Objects[top - 1] ?? Array.CreateInstance(method.DeclaringType.ClrType.GetGenericArguments()[0], 0);
        if (isConstruct)
        {
            StackSlots.SetObject(interp, top - 1, array);
            return top;
        }
        // A constructor call on a span variable: the slot below the argument refers to it.
        var (store, index) = StackSlots.Follow(interp, top - 2);
        store.Slots[index].Tag = SlotTag.Object;
        store.Objects[index] = array;
        return top - 2;
    }

    /// <summary>A span over constant data of the module: an array filled from the field's bytes.</summary>
    private static int CreateSpan(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var element = method.GenericArguments[0].ClrType;
        var data = (FieldData)objects[top - 1]!;
        var array = Array.CreateInstance(element, data.Bytes.Length / System.Runtime.InteropServices.Marshal.SizeOf(element));
        Buffer.BlockCopy(data.Bytes, 0, array, 0, Buffer.ByteLength(array));
        StackSlots.SetObject(interp, top - 1, array);
        return top;
    }

    /// <summary>Element k of a buffer in struct storage lies 1 + k element sizes below the buffer's header.</summary>
    private static int ElementHeader(int header, IType element, int index) => header - 1 - index * element.StorageSize;

    /// <summary>Whether a parameter type is a span, which interpreted code holds as an array.</summary>
    public static bool IsSpan(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    /// <summary>
    /// For a native method with span parameters: the overload that takes arrays in their place (the
    /// params-array form the span form was added beside), or null if there is none.
    /// </summary>
    public static MethodBase? ArrayOverload(MethodBase method)
    {
        if (method.IsGenericMethod) return null;
        var types = method.GetParameters().Select(p => IsSpan(p.ParameterType) ? p.ParameterType.GetGenericArguments()[0].MakeArrayType() : p.ParameterType).ToArray();
        var flags = BindingFlags.Public | BindingFlags.NonPublic | (method.IsStatic ? BindingFlags.Static : BindingFlags.Instance);
        return method is ConstructorInfo
            ? method.DeclaringType!.GetConstructor(flags, types)
            : method.DeclaringType!.GetMethod(method.Name, flags, types);
    }

    /// <summary>Whether a native method takes or returns a by-ref-like value (a span) or belongs to such a type.</summary>
    public static bool NeedsByRefLike(MethodBase m) =>
        m.DeclaringType is { IsByRefLike: true }
        || (m is MethodInfo mi && Strip(mi.ReturnType).IsByRefLike)
        || m.GetParameters().Any(p => Strip(p.ParameterType).IsByRefLike);

    private static Type Strip(Type t) => t.IsByRef ? t.GetElementType()! : t;

    /// <summary>A routine for a call interpreted code cannot make: it fails when the call runs.</summary>
    public static MethodRedirection Unsupported(MethodBase m) => (interp, top, objects, method, isConstruct) =>
        throw new NotSupportedException($"{m.DeclaringType}.{m.Name} takes or returns a span or another by-ref-like value, which interpreted code cannot hold");
}
