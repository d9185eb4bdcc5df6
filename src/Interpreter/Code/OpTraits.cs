namespace Interpreter.Code;

/// <summary>What an instruction may do besides reading and writing the slots its operands name.</summary>
[Flags]
internal enum OpTraits : ushort
{
    /// <summary>May fail with an exception.</summary>
    Throws = 1,

    /// <summary>Never goes on to the next instruction by itself: a return, a throw, an unconditional jump, the end of a handler.</summary>
    EndsBlock = 2,

    /// <summary>Continues at one of the instruction indices in its operand (a switch).</summary>
    TableJump = 4,

    /// <summary>Reads the operands of the instructions after it and may do their work and skip them.</summary>
    UsesNext = 8,

    /// <summary>Reads storage behind a pointer, which may be frame storage that no operand names.</summary>
    ThroughPointer = 16,

    /// <summary>
    /// Straight-line and writes nothing but the slots its operands name: arithmetic, comparisons,
    /// conversions, scalar moves and constants, and the address and component loads the translator's
    /// passes move and rename (loads of a component behind a pointer, of a struct behind a pointer,
    /// of an element's address, of a local's address).
    /// </summary>
    Plain = 32,
}
