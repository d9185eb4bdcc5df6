namespace Interpreter.Runtime;

/// <summary>The native exception object of an instance of an interpreted exception class.</summary>
public sealed class ScriptException : Exception
{
    internal ScriptException(ScriptObject instance, string? message, Exception? inner) : base(message, inner) => Instance = instance;

    public ScriptObject Instance { get; }

    public override string ToString() => Instance.Type.FullName + ": " + Message;
}
