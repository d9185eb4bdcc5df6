using System.Collections.Immutable;
using System.Reflection.Metadata;
using Interpreter.Code;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// The checks of the runtime's verifier that the translator relies on: code that fails them would
/// otherwise be translated and then misbehave. Each check returns what is wrong, or null. The
/// translator's types are as precise as its own tracking (a value after a join keeps the type of
/// the first path, isinst gives object), so only what no valid program does is refused.
/// </summary>
internal static class Verifier
{
    /// <summary>How a value lives on the evaluation stack, for comparing the stacks that meet at a join.</summary>
    private static string StackClass(IType t) => t.Kind switch
    {
        ValueKind.Int32 => "int32",
        // Native ints are 64-bit here, and unmanaged pointers are handled as managed ones.
        ValueKind.Int64 or ValueKind.ByRef => "int64, native int or pointer",
        ValueKind.Float => "float32",
        ValueKind.Double => "float64",
        ValueKind.Struct or ValueKind.NativeStruct or ValueKind.Nullable => "value of " + t.FullName,
        _ => "object reference",
    };

    /// <summary>Whether the stack <paramref name="arriving"/> at a join agrees in depth and kinds with the one already there.</summary>
    public static string? Join(IType[] recorded, IType[] arriving, int target)
    {
        if (recorded.Length != arriving.Length)
            return $"the evaluation stack at IL_{target:X4} holds {arriving.Length} values on one path and {recorded.Length} on another";
        for (var i = 0; i < recorded.Length; i++)
        {
            string a = StackClass(arriving[i]), r = StackClass(recorded[i]);
            if (a != r) return $"stack slot {i} at IL_{target:X4} holds a {a} on one path and a {r} on another";
        }
        return null;
    }

    private enum Family { Integer, Float, Pointer, Reference }

    /// <summary>The coarse family that a store or an argument must keep (the runtime converts within a family).</summary>
    private static Family FamilyOf(IType t) => t.Kind switch
    {
        ValueKind.Int32 or ValueKind.Int64 => Family.Integer,
        ValueKind.Float or ValueKind.Double => Family.Float,
        ValueKind.ByRef => Family.Pointer,
        _ => Family.Reference,
    };

    /// <summary>A value of <paramref name="value"/> stored where <paramref name="target"/> is expected (a variable, field, argument or result).</summary>
    public static string? Store(IType target, IType value, string where)
    {
        if (target.Kind == ValueKind.Void) return null;
        var (t, v) = (FamilyOf(target), FamilyOf(value));
        if (t == Family.Reference && v == Family.Reference)
            return Unrelated(target, value) ? $"{where} of type {target.FullName} given a {value.FullName}" : null;
        // Pointers go where native ints do and the reverse, and pointer types are not followed.
        if (t == v || t == Family.Pointer || v == Family.Pointer) return null;
        return $"{where} of type {target.FullName} given a {StackClass(value)}";
    }

    /// <summary>
    /// A delegate whose Invoke takes <paramref name="invoke"/> made over <paramref name="target"/>: the
    /// method takes as many arguments (a static method may also be closed over a first one), each of
    /// a family that the delegate's argument can be passed as.
    /// </summary>
    public static string? DelegateTarget(IMethod target, IType[] invoke)
    {
        if (target.IsConstructor || target.Name == ".cctor") return $"a delegate made over the constructor {target}";
        var ps = target.Parameters;
        var closed = target.IsStatic && ps.Length == invoke.Length + 1 ? 1 : 0;
        if (ps.Length != invoke.Length + closed)
            return $"a delegate whose Invoke takes {invoke.Length} arguments made over {target}, which takes {ps.Length}";
        for (var i = 0; i < invoke.Length; i++)
            if (Store(ps[i + closed], invoke[i], $"parameter {i + 1 + closed} of {target}, made a delegate,") is { } wrong) return wrong;
        return null;
    }

