namespace Interpreter.Loading;

/// <summary>A type, member or assembly that the module refers to cannot be found.</summary>
public sealed class ScriptResolutionException(string message, Exception? inner = null) : Exception(message, inner);
