/*
 * Turns a method body's IL bytes into a list of instructions in byte order, in a single forward
 * pass. For each one, Decode reads the opcode, asks OperandSize how many operand bytes follow,
 * checks with Need that they are there, and only then reads them. Branch and switch operands,
 * stored relative to the following instruction, come out as absolute IL offsets. Malformed input
 * ends the whole decode with the exception Bad builds, so no partial list is returned. No state is
 * kept between calls.
 */
using System.Buffers.Binary;
using System.Reflection.Metadata;
using Interpreter.Code;
using Interpreter.Loading;

namespace Interpreter.Translation;

/// <summary>Decodes an IL byte stream instruction by instruction, rejecting truncated or unknown opcodes.</summary>
internal static class ILReader
{
    public static List<ILInstruction> Decode(byte[] il, string method)
    {
        var list = new List<ILInstruction>();
        var p = 0;
        while (p < il.Length)
        {
            var ins = new ILInstruction { Offset = p };
            int code = il[p++];
            // 0xFE is a prefix: the bytes FE 01 combine to 0xFE01 (ceq), the numbering ILOpCode
            // uses.
            if (code == 0xFE)
            {
                if (p >= il.Length) throw Bad(method, ins.Offset, "truncated two-byte opcode");
                code = 0xFE00 | il[p++];
            }
            ins.Code = (ILOpCode)code;
            switch (OperandSize(ins.Code, method, ins.Offset))
            {
                case 0: break;
                case 1:
                    Need(il, p, 1, method, ins.Offset);
                    // Constants and branch distances are signed, while argument and local indexes
                    // are not: the byte 0xFF is -1 for ldc.i4.s but 255 for ldloc.s.
                    ins.Int = ins.Code is ILOpCode.Ldc_i4_s ? (sbyte)il[p] : ins.Code is ILOpCode.Br_s or ILOpCode.Brfalse_s or ILOpCode.Brtrue_s
                        or ILOpCode.Beq_s or ILOpCode.Bge_s or ILOpCode.Bgt_s or ILOpCode.Ble_s or ILOpCode.Blt_s or ILOpCode.Bne_un_s
                        or ILOpCode.Bge_un_s or ILOpCode.Bgt_un_s or ILOpCode.Ble_un_s or ILOpCode.Blt_un_s or ILOpCode.Leave_s ? (sbyte)il[p] : il[p];
                    p += 1;
                    break;
                case 2:
                    Need(il, p, 2, method, ins.Offset);
                    ins.Int = BinaryPrimitives.ReadUInt16LittleEndian(il.AsSpan(p));
                    p += 2;
                    break;
                case 4:
                    Need(il, p, 4, method, ins.Offset);
                    ins.Int = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(p));
                    if (ins.Code == ILOpCode.Ldc_r4) ins.Float = BinaryPrimitives.ReadSingleLittleEndian(il.AsSpan(p));
                    // Set for every four-byte operand, constants and branches too, so it is a
                    // metadata token only where the opcode takes one.
                    ins.Token = (int)ins.Int;
                    p += 4;
                    break;
                case 8:
                    Need(il, p, 8, method, ins.Offset);
                    ins.Int = BinaryPrimitives.ReadInt64LittleEndian(il.AsSpan(p));
                    if (ins.Code == ILOpCode.Ldc_r8) ins.Float = BinaryPrimitives.ReadDoubleLittleEndian(il.AsSpan(p));
                    p += 8;
                    break;
                case -1:
                {
                    Need(il, p, 4, method, ins.Offset);
                    var n = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(p));
                    p += 4;
                    // Dividing the bytes left, rather than multiplying n, keeps a huge count from
                    // overflowing, and the test comes before the array is allocated. A count of
                    // zero gives an empty table.
                    if (n < 0 || n > (il.Length - p) / 4) throw Bad(method, ins.Offset, "switch table runs past the end of the body");
                    ins.Targets = new int[n];
                    for (var i = 0; i < n; i++) ins.Targets[i] = BinaryPrimitives.ReadInt32LittleEndian(il.AsSpan(p + 4 * i));
                    p += 4 * n;
                    // Distances count from the end of the table, so p must already be past it: a
                    // two-entry switch at offset 0 ends at 1 + 4 + 8 = 13, and a distance of 3
                    // becomes 16.
                    for (var i = 0; i < n; i++) ins.Targets[i] += p;
                    break;
                }
            }
            ins.Next = p;
            // Int is now an absolute offset: br.s at 0x10 with operand byte 0xFE (-2) has p = 0x12
            // and so targets 0x10, itself.
            if (IsBranch(ins.Code)) ins.Int += p;
            list.Add(ins);
        }
        return list;
    }

    private static void Need(byte[] il, int p, int n, string method, int offset)
    {
        if (p + n > il.Length) throw Bad(method, offset, "operand runs past the end of the body");
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers write throw and the compiler sees that
    /// the path ends there.
    /// </summary>
    public static InvalidScriptCodeException Bad(string method, int offset, string what) =>
        new($"invalid IL in {method} at IL_{offset:X4}: {what}");

    /// <summary>
    /// Opcodes whose single target is held in Int. Switch is left out because its targets are
    /// already made absolute in Targets; a branch missing here would keep a relative distance.
    /// </summary>
    public static bool IsBranch(ILOpCode c) => c is ILOpCode.Br or ILOpCode.Br_s or ILOpCode.Brfalse or ILOpCode.Brfalse_s
        or ILOpCode.Brtrue or ILOpCode.Brtrue_s or ILOpCode.Beq or ILOpCode.Beq_s or ILOpCode.Bge or ILOpCode.Bge_s
        or ILOpCode.Bgt or ILOpCode.Bgt_s or ILOpCode.Ble or ILOpCode.Ble_s or ILOpCode.Blt or ILOpCode.Blt_s
        or ILOpCode.Bne_un or ILOpCode.Bne_un_s or ILOpCode.Bge_un or ILOpCode.Bge_un_s or ILOpCode.Bgt_un or ILOpCode.Bgt_un_s
        or ILOpCode.Ble_un or ILOpCode.Ble_un_s or ILOpCode.Blt_un or ILOpCode.Blt_un_s or ILOpCode.Leave or ILOpCode.Leave_s;

    /// <summary>
    /// Operand length in bytes, with -1 for switch, whose length depends on the count it starts
    /// with.
    /// </summary>
    private static int OperandSize(ILOpCode c, string method, int offset)
    {
        switch (c)
        {
            case ILOpCode.Ldarg_s: case ILOpCode.Ldarga_s: case ILOpCode.Starg_s: case ILOpCode.Ldloc_s: case ILOpCode.Ldloca_s:
            case ILOpCode.Stloc_s: case ILOpCode.Ldc_i4_s: case ILOpCode.Br_s: case ILOpCode.Brfalse_s: case ILOpCode.Brtrue_s:
            case ILOpCode.Beq_s: case ILOpCode.Bge_s: case ILOpCode.Bgt_s: case ILOpCode.Ble_s: case ILOpCode.Blt_s:
            case ILOpCode.Bne_un_s: case ILOpCode.Bge_un_s: case ILOpCode.Bgt_un_s: case ILOpCode.Ble_un_s: case ILOpCode.Blt_un_s:
            case ILOpCode.Leave_s: case ILOpCode.Unaligned:
                return 1;
            case ILOpCode.Ldarg: case ILOpCode.Ldarga: case ILOpCode.Starg: case ILOpCode.Ldloc: case ILOpCode.Ldloca: case ILOpCode.Stloc:
                return 2;
            case ILOpCode.Ldc_i4: case ILOpCode.Ldc_r4: case ILOpCode.Br: case ILOpCode.Brfalse: case ILOpCode.Brtrue:
            case ILOpCode.Beq: case ILOpCode.Bge: case ILOpCode.Bgt: case ILOpCode.Ble: case ILOpCode.Blt: case ILOpCode.Bne_un:
            case ILOpCode.Bge_un: case ILOpCode.Bgt_un: case ILOpCode.Ble_un: case ILOpCode.Blt_un: case ILOpCode.Leave:
            case ILOpCode.Jmp: case ILOpCode.Call: case ILOpCode.Calli: case ILOpCode.Callvirt: case ILOpCode.Cpobj: case ILOpCode.Ldobj:
            case ILOpCode.Ldstr: case ILOpCode.Newobj: case ILOpCode.Castclass: case ILOpCode.Isinst: case ILOpCode.Unbox:
            case ILOpCode.Ldfld: case ILOpCode.Ldflda: case ILOpCode.Stfld: case ILOpCode.Ldsfld: case ILOpCode.Ldsflda: case ILOpCode.Stsfld:
            case ILOpCode.Stobj: case ILOpCode.Box: case ILOpCode.Newarr: case ILOpCode.Ldelema: case ILOpCode.Ldelem: case ILOpCode.Stelem:
            case ILOpCode.Unbox_any: case ILOpCode.Refanyval: case ILOpCode.Mkrefany: case ILOpCode.Ldtoken: case ILOpCode.Ldftn:
            case ILOpCode.Ldvirtftn: case ILOpCode.Initobj: case ILOpCode.Constrained: case ILOpCode.Sizeof:
                return 4;
            case ILOpCode.Ldc_i8: case ILOpCode.Ldc_r8:
                return 8;
            case ILOpCode.Switch:
                return -1;
        }
        // What is left in these ranges counts as having no operand, so an opcode with one must be
        // listed above, or its operand bytes would be decoded as instructions. Values outside
        // them, such as 0xFE1F, are rejected.
        var v = (int)c;
        if (v <= 0xE0 || (v >= 0xFE00 && v <= 0xFE1E)) return 0;
        throw Bad(method, offset, $"unknown opcode 0x{v:X2}");
    }
}
