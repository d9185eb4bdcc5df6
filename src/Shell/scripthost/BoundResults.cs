/*
 * Keeps a push and a later parse of the same stack slot in one format: the null-binder read
 * expects the boxed object that the null-binder write stores, so both sides must agree on whether
 * a binder is present.
 */
using Engine.Mathematics;
using Interpreter.Host;
using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>3-vectors read and written by the other binders: through the 3-vector binder, or boxed without one.</summary>
internal static class BoundResults
{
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
        // An empty slot throws NullReferenceException and another boxed type fails the cast;
        // either way the slot stays unreleased.
        var value = (Vector3)(interp.Stack.Objects[slot] ?? throw new NullReferenceException());
        // Released only after unboxing has copied the value out.
        StackSlots.Release(interp, slot);
        return value;
    }
}
