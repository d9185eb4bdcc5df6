using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>The game logic's start function threw; the message carries the interpreted stack.</summary>
public sealed class StartFunctionException(string startupFunc, Exception inner)
    : Exception(Describe(startupFunc, inner), inner)
{
    private static string Describe(string startupFunc, Exception inner)
    {
        string stack = ScriptInterpreter.InterpretedStackOf(inner) is { Length: > 0 } s ? "\n" + s.TrimEnd() : "";
        return $"the game logic's start function {startupFunc} threw {inner.GetType().FullName}: {inner.Message}{stack}";
    }
}