    /// <summary>The array of ldlen and the element instructions, and their index.</summary>
    public static string? Array(IType array, IType? index)
    {
        var isArray = array switch
        {
            NativeType { Type: var t } => t.IsArray || t.IsAssignableFrom(typeof(System.Array)),
            // Arrays implement only native interfaces.
            ScriptType => false,
            _ => array.Kind == ValueKind.Object,
        };
        if (!isArray) return $"array instruction on a {array.FullName}";
        if (index != null && index.Kind is not (ValueKind.Int32 or ValueKind.Int64)) return $"array index of type {index.FullName}";
        return null;
    }

    /// <summary>Whether a value of the static type <paramref name="receiver"/> can be the object or struct whose instance field <paramref name="field"/> is accessed.</summary>
    public static string? FieldOwner(IField field, IType receiver)
    {
        var owner = field.DeclaringType;
        if (FamilyOf(receiver) is Family.Integer or Family.Float)
            return $"field {field} of {owner.FullName} accessed on a {StackClass(receiver)}";
        if (receiver is ByRefType r) receiver = r.Element;
        return Unrelated(owner, receiver) ? $"field {field} of {owner.FullName} accessed on a {receiver.FullName}" : null;
    }

    /// <summary>Whether a value of the static type <paramref name="receiver"/> can be the receiver of <paramref name="method"/>.</summary>
    public static string? Receiver(IMethod method, IType receiver)
    {
        var owner = method.DeclaringType;
        if (FamilyOf(receiver) is Family.Integer or Family.Float && (owner.IsInterpreted || !owner.IsValueType))
            return $"{method} called on a {StackClass(receiver)}";
        if (receiver is ByRefType r)
        {
            // Methods of value types take a pointer; of reference types, the reference itself.
            if (!owner.IsValueType && owner is not NativeType { Type.IsInterface: true }) return $"{method} of the class {owner.FullName} called on a pointer";
            receiver = r.Element;
        }
        return Unrelated(owner, receiver) ? $"{method} of {owner.FullName} called on a {receiver.FullName}" : null;
    }

    /// <summary>
    /// Whether no value of the static type <paramref name="value"/> can be an instance of
    /// <paramref name="owner"/>: two interpreted classes neither of which derives from the other,
    /// an interpreted type and a native one that it does not derive from and that does not
    /// stand for interpreted objects, or two native classes neither of which derives from the other.
    /// </summary>
    private static bool Unrelated(IType owner, IType value)
    {
        if (owner == value) return false;
        switch (owner, value)
        {
            case (ScriptType o, ScriptType v):
                if (o.IsInterface || v.IsInterface) return false;
                return !o.IsAssignableFrom(v) && !v.IsAssignableFrom(o);
            case (ScriptType o, NativeType { Type: var v }):
                return !v.IsInterface && !v.IsAssignableFrom(typeof(ScriptObject)) && !v.IsAssignableFrom(typeof(ScriptDelegate))
                    && !o.IsSubtypeOfNative(v) && (v.IsSealed || v.IsValueType || v.IsArray || o.IsValueType);
            case (NativeType { Type: var o }, ScriptType v):
                // Native signatures see interpreted objects as their stand-ins; a member of an open
                // definition (Nullable<T> over an interpreted struct) takes any type for its parameter.
                if (o.IsGenericParameter || o == typeof(ScriptObject) || o == typeof(ScriptDelegate) || v.IsSubtypeOfNative(o) || v.NativeBase != null) return false;
                // An interface may be implemented by a class derived from v, unless nothing derives from v.
                return !o.IsInterface || v.IsValueType || (v.Attributes & System.Reflection.TypeAttributes.Sealed) != 0;
            case (NativeType { Type: var o }, NativeType { Type: var v }):
                if (o.IsInterface || v.IsInterface || v == typeof(ScriptObject) || v == typeof(ScriptDelegate)) return false;
                return !o.IsAssignableFrom(v) && !v.IsAssignableFrom(o) && !(o.IsValueType && v.IsValueType);
        }
        return false;
    }

