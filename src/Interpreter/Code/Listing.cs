/*
 * Turns a CompiledMethod into text: a header with the frame layout, the struct storage, the
 * instructions and then the handlers, in the order the method holds them. For each instruction,
 * Instruction asks OpInfo what the operand fields hold, Add turns a field into text by that use,
 * and Member names the resolved operand. What is shown for an op therefore depends on its OpInfo
 * entry.
 */
using System.Globalization;
using System.Text;
using Interpreter.Types;

namespace Interpreter.Code;

/// <summary>
/// A readable listing of translated code: one line per instruction with its operands named by their
/// use, the member it resolved and its IL offset, then the handlers. Nothing in it changes between
/// runs, so listings of two builds can be compared line by line.
/// </summary>
internal static class Listing
{
    /// <summary>
    /// Code, ILOffsets and Inlined are read with the same index, so they must stay parallel when
    /// instructions are added, removed or moved.
    /// </summary>
    public static string Of(CompiledMethod cm)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{cm.Method}: frame {cm.FrameSize}, arguments {cm.ArgCount}, evaluation from s{cm.EvalBase}, cleared s{cm.ClearStart}+{cm.ClearCount}\n");
        foreach (var (pointer, header, type) in cm.StructLocals) sb.Append(CultureInfo.InvariantCulture, $"  struct local s{pointer} -> s{header} {type}\n");
        foreach (var (header, type) in cm.StructTemps) sb.Append(CultureInfo.InvariantCulture, $"  struct temporary s{header} {type}\n");
        foreach (var (slot, type) in cm.NativeStructLocals) sb.Append(CultureInfo.InvariantCulture, $"  native struct local s{slot} {type.FullName}\n");
        for (var i = 0; i < cm.Code.Length; i++)
        {
            var line = $"{i,5}  {Instruction(cm.Code[i])}";
            // PadRight lines up the IL offsets but does not cut, so an instruction longer than 72
            // characters pushes its offset to the right. Offset 26 is written IL_001A.
            sb.Append(line.PadRight(72)).Append(CultureInfo.InvariantCulture, $" IL_{cm.ILOffsets[i]:X4}");
            // Follows the Outer links until null, so an instruction without an inlined frame adds
            // nothing and one with two linked frames adds two entries.
            for (var frame = cm.Inlined[i]; frame != null; frame = frame.Outer)
                sb.Append(CultureInfo.InvariantCulture, $" < {frame.Method} IL_{frame.ILOffset:X4}");
            sb.Append('\n');
        }
        // The number printed is the position in Handlers; EndFinally and EndFilter print their D
        // in the same form.
        for (var h = 0; h < cm.Handlers.Length; h++)
        {
            var r = cm.Handlers[h];
            sb.Append(CultureInfo.InvariantCulture, $"  handler {h}: {r.Kind} try {r.TryStart}..{r.TryEnd} handler {r.HandlerStart}..{r.HandlerEnd}");
            if (r.Kind == HandlerKind.Filter) sb.Append(CultureInfo.InvariantCulture, $" filter {r.FilterStart}");
            if (r.CatchType != null) sb.Append(CultureInfo.InvariantCulture, $" catch {r.CatchType}");
            sb.Append(CultureInfo.InvariantCulture, $" state s{r.StateSlot}\n");
        }
        return sb.ToString();
    }

    /// <summary>The op and the operands it uses, in field order (A, B, C, D, Imm), then its resolved member.</summary>
    private static string Instruction(in Instr c)
    {
        var info = OpInfo.Of(c.Op);
        var parts = new List<string>();
        Add(parts, info.A, c.A);
        Add(parts, info.B, c.B);
        Add(parts, info.C, c.C);
        Add(parts, info.D, c.D);
        // A lambda cannot capture an in parameter, so the packed slots are read from this local.
        var imm = c.Imm;
        // Packed is handled here because one field yields several slots; Add has no case for it
        // and would throw.
        if (info.Imm == OperandUse.Packed)
            parts.Add(string.Join(' ', Enumerable.Range(0, PackedSlots.Count).Select(k => "s" + PackedSlots.At(imm, k))));
        else Add(parts, info.Imm, c.Imm);
        if (c.Operand != null) parts.Add("[" + Member(c.Operand) + "]");
        return parts.Count == 0 ? c.Op.ToString() : $"{c.Op,-16} {string.Join(", ", parts)}";
    }

    /// <summary>
    /// Takes a long so that the int fields and Imm share one path. None adds no part, and a use
    /// without a case throws. A Conversion of 515 (0x203) splits into value kind 2 and conversion
    /// code 3.
    /// </summary>
    private static void Add(List<string> parts, OperandUse use, long v)
    {
        var text = use switch
        {
            OperandUse.None => null,
            OperandUse.In => $"s{v}",
            OperandUse.Out => $"out s{v}",
            OperandUse.OutPair => $"out s{v} s{v + 1}",
            OperandUse.InOut => $"inout s{v}",
            OperandUse.Args => $"args s{v}",
            OperandUse.StorageIn => $"struct s{v}",
            OperandUse.StorageOut => $"out struct s{v}",
            OperandUse.Address => $"&s{v}",
            OperandUse.Const => $"#{v}",
            OperandUse.Offset => $"+{v}",
            OperandUse.Size => $"size {v}",
            OperandUse.Kind => $"kind {(ValueKind)v}",
            OperandUse.Conversion => $"{(ValueKind)(v >> 8)} to {(ConvCode)(v & 0xFF)}",
            OperandUse.Element => $"element {(TypeCode)v}",
            OperandUse.Count => $"n {v}",
            OperandUse.Flag => $"flag {v}",
            OperandUse.Target => $"-> {v}",
            OperandUse.HandlerIndex => $"handler {v}",
            _ => throw new ArgumentOutOfRangeException(nameof(use), use, "operand use not listed"),
        };
        if (text != null) parts.Add(text.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A resolved member by name: a method, type or field, a call site (each names what it reaches), a string, jump targets.</summary>
    private static string Member(object o) => o switch
    {
        string s => "\"" + Escaped(s) + "\"",
        int[] targets => "-> " + string.Join(", ", targets),
        Type t => t.FullName ?? t.Name,
        _ => o.ToString() ?? o.GetType().Name,
    };

    private static string Escaped(string s)
    {
        var sb = new StringBuilder();
        foreach (var ch in s)
            if (ch == '"' || ch == '\\') sb.Append('\\').Append(ch);
            else if (char.IsControl(ch)) sb.Append(CultureInfo.InvariantCulture, $"\\u{(int)ch:X4}");
            else sb.Append(ch);
        return sb.ToString();
    }
}
