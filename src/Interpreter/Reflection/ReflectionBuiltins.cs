using System.Reflection;
using Interpreter.Host;
using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>
/// The interpreter's own routines for the static reflection entry points that cannot take an
/// interpreted type or method natively (Activator, Delegate.CreateDelegate, the running method);
/// given native types and methods, they call the native method.
/// </summary>
internal static class ReflectionBuiltins
{
    public static MethodRedirection? Find(MethodBase mb)
    {
        var t = mb.DeclaringType;
        if (t == typeof(Activator) && mb.Name == nameof(Activator.CreateInstance) && !mb.IsGenericMethod && mb.GetParameters() is [{ ParameterType: var p0 }, ..] && p0 == typeof(Type))
            return CreateInstance;
        if (t == typeof(Delegate) && mb.Name == nameof(Delegate.CreateDelegate) && mb.GetParameters().Any(p => p.ParameterType == typeof(MethodInfo)))
            return CreateDelegate;
        if (t == typeof(MethodInfo) && mb.Name == nameof(MethodInfo.CreateDelegate)) return MethodCreateDelegate;
        if (t == typeof(Delegate) && mb.Name == "get_Method") return DelegateMethod;
        if (t == typeof(RuntimeReflectionExtensions) && mb.Name == nameof(RuntimeReflectionExtensions.GetMethodInfo)) return DelegateMethod;
        if (t == typeof(MethodBase) && mb.Name == nameof(MethodBase.GetCurrentMethod)) return GetCurrentMethod;
        if (t == typeof(Attribute) && mb is ConstructorInfo) return AttributeBaseConstructor;
        if ((t == typeof(CustomAttributeExtensions) || t == typeof(Attribute)) && mb.Name is "GetCustomAttribute" or "GetCustomAttributes" or "IsDefined"
            && mb.GetParameters() is [{ ParameterType: var e }, ..] && typeof(MemberInfo).IsAssignableFrom(e))
            return MemberAttributes;
        if (t == typeof(Type) && mb.Name is nameof(Type.IsAssignableFrom) or nameof(Type.IsAssignableTo) or nameof(Type.IsInstanceOfType)) return TypeTest;
        if (t == typeof(Enum) && mb.Name is nameof(Enum.Parse) or nameof(Enum.ToObject) && !mb.IsGenericMethod && mb.GetParameters()[0].ParameterType == typeof(Type)) return EnumOfType;
        if (t == typeof(Enum) && mb.Name is nameof(Enum.Parse) or nameof(Enum.TryParse) && (mb.IsGenericMethod || mb.GetParameters()[0].ParameterType == typeof(Type))
            && mb.GetParameters().All(p => p.ParameterType == typeof(string) || p.ParameterType == typeof(bool) || p.ParameterType == typeof(Type) || p.ParameterType.IsByRef || p.ParameterType.IsGenericMethodParameter))
            return EnumParse;
        if (t == typeof(Type) && mb.Name == nameof(Type.MakeGenericType)) return MakeGenericType;
        if (t == typeof(Array) && mb.Name == nameof(Array.CreateInstance) && mb.GetParameters()[0].ParameterType == typeof(Type)) return CreateArray;
        if (t == typeof(Assembly) && mb.Name is nameof(Assembly.GetExecutingAssembly) or nameof(Assembly.GetCallingAssembly)) return ModuleAssembly;
        if (t == typeof(Type) && mb.Name == nameof(Type.GetType) && mb.IsStatic && mb.GetParameters() is { Length: 1 or 2 } gp && gp[0].ParameterType == typeof(string))
            return GetTypeByName;
        return null;
    }

