namespace Interpreter;

/// <summary>How a <see cref="ScriptDomain"/> behaves where the host has not said otherwise.</summary>
public sealed class ScriptDomainOptions
{
    /// <summary>
    /// Refuses to hand native code a callback whose shape (or convertor) the host has not registered,
    /// instead of building it on first use. For a build that must run where the runtime cannot
    /// instantiate generic types at run time: there every crossing callback has to be declared.
    /// </summary>
    public bool RequireRegisteredCallbacks { get; init; }

    /// <summary>Where the domain writes its informational lines (a callback shape built on first use); standard error by default.</summary>
    public Action<string> Log { get; init; } = line => Console.Error.WriteLine(line);
}
