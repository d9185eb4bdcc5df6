using System.Globalization;
using System.Reflection;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>The ConstructorInfo of an interpreted constructor: invoking it makes the instance and runs the constructor through the interpreter.</summary>
internal sealed class ScriptConstructorInfo(ScriptMethod method) : ConstructorInfo
{
    private ParameterInfo[]? parameters;

    public ScriptMethod Method { get; } = method;
    public override string Name => Method.Name;
    public override Type DeclaringType => Method.Declaring.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override MethodAttributes Attributes => Method.Attributes;
    public override MethodImplAttributes GetMethodImplementationFlags() => Method.ImplAttributes;
    public override RuntimeMethodHandle MethodHandle => throw new NotSupportedException($"{Method} is interpreted: it has no runtime handle");
    public override ParameterInfo[] GetParameters() => (ParameterInfo[])(parameters ??= ScriptParameterInfo.Of(this, Method)).Clone();
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(Method.Handle);

    public override object Invoke(BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture)
    {
        var type = Method.Declaring;
        if (type.IsAbstract) throw new MemberAccessException($"Cannot create an abstract class '{type.FullName}'.");
        if (Method.IsStatic) throw new MemberAccessException("a type initializer cannot be invoked to make an instance");
        var instance = ScriptObject.Allocate(type);
        Reflected.Call(Method, instance, parameters, invokeAttr);
        return instance;
    }

    /// <summary>Runs the constructor again on an existing instance, as the runtime's reflection allows.</summary>
    public override object? Invoke(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? parameters, CultureInfo? culture) =>
        Reflected.Call(Method, obj, parameters, invokeAttr);

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(Method.Declaring.Module, Method.Handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(Method.Declaring.Module, Method.Handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];

    public override string ToString() => $"Void {Name}({string.Join(", ", GetParameters().Select(p => p.ParameterType.Name))})";
}
