/*
 * Wraps a reflection method or constructor and maps its declaring, parameter, return and generic
 * argument types to the domain's native types in the constructor, so later signature reads need no
 * reflection. The name and the flags are still read from the reflection object.
 */
using System.Reflection;

namespace Interpreter.Types;

/// <summary>A method or constructor of a native type, resolved once.</summary>
public sealed class NativeMethod : IMethod
{
    internal NativeMethod(ScriptDomain domain, MethodBase method)
    {
        Method = method;
        DeclaringType = domain.GetNativeType(method.DeclaringType!);
        Parameters = [.. method.GetParameters().Select(p => (IType)domain.GetNativeType(p.ParameterType))];
        // A ConstructorInfo has no return type, so constructors report void.
        ReturnType = method is MethodInfo mi ? domain.GetNativeType(mi.ReturnType) : domain.GetNativeType(typeof(void));
        GenericArguments = method.IsGenericMethod ? [.. method.GetGenericArguments().Select(a => (IType)domain.GetNativeType(a))] : [];
    }

    public MethodBase Method { get; }
    public string Name => Method.Name;
    public IType DeclaringType { get; }
    public IType[] Parameters { get; }
    public IType ReturnType { get; }
    public bool IsStatic => Method.IsStatic;
    /// <summary>
    /// A final method cannot be overridden, so a virtual one marked final is reported as
    /// non-virtual.
    /// </summary>
    public bool IsVirtual => Method.IsVirtual && !Method.IsFinal;
    public bool IsConstructor => Method is ConstructorInfo;
    public IType[] GenericArguments { get; }

    /// <summary>Set by the domain when the host redirected this method.</summary>
    internal Host.MethodRedirection? Redirection { get; set; }
    internal bool RedirectionLooked { get; set; }

    public override string ToString() => DeclaringType.FullName + "::" + Name;
}
