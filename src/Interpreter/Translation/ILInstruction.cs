/*
 * One decoded instruction as a plain mutable record, which the decoder fills field by field.
 */
using System.Reflection.Metadata;

namespace Interpreter.Translation;

/// <summary>One decoded IL instruction.</summary>
internal struct ILInstruction
{
    public int Offset;
    public int Next;
    public ILOpCode Code;
    public long Int;
    public double Float;
    public int Token;
    public int[]? Targets;
}
