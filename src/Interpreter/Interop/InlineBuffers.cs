using System.Reflection;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Fixed-size buffers. The compiler passes a params collection to a span parameter, and indexes any
/// fixed-size buffer, through a buffer struct and helper methods of the module that reinterpret
/// memory; interpreted, those helpers are routines. A buffer the module defines is struct storage
/// with one component per element; the runtime's own buffer types (InlineArray2 and up) are held as
/// an array of their elements.
/// </summary>
internal static class InlineBuffers
{
    private const string HelperClass = "<PrivateImplementationDetails>";

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (int Length, Type? Element)> nativeBuffers = new();

    /// <summary>The element count and type of a native fixed-size buffer type; (0, null) for any other type.</summary>
    public static (int Length, Type? Element) NativeBuffer(Type t) => nativeBuffers.GetOrAdd(t, static t =>
        t.IsValueType && t.GetCustomAttribute<System.Runtime.CompilerServices.InlineArrayAttribute>() is { } a
            ? (a.Length, t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)[0].FieldType)
            : (0, null));

    /// <summary>The routine standing for one of the module's buffer helpers, or null.</summary>
    public static MethodRedirection? Helper(ScriptMethod m)
    {
        if (m.Declaring.FullName != HelperClass || m.GenericArguments.Length != 2 || Length(m.GenericArguments[0]) == 0) return null;
        return m.Name switch
        {
            "InlineArrayElementRef" => ElementRef,
            "InlineArrayFirstElementRef" => FirstElementRef,
            "InlineArrayAsSpan" or "InlineArrayAsReadOnlySpan" => AsSpan,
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
            Pointers.SetSlotReference(interp.Stack, slot, store, StorageSpan.ElementHeader(header, method.GenericArguments[1], index));
        else
            SpanView.PointIntoArray(interp.Stack, slot, (Array)store.Objects[header]!, index, method.GenericArguments[1]);
    }

    /// <summary>
    /// A span of a buffer: a view of a module buffer's storage (a read-only one, consumed at once as a
    /// params collection, as an array of the elements), or the array that holds a native buffer.
    /// </summary>
    private static int AsSpan(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        var element = method.GenericArguments[1];
        var length = StackSlots.GetInt32(interp, top - 1);
        if ((uint)length > (uint)Length(method.GenericArguments[0])) throw new ArgumentOutOfRangeException(nameof(length));
        var (store, header) = StackSlots.Follow(interp, top - 2);
        object span;
        if (method.GenericArguments[0] is ScriptType)
        {
            var view = new StorageSpan(store, header, length, element);
            span = method.Name == "InlineArrayAsReadOnlySpan" ? view.ToArray() : view;
        }
        else
        {
            var elements = (Array)store.Objects[header]!;
            span = length == elements.Length ? elements : new ArraySpan(elements, 0, length);
        }
        StackSlots.SetObject(interp, top - 2, span);
        return top - 1;
    }
}
