namespace Interpreter.Runtime;

/// <summary>The native exception object of an instance of an interpreted exception class.</summary>
public sealed class ScriptException : Exception
{
    internal ScriptException(ScriptObject instance, string? message, Exception? inner) : base(message, inner) => Instance = instance;

    public ScriptObject Instance { get; }

    /// <summary>As the runtime writes an exception: the interpreted type, the message, the inner exception and the trace.</summary>
    public override string ToString()
    {
        var text = Instance.Type.FullName + ": " + Message;
        if (InnerException != null) text += " ---> " + InnerException + Environment.NewLine + "   --- End of inner exception stack trace ---";
        return StackTrace is { } trace ? text + Environment.NewLine + trace : text;
    }
}