    /// <summary>
    /// The attribute helpers over a member (Attribute.GetCustomAttribute(s), IsDefined and their
    /// generic extension forms): an interpreted member or attribute type answers from the module.
    /// </summary>
    private static int MemberAttributes(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var native = NativeOf(method);
        var ps = native.GetParameters();
        var member = (MemberInfo?)args[0] ?? throw new ArgumentNullException("element");
        var attributeType = method.GenericArguments.Length > 0 ? Reflected.TypeOf(method.GenericArguments[0])
            : Array.FindIndex(ps, p => p.ParameterType == typeof(Type)) is var ti and >= 0 ? (Type?)args[ti] ?? throw new ArgumentNullException("attributeType") : typeof(Attribute);
        var bi = Array.FindIndex(ps, p => p.ParameterType == typeof(bool));
        var inherit = bi < 0 || (bool)args[bi]!;
        object? result;
        if (!IsInterpreted(member) && attributeType is not ScriptClrType) result = CallNative(method, null, args);
        else
        {
            var found = IsInterpreted(member) ? member.GetCustomAttributes(attributeType, inherit) : [];
            result = native.Name switch
            {
                "IsDefined" => found.Length > 0,
                "GetCustomAttribute" => found.Length switch
                {
                    0 => null,
                    1 => found[0],
                    _ => throw new AmbiguousMatchException($"Multiple custom attributes of the same type '{attributeType.FullName}' found."),
                },
                // An interpreted attribute type's instances are held as ScriptObject, what native code sees such a T as.
                _ => attributeType is ScriptClrType ? found.Cast<ScriptObject>().ToArray() : found,
            };
        }
        Marshal.FromObject(result, method.ReturnType, interp.Stack, top - n);
        return top - n + 1;
    }

    private static bool IsInterpreted(MemberInfo m) => m is ScriptClrType or ScriptMethodInfo or ScriptConstructorInfo or ScriptFieldInfo or ScriptPropertyInfo or ScriptEventInfo;

    /// <summary>
    /// A native type asked about an interpreted type or instance: natively it would see only the
    /// stand-in (every interpreted class would be an IComparable and nothing else).
    /// </summary>
    private static int TypeTest(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var receiver = (Type?)NativeCallSite.ThisObject(interp.Stack, top - 2, typeof(Type)) ?? throw new NullReferenceException();
        var arg = Marshal.ToObject(interp.Stack, top - 1, method.Parameters[0]);
        var result = method.Name switch
        {
            nameof(Type.IsAssignableFrom) => Assignable(receiver, (Type?)arg),
            nameof(Type.IsAssignableTo) => Assignable((Type?)arg, receiver),
            _ => arg != null && Casts.IsInstance(arg, Reflected.TypeFor(interp.Domain, receiver)),
        };
        interp.Stack.Slots[top - 2].Tag = SlotTag.Int32;
        interp.Stack.Slots[top - 2].Value = result ? 1 : 0;
        return top - 1;
    }

