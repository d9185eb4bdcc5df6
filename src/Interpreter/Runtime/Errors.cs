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
