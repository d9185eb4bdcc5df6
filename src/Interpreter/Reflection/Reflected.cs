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
    /// Checks boxed arguments for an interpreted call, each against its parameter (no conversions), and
    /// makes a null value-type argument its default, as reflection does.
    /// </summary>
    public static object?[] Arguments(ScriptMethod m, object?[]? args)
    {
        args ??= [];
        if (args.Length != m.Parameters.Length) throw new TargetParameterCountException("Parameter count mismatch.");
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            var p = m.Parameters[i];
            var a = args[i];
            if (a != null && !Fits(a, p)) throw new ArgumentException($"Object of type '{TypeName(a)}' cannot be converted to type '{p.FullName}'.");
            converted[i] = a ?? (p is ByRefType ? null : p.Kind == ValueKind.Struct && p is ScriptType st ? ScriptObject.Allocate(st) : p.ClrType.IsValueType && p.Kind != ValueKind.Nullable ? Activator.CreateInstance(p.ClrType) : null);
        }
        return converted;
    }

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
