using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A call that a redirection (the host's or a built-in one) performs instead of the native method.</summary>
internal sealed class RedirectSite(Host.MethodRedirection redirection, IMethod method)
{
    public readonly Host.MethodRedirection Redirection = redirection;
    public readonly IMethod Method = method;

    /// <summary>How listings of translated code name it.</summary>
    public override string ToString() => $"redirect {Method}";
}
