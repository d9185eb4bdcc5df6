using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Interpreter.Loading;

/// <summary>
/// A module's portable PDB: maps a method's IL offset to the source file and line of the sequence
/// point that covers it, for interpreted stack traces.
/// </summary>
internal sealed class ModuleSymbols
{
    private readonly MetadataReaderProvider provider;
    private readonly MetadataReader reader;

    private ModuleSymbols(MetadataReaderProvider provider)
    {
        this.provider = provider;
        reader = provider.GetMetadataReader();
    }

    /// <summary>Reads a portable PDB image; a file that is not one is refused with <see cref="ModuleLoadException"/>.</summary>
    public static ModuleSymbols Read(byte[] pdb)
    {
        var provider = MetadataReaderProvider.FromPortablePdbImage(ImmutableArray.Create(pdb));
        try
        {
            var symbols = new ModuleSymbols(provider);
            if (symbols.reader.MetadataKind != MetadataKind.Ecma335 || symbols.reader.DebugMetadataHeader == null)
                throw new ModuleLoadException("the symbol file is not a portable PDB");
            return symbols;
        }
        catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
        {
            provider.Dispose();
            throw new ModuleLoadException("the symbol file is not a portable PDB: " + e.Message, e);
        }
    }

    /// <summary>The PDB embedded in the module's debug directory, or null.</summary>
    public static ModuleSymbols? Embedded(System.Reflection.PortableExecutable.PEReader pe)
    {
        foreach (var entry in pe.ReadDebugDirectory())
        {
            if (entry.Type != System.Reflection.PortableExecutable.DebugDirectoryEntryType.EmbeddedPortablePdb) continue;
            try { return new ModuleSymbols(pe.ReadEmbeddedPortablePdbDebugDirectoryData(entry)); }
            catch (Exception e) when (e is BadImageFormatException or InvalidOperationException)
            {
                throw new ModuleLoadException("the module's embedded symbol file is corrupt: " + e.Message, e);
            }
        }
        return null;
    }

    /// <summary>The file and line of the last visible sequence point at or before <paramref name="ilOffset"/>, or null.</summary>
    public (string File, int Line)? Find(MethodDefinitionHandle method, int ilOffset)
    {
        lock (provider)
        {
            try
            {
                var info = reader.GetMethodDebugInformation(method.ToDebugInformationHandle());
                SequencePoint? best = null;
                foreach (var sp in info.GetSequencePoints())
                {
                    if (sp.Offset > ilOffset) break;
                    if (!sp.IsHidden) best = sp;
                }
                if (best is not { } p) return null;
                return (reader.GetString(reader.GetDocument(p.Document).Name), p.StartLine);
            }
            catch (Exception e) when (e is BadImageFormatException or ArgumentException)
            {
                // A method's broken sequence points cost its line, not the trace.
                return null;
            }
        }
    }
}
