using Interpreter.Types;

namespace Interpreter.Interop;

/// <summary>A native field access: the field and its type as interpreted code sees it.</summary>
internal sealed class FieldSite(NativeField field, IType view)
{
    public readonly NativeField Field = field;
    public readonly IType View = view;

    /// <summary>How listings of translated code name it.</summary>
    public override string ToString() => $"field {Field} as {View}";
}
