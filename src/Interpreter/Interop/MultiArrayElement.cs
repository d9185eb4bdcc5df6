namespace Interpreter.Interop;

/// <summary>What a pointer to an element of a multi-dimensional array refers to.</summary>
internal sealed class MultiArrayElement(Array array, int[] indices)
{
    public readonly Array Array = array;
    public readonly int[] Indices = indices;
}
