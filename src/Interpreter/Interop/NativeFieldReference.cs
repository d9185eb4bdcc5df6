using System.Reflection;

namespace Interpreter.Interop;

/// <summary>What a pointer to a native field refers to: the field and its owner (null for a static field).</summary>
internal sealed class NativeFieldReference(FieldInfo field, object? owner)
{
    public readonly FieldInfo Field = field;
    public readonly object? Owner = owner;
}
