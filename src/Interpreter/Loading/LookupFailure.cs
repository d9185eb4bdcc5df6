namespace Interpreter.Loading;

/// <summary>
/// Turns what the metadata reader, reflection or the runtime's type loader throws for a corrupt or
/// unresolvable module into the interpreter's own errors, so a lookup fails only in documented ways.
/// </summary>
internal static class LookupFailure
{
    /// <summary>Whether <paramref name="e"/> is not already one of the interpreter's documented errors.</summary>
    public static bool IsForeign(Exception e) =>
        e is not (ModuleLoadException or ScriptResolutionException or InvalidScriptCodeException or OutOfMemoryException);

    /// <summary>Corrupt metadata becomes a <see cref="ModuleLoadException"/>; anything else a <see cref="ScriptResolutionException"/>.</summary>
    public static Exception Wrap(Exception e, string what) => e is BadImageFormatException
        ? new ModuleLoadException($"the module is corrupt: {what}: {e.Message}", e)
        : new ScriptResolutionException($"{what}: {e.Message}", e);
}