    /// <summary>Enum.Parse and Enum.ToObject of an interpreted enum type, which the runtime's own refuse (it is no runtime type).</summary>
    private static int EnumOfType(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        object? result;
        if (args[0] is ScriptClrType { ScriptType: var st })
        {
            if (!st.IsEnum) throw new ArgumentException("Type provided must be an Enum.", "enumType");
            result = method.Name == nameof(Enum.Parse)
                ? ScriptEnums.Parse(st, (string?)args[1] ?? throw new ArgumentNullException("value"), n > 2 && (bool)args[2]!)
                : ScriptEnums.ToObject(st, args[1] ?? throw new ArgumentNullException("value"));
        }
        else result = CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, result);
        return top - n + 1;
    }

    /// <summary>
    /// Enum.Parse&lt;T&gt;, Enum.TryParse&lt;T&gt; and Enum.TryParse(Type, ...) of an interpreted enum (natively
    /// they would see its underlying type, which is no enum); a native enum parses natively.
    /// </summary>
    private static int EnumParse(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var at = top - n;
        var ps = method.Parameters;
        var generic = method.GenericArguments.Length > 0;
        var enumType = generic ? method.GenericArguments[0] : null;
        var typeArg = generic ? null : Marshal.ToObject(interp.Stack, at, ps[0]);
        var st = enumType as ScriptType ?? (typeArg as ScriptClrType)?.ScriptType;
        if (st == null)
        {
            var native = NativeOf(method);
            var values = new object?[n];
            for (var i = 0; i < n; i++) values[i] = ps[i] is ByRefType ? null : Marshal.ToObject(interp.Stack, at + i, ps[i]);
            var r = native.Invoke(null, BindingFlags.DoNotWrapExceptions, null, values, null);
            if (ps[^1] is ByRefType outType) StoreOut(interp, top - 1, outType.Element, values[^1]);
            Marshal.FromObject(r, method.ReturnType, interp.Stack, at);
            return at + 1;
        }
        if (!st.IsEnum) throw new ArgumentException("Type provided must be an Enum.", "enumType");
        var first = generic ? at : at + 1;
        var text = (string?)Marshal.ToObject(interp.Stack, first, ps[first - at]);
        var ignoreCase = n > first - at + 1 && ps[first - at + 1] is not ByRefType && interp.Stack.Slots[first + 1].Value != 0;
        if (method.Name == nameof(Enum.Parse))
        {
            Marshal.FromObject(ScriptEnums.Parse(st, text ?? throw new ArgumentNullException("value"), ignoreCase), method.ReturnType, interp.Stack, at);
            return at + 1;
        }
        ScriptObject? parsed = null;
        if (text != null)
        {
            try { parsed = ScriptEnums.Parse(st, text, ignoreCase); }
            catch (ArgumentException) { }
        }
        // The out value is the enum's default when the text does not parse, as natively.
        StoreOut(interp, top - 1, ((ByRefType)ps[^1]).Element, generic ? parsed ?? ScriptEnums.ToObject(st, 0) : parsed);
        interp.Stack.Slots[at].Tag = SlotTag.Int32;
        interp.Stack.Slots[at].Value = parsed != null ? 1 : 0;
        return at + 1;
    }

    /// <summary>Writes <paramref name="value"/> through the out argument's pointer in slot <paramref name="ptr"/>.</summary>
    private static void StoreOut(ScriptInterpreter interp, int ptr, IType type, object? value)
    {
        var cell = new SlotStore(1);
        Marshal.FromObject(value, type, cell, 0);
        Pointers.Store(interp.Stack, ptr, type, cell, 0);
    }

    /// <summary>
    /// A native generic definition made over interpreted types is the type interpreted code uses for
    /// it: the instantiation over their stand-ins (List&lt;Enemy&gt; is List&lt;ScriptObject&gt;).
    /// </summary>
    private static int MakeGenericType(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var receiver = (Type?)NativeCallSite.ThisObject(interp.Stack, top - 2, typeof(Type)) ?? throw new NullReferenceException();
        var args = (Type[]?)objects[top - 1] ?? throw new ArgumentNullException("typeArguments");
        var made = receiver is ScriptClrType ? receiver.MakeGenericType(args) : receiver.MakeGenericType([.. args.Select(StandIn)]);
        Marshal.SetObject(interp.Stack, top - 2, made);
        return top - 1;
    }

    /// <summary>Array.CreateInstance of an interpreted element type makes the array interpreted code uses for it.</summary>
    private static int CreateArray(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        args[0] = StandIn((Type?)args[0] ?? throw new ArgumentNullException("elementType"));
        Marshal.SetObject(interp.Stack, top - n, CallNative(method, null, args));
        return top - n + 1;
    }

    private static Type StandIn(Type t) => t is ScriptClrType s ? s.ScriptType.ClrType : t;

    private static bool Assignable(Type? to, Type? from) => (to, from) switch
    {
        (null, _) or (_, null) => false,
        (ScriptClrType t, _) => t.IsAssignableFrom(from),
        (_, ScriptClrType f) => f.ScriptType.IsSubtypeOfNative(to),
        _ => to.IsAssignableFrom(from),
    };

    /// <summary>The assembly of the running interpreted code is its module's.</summary>
    private static int ModuleAssembly(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        Marshal.SetObject(interp.Stack, top, ScriptAssembly.Of(interp.RunningMethod().Declaring.Module));
        return top + 1;
    }

    /// <summary>Type.GetType by name finds the module's types first, as it would find the types of the calling assembly.</summary>
    private static int GetTypeByName(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var name = (string?)args[0] ?? throw new ArgumentNullException("typeName");
        var result = interp.Domain.GetScriptType(name)?.RuntimeType ?? CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, result);
        return top - n + 1;
    }

    /// <summary>An interpreted attribute class's call of its base constructor: System.Attribute's does nothing.</summary>
    private static int AttributeBaseConstructor(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct) =>
        construct ? throw new MemberAccessException("Cannot create an abstract class 'System.Attribute'.") : top - 1;

    private static object?[] Arguments(ScriptInterpreter interp, int top, IMethod method, int count)
    {
        var args = new object?[count];
        for (var i = 0; i < count; i++) args[i] = Marshal.ToObject(interp.Stack, top - count + i, method.Parameters[method.Parameters.Length - count + i]);
        return args;
    }

    /// <summary>The native method a call site names (a redirection gets the site's view of it).</summary>
    private static MethodBase NativeOf(IMethod method) => ((NativeMethod)(method is CallView cv ? cv.Native : method)).Method;

    private static object? CallNative(IMethod method, object? target, object?[] args) =>
        NativeOf(method).Invoke(target, BindingFlags.DoNotWrapExceptions, null, args, null);

    private static int CreateInstance(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        object? made;
        if (args[0] is ScriptClrType type)
        {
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
        if (st.IsValueType && args.Length == 0 && type.GetConstructor(flags, []) == null) return ScriptObject.Allocate(st);
        if (st.IsAbstract || st.IsInterface) throw new MissingMethodException($"Cannot create an abstract class '{st.FullName}'.");
        var candidates = type.GetConstructors(flags).Cast<ScriptConstructorInfo>()
            .Where(c => c.Method.Parameters.Length == args.Length && Accepts(c.Method, args)).ToArray();
        if (candidates.Length == 0) throw new MissingMethodException($"Constructor on type '{st.FullName}' not found.");
        // As the runtime's binder: the constructor whose parameters are the most specific (each the same
        // as or widening to the others') wins; none such is ambiguous.
        if (candidates.Length > 1) candidates = [.. candidates.Where(c => candidates.All(d => d == c || MoreSpecific(c.Method, d.Method)))];
        if (candidates.Length != 1) throw new AmbiguousMatchException($"Ambiguous match found for '{st.FullName} .ctor'.");
        return candidates[0].Invoke(BindingFlags.Default, null, args, null);
    }

    private static bool MoreSpecific(ScriptMethod a, ScriptMethod b)
    {
        for (var i = 0; i < a.Parameters.Length; i++)
        {
            IType pa = a.Parameters[i], pb = b.Parameters[i];
            if (pa != pb && !pb.IsAssignableFrom(pa) && !Reflected.Widens(pa.ClrType, pb.ClrType)) return false;
        }
        return true;
    }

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
        var mi = args[Array.FindIndex(ps, p => p.ParameterType == typeof(MethodInfo))];
        object? made;
        if (mi is ScriptMethodInfo sm)
        {
            var target = ps.Length > 1 && ps[1].ParameterType == typeof(object) ? args[1] : null;
            made = ReflectedDelegates.Make((Type)args[0]!, target, sm.Method);
        }
        else made = CallNative(method, null, args);
        Marshal.SetObject(interp.Stack, top - n, made);
        return top - n + 1;
    }

    private static int MethodCreateDelegate(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var receiver = NativeCallSite.ThisObject(interp.Stack, top - n - 1, typeof(MethodInfo)) ?? throw new NullReferenceException();
        // CreateDelegate<T>(...) names the delegate type as its type argument instead.
        var generic = method.GenericArguments.Length > 0;
        var delegateType = generic ? Reflected.TypeOf(method.GenericArguments[0]) : (Type)args[0]!;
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

    private static MethodInfo MethodOf(ScriptDelegate d) => d.Method switch
    {
        ScriptMethod sm => (MethodInfo)Reflected.Method(sm),
        NativeMethod nm => (MethodInfo)nm.Method,
        var m => throw new NotSupportedException($"the method of a delegate over {m}"),
    };

    private static int GetCurrentMethod(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        Marshal.SetObject(interp.Stack, top, Reflected.Method(interp.RunningMethod()));
        return top + 1;
    }
}
