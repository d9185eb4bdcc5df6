/*
 * Stores each rotation as four float slots just below a header slot and answers interpreted calls
 * on rotations from there. RegisterRedirections ties engine members, found by reflection, to the
 * handlers below. A handler reads its arguments from the slots under top, computes with the
 * engine's type, leaves the result where its first argument stood and returns the new top. The two
 * copy methods are the only code here that knows the slot layout, so they must change together.
 * 3-vectors pass through the binder that Vector3s looks up in the domain.
 */
using Engine.Mathematics;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Shell.ScriptHost;

/// <summary>
/// Keeps rotations in interpreter storage (x, y, z, w as components 1 to 4) and runs their
/// operations natively on that storage, with the engine's own conventions and thresholds. 3-vector
/// arguments and results go through the 3-vector binder; no path allocates while it is registered.
/// </summary>
public sealed class QuaternionBinder : MathBinder<Quaternion>
{
    /// <summary>
    /// Component n lives at header - n, so storage grows downwards: with header 20, X is in slot 19
    /// and W in slot 16. The four slots must already be reserved, since only their Float is written
    /// here.
    /// </summary>
    public override void CopyValueTypeToStack(ref Quaternion value, SlotStore store, int header)
    {
        Slot[] slots = store.Slots;
        slots[header - 1].Float = value.X;
        slots[header - 2].Float = value.Y;
        slots[header - 3].Float = value.Z;
        slots[header - 4].Float = value.W;
    }

    /// <summary>
    /// Mirror of CopyValueTypeToStack. A different order here would swap components without any
    /// error.
    /// </summary>
    public override void AssignFromStack(ref Quaternion value, SlotStore store, int header)
    {
        Slot[] slots = store.Slots;
        value.X = slots[header - 1].Float;
        value.Y = slots[header - 2].Float;
        value.Z = slots[header - 3].Float;
        value.W = slots[header - 4].Float;
    }

    /// <summary>
    /// Members are looked up by exact parameter types, which is what tells overloads apart. Some
    /// registrations also pass a BoundOperation describing the same work by kind and component
    /// count.
    /// </summary>
    public override void RegisterRedirections(ScriptDomain domain)
    {
        Type q = typeof(Quaternion);
        Type v3 = typeof(Vector3);
        Type f = typeof(float);
        BinderSlots.Register(domain, q.GetConstructor([f, f, f, f]), NewQuaternion);
        BinderSlots.Register(domain, q.GetMethod("op_Multiply", [q, q]), Quaternion_Multiply, new BoundOperation(BoundOperationKind.RotationProduct, 4));
        // Same operator name as the product above; the 3-vector second parameter selects this
        // overload, and the result has 3 components instead of 4.
        BinderSlots.Register(domain, q.GetMethod("op_Multiply", [q, v3]), Quaternion_Multiply2, new BoundOperation(BoundOperationKind.Rotate, 3));
        BinderSlots.Register(domain, q.GetMethod("op_Equality", [q, q]), Quaternion_Equality);
        BinderSlots.Register(domain, q.GetMethod("op_Inequality", [q, q]), Quaternion_Inequality);
        BinderSlots.Register(domain, q.GetMethod(nameof(Quaternion.Dot), [q, q]), Quaternion_Dot, new BoundOperation(BoundOperationKind.Dot, 4));
        BinderSlots.Register(domain, q.GetMethod(nameof(Quaternion.Angle), [q, q]), Quaternion_Angle);
        // The bound function works on spans: it reads 3 inputs from x and writes 4 results to r,
        // matching the last and first numbers.
        BinderSlots.Register(domain, q.GetMethod(nameof(Quaternion.Euler), [v3]), Quaternion_Euler,
            BoundOperation.Function(4, static (x, _, r) => Components(Quaternion.Euler(new Vector3(x[0], x[1], x[2])), r), 3));
        BinderSlots.Register(domain, q.GetMethod(nameof(Quaternion.Euler), [f, f, f]), Quaternion_Euler2);
        // The reverse of Euler: 4 components in, 3 angles out, written by the 3-vector binder's
        // own Components.
        BinderSlots.Register(domain, q.GetProperty(nameof(Quaternion.EulerAngles))?.GetMethod, Get_EulerAngle,
            BoundOperation.Function(3, static (x, _, r) => Vector3Binder.Components(new Quaternion(x[0], x[1], x[2], x[3]).EulerAngles, r), 4));
        BinderSlots.Register(domain, q.GetProperty(nameof(Quaternion.Identity))?.GetMethod, Get_Identity, BoundOperation.Constant(Quaternion.Identity.X, Quaternion.Identity.Y, Quaternion.Identity.Z, Quaternion.Identity.W));
    }

