namespace Interpreter.Code;

/// <summary>One internal instruction with its resolved operands.</summary>
internal struct Instr
{
    public Op Op;
    public int A, B, C, D;
    public long Imm;
    public object? Operand;

    public override readonly string ToString() => $"{Op} A={A} B={B} C={C} D={D} Imm={Imm} {Operand}";
}
