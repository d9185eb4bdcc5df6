using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>The text form an adaptor gives for its interpreted instance.</summary>
internal static class TextForm
{
    /// <summary>The interpreted override's result when the class (or an interpreted base) overrides it, else the class's full name.</summary>
    public static string Of(ScriptObject instance) =>
        instance.Type.GetMethod(nameof(ToString), 0) is { IsStatic: false } ? instance.ToString() : instance.Type.FullName;
}
