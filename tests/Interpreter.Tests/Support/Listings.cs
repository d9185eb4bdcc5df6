using System.Reflection.Metadata.Ecma335;
using System.Security.Cryptography;
using Interpreter.Code;
using Interpreter.Types;

namespace Interpreter.Tests.Support;

/// <summary>
/// Listings of every method of a module as the translator makes them: the interpreter's own tests
/// compare them, and with INTERPRETER_LISTINGS set to a folder every module the tests compile is
/// listed there (one file per module), so that two checkouts can be compared with <c>diff -r</c>.
/// </summary>
public static class Listings
{
    public static string? Folder => Environment.GetEnvironmentVariable("INTERPRETER_LISTINGS") is { Length: > 0 } f ? f : null;

    /// <summary>The listing of every method with a body in the module's non-generic types, each translated in a fresh domain; a method that does not translate shows why.</summary>
    public static string OfModule(byte[] module)
    {
        var domain = new ScriptDomain();
        domain.LoadModule(module);
        StandardShapes.Register(domain);
        var reader = domain.Module.Reader;
        var methods = reader.TypeDefinitions
            .Where(h => reader.GetTypeDefinition(h).GetGenericParameters().Count == 0)
            .SelectMany(h => domain.Module.GetScriptType(h, []).Methods)
            .Where(m => !m.IsAbstract && !m.IsGenericDefinition && reader.GetMethodDefinition(m.Handle).RelativeVirtualAddress != 0)
            .OrderBy(m => m.ToString(), StringComparer.Ordinal).ThenBy(m => MetadataTokens.GetRowNumber(m.Handle));
        return string.Join("\n", methods.Select(Of));
    }

    /// <summary>Writes the module's listing into <see cref="Folder"/>, when it is set, as <paramref name="name"/> or else named by the module's content.</summary>
    public static void Record(byte[] module, string? name = null)
    {
        if (Folder is not { } folder) return;
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, (name ?? Convert.ToHexString(SHA256.HashData(module))[..16]) + ".txt");
        // Tests compile the same module at the same time: each writes its own file, then one replaces the other.
        var part = path + "." + Guid.NewGuid().ToString("N");
        File.WriteAllText(part, OfModule(module));
        File.Move(part, path, overwrite: true);
    }

    private static string Of(ScriptMethod m)
    {
        try
        {
            return m.Compiled.Dump();
        }
        catch (Exception e)
        {
            return $"{m}: not translated: {e.GetType().Name}: {e.Message}\n";
        }
    }
}
