using Engine.Mathematics;
using Interpreter;
using Shell.Tests.TestSupport;

namespace Shell.ScriptHost.Generated;

/// <summary>
/// Stands for generated bindings in the start-up tests (found by its name in the tests' assembly):
/// it records what it finds registered when the script host calls it.
/// </summary>
public static class ScriptBindings
{
    public static void Initialize(ScriptDomain domain) =>
        HostProbe.Record("bindings: vector binder " + (domain.GetValueTypeBinder(typeof(Vector3)) is Vector3Binder ? "registered" : "missing"));
}