    /// <summary>A rotation's components in storage order, for a bound function's result.</summary>
    private static void Components(Quaternion q, Span<float> result)
    {
        // The span needs room for four floats; a shorter one throws on the index. The order must
        // stay that of CopyValueTypeToStack.
        result[0] = q.X;
        result[1] = q.Y;
        result[2] = q.Z;
        result[3] = q.W;
    }

    /// <summary>The rotation an argument slot denotes; the slot is released.</summary>
    public Quaternion ParseQuaternion(ScriptInterpreter interp, int slot) => Parse(interp, slot);

    /// <summary>
    /// Counterpart of ParseQuaternion for callers that return a rotation.
    /// </summary>
    public void PushQuaternion(ScriptInterpreter interp, int slot, Quaternion value) => Push(interp, slot, value);

    /// <summary>
    /// With top 10 the arguments x to w are slots 6 to 9. As an expression the result goes into
    /// slot 6 and 7 is returned; on a variable, slot 5 refers to it and 5 is returned.
    /// </summary>
    private int NewQuaternion(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) =>
        Construct(interp, top - 4, isConstruct, new Quaternion(StackSlots.GetFloat(interp, top - 4), StackSlots.GetFloat(interp, top - 3),
            StackSlots.GetFloat(interp, top - 2), StackSlots.GetFloat(interp, top - 1)));

    /// <summary>
    /// Rotation products depend on order. Binary takes b from top - 1 and a from top - 2, so the
    /// left operand stays on the left.
    /// </summary>
    private int Quaternion_Multiply(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Binary(interp, top, static (a, b) => a * b);

    private int Quaternion_Multiply2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        // The vector was pushed last and is on top. Both operands are read before the result is
        // written, because the result reuses the rotation's slot.
        Vector3 v = BinderSlots.ParseVector3(interp, Vector3s, top - 1);
        Quaternion a = Parse(interp, top - 2);
        // Push would write a rotation, so the rotated vector goes through the 3-vector binder.
        BinderSlots.PushVector3(interp, Vector3s, top - 2, a * v);
        return top - 1;
    }

    /// <summary>
    /// Equality is left to the engine's operator rather than a slot comparison, so interpreted and
    /// native code agree.
    /// </summary>
    private int Quaternion_Equality(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Test(interp, top, static (a, b) => a == b);

    private int Quaternion_Inequality(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Test(interp, top, static (a, b) => a != b);

    private int Quaternion_Dot(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static (a, b) => Quaternion.Dot(a, b));

    private int Quaternion_Angle(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static (a, b) => Quaternion.Angle(a, b));

    private int Quaternion_Euler(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        Vector3 degrees = BinderSlots.ParseVector3(interp, Vector3s, top - 1);
        // One argument is replaced by one result in the same slot, so top is returned unchanged.
        Push(interp, top - 1, Quaternion.Euler(degrees));
        return top;
    }

    private int Quaternion_Euler2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        // Arguments are read from the top down, hence z first. With top 10, x is slot 7, the
        // result replaces it and 8 is returned.
        float z = StackSlots.GetFloat(interp, top - 1);
        float y = StackSlots.GetFloat(interp, top - 2);
        float x = StackSlots.GetFloat(interp, top - 3);
        Push(interp, top - 3, Quaternion.Euler(x, y, z));
        return top - 2;
    }

    private int Get_EulerAngle(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        // A property getter's instance is its single argument, so it sits at top - 1 and the
        // angles take its place.
        Quaternion a = Parse(interp, top - 1);
        BinderSlots.PushVector3(interp, Vector3s, top - 1, a.EulerAngles);
        return top;
    }

    /// <summary>
    /// A static getter has no argument slot to reuse, so the stack grows by one.
    /// </summary>
    private int Get_Identity(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Constant(interp, top, Quaternion.Identity);
}
