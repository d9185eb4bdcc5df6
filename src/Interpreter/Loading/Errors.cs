namespace Interpreter.Loading;

/// <summary>The module bytes are not a readable module: truncated, corrupt or not a module at all.</summary>
public sealed class ModuleLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A type, member or assembly that the module refers to cannot be found.</summary>
public sealed class ScriptResolutionException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A method body cannot be translated: invalid IL or an instruction the interpreter does not run.</summary>
public sealed class InvalidScriptCodeException(string message, Exception? inner = null) : Exception(message, inner);
