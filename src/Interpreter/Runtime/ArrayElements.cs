using System.Runtime.CompilerServices;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// The element type an array of interpreted elements was made with. Natively every such array is an
/// array of the stand-in (<see cref="ScriptObject"/>), so the runtime's own checks cannot tell an
/// array of one interpreted class from another; covariant stores, element addresses and type tests
/// of these arrays ask here. Only arrays of classes that have an interpreted base class or
/// interfaces, and of interfaces, are kept (the arrays a module sees through another element type;
/// keeping one costs about as much as making a small array). An array native code makes is known
/// once a call returns it as an array of an interpreted type (<c>ToArray</c>); one that arrives
/// otherwise (<c>Array.Resize</c>, a native field) is not, and keeps the stand-in's checks.
/// </summary>
internal static class ArrayElements
{
    private static readonly ConditionalWeakTable<Array, IType> made = new();

    /// <summary>Whether arrays of <paramref name="element"/> are kept: it has supertypes an array of it can be seen as.</summary>
    public static bool Kept(IType element) =>
        element is ScriptType { IsValueType: false } st && (st.IsInterface || st.BaseType is ScriptType || st.Interfaces.Length > 0);

    /// <summary>An array interpreted code made.</summary>
    public static void Record(Array array, IType element)
    {
        if (Kept(element)) made.AddOrUpdate(array, element);
    }

    /// <summary>An array native code returned where the call names an array of <paramref name="element"/>: it is one, unless it was made as another.</summary>
    public static void RecordMade(Array array, IType element)
    {
        if (array.GetType().GetElementType() == typeof(ScriptObject)) made.TryAdd(array, element);
    }

    private static IType? Of(Array array) => made.TryGetValue(array, out var t) ? t : null;

    /// <summary>A reference store through a view of the array as an array of a base type: the value must be an element.</summary>
    public static void Store(Array array, int index, object? value)
    {
        CheckStore(array, value);
        Arrays.StoreRef(array, index, value);
    }

    public static void CheckStore(Array array, object? value)
    {
        if (value is ScriptObject so && Of(array) is { } element && !IsElement(so.Type, element))
            throw Mismatch();
    }

    /// <summary>
    /// ldelema without the readonly prefix: the element type must be the one named exactly, as the
    /// runtime checks (a pointer to an element of a view could otherwise store a base instance).
    /// </summary>
    public static void CheckExact(Array array, IType named)
    {
        var element = array.GetType().GetElementType()!;
        if (element == typeof(ScriptObject) ? Of(array) is { } made && made != named : element != named.ClrType && !element.IsValueType)
            throw Mismatch();
    }

    /// <summary>
    /// Whether an array of interpreted elements is an instance of the native type <paramref name="target"/>
    /// (an array type, or one the stand-in array already is); null when the array is not known here.
    /// </summary>
    public static bool? IsInstance(Array array, NativeType target)
    {
        if (Of(array) is not { } element) return null;
        var t = target.Type;
        if (!t.IsArray) return t.IsInstanceOfType(array);
        if (t.IsSZArray != array.GetType().IsSZArray || t.GetArrayRank() != array.Rank) return false;
        if (target.ScriptElement is { } interpreted) return interpreted == element || !element.IsValueType && !interpreted.IsValueType && IsElement(element, interpreted);
        // An array of an interpreted class is an array of each native class and interface it derives from.
        var native = t.GetElementType()!;
        return !element.IsValueType && element is ScriptType st && st.IsSubtypeOfNative(native);
    }

    private static bool IsElement(IType value, IType element) => element.IsAssignableFrom(value);

    private static ArrayTypeMismatchException Mismatch() => new("Attempted to access an element as a type incompatible with the array.");
}
