using System.Collections.Concurrent;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Interpreter.Tests.Support;

/// <summary>Compiles C# test programs into module bytes with Roslyn, against the running framework.</summary>
public static class TestCompiler
{
    /// <summary>
    /// The runtime publishes its assembly paths as one string joined by the platform's path
    /// separator. The filter goes by file name and keeps framework assemblies only, so test
    /// programs cannot see the test or interpreter assemblies unless Compile is asked to add the
    /// former. The list is built on first use and then shared.
    /// </summary>
    private static readonly Lazy<MetadataReference[]> references = new(() =>
        ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Where(p => Path.GetFileName(p) is var n && (n.StartsWith("System.", StringComparison.Ordinal) || n is "netstandard.dll" or "mscorlib.dll" or "Microsoft.Win32.Primitives.dll"))
            .Select(p => (MetadataReference)MetadataReference.CreateFromFile(p))
            .ToArray());

    /// <summary>
    /// Callers with the same key receive the same array, so they must not write to it. Two threads
    /// that miss at once may both compile, but only one result is stored and returned to both.
    /// </summary>
    private static readonly ConcurrentDictionary<(string, bool), byte[]> cache = new();

    /// <summary>
    /// Callers put this in front of their source themselves; Compile does not add it. It takes up
    /// one line, so compiler errors report positions one line further down than in the test's own
    /// text.
    /// </summary>
    public const string Usings = "using System; using System.Collections; using System.Collections.Generic; using System.Linq; using System.Text; using System.Threading.Tasks;\n";

    /// <summary>Compiles a module that targets netstandard2.0: its only reference is netstandard's reference assembly.</summary>
    public static byte[] CompileNetStandard(string source)
    {
        var path = typeof(TestCompiler).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .Cast<System.Reflection.AssemblyMetadataAttribute>().Single(a => a.Key == "NetStandardReference").Value!;
        var tree = CSharpSyntaxTree.ParseText(source, new CSharpParseOptions(LanguageVersion.CSharp9));
        var compilation = CSharpCompilation.Create("NetStandardModule" + StableHash(source), [tree], [MetadataReference.CreateFromFile(path)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Release, deterministic: true,
                allowUnsafe: source.Contains("unsafe", StringComparison.Ordinal)));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        if (!result.Success)
            throw new InvalidOperationException("test program does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return Recorded(ms.ToArray());
    }

    /// <summary>Compiles an unoptimised module from the file "Program.cs" with its portable PDB.</summary>
    public static (byte[] Module, byte[] Symbols) CompileWithSymbols(string source)
    {
        var tree = CSharpSyntaxTree.ParseText(Microsoft.CodeAnalysis.Text.SourceText.From(source, System.Text.Encoding.UTF8), new CSharpParseOptions(LanguageVersion.Latest), path: "Program.cs");
        var compilation = CSharpCompilation.Create("SymbolModule" + StableHash(source), [tree], references.Value,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, optimizationLevel: OptimizationLevel.Debug, nullableContextOptions: NullableContextOptions.Disable, deterministic: true));
        using var ms = new MemoryStream();
        using var pdb = new MemoryStream();
        var result = compilation.Emit(ms, pdb, options: new Microsoft.CodeAnalysis.Emit.EmitOptions(debugInformationFormat: Microsoft.CodeAnalysis.Emit.DebugInformationFormat.PortablePdb));
        if (!result.Success)
            throw new InvalidOperationException("test program does not compile:\n" + string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return (Recorded(ms.ToArray()), pdb.ToArray());
    }

    /// <summary>Compiles against the framework and, when asked, the test assembly itself (for host types).</summary>
    public static byte[] Compile(string source, bool optimize = true, bool referenceTests = false) => cache.GetOrAdd((source + (referenceTests ? "\n//host" : ""), optimize), k =>
    {
        var tree = CSharpSyntaxTree.ParseText(k.Item1, new CSharpParseOptions(LanguageVersion.Latest));
        var name = "TestModule" + StableHash(k.Item1) + (k.Item2 ? "r" : "d");
        var refs = referenceTests ? [.. references.Value, MetadataReference.CreateFromFile(typeof(TestCompiler).Assembly.Location)] : references.Value;
        var compilation = CSharpCompilation.Create(name, [tree], refs,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary,
                optimizationLevel: k.Item2 ? OptimizationLevel.Release : OptimizationLevel.Debug,
                nullableContextOptions: NullableContextOptions.Disable, deterministic: true,
                allowUnsafe: k.Item1.Contains("unsafe", StringComparison.Ordinal)));
        using var ms = new MemoryStream();
        var result = compilation.Emit(ms);
        if (!result.Success)
            throw new InvalidOperationException("test program does not compile:\n" +
                string.Join("\n", result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return Recorded(ms.ToArray());
    });

    /// <summary>A module's listing goes to the listings folder when one is set (see <see cref="Listings"/>).</summary>
    private static byte[] Recorded(byte[] module)
    {
        Listings.Record(module);
        return module;
    }

    /// <summary>A name part that stays the same between runs (string hashes do not), so that the same source compiles to the same bytes.</summary>
    private static string StableHash(string source) =>
        Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(source)))[..8];
}
