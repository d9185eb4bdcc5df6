namespace Interpreter.Code;

/// <summary>What one operand field (A, B, C, D or Imm) of an instruction holds.</summary>
internal enum OperandUse : byte
{
    /// <summary>Unused.</summary>
    None,

    /// <summary>A frame slot the instruction reads.</summary>
    In,

    /// <summary>A frame slot the instruction writes.</summary>
    Out,

    /// <summary>Two frame slots, this one and the next, that the instruction writes.</summary>
    OutPair,

    /// <summary>A frame slot the instruction reads and writes.</summary>
    InOut,

    /// <summary>The first slot of a call's receiver and arguments, read by the call; its result is left there.</summary>
    Args,

    /// <summary>The header slot of struct storage in the frame that the instruction reads whole (its size in another operand).</summary>
    StorageIn,

    /// <summary>The header slot of struct storage in the frame that the instruction fills whole (its size in another operand).</summary>
    StorageOut,

    /// <summary>A frame slot whose address the instruction takes: reached later through the pointer it makes.</summary>
    Address,

    /// <summary>Three frame slots the instruction reads, packed 21 bits each (<see cref="PackedSlots"/>).</summary>
    Packed,

    /// <summary>A constant (for float and double operations, its bits).</summary>
    Const,

    /// <summary>A slot offset: of a field in an object or static storage, or of a component below a pointer's target.</summary>
    Offset,

    /// <summary>A number of slots: the size of a struct's storage.</summary>
    Size,

    /// <summary>A value kind (<c>ValueKind</c>).</summary>
    Kind,

    /// <summary>A conversion: the <see cref="ConvCode"/> in the low byte, the source's value kind above it.</summary>
    Conversion,

    /// <summary>The <c>TypeCode</c> of an array's elements.</summary>
    Element,

    /// <summary>A number of arguments.</summary>
    Count,

    /// <summary>A switch of the instruction's behaviour: 0 or a small set of bits, each named in the op's contract.</summary>
    Flag,

    /// <summary>An instruction index that the instruction may continue at.</summary>
    Target,

    /// <summary>An index in the method's handler table.</summary>
    HandlerIndex,
}
