using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A virtual call site with an inline cache of the last receiver type and its target.</summary>
internal sealed class VirtualSite(IMethod declared)
{
    public readonly IMethod Declared = declared;
    public NativeCallSite? Native;

    /// <summary>The last receiver type and what it resolved to, replaced as one object so threads see a consistent pair.</summary>
    public Entry? Cache;

    public sealed record Entry(ScriptType Type, IMethod? Target);
}

/// <summary>Initial data of an array initialiser, the operand of ldtoken on a field with an RVA.</summary>
internal sealed class FieldData(byte[] bytes)
{
    public readonly byte[] Bytes = bytes;
}
