namespace Interpreter.Runtime;

/// <summary>Interpreted calls nested deeper than the domain allows; the interpreted counterpart of a stack overflow.</summary>
public sealed class ScriptStackOverflowException(string message) : Exception(message);
