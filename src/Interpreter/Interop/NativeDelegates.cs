using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>
/// Turns interpreted delegates into native ones where they cross into native code: through the
/// shapes and convertors the host registered (<see cref="DelegateManager"/>), or else over a callback
/// class closed over the delegate type's signature, built on first use unless the domain requires
/// registration. The native delegate made from one interpreted target and method is kept and handed
/// out again, so delegates made twice from the same method compare equal.
/// </summary>
internal sealed class NativeDelegates
{
    private static readonly Type[] actions =
    [
        typeof(Action), typeof(Action<>), typeof(Action<,>), typeof(Action<,,>), typeof(Action<,,,>), typeof(Action<,,,,>),
        typeof(Action<,,,,,>), typeof(Action<,,,,,,>), typeof(Action<,,,,,,,>), typeof(Action<,,,,,,,,>), typeof(Action<,,,,,,,,,>),
        typeof(Action<,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,,,>),
        typeof(Action<,,,,,,,,,,,,,,>), typeof(Action<,,,,,,,,,,,,,,,>),
    ];

    private static readonly Type[] functions =
    [
        typeof(Func<>), typeof(Func<,>), typeof(Func<,,>), typeof(Func<,,,>), typeof(Func<,,,,>), typeof(Func<,,,,,>),
        typeof(Func<,,,,,,>), typeof(Func<,,,,,,,>), typeof(Func<,,,,,,,,>), typeof(Func<,,,,,,,,,>), typeof(Func<,,,,,,,,,,>),
        typeof(Func<,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,,,>),
        typeof(Func<,,,,,,,,,,,,,,,>), typeof(Func<,,,,,,,,,,,,,,,,>),
    ];

    /// <summary>The callback classes by argument count (a function's counted without its result).</summary>
    private static readonly Type[] methodCallbacks =
    [
        typeof(MethodCallback), typeof(MethodCallback<>), typeof(MethodCallback<,>), typeof(MethodCallback<,,>),
        typeof(MethodCallback<,,,>), typeof(MethodCallback<,,,,>), typeof(MethodCallback<,,,,,>),
        typeof(MethodCallback<,,,,,,>), typeof(MethodCallback<,,,,,,,>), typeof(MethodCallback<,,,,,,,,>),
        typeof(MethodCallback<,,,,,,,,,>), typeof(MethodCallback<,,,,,,,,,,>), typeof(MethodCallback<,,,,,,,,,,,>),
        typeof(MethodCallback<,,,,,,,,,,,,>), typeof(MethodCallback<,,,,,,,,,,,,,>),
        typeof(MethodCallback<,,,,,,,,,,,,,,>), typeof(MethodCallback<,,,,,,,,,,,,,,,>),
    ];

    private static readonly Type[] functionCallbacks =
    [
        typeof(FunctionCallback<>), typeof(FunctionCallback<,>), typeof(FunctionCallback<,,>),
        typeof(FunctionCallback<,,,>), typeof(FunctionCallback<,,,,>), typeof(FunctionCallback<,,,,,>),
        typeof(FunctionCallback<,,,,,,>), typeof(FunctionCallback<,,,,,,,>), typeof(FunctionCallback<,,,,,,,,>),
        typeof(FunctionCallback<,,,,,,,,,>), typeof(FunctionCallback<,,,,,,,,,,>),
        typeof(FunctionCallback<,,,,,,,,,,,>), typeof(FunctionCallback<,,,,,,,,,,,,>),
        typeof(FunctionCallback<,,,,,,,,,,,,,>), typeof(FunctionCallback<,,,,,,,,,,,,,,>),
        typeof(FunctionCallback<,,,,,,,,,,,,,,,>), typeof(FunctionCallback<,,,,,,,,,,,,,,,,>),
    ];

    private readonly ScriptDomain domain;
    private readonly DelegateManager registered;
    private readonly Dictionary<Type, Func<ScriptDelegate, Delegate>> built = [];
    /// <summary>Per native delegate type, how its delegates are made; cleared by every registration.</summary>
    private readonly ConcurrentDictionary<Type, Func<ScriptDelegate, Delegate>> resolved = new();
    /// <summary>The native delegates made for targets other than interpreted objects (which hold their own).</summary>
    private readonly ConditionalWeakTable<object, StrongBox<MadeDelegate?>> byTarget = new();
    private readonly Dictionary<(IMethod, Type), Delegate> byStaticMethod = [];

    public NativeDelegates(ScriptDomain domain, DelegateManager registered)
    {
        this.domain = domain;
        this.registered = registered;
        registered.Registered += resolved.Clear;
    }

