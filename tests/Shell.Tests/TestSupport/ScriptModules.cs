/*
 * Turns C# source text into assembly bytes and wraps such bytes in a bundle, so that a test can
 * feed the script host logic written inline. Compile builds in memory and keeps each result for
 * the life of the process; Bundle takes those bytes and returns the content of a bundle file.
 */
using System.Collections.Concurrent;
using Engine.Assets;
using Engine.Hosting;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Shell.ScriptHost;

namespace Shell.Tests.TestSupport;

/// <summary>Game-logic modules for the script host's tests: C# compiled with Roslyn against the engine, the shell and these tests.</summary>
public static class ScriptModules
{
    public const string Usings = "using System; using System.Collections; using System.Collections.Generic; using Engine.Core; using Engine.Mathematics; using Engine.Diagnostics; using Shell.Tests.TestSupport;\n";

    /// <summary>
    /// Built once, on first use. The name filter keeps only the runtime's own libraries from the
    /// platform list, so the three assemblies the modules need besides them are added by location.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> References = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var n && (n.StartsWith("System.", StringComparison.Ordinal) || n is "netstandard.dll" or "mscorlib.dll"))
            .Concat([typeof(EngineHost).Assembly.Location, typeof(ScriptHostManager).Assembly.Location, typeof(ScriptModules).Assembly.Location])
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>
    /// Keyed by the source without the usings. Equal sources share one array, so callers must not
    /// modify it.
    /// </summary>
    private static readonly ConcurrentDictionary<string, byte[]> Cache = new();

    /// <summary>The module bytes of <paramref name="source"/> (with <see cref="Usings"/> in front).</summary>
    public static byte[] Compile(string source) => Cache.GetOrAdd(source, text =>
    {
        var tree = CSharpSyntaxTree.ParseText(Usings + text, new CSharpParseOptions(LanguageVersion.Latest));
        // The text's hash gives different sources different assembly names in practice; the cast
        // to uint keeps a minus sign out of the name.
        var compilation = CSharpCompilation.Create("GameLogicTest" + (uint)text.GetHashCode(), [tree], References.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release,
                nullableContextOptions: NullableContextOptions.Disable));
        using var stream = new MemoryStream();
        var result = compilation.Emit(stream);
        if (!result.Success)
        {
            // Throwing here leaves nothing in the cache, so the same source is compiled again on
            // the next call.
            throw new InvalidOperationException("test game logic does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        }
        return stream.ToArray();
    });

    /// <summary>A bundle with the module as the text asset "Assets/Resources/dll.bytes" (and more text assets if given).</summary>
    public static byte[] Bundle(byte[] module, params (string Name, byte[] Bytes)[] more)
    {
        var writer = new BundleWriter();
        writer.Add(ScriptHostManager.ModuleAsset, AssetKind.Text, module);
        foreach (var (name, bytes) in more)
        {
            writer.Add(name, AssetKind.Text, bytes);
        }
        // The writer is given a path, so the bundle passes through a temporary file; the GUID
        // keeps parallel tests apart.
        string file = Path.Combine(Path.GetTempPath(), "logic-" + Guid.NewGuid().ToString("N") + ".ab");
        try
        {
            writer.Write(file);
            return File.ReadAllBytes(file);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
