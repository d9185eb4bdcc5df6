using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Interpreter.Code;
using Interpreter.Translation;

namespace Interpreter.Tests.Support;

/// <summary>
/// Makes mutants of a module's bytes, the same ones for the same seed: changes to IL (opcodes,
/// tokens, branch targets, constants, variable numbers), to metadata table rows (nesting, scopes,
/// flags, any column), to signature blobs, truncation and flipped bytes.
/// </summary>
public sealed class ModuleMutator
{
    private readonly byte[] original;
    private readonly List<Body> bodies = [];
    private readonly List<Table> tables = [];
    private readonly (int Start, int Size) blobHeap;
    private readonly (int Start, int Size) metadata;

    private sealed record Body(string Method, int Start, List<ILInstruction> Instructions);

    private sealed record Table(TableIndex Index, int Start, int RowSize, int Rows);

    /// <summary>Opcodes by encoded length and operand size, for swaps that keep the instruction stream decodable.</summary>
    private static readonly Dictionary<(int Length, OperandType Operand), short[]> opcodeGroups = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .Where(o => o.OpCodeType != OpCodeType.Nternal)
        .GroupBy(o => (o.Size, Normal(o.OperandType)))
        .ToDictionary(g => g.Key, g => g.Select(o => o.Value).ToArray());

    private static OperandType Normal(OperandType t) => t switch
    {
        OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok
            or OperandType.InlineString or OperandType.InlineSig => OperandType.InlineTok,
        _ => t,
    };

    public ModuleMutator(byte[] module)
    {
        original = module;
        using var pe = new PEReader(ImmutableArray.Create(module));
        var reader = pe.GetMetadataReader();
        var mdStart = pe.PEHeaders.MetadataStartOffset;
        metadata = (mdStart, pe.PEHeaders.MetadataSize);
        blobHeap = (mdStart + reader.GetHeapMetadataOffset(HeapIndex.Blob), reader.GetHeapSize(HeapIndex.Blob));
        foreach (var t in Enum.GetValues<TableIndex>().Distinct())
            if (reader.GetTableRowCount(t) > 0)
                tables.Add(new Table(t, mdStart + reader.GetTableMetadataOffset(t), reader.GetTableRowSize(t), reader.GetTableRowCount(t)));
        foreach (var mh in reader.MethodDefinitions)
        {
            var md = reader.GetMethodDefinition(mh);
            if (md.RelativeVirtualAddress == 0) continue;
            var body = pe.GetMethodBody(md.RelativeVirtualAddress);
            var il = body.GetILBytes()!;
            var start = ModulePatch.ILStart(module, pe.PEHeaders, md.RelativeVirtualAddress);
            bodies.Add(new Body(reader.GetString(md.Name), start, ILReader.Decode(il, reader.GetString(md.Name))));
        }
    }

    /// <summary>The mutant for <paramref name="seed"/>, with a short description of what changed.</summary>
    public (byte[] Bytes, string What) Mutate(ulong seed)
    {
        var rng = new SplitMix(seed);
        var bytes = (byte[])original.Clone();
        var what = new List<string>();
        var edits = 1 + rng.Next(3);
        for (var i = 0; i < edits; i++)
        {
            var kind = rng.Next(100);
            what.Add(kind switch
            {
                < 14 => Opcode(bytes, rng),
                < 26 => Token(bytes, rng),
                < 38 => BranchTarget(bytes, rng),
                < 46 => Constant(bytes, rng),
                < 52 => Variable(bytes, rng),
                < 66 => TableCell(bytes, rng),
                < 72 => Cycle(bytes, rng),
                < 76 => Flags(bytes, rng),
                < 88 => Blob(bytes, rng),
                < 96 => Flip(bytes, rng),
                _ => "",
            });
        }
        if (rng.Next(100) < 4)
        {
            var length = rng.Next(bytes.Length);
            what.Add($"truncate to {length}");
            bytes = bytes[..length];
        }
        return (bytes, string.Join("; ", what.Where(w => w.Length > 0)));
    }

