using Interpreter.Code;
using Interpreter.Runtime;
using Interpreter.Tests.Support;

namespace Interpreter.Tests;

/// <summary>
/// The op table against the executor: every op has an entry, and an instruction run on its own
/// writes no slot but those its entry says it writes, and reads no slot but those it says it reads
/// (changing any other slot before the run changes nothing after it).
/// </summary>
public class OpInfoTests
{
    private const int FrameSize = 16;

    [Fact]
    public void EveryOpHasAnEntry()
    {
        var ops = Enum.GetValues<Op>();
        Assert.Equal(ops.Length, OpInfo.Table.Length);
        foreach (var op in ops) Assert.Equal(OpInfo.Table[(int)op], OpInfo.Of(op));
        Assert.Throws<ArgumentOutOfRangeException>(() => OpInfo.Of((Op)ops.Length));
    }

    [Theory]
    [InlineData("Mov", 5, 6, 0, 0, 0L)]
    [InlineData("LdcI4", 3, 0, 0, 0, 42L)]
    [InlineData("AddI", 1, 2, 3, 0, 0L)]
    [InlineData("SubF", 4, 5, 6, 0, 0L)]
    [InlineData("ShrUnL", 2, 3, 4, 0, 0L)]
    [InlineData("NegD", 1, 2, 0, 0, 0L)]
    [InlineData("MulImmI", 1, 2, 0, 0, 7L)]
    [InlineData("XorShlImmI", 3, 1, 0, 0, 5L)]
    [InlineData("AddLI", 2, 4, 6, 0, 0L)]
    [InlineData("Dot3F", 1, 2, 3, 4, 30786338160645L)] // s5, s6 and s7 packed
    [InlineData("Conv", 2, 3, 0, 262, 0L)] // int32 to I8
    [InlineData("ConvIToF", 5, 4, 0, 0, 0L)]
    [InlineData("CeqI", 1, 2, 3, 0, 0L)]
    [InlineData("LdcBr", 3, 9, 0, 0, 2L)]
    [InlineData("MovBr", 3, 4, 0, 0, 2L)]
    public void AnInstructionTouchesOnlyTheSlotsItsEntryNames(string name, int a, int b, int c, int d, long imm)
    {
        var ins = new Instr { Op = Enum.Parse<Op>(name), A = a, B = b, C = c, D = d, Imm = imm };
        var run = new SingleInstruction(ins);
        var before = Frame(-1);
        var after = run.Result(before);
        for (var s = 0; s < FrameSize; s++)
        {
            if (!ins.Writes(s)) Assert.True(after[s].Equals(before[s]), $"{name} wrote s{s}, which its entry does not name");
            if (ins.Reads(s)) continue;
            var changed = run.Result(Frame(s));
            for (var k = 0; k < FrameSize; k++)
                if (k != s || ins.Writes(s)) Assert.True(changed[k].Equals(after[k]), $"{name} read s{s}, which its entry does not name (s{k} differs)");
        }
    }

    /// <summary>
    /// Distinct values in every slot, as ordinary numbers whether read as int32, float or double (the
    /// low half the bits of a float, the high half those of a double); the low half of slot
    /// <paramref name="changed"/> (unless -1) one off.
    /// </summary>
    private static Slot[] Frame(int changed) =>
        [.. Enumerable.Range(0, FrameSize).Select(k => new Slot
        {
            Tag = SlotTag.Int32,
            Value = BitConverter.SingleToInt32Bits(1.5f + k) + (k == changed ? 1 : 0),
            Value2 = 0x3FF00000 + (k << 12),
        })];

    /// <summary>A method of one instruction (then a return, also where a jump goes) run in the executor.</summary>
    private sealed class SingleInstruction
    {
        private const int At = 64;
        private readonly ScriptDomain domain = new();
        private readonly CompiledMethod code;

        public SingleInstruction(Instr ins)
        {
            domain.LoadModule(TestCompiler.Compile("public static class Host { public static void Empty() { } }"));
            var method = domain.GetScriptType("Host")!.GetMethod("Empty", 0)!;
            code = new CompiledMethod
            {
                Method = method,
                Code = [ins, new Instr { Op = Op.RetVoid }, new Instr { Op = Op.RetVoid }],
                ILOffsets = [0, 0, 0, 0],
                Inlined = [null, null, null, null],
                Handlers = [],
                FrameSize = FrameSize,
                EvalBase = FrameSize,
            };
            domain.RegisterCompiled(code);
        }

        public Slot[] Result(Slot[] frame)
        {
            var slots = domain.Interpreter.Stack.Slots;
            frame.CopyTo(slots, At);
            domain.Interpreter.Execute(code, At);
            return slots[At..(At + FrameSize)];
        }
    }
}
