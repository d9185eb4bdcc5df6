using System.Globalization;
using System.Reflection;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>The MethodInfo of an interpreted method: invoking it runs the method through the interpreter.</summary>
internal sealed class ScriptMethodInfo(ScriptMethod method) : MethodInfo
{
    private ParameterInfo[]? parameters;

    public ScriptMethod Method { get; } = method;
    public override string Name => Method.Name;
    public override Type DeclaringType => Method.Declaring.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => Method.Attributes;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException($"{Method} is interpreted: it has no runtime handle");
    public override Type ReturnType => Reflected.TypeOf(Method.ReturnType);
    public override ParameterInfo ReturnParameter => new ScriptParameterInfo(this, Method.ReturnType, null, -1, 0);
    public override ICustomAttributeProvider ReturnTypeCustomAttributes => ReturnParameter;
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(parameters ??= ScriptParameterInfo.Of(this, Method)).Clone();
    public override MethodInfo GetBaseDefinition()
    {
        var m = Method;
        while (m.IsVirtual && !m.IsNewSlot && Overridden(m) is { } b) m = b;
        return (MethodInfo)Reflected.Method(m);
    }
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);

    public override bool IsGenericMethod => Method.GenericArity > 0;
    public override bool IsGenericMethodDefinition => Method.IsGenericDefinition;
    public override bool ContainsGenericParameters => Method.IsGenericDefinition;
    public override Type[] GetGenericArguments() => [.. Method.GenericArguments.Select(Reflected.TypeOf)];
    public override MethodInfo GetGenericMethodDefinition() =>
        Method.Definition is { } d ? (MethodInfo)Reflected.Method(d) : Method.IsGenericDefinition ? this : throw new InvalidOperationException("the method is not generic");

    public override MethodInfo MakeGenericMethod(params Type[] typeArguments)
    {
        if (!Method.IsGenericDefinition) throw new InvalidOperationException($"{Method} is not a generic method definition.");
        if (typeArguments.Length != Method.GenericArity) throw new ArgumentException($"{Method} takes {Method.GenericArity} type arguments, not {typeArguments.Length}.", nameof(typeArguments));
        var domain = Method.Declaring.Module.Domain;
        return (MethodInfo)Reflected.Method(Method.MakeGeneric([.. typeArguments.Select(t => Reflected.TypeFor(domain, t))]));
    }

    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        if (Method.IsGenericDefinition) throw new InvalidOperationException("Late bound operations cannot be performed on types or methods for which ContainsGenericParameters is true.");
        return Reflected.Call(Method, obj, parameters, invokeAttr);
    }

    public override Delegate CreateDelegate(Type delegateType) => CreateDelegate(delegateType, null);

    public override Delegate CreateDelegate(Type delegateType, object? target) =>
        ReflectedDelegates.Create(delegateType, target, Method);

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(Attribute), inherit);

    /// <summary>The method's attributes, with <paramref name="inherit"/> also those of the declarations it overrides.</summary>
    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var found = ScriptAttributes.Of(Method.Declaring.Module, Method.Handle, attributeType).ToList();
        if (inherit && Method.IsVirtual && !Method.IsNewSlot)
            for (var m = Overridden(Method); m != null; m = m.IsNewSlot ? null : Overridden(m))
                ScriptAttributes.Inherit(found, ScriptAttributes.Of(m.Declaring.Module, m.Handle, attributeType));
        return ScriptAttributes.ArrayOf(found, attributeType);
    }

    /// <summary>The virtual method of an interpreted base class that <paramref name="m"/> overrides, or null.</summary>
    private static ScriptMethod? Overridden(ScriptMethod m)
    {
        for (var t = m.Declaring.BaseType as ScriptType; t != null; t = t.BaseType as ScriptType)
            foreach (var candidate in t.Methods)
                if (candidate.IsVirtual && candidate.Name == m.Name && ScriptType.SameSignature(candidate, m)) return candidate;
        return null;
    }
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];

    public override string ToString() =>
        $"{ReturnType.Name} {Name}({string.Join(", ", GetParameters().Select(p => p.ParameterType.Name))})";
}
