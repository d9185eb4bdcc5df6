/*
 * Stores each 2-vector as two float slots just below a header slot and runs interpreted 2-vector
 * calls on that storage. RegisterRedirections pairs engine members with the handlers below, most
 * of which only pick a shape from MathBinder, such as Binary or WithScalar, and supply the
 * operation as a lambda. That shape reads the arguments under top, writes the result and returns
 * the new top. The conversions to and from 3-vectors are written out, because one side of each
 * belongs to the binder in Vector3s.
 */
using Engine.Mathematics;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Shell.ScriptHost;

/// <summary>
/// Keeps 2-vectors in interpreter storage (x, y as components 1 and 2) and runs their arithmetic
/// natively on that storage, with the engine's own operations and thresholds. 3-vector results and
/// arguments go through the 3-vector binder; no path allocates while it is registered.
/// </summary>
public sealed class Vector2Binder : MathBinder<Vector2>
{
    /// <summary>
    /// X goes to header - 1 and Y to header - 2: with header 12, slots 11 and 10. Both slots must
    /// already belong to this value, as nothing is reserved here.
    /// </summary>
    public override void CopyValueTypeToStack(ref Vector2 value, SlotStore store, int header)
    {
        Slot[] slots = store.Slots;
        slots[header - 1].Float = value.X;
        slots[header - 2].Float = value.Y;
    }

    /// <summary>
    /// Reads the slots in the order CopyValueTypeToStack writes them; change the two together.
    /// </summary>
    public override void AssignFromStack(ref Vector2 value, SlotStore store, int header)
    {
        Slot[] slots = store.Slots;
        value.X = slots[header - 1].Float;
        value.Y = slots[header - 2].Float;
    }

