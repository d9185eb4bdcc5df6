using System.Reflection;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Spans. Interpreted code holds a Span or ReadOnlySpan as the array it covers whole (an array, a
/// native buffer's stand-in, constant data, a string's characters copied, a stackalloc block) or as
/// a <see cref="SpanView"/> (a slice, a list's elements, a module buffer's storage). Their common
/// members are routines over that; a native method that takes a span is called through its overload
/// that takes an array in that place. Other uses of spans, and spans that native code returns, fail
/// when the call runs, naming the method.
/// </summary>
internal static class Spans
{
    /// <summary>Whether a type is Span or ReadOnlySpan.</summary>
    public static bool IsSpan(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(ReadOnlySpan<>) || t.GetGenericTypeDefinition() == typeof(Span<>));

    /// <summary>The routine for a member of Span, ReadOnlySpan or a span factory, or null.</summary>
    public static MethodRedirection? Member(MethodBase m)
    {
        var t = m.DeclaringType!;
        var ps = m.GetParameters();
        if (t == typeof(System.Runtime.CompilerServices.RuntimeHelpers) && m.Name == "CreateSpan") return CreateSpan;
        if (t == typeof(System.Runtime.InteropServices.CollectionsMarshal) && m.Name == "AsSpan") return ListSpan;
        if (t == typeof(MemoryExtensions)) return Extension(m.Name, ps);
        if (!IsSpan(t)) return null;
        return m.Name switch
        {
            "get_Item" => Item,
            "get_Length" => SpanLength,
            "get_IsEmpty" => IsEmpty,
            "ToArray" => SpanToArray,
            "Slice" => Slice,
            "Fill" => Fill,
            "Clear" => Clear,
            "CopyTo" when ps is [{ ParameterType: var d }] && IsSpan(d) => CopyTo,
            "ToString" when t.GetGenericArguments()[0] == typeof(char) => CharsToString,
            "op_Implicit" when ps is [{ ParameterType: var from }] && (from.IsArray || IsSpan(from)) => FromArray,
            ".ctor" when ps is [{ ParameterType.IsArray: true }] => Construct,
            ".ctor" when ps is [{ ParameterType.IsArray: true }, _, _] => ConstructPart,
            ".ctor" when ps is [{ ParameterType.IsPointer: true }, _] => ConstructFromBlock,
            _ => null,
        };
    }

    private static MethodRedirection? Extension(string name, ParameterInfo[] ps) => (name, ps.Length) switch
    {
        ("AsSpan", 1) when ps[0].ParameterType.IsArray || ps[0].ParameterType == typeof(string) => FromArray,
        ("AsSpan", 2 or 3) when (ps[0].ParameterType.IsArray || ps[0].ParameterType == typeof(string)) && ps[1].ParameterType == typeof(int) => AsSpanPart,
        ("IndexOf" or "Contains", 2) when IsSpan(ps[0].ParameterType) && !IsSpan(ps[1].ParameterType) => IndexOf,
        ("SequenceEqual", 2) when IsSpan(ps[0].ParameterType) && IsSpan(ps[1].ParameterType) => SequenceEqual,
        _ => null,
    };

    /// <summary>The span a receiver or argument slot denotes: a pointer to a span variable, or the span itself.</summary>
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
        var span = SpanAt(interp, top - 2);
        var element = method.ReturnType is ByRefType r ? r.Element : method.ReturnType;
        if (span is SpanView view) view.Point(interp.Stack, top - 2, index, element);
        else SpanView.PointIntoArray(interp.Stack, top - 2, (Array)span, index, element);
        return top - 1;
    }

    private static int SpanLength(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        StackSlots.SetInt32(interp, top - 1, SpanView.LengthOf(SpanAt(interp, top - 1)));
        return top;
    }

    private static int IsEmpty(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        StackSlots.SetInt32(interp, top - 1, SpanView.LengthOf(SpanAt(interp, top - 1)) == 0 ? 1 : 0);
        return top;
    }

    private static int SpanToArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var span = SpanAt(interp, top - 1);
        StackSlots.SetObject(interp, top - 1, span is SpanView view ? view.ToArray() : ((Array)span).Clone());
        return top;
    }

    private static int Slice(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var withLength = method.Parameters.Length == 2;
        var self = top - (withLength ? 3 : 2);
        var span = SpanAt(interp, self);
        var total = SpanView.LengthOf(span);
        var start = StackSlots.GetInt32(interp, self + 1);
        var length = withLength ? StackSlots.GetInt32(interp, self + 2) : total - start;
        StackSlots.SetObject(interp, self, Part(span, total, start, length));
        return self + 1;
    }

    /// <summary>Elements start to start + length of a span, checked as the runtime checks a slice.</summary>
    private static object Part(object span, int total, int start, int length)
    {
        if ((uint)start > (uint)total || (uint)length > (uint)(total - start)) throw new ArgumentOutOfRangeException();
        if (start == 0 && length == total) return span;
        return SpanView.Of(span).Slice(start, length);
    }

    private static int Fill(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var view = SpanView.Of(SpanAt(interp, top - 2));
        var value = StackSlots.ToObject(interp, top - 1, method.Parameters[0]);
        for (var i = 0; i < view.Length; i++) view.Set(i, value);
        return top - 2;
    }

    private static int Clear(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var view = SpanView.Of(SpanAt(interp, top - 1));
        var element = method.DeclaringType.ClrType.GetGenericArguments()[0];
        var zero = element.IsValueType ? Activator.CreateInstance(element) : null;
        for (var i = 0; i < view.Length; i++) view.Set(i, zero);
        return top - 1;
    }

    private static int CopyTo(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var from = SpanView.Of(SpanAt(interp, top - 2));
        var to = SpanView.Of(SpanAt(interp, top - 1));
        if (to.Length < from.Length) throw new ArgumentException("Destination is too short.", "destination");
        // Through a copy, so overlapping views of one array copy as the runtime's span copy does.
        var values = from.ToArray();
        for (var i = 0; i < values.Length; i++) to.Set(i, values.GetValue(i));
        return top - 2;
    }

    private static int CharsToString(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        StackSlots.SetObject(interp, top - 1, new string((char[])SpanView.Of(SpanAt(interp, top - 1)).ToArray()));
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

    private static int AsSpanPart(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var withLength = method.Parameters.Length == 3;
        var at = top - method.Parameters.Length;
        var source = interp.Stack.Objects[at] switch
        {
            string text => text.ToCharArray(),
            null => throw new ArgumentNullException("array"),
            var a => (Array)a,
        };
        var start = StackSlots.GetInt32(interp, at + 1);
        var length = withLength ? StackSlots.GetInt32(interp, at + 2) : source.Length - start;
        StackSlots.SetObject(interp, at, Part(source, source.Length, start, length));
        return at + 1;
    }

    private static int ListSpan(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        // A list's elements are the first Count entries of its backing array.
        var list = interp.Stack.Objects[top - 1];
        object span = Array.Empty<object>();
        if (list != null)
        {
            var items = (Array)list.GetType().GetField("_items", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(list)!;
            var count = ((System.Collections.ICollection)list).Count;
            span = Part(items, items.Length, 0, count);
        }
        StackSlots.SetObject(interp, top - 1, span);
        return top;
    }

    private static int IndexOf(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var view = SpanView.Of(SpanAt(interp, top - 2));
        var value = StackSlots.ToObject(interp, top - 1, method.Parameters[1]);
        var found = -1;
        for (var i = 0; i < view.Length && found < 0; i++)
            if (Equals(view.Get(i), value)) found = i;
        StackSlots.SetInt32(interp, top - 2, method.Name == "Contains" ? (found >= 0 ? 1 : 0) : found);
        return top - 1;
    }

    private static int SequenceEqual(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var a = SpanView.Of(SpanAt(interp, top - 2));
        var b = SpanView.Of(SpanAt(interp, top - 1));
        var same = a.Length == b.Length;
        for (var i = 0; same && i < a.Length; i++) same = Equals(a.Get(i), b.Get(i));
        StackSlots.SetInt32(interp, top - 2, same ? 1 : 0);
        return top - 1;
    }

    private static int Construct(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var array = interp.Stack.Objects[top - 1] ?? Array.CreateInstance(method.DeclaringType.ClrType.GetGenericArguments()[0], 0);
        return Store(interp, top - 1, array, isConstruct);
    }

    private static int ConstructPart(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var array = (Array?)interp.Stack.Objects[top - 3] ?? throw new ArgumentNullException("array");
        return Store(interp, top - 3, Part(array, array.Length, StackSlots.GetInt32(interp, top - 2), StackSlots.GetInt32(interp, top - 1)), isConstruct);
    }

    /// <summary>A span over (part of) a stackalloc block or constant data: a fresh array of the elements, with what the block holds so far.</summary>
    private static int ConstructFromBlock(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var element = method.DeclaringType.ClrType.GetGenericArguments()[0];
        var length = StackSlots.GetInt32(interp, top - 1);
        ref var pointer = ref interp.Stack.Slots[top - 2];
        if (pointer.Tag != SlotTag.BytePointer || interp.Stack.Objects[top - 2] is not byte[] block)
            throw new NotSupportedException("a span over a pointer that is not into a stackalloc block or constant data");
        var bytes = (long)length * System.Runtime.InteropServices.Marshal.SizeOf(element);
        if (length < 0 || pointer.Int64 < 0 || pointer.Int64 + bytes > block.Length) throw new ArgumentOutOfRangeException("length");
        var array = Array.CreateInstance(element, length);
        Buffer.BlockCopy(block, (int)pointer.Int64, array, 0, (int)bytes);
        return Store(interp, top - 2, array, isConstruct);
    }

    /// <summary>The result of a span constructor: the new value, or (called on a span variable) stored where the receiver points.</summary>
    private static int Store(ScriptInterpreter interp, int at, object span, bool isConstruct)
    {
        if (isConstruct)
        {
            StackSlots.SetObject(interp, at, span);
            return at + 1;
        }
        var (store, index) = StackSlots.Follow(interp, at - 1);
        store.Slots[index].Tag = SlotTag.Object;
        store.Objects[index] = span;
        return at - 1;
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

    /// <summary>
    /// For a native method with span parameters: the overload that takes arrays in their place (the
    /// params-array form the span form was added beside), or null if there is none.
    /// </summary>
    public static MethodBase? ArrayOverload(MethodBase method)
    {
        var types = method.GetParameters().Select(p => IsSpan(p.ParameterType) ? p.ParameterType.GetGenericArguments()[0].MakeArrayType() : p.ParameterType).ToArray();
        var flags = BindingFlags.Public | BindingFlags.NonPublic | (method.IsStatic ? BindingFlags.Static : BindingFlags.Instance);
        if (method is ConstructorInfo) return method.DeclaringType!.GetConstructor(flags, types);
        if (!method.IsGenericMethod) return method.DeclaringType!.GetMethod(method.Name, flags, types);
        // A generic method: the definition of the same name and arity that, closed over the same
        // arguments, takes those parameter types.
        var arguments = method.GetGenericArguments();
        foreach (var candidate in method.DeclaringType!.GetMethods(flags))
        {
            if (candidate.Name != method.Name || !candidate.IsGenericMethodDefinition || candidate.GetGenericArguments().Length != arguments.Length) continue;
            MethodInfo closed;
            try { closed = candidate.MakeGenericMethod(arguments); }
            catch (ArgumentException) { continue; }
            if (closed.GetParameters().Select(p => p.ParameterType).SequenceEqual(types)) return closed;
        }
        return null;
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
