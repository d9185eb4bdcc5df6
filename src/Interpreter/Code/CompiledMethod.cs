using Interpreter.Types;

namespace Interpreter.Code;

/// <summary>The translated body of an interpreted method.</summary>
internal sealed class CompiledMethod
{
    public required ScriptMethod Method;

    /// <summary>Index in the domain's table of translated methods: frames refer to methods by it.</summary>
    public int Id;
    public required Instr[] Code;
    public required int[] ILOffsets;

    /// <summary>For instructions of inlined callees, their origin (null elsewhere), so stack traces show the callees.</summary>
    public required InlineFrame?[] Inlined;
    public required Handler[] Handlers;

    /// <summary>Slots the frame needs from its base: arguments, locals, struct storage, evaluation slots.</summary>
    public int FrameSize;

    /// <summary>First evaluation slot: where a handler finds the exception.</summary>
    public int EvalBase;
    public int ArgCount;

    /// <summary>Start and length of the region cleared on entry (locals and struct storage).</summary>
    public int ClearStart, ClearCount;

    /// <summary>Struct locals: (pointer slot, header slot, type) set up on entry.</summary>
    public (int Pointer, int Header, IType Type)[] StructLocals = [];

    /// <summary>Struct temporaries whose storage is prepared on entry: (header slot, type).</summary>
    public (int Header, IType Type)[] StructTemps = [];

    /// <summary>Whether entry must prepare struct locals, struct temporaries or native-struct locals.</summary>
    public bool PrepareLocals;

    /// <summary>Native struct locals that start as a boxed default.</summary>
    public (int Slot, Type Type)[] NativeStructLocals = [];

    /// <summary>A readable listing of the code: each instruction with its operands, member and IL offset, then the handlers.</summary>
    public string Dump() => Listing.Of(this);
}