    /// <summary>
    /// The native delegate of type <paramref name="target"/> that calls <paramref name="d"/>; for a
    /// combined delegate, the combination of its parts' native delegates, in order.
    /// </summary>
    public Delegate ToNative(ScriptDelegate d, Type target)
    {
        if (d.NativeCache is { } cached && target.IsInstanceOfType(cached)) return cached;
        if (target == typeof(Delegate) || target == typeof(MulticastDelegate)) target = NativeTypeOf(d);
        var result = d.InvocationList is { } parts
            ? Delegate.Combine([.. parts.Select(p => ToNative(p, target))])!
            : Single(d, target);
        d.NativeCache = result;
        return result;
    }

    /// <summary>The native delegate of type <paramref name="type"/> already made for <paramref name="d"/> (every part of a combined one), or null.</summary>
    public Delegate? Known(ScriptDelegate d, Type type)
    {
        if (d.InvocationList is not { } parts) return KnownSingle(d, type);
        var natives = new Delegate[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (KnownSingle(parts[i], type) is { } k) natives[i] = k;
            else return null;
        return Delegate.Combine(natives);
    }

    private Delegate? KnownSingle(ScriptDelegate d, Type type)
    {
        switch (d.Target)
        {
            case ScriptObject so: return MadeDelegate.Find(so.MadeDelegates, d.Method, type);
            case null: lock (byStaticMethod) return byStaticMethod.TryGetValue((d.Method, type), out var s) ? s : null;
            default: return byTarget.TryGetValue(d.Target, out var t) ? MadeDelegate.Find(Volatile.Read(ref t.Value), d.Method, type) : null;
        }
    }

    /// <summary>The one native delegate per interpreted target, method and delegate type.</summary>
    private Delegate Single(ScriptDelegate d, Type type)
    {
        if (KnownSingle(d, type) is { } known) return known;
        var made = Make(d, type);
        switch (d.Target)
        {
            case ScriptObject so: return MadeDelegate.Add(ref so.MadeDelegatesList, d.Method, type, made);
            case null: lock (byStaticMethod) return byStaticMethod.TryAdd((d.Method, type), made) ? made : byStaticMethod[(d.Method, type)];
            default: return MadeDelegate.Add(ref byTarget.GetValue(d.Target, _ => new()).Value, d.Method, type, made);
        }
    }

    private Delegate Make(ScriptDelegate d, Type type)
    {
        if (!resolved.TryGetValue(type, out var factory)) resolved[type] = factory = Resolve(type);
        return factory(d);
    }

    /// <summary>How delegates of <paramref name="type"/> are made: its registered shape, its convertor over its shape, or built.</summary>
    private Func<ScriptDelegate, Delegate> Resolve(Type type)
    {
        if (registered.Shape(type) is { } factory) return factory;
        var shape = ShapeOf(type);
        if (shape != type && registered.Convertor(type) is { } convertor)
        {
            var inner = registered.Shape(shape) ?? BuiltOrRefused(shape, shape);
            return d => convertor(inner(d));
        }
        return BuiltOrRefused(type, shape);
    }

    /// <summary>
    /// The factory built for <paramref name="type"/> on its first use, with one log line naming the
    /// registration that would declare it; refused when the domain requires registration.
    /// </summary>
    private Func<ScriptDelegate, Delegate> BuiltOrRefused(Type type, Type shape)
    {
        var shapeRegistered = registered.Shape(shape) != null;
        Func<ScriptDelegate, Delegate>? factory;
        lock (built)
        {
            if (built.TryGetValue(type, out factory)) return factory;
            if (domain.Options.RequireRegisteredCallbacks) throw new InvalidOperationException(Refusal(type, shape, shapeRegistered));
            built[type] = factory = Build(type, shape);
        }
        domain.Options.Log($"callback shape {Name(type)} built on first use; {Declaration(type, shape, shapeRegistered)}");
        return factory;
    }

    /// <summary>
    /// Makes <paramref name="type"/>'s delegates over a callback class closed over its signature
    /// (the scalar form where the arguments and result are scalars and the target method takes them so).
    /// </summary>
    private static Func<ScriptDelegate, Delegate> Build(Type type, Type shape)
    {
        var (parameters, result) = Signature(type);
        var isVoid = result == typeof(void);
        Type[] all = isVoid ? parameters : [.. parameters, result];
        var general = Close((isVoid ? methodCallbacks : functionCallbacks)[parameters.Length], all);
        var scalar = parameters.Length is 1 or 2 && parameters.All(ScalarCallbacks.IsScalar) && (isVoid || ScalarCallbacks.IsScalar(result))
            ? (isVoid ? (parameters.Length == 1 ? typeof(ScalarMethodCallback<>) : typeof(ScalarMethodCallback<,>))
                      : (parameters.Length == 1 ? typeof(ScalarFunctionCallback<,>) : typeof(ScalarFunctionCallback<,,>))).MakeGenericType(all)
            : null;
        var plain = general.GetMethod("Shape")!.CreateDelegate<Func<ScriptDelegate, Delegate>>();
        var scalarShape = scalar?.GetMethod("Shape")!.CreateDelegate<Func<ScriptDelegate, ScriptMethod, Delegate>>();
        Func<ScriptDelegate, Delegate> make = scalarShape == null ? plain
            : d => ScalarCallbacks.Target(d, parameters, result) is { } m ? scalarShape(d, m) : plain(d);
        if (type == shape) return make;
        // A named delegate type over the same callback object and method as the shape's delegate.
        var generalInvoke = general.GetMethod("Invoke")!;
        var scalarInvoke = scalar?.GetMethod("Invoke");
        return d =>
        {
            var callback = make(d).Target!;
            return Delegate.CreateDelegate(type, callback, callback.GetType() == scalar ? scalarInvoke! : generalInvoke);
        };
    }

    /// <summary>The parameter and result types of a delegate type's Invoke, refused where no callback class can take them.</summary>
    private static (Type[] Parameters, Type Result) Signature(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke") ?? throw new ArgumentException($"{delegateType} is not a delegate type");
        var parameters = invoke.GetParameters().Select(p => p.ParameterType).ToArray();
        if (parameters.Length >= actions.Length)
            throw new NotSupportedException($"a callback of {Name(delegateType)} cannot be built: it takes {parameters.Length} arguments, at most {actions.Length - 1} are supported");
        foreach (var t in parameters.Append(invoke.ReturnType))
            if (t.IsByRef || t.IsPointer || t.IsByRefLike || t.IsFunctionPointer)
                throw new NotSupportedException($"a callback of {Name(delegateType)} cannot be built: {(t.IsByRef ? "a by-reference" : t.IsPointer || t.IsFunctionPointer ? "a pointer" : "a ref struct")} parameter or result ({t.Name}) cannot cross");
        return (parameters, invoke.ReturnType);
    }

    /// <summary>Action&lt;...&gt; or Func&lt;...&gt; of the same signature as <paramref name="delegateType"/>.</summary>
    private static Type ShapeOf(Type delegateType)
    {
        var (parameters, result) = Signature(delegateType);
        return ShapeOf(parameters, result);
    }

    private static Type ShapeOf(Type[] parameters, Type result)
    {
        if (parameters.Length >= actions.Length) throw new NotSupportedException($"callbacks of {parameters.Length} arguments");
        return result == typeof(void) ? Close(actions[parameters.Length], parameters) : Close(functions[parameters.Length], [.. parameters, result]);
    }

    private static Type Close(Type open, Type[] arguments) => arguments.Length == 0 ? open : open.MakeGenericType(arguments);

    /// <summary>The native type of a delegate handed over as <see cref="Delegate"/>: its own, or the shape of an interpreted delegate type's signature.</summary>
    private static Type NativeTypeOf(ScriptDelegate d)
    {
        if (d.DelegateType is not ScriptType st)
            return d.DelegateType.ClrType is { IsAbstract: false } nt && typeof(Delegate).IsAssignableFrom(nt) ? nt : typeof(Action);
        var invoke = st.Methods.First(m => m.Name == "Invoke" && !m.IsStatic);
        return ShapeOf([.. invoke.Parameters.Select(p => p.ClrType)], invoke.ReturnType.Kind == ValueKind.Void ? typeof(void) : invoke.ReturnType.ClrType);
    }

    private static string Refusal(Type type, Type shape, bool shapeRegistered)
    {
        var arity = shape.GetGenericArguments().Length - (IsFunction(shape) ? 1 : 0);
        if (arity > DelegateManager.MaxArguments)
            return $"no callback shape can be registered for {Name(type)}: it takes {arity} arguments, registrations take at most {DelegateManager.MaxArguments}";
        if (!shapeRegistered)
            return $"no {(IsFunction(shape) ? "function" : "method")}-delegate shape registered for {Name(shape)}: call {RegistrationOf(shape)}";
        return $"no delegate convertor registered for {Name(type)}: call RegisterDelegateConvertor<{Name(type)}>(...) wrapping {Name(shape)}";
    }

    private static string Declaration(Type type, Type shape, bool shapeRegistered)
    {
        var arity = shape.GetGenericArguments().Length - (IsFunction(shape) ? 1 : 0);
        if (arity > DelegateManager.MaxArguments) return $"no registration declares callbacks of {arity} arguments";
        var convertor = $"RegisterDelegateConvertor<{Name(type)}>(...) wrapping {Name(shape)}";
        if (type == shape) return "declare it with " + RegistrationOf(shape);
        return shapeRegistered ? "declare it with " + convertor : $"declare it with {RegistrationOf(shape)} and {convertor}";
    }

    private static bool IsFunction(Type shape) => shape.Name.StartsWith("Func", StringComparison.Ordinal);

    private static string RegistrationOf(Type shape) =>
        $"{(IsFunction(shape) ? "RegisterFunctionDelegate" : "RegisterMethodDelegate")}<{string.Join(", ", shape.GetGenericArguments().Select(Name))}>()";

    private static string Name(Type t) => t.IsGenericType
        ? t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(Name)) + ">"
        : t.Name;
}
