using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Interpreter.Code;
using Interpreter.Translation;

namespace Interpreter.Tests.Support;

/// <summary>Finds where things lie in a module's bytes (table rows, method bodies, tokens), to make a bad module by hand.</summary>
internal sealed class ModulePatch
{
    private readonly PEHeaders headers;
    private readonly MetadataReader reader;
    private readonly PEReader pe;

    public ModulePatch(byte[] module)
    {
        Bytes = (byte[])module.Clone();
        pe = new PEReader(ImmutableArray.Create(module));
        headers = pe.PEHeaders;
        reader = pe.GetMetadataReader();
    }

    /// <summary>The bytes being patched.</summary>
    public byte[] Bytes { get; }

    public MetadataReader Reader => reader;

    public static int FileOffset(PEHeaders headers, int rva)
    {
        foreach (var s in headers.SectionHeaders)
            if (rva >= s.VirtualAddress && rva < s.VirtualAddress + s.VirtualSize) return rva - s.VirtualAddress + s.PointerToRawData;
        throw new ArgumentException($"RVA {rva:X} is in no section");
    }

    /// <summary>The file offset of the first IL byte of a body whose header starts at <paramref name="rva"/>.</summary>
    public static int ILStart(byte[] module, PEHeaders headers, int rva)
    {
        var at = FileOffset(headers, rva);
        return at + ((module[at] & 3) == 2 ? 1 : 12);
    }

    /// <summary>The file offset of row <paramref name="row"/> (from 1) of a table.</summary>
    public int Row(TableIndex table, int row) =>
        headers.MetadataStartOffset + reader.GetTableMetadataOffset(table) + (row - 1) * reader.GetTableRowSize(table);

    public void WriteUInt16(int at, int value) => BinaryPrimitives.WriteUInt16LittleEndian(Bytes.AsSpan(at), (ushort)value);

    public MethodDefinitionHandle Method(string type, string name) => reader.MethodDefinitions
        .First(h => reader.GetString(reader.GetMethodDefinition(h).Name) == name
            && reader.GetString(reader.GetTypeDefinition(reader.GetMethodDefinition(h).GetDeclaringType()).Name) == type);

    public TypeDefinitionHandle Type(string name) => reader.TypeDefinitions.First(h => reader.GetString(reader.GetTypeDefinition(h).Name) == name);

    public FieldDefinitionHandle Field(string type, string name) => reader.GetTypeDefinition(Type(type)).GetFields()
        .First(h => reader.GetString(reader.GetFieldDefinition(h).Name) == name);

    /// <summary>The IL of a method: the file offset of its first byte and its instructions.</summary>
    public (int Start, List<ILInstruction> Code) Body(string type, string method)
    {
        var md = reader.GetMethodDefinition(Method(type, method));
        var il = pe.GetMethodBody(md.RelativeVirtualAddress).GetILBytes()!;
        return (ILStart(Bytes, headers, md.RelativeVirtualAddress), ILReader.Decode(il, method));
    }

    public ImmutableArray<ExceptionRegion> Regions(string type, string method) =>
        pe.GetMethodBody(reader.GetMethodDefinition(Method(type, method)).RelativeVirtualAddress).ExceptionRegions;

    /// <summary>The file offset of a blob's first byte (after its length).</summary>
    public int Blob(BlobHandle h)
    {
        var at = headers.MetadataStartOffset + reader.GetHeapMetadataOffset(HeapIndex.Blob) + MetadataTokens.GetHeapOffset(h);
        return at + ((Bytes[at] & 0x80) == 0 ? 1 : 2);
    }

    /// <summary>The <paramref name="n"/>-th instruction (from 0) of a method with that opcode.</summary>
    public (int At, ILInstruction Ins) Find(string type, string method, ILOpCode code, int n = 0)
    {
        var (start, instrs) = Body(type, method);
        var ins = instrs.Where(i => i.Code == code).ElementAt(n);
        return (start + ins.Offset, ins);
    }

    /// <summary>Points the branch <paramref name="branch"/> of a method at IL offset <paramref name="target"/>.</summary>
    public void Retarget(string type, string method, ILInstruction branch, int target)
    {
        var (start, _) = Body(type, method);
        var delta = target - branch.Next;
        if (branch.Next - branch.Offset == 2) Bytes[start + branch.Offset + 1] = checked((byte)(sbyte)delta);
        else BinaryPrimitives.WriteInt32LittleEndian(Bytes.AsSpan(start + branch.Next - 4), delta);
    }

    /// <summary>Replaces the token of an instruction that <see cref="Find"/> found (its last four bytes).</summary>
    public void SetToken((int At, ILInstruction Ins) found, int token) =>
        BinaryPrimitives.WriteInt32LittleEndian(Bytes.AsSpan(found.At + found.Ins.Next - found.Ins.Offset - 4), token);

    public static int Token(EntityHandle h) => MetadataTokens.GetToken(h);
}
