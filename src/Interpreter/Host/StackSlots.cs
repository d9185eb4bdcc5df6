using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Host;

/// <summary>
/// Slot helpers for redirections and other host routines that work on the interpreter stack
/// directly: read and write values, follow reference slots, turn slots into objects.
/// </summary>
public static class StackSlots
{
    public static int GetInt32(ScriptInterpreter interp, int slot) => interp.Stack.Slots[slot].Value;
    public static float GetFloat(ScriptInterpreter interp, int slot) => interp.Stack.Slots[slot].Float;
    public static long GetInt64(ScriptInterpreter interp, int slot) => interp.Stack.Slots[slot].Int64;
    public static double GetDouble(ScriptInterpreter interp, int slot) => interp.Stack.Slots[slot].Double;

    public static void SetInt32(ScriptInterpreter interp, int slot, int value)
    {
        ref var s = ref interp.Stack.Slots[slot];
        s.Tag = SlotTag.Int32;
        s.Value = value;
    }

    public static void SetFloat(ScriptInterpreter interp, int slot, float value)
    {
        ref var s = ref interp.Stack.Slots[slot];
        s.Tag = SlotTag.Float;
        s.Float = value;
    }

    /// <summary>Writes an object reference (the result of a redirection, say) into a slot.</summary>
    public static void SetObject(ScriptInterpreter interp, int slot, object? value) => Marshal.SetObject(interp.Stack, slot, value);

    /// <summary>The value of a slot as an object, read as <paramref name="type"/>.</summary>
    public static object? ToObject(ScriptInterpreter interp, int slot, IType type) => Marshal.ToObject(interp.Stack, slot, type);

    /// <summary>The store and index a reference slot points to (for a struct value: its header).</summary>
    public static (SlotStore Store, int Index) Follow(ScriptInterpreter interp, int slot) => Pointers.Target(interp.Stack, slot);

    /// <summary>Releases a slot: drops its object entry so the stack keeps nothing alive.</summary>
    public static void Release(ScriptInterpreter interp, int slot)
    {
        interp.Stack.Slots[slot] = default;
        interp.Stack.Objects[slot] = null;
    }
}
