using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>
/// How an instance (or a box) of one interpreted type is made, worked out once per type so that an
/// allocation tests nothing about the type: its slot count and whether fresh storage needs preparing.
/// </summary>
internal sealed class AllocationPlan
{
    private AllocationPlan(int size, bool isStructBox, bool preparesFields)
    {
        Size = size;
        IsStructBox = isStructBox;
        PreparesFields = preparesFields;
    }

    /// <summary>Slots of the storage: a struct's components and header, an enum's value, a class's fields.</summary>
    public int Size { get; }

    /// <summary>A boxed struct: its header is tagged and its nested structs prepared.</summary>
    public bool IsStructBox { get; }

    /// <summary>A class instance with struct or native struct fields to prepare.</summary>
    public bool PreparesFields { get; }

    public static AllocationPlan For(ScriptType type) =>
        type.Kind == ValueKind.Struct ? new AllocationPlan(type.StorageSize, true, false)
        : type.IsEnum ? new AllocationPlan(1, false, false)
        : new AllocationPlan(type.InstanceSize, false, type.FieldsToPrepare.Length > 0);
}
