namespace Interpreter.Runtime;

/// <summary>
/// A thread's interpreted code used up <see cref="ScriptDomain.StepLimit"/>. Interpreted handlers
/// (catch, filter, finally) do not run for it: it ends the run.
/// </summary>
public sealed class ScriptStepLimitException(string message) : Exception(message);
