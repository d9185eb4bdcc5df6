/*
 * Writes the tags and object entries that zeroed slots lack when they are to hold a struct.
 * Prepare chooses by value kind and recurses through PrepareStruct for nested script structs,
 * while PrepareFields starts the same walk for fields laid out upward from slot 0. Clear resets
 * struct storage that may already hold values.
 */
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Puts fresh storage into its default state: struct headers tagged, native structs boxed at their default.</summary>
internal static class StorageInit
{
    /// <summary>
    /// Kinds without a case are left untouched, so their slots must already be zeroed.
    /// </summary>
    public static void Prepare(SlotStore store, int index, IType type)
    {
        switch (type.Kind)
        {
            case ValueKind.Struct when type is ScriptType st: PrepareStruct(store, index, st); break;
            case ValueKind.Struct:
                store.Slots[index].Tag = SlotTag.ValueTypeHeader;
                store.Objects[index] = type;
                break;
            case ValueKind.NativeStruct:
                store.Slots[index].Tag = SlotTag.Object;
                store.Objects[index] = Interop.NativeDefaults.Of(type.ClrType);
                break;
        }
    }

    public static void PrepareStruct(SlotStore store, int header, ScriptType type)
    {
        store.Slots[header].Tag = SlotTag.ValueTypeHeader;
        store.Objects[header] = type;
        // Components lie below their header: with the header at 10, a field of offset 3 is
        // prepared at slot 7.
        foreach (var f in type.FieldsToPrepare) Prepare(store, header - f.Offset, f.FieldType);
    }

    public static void PrepareFields(SlotStore store, ScriptType type)
    {
        foreach (var f in type.FieldsToPrepare) Prepare(store, f.Offset, f.FieldType);
    }

    /// <summary>Sets struct storage to its default (initobj), copying the type's prepared default value.</summary>
    public static void Clear(SlotStore store, int header, IType type)
    {
        if (type is not ScriptType st)
        {
            var n = type.StorageSize;
            Array.Clear(store.Slots, header - n + 1, n);
            Array.Clear(store.Objects, header - n + 1, n);
            // Must follow the clearing, which would wipe the header written here.
            Prepare(store, header, type);
            return;
        }
        var d = st.DefaultValue;
        var size = d.Slots.Length;
        // Storage ends at the header: size 4 with the header at 10 fills slots 7 to 10.
        var at = header - size + 1;
        var slots = store.Slots;
        var objects = store.Objects;
        for (var i = 0; i < size; i++)
        {
            slots[at + i] = d.Slots[i];
            objects[at + i] = d.Objects[i];
        }
    }
}
