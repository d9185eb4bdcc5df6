using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A native field access: the field and its type as interpreted code sees it.</summary>
internal sealed class FieldSite(NativeField field, IType view)
{
    public readonly NativeField Field = field;
    public readonly IType View = view;
}

/// <summary>A call through a delegate: the parameter and result types of its Invoke.</summary>
internal sealed class DelegateSite(ScriptDomain domain, IType[] parameters, IType ret)
{
    public readonly ScriptDomain Domain = domain;
    public readonly IType[] Parameters = parameters;
    public readonly IType Return = ret;
}

/// <summary>A call that a redirection (the host's or a built-in one) performs instead of the native method.</summary>
internal sealed class RedirectSite(Host.MethodRedirection redirection, IMethod method)
{
    public readonly Host.MethodRedirection Redirection = redirection;
    public readonly IMethod Method = method;
}
