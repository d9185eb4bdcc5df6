namespace Interpreter.Loading;

/// <summary>The module bytes are not a readable module: truncated, corrupt or not a module at all.</summary>
public sealed class ModuleLoadException(string message, Exception? inner = null) : Exception(message, inner);
