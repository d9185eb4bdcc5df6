namespace Interpreter.Interop;

/// <summary>Initial data of an array initialiser, the operand of ldtoken on a field with an RVA.</summary>
internal sealed class FieldData(byte[] bytes)
{
    public readonly byte[] Bytes = bytes;
}
