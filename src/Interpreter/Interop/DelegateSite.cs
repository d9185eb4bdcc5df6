using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A call through a delegate: the parameter and result types of its Invoke.</summary>
internal sealed class DelegateSite(ScriptDomain domain, IType[] parameters, IType ret)
{
    public readonly ScriptDomain Domain = domain;
    public readonly IType[] Parameters = parameters;
    public readonly IType Return = ret;

    /// <summary>How listings of translated code name it.</summary>
    public override string ToString() => $"delegate ({string.Join(", ", Parameters.Select(p => p.ToString()))}) {Return}";
}