    /// <summary>
    /// Each lookup names the exact parameter types, since several operators have overloads that
    /// differ in nothing else visible by name. A handler must expect its arguments in the order of
    /// that type list.
    /// </summary>
    public override void RegisterRedirections(ScriptDomain domain)
    {
        Type v = typeof(Vector2);
        Type v3 = typeof(Vector3);
        Type f = typeof(float);
        BinderSlots.Register(domain, v.GetConstructor([f, f]), NewVector2);
        BinderSlots.Register(domain, v.GetMethod("op_Addition", [v, v]), Vector2_Add, new BoundOperation(BoundOperationKind.Add, 2));
        BinderSlots.Register(domain, v.GetMethod("op_Subtraction", [v, v]), Vector2_Subtraction, new BoundOperation(BoundOperationKind.Subtract, 2));
        // The two scalar products differ in argument order, so each needs its own handler: here
        // the scalar is on top, in the next one it lies below the vector.
        BinderSlots.Register(domain, v.GetMethod("op_Multiply", [v, f]), Vector2_Multiply, new BoundOperation(BoundOperationKind.ScaleBy, 2));
        BinderSlots.Register(domain, v.GetMethod("op_Multiply", [f, v]), Vector2_Multiply2, new BoundOperation(BoundOperationKind.ScaledBy, 2));
        BinderSlots.Register(domain, v.GetMethod("op_Division", [v, f]), Vector2_Division, new BoundOperation(BoundOperationKind.DivideBy, 2));
        BinderSlots.Register(domain, v.GetMethod("op_UnaryNegation", [v]), Vector2_Negate, new BoundOperation(BoundOperationKind.Negate, 2));
        // The tests are registered with a handler alone, without a BoundOperation like that of the
        // arithmetic above.
        BinderSlots.Register(domain, v.GetMethod("op_Equality", [v, v]), Vector2_Equality);
        BinderSlots.Register(domain, v.GetMethod("op_Inequality", [v, v]), Vector2_Inequality);
        // Both conversions are op_Implicit on the 2-vector type, told apart by parameter. The
        // count given is that of the result: 3 when widening, 2 when narrowing.
        BinderSlots.Register(domain, v.GetMethod("op_Implicit", [v]), Vector2_Implicit, new BoundOperation(BoundOperationKind.Widen, 3));
        BinderSlots.Register(domain, v.GetMethod("op_Implicit", [v3]), Vector2_Implicit2, new BoundOperation(BoundOperationKind.Narrow, 2));
        // The result is a single float, so the 2 here counts the components of the operands.
        BinderSlots.Register(domain, v.GetMethod(nameof(Vector2.Dot), [v, v]), Vector2_Dot, new BoundOperation(BoundOperationKind.Dot, 2));
        BinderSlots.Register(domain, v.GetMethod(nameof(Vector2.Distance), [v, v]), Vector2_Distance);
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector2.Magnitude))?.GetMethod, Get_Magnitude, new BoundOperation(BoundOperationKind.Magnitude, 2));
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector2.SqrMagnitude))?.GetMethod, Get_SqrMagnitude, new BoundOperation(BoundOperationKind.SqrMagnitude, 2));
        // Carries the engine's own threshold constant, so no separate copy of that number has to
        // be kept in step here.
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector2.Normalized))?.GetMethod, Get_Normalized, BoundOperation.Normalize(2, MathConstants.NormalizeThreshold));
        // Constants are handed over as components in storage order, x then y.
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector2.One))?.GetMethod, Get_One, BoundOperation.Constant(Vector2.One.X, Vector2.One.Y));
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector2.Zero))?.GetMethod, Get_Zero, BoundOperation.Constant(Vector2.Zero.X, Vector2.Zero.Y));
    }

    /// <summary>The 2-vector an argument slot denotes; the slot is released.</summary>
    public Vector2 ParseVector2(ScriptInterpreter interp, int slot) => Parse(interp, slot);

    /// <summary>
    /// Counterpart of ParseVector2 for callers that return a 2-vector.
    /// </summary>
    public void PushVector2(ScriptInterpreter interp, int slot, Vector2 value) => Push(interp, slot, value);

    /// <summary>
    /// With top 10, x is slot 8 and y slot 9. As an expression the vector goes into slot 8 and 9 is
    /// returned; on a variable, slot 7 refers to it and 7 is returned, leaving nothing behind.
    /// </summary>
    private int NewVector2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) =>
        Construct(interp, top - 2, isConstruct, new Vector2(StackSlots.GetFloat(interp, top - 2), StackSlots.GetFloat(interp, top - 1)));

    /// <summary>
    /// With top 10, a is slot 8 and b slot 9; the sum goes into slot 8 and 9 is returned, so two
    /// values become one.
    /// </summary>
    private int Vector2_Add(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Binary(interp, top, static (a, b) => a + b);

    /// <summary>
    /// Order matters here: Binary passes the deeper slot as a, so (5, 3) - (2, 1) gives (3, 2).
    /// </summary>
    private int Vector2_Subtraction(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Binary(interp, top, static (a, b) => a - b);

    private int Vector2_Multiply(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => WithScalar(interp, top, static (a, s) => a * s);

    /// <summary>
    /// The scalar is at top - 2, so the resulting vector takes the scalar's slot, not the vector's.
    /// </summary>
    private int Vector2_Multiply2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => ScalarWith(interp, top, static (s, a) => s * a);

    /// <summary>
    /// Division is registered only as vector by scalar, so the divisor is the value on top.
    /// </summary>
    private int Vector2_Division(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => WithScalar(interp, top, static (a, s) => a / s);

    /// <summary>
    /// One value in, one out: the result takes the operand's slot and top does not move.
    /// </summary>
    private int Vector2_Negate(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Unary(interp, top, static a => -a);

    private int Vector2_Equality(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Test(interp, top, static (a, b) => a == b);

    /// <summary>
    /// Calls the engine's != itself instead of negating the equality handler, so any rule in that
    /// operator is kept.
    /// </summary>
    private int Vector2_Inequality(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Test(interp, top, static (a, b) => a != b);

    /// <summary>2-vector to 3-vector, z = 0.</summary>
    private int Vector2_Implicit(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        // Read and released first, because the result goes into the same slot.
        Vector2 a = Parse(interp, top - 1);
        // The result needs three components, so the 3-vector binder writes it: (3, 4) becomes (3,
        // 4, 0).
        BinderSlots.PushVector3(interp, Vector3s, top - 1, new Vector3(a.X, a.Y, 0f));
        return top;
    }

    /// <summary>3-vector to 2-vector, z dropped.</summary>
    private int Vector2_Implicit2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct)
    {
        // Parse reads only 2-vectors, so the argument comes through the 3-vector binder.
        Vector3 a = BinderSlots.ParseVector3(interp, Vector3s, top - 1);
        // The result is this binder's own type, so Push serves: (3, 4, 7) becomes (3, 4).
        Push(interp, top - 1, new Vector2(a.X, a.Y));
        return top;
    }

    /// <summary>
    /// FloatOf writes the number straight into slot top - 2 with no vector storage: (1, 2) and (3,
    /// 4) give 11.
    /// </summary>
    private int Vector2_Dot(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static (a, b) => Vector2.Dot(a, b));

    private int Vector2_Distance(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static (a, b) => Vector2.Distance(a, b));

    /// <summary>
    /// The one-parameter lambda selects the FloatOf overload for a single value, which leaves top
    /// unchanged: (3, 4) gives 5.
    /// </summary>
    private int Get_Magnitude(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static a => a.Magnitude);

    /// <summary>
    /// For (3, 4) this is 25, enough for comparing lengths without a square root.
    /// </summary>
    private int Get_SqrMagnitude(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static a => a.SqrMagnitude);

    /// <summary>
    /// The result is a vector, so this goes through Unary and not FloatOf.
    /// </summary>
    private int Get_Normalized(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Unary(interp, top, static a => a.Normalized);

    /// <summary>
    /// Takes no arguments: with top 10 the value goes into slot 10 and 11 is returned.
    /// </summary>
    private int Get_One(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Constant(interp, top, Vector2.One);

    private int Get_Zero(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Constant(interp, top, Vector2.Zero);
}