    private (Body Body, ILInstruction Ins)? PickInstruction(SplitMix rng, Func<ILInstruction, bool> fits)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var body = bodies[rng.Next(bodies.Count)];
            var candidates = body.Instructions.Where(fits).ToList();
            if (candidates.Count > 0) return (body, candidates[rng.Next(candidates.Count)]);
        }
        return null;
    }

    private static int OpcodeLength(ILInstruction i) => (int)i.Code > 0xFF ? 2 : 1;

    private string Opcode(byte[] bytes, SplitMix rng)
    {
        if (PickInstruction(rng, _ => true) is not var (body, ins)) return "";
        var length = OpcodeLength(ins);
        var operand = ins.Next - ins.Offset - length;
        var group = opcodeGroups.Where(g => g.Key.Length == length && OperandBytes(g.Key.Operand) == operand && (ins.Code != ILOpCode.Switch || g.Key.Operand == OperandType.InlineSwitch))
            .SelectMany(g => g.Value).ToArray();
        if (group.Length == 0) return "";
        var code = group[rng.Next(group.Length)];
        var at = body.Start + ins.Offset;
        if (length == 1) bytes[at] = (byte)code;
        else bytes[at + 1] = (byte)code;
        return $"{body.Method} IL_{ins.Offset:X4}: {ins.Code} -> 0x{(ushort)code:X}";
    }

    private static int OperandBytes(OperandType t) => t switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => -1,
        _ => 4,
    };

    private string Token(byte[] bytes, SplitMix rng)
    {
        if (PickInstruction(rng, i => i.Token != 0 && !ILReader.IsBranch(i.Code) && i.Code is not (ILOpCode.Ldc_i4 or ILOpCode.Ldc_r4)) is not var (body, ins)) return "";
        var table = ins.Token >>> 24;
        var row = ins.Token & 0xFFFFFF;
        var token = rng.Next(4) switch
        {
            0 => (table << 24) | (1 + rng.Next(Math.Max(1, row * 2))),
            1 => (int)(new[] { 0x01, 0x02, 0x04, 0x06, 0x0A, 0x1B, 0x2B, 0x70 }[rng.Next(8)] << 24) | row,
            2 => (table << 24) | (row + 1 + rng.Next(3)),
            _ => (int)rng.NextUInt(),
        };
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(body.Start + ins.Next - 4), token);
        return $"{body.Method} IL_{ins.Offset:X4}: {ins.Code} token {ins.Token:X8} -> {token:X8}";
    }

    private string BranchTarget(byte[] bytes, SplitMix rng)
    {
        if (PickInstruction(rng, i => ILReader.IsBranch(i.Code) || i.Code == ILOpCode.Switch) is not var (body, ins)) return "";
        var targets = body.Instructions;
        var target = rng.Next(5) == 0 ? ins.Offset + rng.Next(7) - 3 : targets[rng.Next(targets.Count)].Offset;
        if (ins.Code == ILOpCode.Switch)
        {
            var n = ins.Targets!.Length;
            if (n == 0) return "";
            var k = rng.Next(n);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(body.Start + ins.Offset + 5 + 4 * k), target - ins.Next);
            return $"{body.Method} IL_{ins.Offset:X4}: switch case {k} -> IL_{target:X4}";
        }
        var delta = target - ins.Next;
        if (ins.Next - ins.Offset == 2)
        {
            if (delta is < sbyte.MinValue or > sbyte.MaxValue) return "";
            bytes[body.Start + ins.Offset + 1] = (byte)(sbyte)delta;
        }
        else BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(body.Start + ins.Next - 4), delta);
        return $"{body.Method} IL_{ins.Offset:X4}: {ins.Code} -> IL_{target:X4}";
    }

    private static readonly long[] interesting = [0, 1, -1, 2, 7, 255, 65536, int.MaxValue, int.MinValue, long.MaxValue, long.MinValue];

    private string Constant(byte[] bytes, SplitMix rng)
    {
        if (PickInstruction(rng, i => i.Code is ILOpCode.Ldc_i4 or ILOpCode.Ldc_i4_s or ILOpCode.Ldc_i8 or ILOpCode.Ldc_r4 or ILOpCode.Ldc_r8) is not var (body, ins)) return "";
        var value = rng.Next(3) == 0 ? (long)rng.NextUInt() - int.MaxValue : interesting[rng.Next(interesting.Length)];
        var at = body.Start + ins.Offset + 1;
        switch (ins.Code)
        {
            case ILOpCode.Ldc_i4_s: bytes[at] = (byte)value; break;
            case ILOpCode.Ldc_i4: BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), (int)value); break;
            case ILOpCode.Ldc_r4: BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(at), rng.Next(4) == 0 ? float.NaN : value); break;
            case ILOpCode.Ldc_r8: BinaryPrimitives.WriteDoubleLittleEndian(bytes.AsSpan(at), rng.Next(4) == 0 ? double.PositiveInfinity : value); break;
            default: BinaryPrimitives.WriteInt64LittleEndian(bytes.AsSpan(at), value); break;
        }
        return $"{body.Method} IL_{ins.Offset:X4}: {ins.Code} -> {value}";
    }

    private string Variable(byte[] bytes, SplitMix rng)
    {
        if (PickInstruction(rng, i => i.Code is ILOpCode.Ldloc_s or ILOpCode.Stloc_s or ILOpCode.Ldloca_s or ILOpCode.Ldarg_s or ILOpCode.Ldarga_s or ILOpCode.Starg_s) is not var (body, ins)) return "";
        var value = (byte)(rng.Next(3) == 0 ? rng.Next(256) : rng.Next(6));
        bytes[body.Start + ins.Offset + 1] = value;
        return $"{body.Method} IL_{ins.Offset:X4}: {ins.Code} -> {value}";
    }

    private Table PickTable(SplitMix rng, params TableIndex[] among)
    {
        var choice = among.Length == 0 ? tables : tables.Where(t => among.Contains(t.Index)).ToList();
        return choice.Count == 0 ? tables[rng.Next(tables.Count)] : choice[rng.Next(choice.Count)];
    }

    /// <summary>Any two bytes of a row (a column or part of one) set to a small row number or to random bits.</summary>
    private string TableCell(byte[] bytes, SplitMix rng)
    {
        var t = PickTable(rng);
        var row = rng.Next(t.Rows);
        var col = rng.Next(Math.Max(1, t.RowSize - 1));
        var at = t.Start + row * t.RowSize + col;
        var value = rng.Next(3) == 0 ? (ushort)rng.Next(65536) : (ushort)(rng.Next(Math.Max(2, t.Rows + 2)) << rng.Next(3));
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), value);
        return $"{t.Index} row {row + 1} byte {col} -> {value}";
    }

    /// <summary>A row made to point at itself or at a neighbour: nesting, scopes, bases, interfaces.</summary>
    private string Cycle(byte[] bytes, SplitMix rng)
    {
        var t = PickTable(rng, TableIndex.NestedClass, TableIndex.TypeRef, TableIndex.TypeDef, TableIndex.InterfaceImpl);
        var row = rng.Next(t.Rows);
        var at = t.Start + row * t.RowSize;
        // Row numbers in this module's tables fit two bytes; coded indices keep their tag in the low bits.
        switch (t.Index)
        {
            case TableIndex.NestedClass:
            {
                var nested = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 2), rng.Next(2) == 0 ? nested : (ushort)(1 + rng.Next(Math.Max(1, nested + 1))));
                return $"NestedClass row {row + 1} encloses {nested} in itself or another";
            }
            case TableIndex.TypeRef:
            {
                // ResolutionScope: two tag bits, 3 = TypeRef.
                var target = rng.Next(2) == 0 ? row + 1 : 1 + rng.Next(t.Rows);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), (ushort)((target << 2) | 3));
                return $"TypeRef row {row + 1} scope -> TypeRef {target}";
            }
            case TableIndex.TypeDef:
            {
                // Extends (TypeDefOrRef, tag 0 = TypeDef) after the flags and two string indices (of two bytes in small modules).
                var target = rng.Next(2) == 0 ? row + 1 : 1 + rng.Next(t.Rows);
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 8), (ushort)(target << 2));
                return $"TypeDef row {row + 1} extends TypeDef {target}";
            }
            default:
            {
                var klass = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at));
                BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at + 2), (ushort)(klass << 2));
                return $"InterfaceImpl row {row + 1}: TypeDef {klass} implements itself";
            }
        }
    }

    /// <summary>Flag bits of a field, method or type flipped (static, literal, abstract, interface, virtual...).</summary>
    private string Flags(byte[] bytes, SplitMix rng)
    {
        var t = PickTable(rng, TableIndex.Field, TableIndex.MethodDef, TableIndex.TypeDef);
        var row = rng.Next(t.Rows);
        var at = t.Start + row * t.RowSize + (t.Index == TableIndex.MethodDef ? 6 : 0);
        var bit = (ushort)(1 << rng.Next(16));
        var value = (ushort)(BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at)) ^ bit);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(at), value);
        return $"{t.Index} row {row + 1} flags ^= 0x{bit:X}";
    }

    private static readonly byte[] elementCodes = [0x01, 0x02, 0x08, 0x0E, 0x0F, 0x10, 0x11, 0x12, 0x13, 0x14, 0x15, 0x16, 0x1B, 0x1C, 0x1D, 0x1E, 0x1F, 0x20, 0x41, 0x45, 0xFF];

    private string Blob(byte[] bytes, SplitMix rng)
    {
        if (blobHeap.Size < 2) return "";
        var at = blobHeap.Start + 1 + rng.Next(blobHeap.Size - 1);
        var value = rng.Next(2) == 0 ? elementCodes[rng.Next(elementCodes.Length)] : (byte)rng.Next(256);
        bytes[at] = value;
        return $"blob byte {at - blobHeap.Start} -> 0x{value:X2}";
    }

    private string Flip(byte[] bytes, SplitMix rng)
    {
        // Mostly inside the metadata, where a flip means something.
        var at = rng.Next(4) == 0 ? rng.Next(bytes.Length) : metadata.Start + rng.Next(metadata.Size);
        var bit = (byte)(1 << rng.Next(8));
        bytes[at] ^= bit;
        return $"byte {at} ^= 0x{bit:X2}";
    }

    /// <summary>A small, fast, seedable generator (SplitMix64), so that a seed names one mutant on every machine.</summary>
    private sealed class SplitMix(ulong seed)
    {
        private ulong state = seed;

        public ulong NextULong()
        {
            var z = state += 0x9E3779B97F4A7C15;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EB;
            return z ^ (z >> 31);
        }

        public uint NextUInt() => (uint)(NextULong() >> 32);

        public int Next(int bound) => bound <= 1 ? 0 : (int)(NextULong() % (ulong)bound);
    }
}
