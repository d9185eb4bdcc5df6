using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>The runtime's own exceptions, with the messages native code would give.</summary>
internal static class Errors
{
    public static string TypeName(object value) => value switch
    {
        ScriptObject so => so.Type.FullName,
        ScriptDelegate d => d.DelegateType.FullName,
        _ => value.GetType().FullName ?? value.GetType().Name,
    };

    public static InvalidCastException InvalidCast(object value, IType target) =>
        new($"Unable to cast object of type '{TypeName(value)}' to type '{target.FullName}'.");
}

/// <summary>Interpreted calls nested deeper than the domain allows; the interpreted counterpart of a stack overflow.</summary>
public sealed class ScriptStackOverflowException(string message) : Exception(message);

/// <summary>
/// A thread's interpreted code used up <see cref="ScriptDomain.StepLimit"/>. Interpreted handlers
/// (catch, filter, finally) do not run for it: it ends the run.
/// </summary>
public sealed class ScriptStepLimitException(string message) : Exception(message);