    /// <summary>Whether a value of the static type <paramref name="value"/> can be an exception, as throw needs.</summary>
    public static string? Thrown(IType value)
    {
        if (value.Kind != ValueKind.Object) return $"throw of a {StackClass(value)}";
        var exception = value switch
        {
            ScriptType s => s.IsInterface || s.IsSubtypeOfNative(typeof(Exception)),
            NativeType { Type: var t } => t.IsInterface || typeof(Exception).IsAssignableFrom(t) || t.IsAssignableFrom(typeof(Exception)) || t == typeof(ScriptObject),
            _ => true,
        };
        return exception ? null : $"throw of a {value.FullName}, which is not an exception";
    }

    private static bool InTry(ExceptionRegion r, int offset) => offset >= r.TryOffset && offset < r.TryOffset + r.TryLength;
    private static bool InHandler(ExceptionRegion r, int offset) => offset >= r.HandlerOffset && offset < r.HandlerOffset + r.HandlerLength;
    private static bool InFilter(ExceptionRegion r, int offset) => r.Kind == ExceptionRegionKind.Filter && offset >= r.FilterOffset && offset < r.HandlerOffset;

    /// <summary>
    /// Control passing from <paramref name="from"/> to <paramref name="to"/> (a branch, falling
    /// through, or a <c>leave</c>): it may enter a protected block only at its first instruction,
    /// enter a handler or filter never, and leave a protected block or a handler only by <c>leave</c>
    /// (a filter not even so).
    /// </summary>
    public static string? Transfer(ImmutableArray<ExceptionRegion> regions, int from, int to, bool leave)
    {
        foreach (var r in regions)
        {
            if (InTry(r, to) && !InTry(r, from) && to != r.TryOffset) return $"control enters the protected block at IL_{r.TryOffset:X4} in its middle, at IL_{to:X4}";
            if (InHandler(r, to) && !InHandler(r, from)) return $"control enters the handler at IL_{r.HandlerOffset:X4} from outside it";
            if (InFilter(r, to) && !InFilter(r, from)) return $"control enters the filter at IL_{r.FilterOffset:X4} from outside it";
            if (InFilter(r, from) && !InFilter(r, to)) return $"control leaves the filter at IL_{r.FilterOffset:X4} other than by endfilter";
            if (!leave && InTry(r, from) && !InTry(r, to)) return $"control leaves the protected block at IL_{r.TryOffset:X4} other than by leave";
            if (!leave && InHandler(r, from) && !InHandler(r, to)) return $"control leaves the handler at IL_{r.HandlerOffset:X4} other than by leave or its end instruction";
        }
        return null;
    }

    /// <summary>Where the regions themselves are malformed: a filter after its handler, a block that runs past the body.</summary>
    public static string? Regions(ImmutableArray<ExceptionRegion> regions, int bodyLength)
    {
        foreach (var r in regions)
        {
            if (r.TryLength <= 0 || r.HandlerLength <= 0 || r.TryOffset < 0 || r.HandlerOffset < 0
                || (long)r.TryOffset + r.TryLength > bodyLength || (long)r.HandlerOffset + r.HandlerLength > bodyLength)
                return $"the exception region at IL_{r.TryOffset:X4} lies outside the body";
            if (r.Kind == ExceptionRegionKind.Filter && (r.FilterOffset < 0 || r.FilterOffset >= r.HandlerOffset))
                return $"the filter of the region at IL_{r.TryOffset:X4} does not come just before its handler";
            if (r.HandlerOffset < r.TryOffset + r.TryLength && r.HandlerOffset + r.HandlerLength > r.TryOffset)
                return $"the handler of the region at IL_{r.TryOffset:X4} overlaps its protected block";
        }
        return null;
    }

    /// <summary>Whether <paramref name="offset"/> lies in any protected block, handler or filter (where ret is not allowed).</summary>
    public static bool InAnyRegion(ImmutableArray<ExceptionRegion> regions, int offset)
    {
        foreach (var r in regions)
            if (InTry(r, offset) || InHandler(r, offset) || InFilter(r, offset)) return true;
        return false;
    }
}
