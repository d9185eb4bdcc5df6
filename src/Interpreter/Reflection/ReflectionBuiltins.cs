/*
 * Redirects calls to native reflection methods into routines that work directly on the
 * interpreter's stack. Find chooses the routine for a native method, and the routines share one
 * signature: top is the first free slot, and the call's arguments lie just below it. A routine
 * boxes the arguments, uses the interpreter's own types when it meets an interpreted type, method
 * or delegate, and otherwise falls back on the native method. It then writes the result over the
 * lowest slot the call used and returns the new top.
 */
using System.Reflection;
using Interpreter.Host;
using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>
/// The interpreter's own routines for the reflection entry points that cannot take an interpreted
/// type or method natively (Activator, delegates over reflected methods, the running method here;
/// attributes, types and enums in the other parts); given native types and methods, they call the
/// native method.
/// </summary>
internal static partial class ReflectionBuiltins
{
    /// <summary>
    /// Picks the routine by exact declaring type, name and parameter shape, the first match
    /// winning; null means that no routine here takes the method.
    /// </summary>
    public static MethodRedirection? Find(MethodBase mb)
    {
        var t = mb.DeclaringType;
        // Several overloads share this name, so the first parameter must be a Type; the generic
        // form is left out.
        if (t == typeof(Activator) && mb.Name == nameof(Activator.CreateInstance) && !mb.IsGenericMethod && mb.GetParameters() is [{ ParameterType: var p0 }, ..] && p0 == typeof(Type))
            return CreateInstance;
        if (t == typeof(Delegate) && mb.Name == nameof(Delegate.CreateDelegate) && mb.GetParameters().Any(p => p.ParameterType == typeof(MethodInfo)))
            return CreateDelegate;
        if (t == typeof(MethodInfo) && mb.Name == nameof(MethodInfo.CreateDelegate)) return MethodCreateDelegate;
        if (t == typeof(Delegate) && mb.Name == "get_Method") return DelegateMethod;
        if (t == typeof(RuntimeReflectionExtensions) && mb.Name == nameof(RuntimeReflectionExtensions.GetMethodInfo)) return DelegateMethod;
        if (t == typeof(MethodBase) && mb.Name == nameof(MethodBase.GetCurrentMethod)) return GetCurrentMethod;
        if (t == typeof(Attribute) && mb is ConstructorInfo) return AttributeBaseConstructor;
        // The test on the first parameter keeps out the overloads that take an Assembly, Module or
        // ParameterInfo, as MemberAttributes casts its first argument to MemberInfo.
        if ((t == typeof(CustomAttributeExtensions) || t == typeof(Attribute)) && mb.Name is "GetCustomAttribute" or "GetCustomAttributes" or "IsDefined"
            && mb.GetParameters() is [{ ParameterType: var e }, ..] && typeof(MemberInfo).IsAssignableFrom(e))
            return MemberAttributes;
        if (t == typeof(Type) && mb.Name is nameof(Type.IsAssignableFrom) or nameof(Type.IsAssignableTo) or nameof(Type.IsInstanceOfType)) return TypeTest;
        // Must come before the EnumParse test, which a non-generic Parse(Type, string) would pass
        // too.
        if (t == typeof(Enum) && mb.Name is nameof(Enum.Parse) or nameof(Enum.ToObject) && !mb.IsGenericMethod && mb.GetParameters()[0].ParameterType == typeof(Type)) return EnumOfType;
        // Takes the generic forms and TryParse(Type, ...). The check over all parameters leaves
        // out the ReadOnlySpan<char> overloads, since a span cannot be boxed into an argument
        // array.
        if (t == typeof(Enum) && mb.Name is nameof(Enum.Parse) or nameof(Enum.TryParse) && (mb.IsGenericMethod || mb.GetParameters()[0].ParameterType == typeof(Type))
            && mb.GetParameters().All(p => p.ParameterType == typeof(string) || p.ParameterType == typeof(bool) || p.ParameterType == typeof(Type) || p.ParameterType.IsByRef || p.ParameterType.IsGenericMethodParameter))
            return EnumParse;
        if (t == typeof(Type) && mb.Name == nameof(Type.MakeGenericType)) return MakeGenericType;
        if (t == typeof(Array) && mb.Name == nameof(Array.CreateInstance) && mb.GetParameters()[0].ParameterType == typeof(Type)) return CreateArray;
        if (t == typeof(Assembly) && mb.Name is nameof(Assembly.GetExecutingAssembly) or nameof(Assembly.GetCallingAssembly)) return ModuleAssembly;
        // The length limit admits GetType(string) and GetType(string, bool); the longer overloads,
        // with ignoreCase or resolver callbacks, stay native.
        if (t == typeof(Type) && mb.Name == nameof(Type.GetType) && mb.IsStatic && mb.GetParameters() is { Length: 1 or 2 } gp && gp[0].ParameterType == typeof(string))
            return GetTypeByName;
        return null;
    }

