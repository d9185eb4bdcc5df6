using System.Reflection;
using Engine.Mathematics;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>
/// Helpers the three binders share: registering a redirection, the storage a constructor call on a
/// variable writes to, and 3-vectors read and written through the 3-vector binder, or boxed without one.
/// </summary>
internal static class BinderSlots
{
    /// <summary>Registers a bound operation: each reads all its arguments before it writes its result, and writes to no argument passed by value.</summary>
    public static void Register(ScriptDomain domain, MethodBase? method, MethodRedirection redirection) =>
        domain.RegisterRedirection(method ?? throw new MissingMethodException("A bound operation is missing from the engine's math types"), redirection, readsArgumentsOnly: true);

    /// <summary>The value-type storage that <paramref name="slot"/> refers to, following a reference to a reference once more.</summary>
    public static (SlotStore Store, int Header) VariableStorage(ScriptInterpreter interp, int slot)
    {
        (SlotStore store, int header) = StackSlots.Follow(interp, slot);
        if (store.Slots[header].Tag == SlotTag.SlotReference && store.Objects[header] is SlotStore inner)
        {
            return (inner, store.Slots[header].Value);
        }
        return (store, header);
    }

    public static void PushVector3(ScriptInterpreter interp, Vector3Binder? binder, int slot, Vector3 value)
    {
        if (binder != null)
        {
            binder.PushVector3(interp, slot, value);
            return;
        }
        StackSlots.SetObject(interp, slot, value);
    }

    public static Vector3 ParseVector3(ScriptInterpreter interp, Vector3Binder? binder, int slot)
    {
        if (binder != null)
        {
            return binder.ParseVector3(interp, slot);
        }
        var value = (Vector3)(interp.Stack.Objects[slot] ?? throw new NullReferenceException());
        StackSlots.Release(interp, slot);
        return value;
    }
}
