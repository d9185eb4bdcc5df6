/*
 * Holds what ScriptHostManager reaches through State: the domain, null until Init creates it, and
 * the assembly searched for bindings.
 */
using System.Reflection;
using Interpreter;

namespace Shell.ScriptHost;

/// <summary>The state behind <see cref="ScriptHostManager"/>.</summary>
internal sealed class ScriptHostState
{
    public ScriptDomain? appDomain;

    public Assembly bindingsAssembly = typeof(ScriptHostManager).Assembly;
}
