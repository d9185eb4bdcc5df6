using System.Reflection.Metadata;

namespace Interpreter.Types;

/// <summary>A field of an interpreted type.</summary>
public sealed class ScriptField : IField
{
    internal ScriptField(ScriptType declaringType, FieldDefinitionHandle handle, string name, IType fieldType, bool isStatic, int offset)
    {
        Declaring = declaringType;
        Handle = handle;
        Name = name;
        FieldType = fieldType;
        IsStatic = isStatic;
        Offset = offset;
    }

    public ScriptType Declaring { get; }
    public IType DeclaringType => Declaring;
    internal FieldDefinitionHandle Handle { get; }
    public string Name { get; }
    public IType FieldType { get; }
    public bool IsStatic { get; }

    /// <summary>
    /// Where the field lies: for a class or static field, the index of its slot (its header for a struct
    /// value) in the store; for a struct's field, how many slots below the struct's header.
    /// </summary>
    public int Offset { get; internal set; }

    public override string ToString() => Declaring.FullName + "::" + Name;
}