    /// <summary>
    /// Boxes the last count arguments, each read as its declared parameter type. With top 10 and
    /// count 2 they come from slots 8 and 9, in parameter order.
    /// </summary>
    private static object?[] Arguments(ScriptInterpreter interp, int top, IMethod method, int count)
    {
        var args = new object?[count];
        for (var i = 0; i < count; i++) args[i] = Marshal.ToObject(interp.Stack, top - count + i, method.Parameters[method.Parameters.Length - count + i]);
        return args;
    }

    /// <summary>The native method a call site names (a redirection gets the site's view of it).</summary>
    private static MethodBase NativeOf(IMethod method) => ((NativeMethod)(method is CallView cv ? cv.Native : method)).Method;

    /// <summary>
    /// DoNotWrapExceptions lets the native method's own exception through instead of a
    /// TargetInvocationException, as in a direct call.
    /// </summary>
    private static object? CallNative(IMethod method, object? target, object?[] args) =>
        NativeOf(method).Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    /// <summary>
    /// Replaces n arguments with one result: with n = 2 and top = 7, the instance goes to slot 5
    /// and the new top is 6.
    /// </summary>
    private static int CreateInstance(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        object? made;
        if (args[0] is ScriptClrType type)
        {
            // The overloads place their parameters differently, so each is found by type, and an
            // index of -1 means this overload lacks it. The first object[] holds the constructor
            // arguments. Explicit BindingFlags are used as given; otherwise public instance
            // constructors are searched, and non-public ones too if the bool is true.
            var ps = NativeOf(method).GetParameters();
            var ctorArgs = Array.FindIndex(ps, p => p.ParameterType == typeof(object[])) is var a and >= 0 ? (object?[]?)args[a] : null;
            var nonPublic = Array.FindIndex(ps, p => p.ParameterType == typeof(bool)) is var b and >= 0 && (bool)args[b]!;
            var flags = Array.FindIndex(ps, p => p.ParameterType == typeof(BindingFlags)) is var f and >= 0 ? (BindingFlags)args[f]! : BindingFlags.Public | BindingFlags.Instance | (nonPublic ? BindingFlags.NonPublic : 0);
            made = Construct(type, flags, ctorArgs ?? []);
        }
        else made = CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, made);
        return top - n + 1;
    }

    /// <summary>A new instance of an interpreted type through the constructor that takes <paramref name="args"/>.</summary>
    private static object Construct(ScriptClrType type, BindingFlags flags, object?[] args)
    {
        var st = type.ScriptType;
        if (st.IsEnum) return ScriptObject.BoxEnum(st, default);
        // A struct need not declare a parameterless constructor, so without one it gets a plain
        // allocated instance rather than the missing-constructor error below.
        if (st.IsValueType && args.Length == 0 && type.GetConstructor(flags, []) == null) return ScriptObject.Allocate(st);
        if (st.IsAbstract || st.IsInterface) throw new MissingMethodException($"Cannot create an abstract class '{st.FullName}'.");
        // The count is compared first because Reflected.Arguments reports a wrong count with
        // TargetParameterCountException, which is no ArgumentException and would escape Accepts.
        var candidates = type.GetConstructors(flags).Cast<ScriptConstructorInfo>()
            .Where(c => c.Method.Parameters.Length == args.Length && Accepts(c.Method, args)).ToArray();
        if (candidates.Length == 0) throw new MissingMethodException($"Constructor on type '{st.FullName}' not found.");
        // As the runtime's binder: the constructor whose parameters are the most specific (each the same
        // as or widening to the others') wins; none such is ambiguous.
        if (candidates.Length > 1) candidates = [.. candidates.Where(c => candidates.All(d => d == c || MoreSpecific(c.Method, d.Method)))];
        // None may be left as well as several: for two int arguments, (int, long) and (long, int)
        // both accept, but neither is more specific than the other.
        if (candidates.Length != 1) throw new AmbiguousMatchException($"Ambiguous match found for '{st.FullName} .ctor'.");
        return candidates[0].Invoke(BindingFlags.Default, null, args, null);
    }

    /// <summary>
    /// Holds when each parameter of a is the same as, assignable to or widens to its counterpart in
    /// b: (int, string) beats (long, object), not the reverse. Both lists must have equal length,
    /// which the candidate filter ensures.
    /// </summary>
    private static bool MoreSpecific(ScriptMethod a, ScriptMethod b)
    {
        for (var i = 0; i < a.Parameters.Length; i++)
        {
            IType pa = a.Parameters[i], pb = b.Parameters[i];
            if (pa != pb && !pb.IsAssignableFrom(pa) && !Reflected.Widens(pa.ClrType, pb.ClrType)) return false;
        }
        return true;
    }

    /// <summary>
    /// Tries the conversion and discards its result. A null argument fits any parameter, since it
    /// converts to the default, so it never rules a constructor out.
    /// </summary>
    private static bool Accepts(ScriptMethod m, object?[] args)
    {
        try
        {
            Reflected.Arguments(m, args);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static int CreateDelegate(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var ps = NativeOf(method).GetParameters();
        // The position varies by overload; Find has already made sure that a MethodInfo parameter
        // exists.
        var mi = args[Array.FindIndex(ps, p => p.ParameterType == typeof(MethodInfo))];
        object? made;
        if (mi is ScriptMethodInfo sm)
        {
            // Only overloads with object as second parameter carry a target; with null, Make
            // accepts static methods only.
            var target = ps.Length > 1 && ps[1].ParameterType == typeof(object) ? args[1] : null;
            made = ReflectedDelegates.Make((Type)args[0]!, target, sm.Method);
        }
        else made = CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, made);
        return top - n + 1;
    }

    /// <summary>
    /// The receiver lies below the n arguments, so n + 1 slots become one: with n = 1 and top = 6,
    /// the receiver and then the result are in slot 4, and the new top is 5.
    /// </summary>
    private static int MethodCreateDelegate(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var receiver = NativeCallSite.ThisObject(interp.Stack, top - n - 1, typeof(MethodInfo)) ?? throw new NullReferenceException();
        // CreateDelegate<T>(...) names the delegate type as its type argument instead.
        var generic = method.GenericArguments.Length > 0;
        var delegateType = generic ? Reflected.TypeOf(method.GenericArguments[0]) : (Type)args[0]!;
        // Without a leading Type argument, the generic form has its target at index 0 instead of
        // 1.
        var target = generic ? (n > 0 ? args[0] : null) : n > 1 ? args[1] : null;
        var made = receiver is ScriptMethodInfo sm
            ? ReflectedDelegates.Make(delegateType, target, sm.Method)
            : CallNative(method, receiver, args);
        Marshal.SetObject(interp.Stack, top - n - 1, made);
        return top - n;
    }

    /// <summary>The method of a delegate interpreted code made (Delegate.Method, GetMethodInfo): a combined one's last.</summary>
    private static int DelegateMethod(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        // The delegate is the call's one operand, so the result takes its slot and top stays the
        // same. The combined case must precede the single one, which matches any ScriptDelegate.
        object result = (objects[top - 1] ?? throw new NullReferenceException()) switch
        {
            ScriptDelegate { InvocationList: { } parts } => MethodOf(parts[^1]),
            ScriptDelegate single => MethodOf(single),
            Delegate native => native.Method,
            var d => throw new InvalidCastException($"{Reflected.TypeName(d)} is not a delegate"),
        };
        Marshal.SetObject(interp.Stack, top - 1, result);
        return top;
    }

    /// <summary>
    /// The cast relies on the delegate being over an ordinary method, as Reflected.Method gives a
    /// ConstructorInfo for constructors.
    /// </summary>
    private static MethodInfo MethodOf(ScriptDelegate d) => d.Method switch
    {
        ScriptMethod sm => (MethodInfo)Reflected.Method(sm),
        NativeMethod nm => (MethodInfo)nm.Method,
        var m => throw new NotSupportedException($"the method of a delegate over {m}"),
    };

    /// <summary>
    /// The call has no arguments to overwrite, so the result is pushed at top and the stack grows
    /// by one.
    /// </summary>
    private static int GetCurrentMethod(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        Marshal.SetObject(interp.Stack, top, Reflected.Method(interp.RunningMethod()));
        return top + 1;
    }
}
