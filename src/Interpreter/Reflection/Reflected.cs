using System.Reflection;
using System.Runtime.CompilerServices;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>
/// The System.Reflection objects of interpreted methods, one per method (so that reflected methods
/// compare equal by identity, as the runtime's do), and the conversions between the interpreter's
/// types and System.Type.
/// </summary>
internal static class Reflected
{
    private static readonly ConditionalWeakTable<ScriptMethod, MethodBase> methods = new();

    public static MethodBase Method(ScriptMethod m) =>
        methods.GetValue(m, x => x.IsConstructor || x.Name == ".cctor" ? new ScriptConstructorInfo(x) : new ScriptMethodInfo(x));

    /// <summary>The System.Type reflection shows for a type: an interpreted type's own, or the native one that holds it.</summary>
    public static Type TypeOf(IType t) => t switch
    {
        ScriptType st => st.RuntimeType,
        ByRefType { Element: ScriptType } r => r.Element.ClrType.MakeByRefType(),
        _ => t.ClrType,
    };

    /// <summary>The interpreter's type for a System.Type given to reflection.</summary>
    public static IType TypeFor(ScriptDomain domain, Type t) => t is ScriptClrType s ? s.ScriptType : domain.GetNativeType(t);

    /// <summary>Whether a member with these properties passes <paramref name="flags"/> (inherited ones: public, static ones only when flattened).</summary>
    public static bool Passes(BindingFlags flags, bool isPublic, bool isStatic, bool inherited)
    {
        if ((flags & (isPublic ? BindingFlags.Public : BindingFlags.NonPublic)) == 0) return false;
        if ((flags & (isStatic ? BindingFlags.Static : BindingFlags.Instance)) == 0) return false;
        if (!inherited) return true;
        if ((flags & BindingFlags.DeclaredOnly) != 0) return false;
        return !isStatic || (flags & BindingFlags.FlattenHierarchy) != 0;
    }

    /// <summary>
    /// Checks boxed arguments for an interpreted call, each against its parameter, as reflection does:
    /// a primitive widens to a wider one, a null value-type argument is its default.
    /// </summary>
    public static object?[] Arguments(ScriptMethod m, object?[]? args)
    {
        args ??= [];
        if (args.Length != m.Parameters.Length) throw new TargetParameterCountException("Parameter count mismatch.");
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = m.Parameters[i];
            converted[i] = Argument(args[i], p is ByRefType r ? r.Element : p, byRef: p is ByRefType);
        }
        return converted;
    }

    /// <summary>The value given for <paramref name="p"/>: checked, widened, or its default for null.</summary>
    public static object? Argument(object? a, IType p, bool byRef = false)
    {
        if (a == null)
            return byRef ? null : p.Kind == ValueKind.Struct && p is ScriptType st ? ScriptObject.Allocate(st) : p.ClrType.IsValueType && p.Kind != ValueKind.Nullable ? Activator.CreateInstance(p.ClrType) : null;
        if (Fits(a, p)) return a;
        // A char converts by its code (Convert refuses char to a floating-point type).
        if (p is not ScriptType && Widens(a.GetType(), p.ClrType))
            return System.Convert.ChangeType(a is char c ? (int)c : a, p.ClrType, System.Globalization.CultureInfo.InvariantCulture);
        throw new ArgumentException($"Object of type '{TypeName(a)}' cannot be converted to type '{p.FullName}'.");
    }

    /// <summary>The primitive widenings reflection applies to arguments (never narrowing, never to or from bool).</summary>
    public static bool Widens(Type from, Type to) => (Type.GetTypeCode(from), Type.GetTypeCode(to)) switch
    {
        (TypeCode.Char, TypeCode.UInt16 or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.SByte, TypeCode.Int16 or TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.Byte, TypeCode.Char or TypeCode.UInt16 or TypeCode.Int16 or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.Int16, TypeCode.Int32 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.UInt16, TypeCode.Char or TypeCode.UInt32 or TypeCode.Int32 or TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.Int32, TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.UInt32, TypeCode.UInt64 or TypeCode.Int64 or TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.Int64 or TypeCode.UInt64, TypeCode.Single or TypeCode.Double) => true,
        (TypeCode.Single, TypeCode.Double) => true,
        _ => false,
    } && from.IsPrimitive && to.IsPrimitive;

    /// <summary>Whether a boxed value can be given where <paramref name="p"/> is expected.</summary>
    public static bool Fits(object a, IType p) => p switch
    {
        ScriptType st => a is ScriptObject so ? st.IsAssignableFrom(so.Type) : st.IsEnum && a.GetType() == st.ClrType || a is ScriptDelegate d && st.IsAssignableFrom(d.DelegateType),
        ByRefType r => Fits(a, r.Element),
        _ => p.ClrType.IsInstanceOfType(a) || a is ScriptObject so2 && so2.Type.IsSubtypeOfNative(p.ClrType)
            || a is ScriptDelegate sd && p.ClrType.IsAssignableFrom(sd.DelegateType.ClrType),
    };

    public static string TypeName(object o) => o is ScriptObject so ? so.Type.FullName : o.GetType().FullName ?? o.GetType().Name;

    /// <summary>Runs an interpreted method for reflection: exceptions wrapped as the runtime does, unless asked not to.</summary>
    public static object? Call(ScriptMethod m, object? target, object?[]? args, BindingFlags invokeAttr)
    {
        var converted = Arguments(m, args);
        if (!m.IsStatic && target == null) throw new TargetException("Non-static method requires a target.");
        try
        {
            var result = m.Declaring.Module.Domain.Interpreter.InvokeMethod(m, m.IsStatic ? null : target, converted);
            // Ref and out arguments come back in the caller's array, as natively.
            for (var i = 0; i < converted.Length; i++)
                if (m.Parameters[i] is ByRefType) args![i] = converted[i];
            return result;
        }
        catch (Exception e) when ((invokeAttr & BindingFlags.DoNotWrapExceptions) == 0)
        {
            throw new TargetInvocationException(e);
        }
    }
}
