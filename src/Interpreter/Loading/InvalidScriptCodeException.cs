namespace Interpreter.Loading;

/// <summary>A method body cannot be translated: invalid IL or an instruction the interpreter does not run.</summary>
public sealed class InvalidScriptCodeException(string message, Exception? inner = null) : Exception(message, inner);
