/*
 * Teaches the interpreter to handle the engine's Vector3 without boxing it as an object. Two
 * overrides copy the three components between a managed vector and interpreter slots, and
 * RegisterRedirections pairs constructors, operators and properties of Vector3 with handlers that
 * run in their place. Each handler passes its stack top to an inherited helper, which supplies the
 * operands to a small lambda or takes a ready value and returns the handler's int result. Many
 * registrations also carry a BoundOperation that describes the same calculation as data, so the
 * handler and its description must be changed together.
 */
using Engine.Mathematics;
using Interpreter;
using Interpreter.Host;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Shell.ScriptHost;

/// <summary>
/// Keeps 3-vectors in interpreter storage (x, y, z as components 1 to 3) and runs their arithmetic
/// natively on that storage, with the engine's own operations and thresholds. No path allocates.
/// </summary>
public sealed class Vector3Binder : MathBinder<Vector3>
{
    /// <summary>
    /// Components lie below the header slot in descending order: with header 10, the vector (1, 2,
    /// 3) puts 1 in slot 9, 2 in slot 8 and 3 in slot 7. The header slot itself is not written
    /// here, and header must be at least 3.
    /// </summary>
    public override void CopyValueTypeToStack(ref Vector3 value, SlotStore store, int header)
    {
        Slot[] slots = store.Slots;
        slots[header - 1].Float = value.X;
        slots[header - 2].Float = value.Y;
        slots[header - 3].Float = value.Z;
    }

    /// <summary>
    /// Mirrors CopyValueTypeToStack and must keep the same offsets, or a round trip would swap
    /// coordinates. All three fields of the caller's vector are overwritten through the ref.
    /// </summary>
    public override void AssignFromStack(ref Vector3 value, SlotStore store, int header)
    {
        Slot[] slots = store.Slots;
        value.X = slots[header - 1].Float;
        value.Y = slots[header - 2].Float;
        value.Z = slots[header - 3].Float;
    }

    /// <summary>
    /// Finds each member by reflection and ties it to its handler. The exact parameter types matter
    /// where overloads exist. The 3 given to a BoundOperation is the component count.
    /// </summary>
    public override void RegisterRedirections(ScriptDomain domain)
    {
        Type v = typeof(Vector3);
        Type f = typeof(float);
        BinderSlots.Register(domain, v.GetConstructor([f, f, f]), NewVector3);
        BinderSlots.Register(domain, v.GetConstructor([f, f]), NewVector3_2);
        BinderSlots.Register(domain, v.GetMethod("op_Addition", [v, v]), Vector3_Add, new BoundOperation(BoundOperationKind.Add, 3));
        BinderSlots.Register(domain, v.GetMethod("op_Subtraction", [v, v]), Vector3_Subtraction, new BoundOperation(BoundOperationKind.Subtract, 3));
        // The two op_Multiply overloads differ only in operand order, so each needs its own
        // handler and kind: ScaleBy for vector * float, ScaledBy for float * vector.
        BinderSlots.Register(domain, v.GetMethod("op_Multiply", [v, f]), Vector3_Multiply, new BoundOperation(BoundOperationKind.ScaleBy, 3));
        BinderSlots.Register(domain, v.GetMethod("op_Multiply", [f, v]), Vector3_Multiply2, new BoundOperation(BoundOperationKind.ScaledBy, 3));
        BinderSlots.Register(domain, v.GetMethod("op_Division", [v, f]), Vector3_Division, new BoundOperation(BoundOperationKind.DivideBy, 3));
        BinderSlots.Register(domain, v.GetMethod("op_UnaryNegation", [v]), Vector3_Negate, new BoundOperation(BoundOperationKind.Negate, 3));
        // Equality, inequality, distance and the constructors are registered with a handler alone,
        // with no BoundOperation.
        BinderSlots.Register(domain, v.GetMethod("op_Equality", [v, v]), Vector3_Equality);
        BinderSlots.Register(domain, v.GetMethod("op_Inequality", [v, v]), Vector3_Inequality);
        BinderSlots.Register(domain, v.GetMethod(nameof(Vector3.Dot), [v, v]), Vector3_Dot, new BoundOperation(BoundOperationKind.Dot, 3));
        BinderSlots.Register(domain, v.GetMethod(nameof(Vector3.Cross), [v, v]), Vector3_Cross, new BoundOperation(BoundOperationKind.Cross, 3));
        BinderSlots.Register(domain, v.GetMethod(nameof(Vector3.Distance), [v, v]), Vector3_Distance);
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector3.Magnitude))?.GetMethod, Get_Magnitude, new BoundOperation(BoundOperationKind.Magnitude, 3));
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector3.SqrMagnitude))?.GetMethod, Get_SqrMagnitude, new BoundOperation(BoundOperationKind.SqrMagnitude, 3));
        // The handler takes its result from Vector3.Normalized, while the bound operation is
        // handed its threshold explicitly; the two have to agree on very short vectors.
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector3.Normalized))?.GetMethod, Get_Normalized, BoundOperation.Normalize(3, MathConstants.NormalizeThreshold));
        // The constant's components are read once, at registration, whereas Get_One reads
        // Vector3.One on each call.
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector3.One))?.GetMethod, Get_One, BoundOperation.Constant(Vector3.One.X, Vector3.One.Y, Vector3.One.Z));
        BinderSlots.Register(domain, v.GetProperty(nameof(Vector3.Zero))?.GetMethod, Get_Zero, BoundOperation.Constant(Vector3.Zero.X, Vector3.Zero.Y, Vector3.Zero.Z));
    }

    /// <summary>A 3-vector's components in storage order, for a bound function's result.</summary>
    internal static void Components(Vector3 v, Span<float> result)
    {
        // Indexes ascend here, unlike the descending slots of CopyValueTypeToStack. The span needs
        // room for three floats; a shorter one throws.
        result[0] = v.X;
        result[1] = v.Y;
        result[2] = v.Z;
    }

    /// <summary>The 3-vector an argument slot denotes; the slot is released.</summary>
    public Vector3 ParseVector3(ScriptInterpreter interp, int slot) => Parse(interp, slot);

    /// <summary>Writes a 3-vector result into fresh storage referred to by <paramref name="slot"/>.</summary>
    public void PushVector3(ScriptInterpreter interp, int slot, Vector3 value) => Push(interp, slot, value);

    /// <summary>
    /// Arguments sit below top in call order, so for new Vector3(1, 2, 3) the 1 is at top - 3 and
    /// the 3 at top - 1. The vector is built before Construct runs, so all three floats have been
    /// read by then. Construct receives the lowest argument slot as its base.
    /// </summary>
    private int NewVector3(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) =>
        Construct(interp, top - 3, isConstruct,
            new Vector3(StackSlots.GetFloat(interp, top - 3), StackSlots.GetFloat(interp, top - 2), StackSlots.GetFloat(interp, top - 1)));

    /// <summary>
    /// Only two arguments are on the stack, so the base is top - 2 and z is filled with 0: new
    /// Vector3(4, 5) gives (4, 5, 0).
    /// </summary>
    private int NewVector3_2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) =>
        Construct(interp, top - 2, isConstruct, new Vector3(StackSlots.GetFloat(interp, top - 2), StackSlots.GetFloat(interp, top - 1), 0f));

    /// <summary>
    /// The lambda is static and captures nothing, so its delegate is created once and reused
    /// instead of being allocated per call; the other handlers rely on the same.
    /// </summary>
    private int Vector3_Add(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Binary(interp, top, static (a, b) => a + b);

    private int Vector3_Subtraction(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Binary(interp, top, static (a, b) => a - b);

    private int Vector3_Multiply(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => WithScalar(interp, top, static (a, s) => a * s);

    /// <summary>
    /// The scalar is the first operand here, hence ScalarWith and a lambda taking (s, a) rather
    /// than (a, s).
    /// </summary>
    private int Vector3_Multiply2(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => ScalarWith(interp, top, static (s, a) => s * a);

    private int Vector3_Division(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => WithScalar(interp, top, static (a, s) => a / s);

    private int Vector3_Negate(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Unary(interp, top, static a => -a);

    /// <summary>
    /// Uses the engine's own == operator, so scripts get the same notion of equal vectors as native
    /// code.
    /// </summary>
    private int Vector3_Equality(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Test(interp, top, static (a, b) => a == b);

    private int Vector3_Inequality(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Test(interp, top, static (a, b) => a != b);

    private int Vector3_Dot(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static (a, b) => Vector3.Dot(a, b));

    private int Vector3_Cross(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Binary(interp, top, static (a, b) => Vector3.Cross(a, b));

    private int Vector3_Distance(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static (a, b) => Vector3.Distance(a, b));

    /// <summary>
    /// A one-parameter lambda selects the single-operand form of FloatOf; Dot and Distance use the
    /// two-operand form.
    /// </summary>
    private int Get_Magnitude(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static a => a.Magnitude);

    private int Get_SqrMagnitude(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => FloatOf(interp, top, static a => a.SqrMagnitude);

    private int Get_Normalized(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Unary(interp, top, static a => a.Normalized);

    /// <summary>
    /// A static getter has no arguments to read, so the value goes straight to Constant with top
    /// unchanged.
    /// </summary>
    private int Get_One(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Constant(interp, top, Vector3.One);

    private int Get_Zero(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool isConstruct) => Constant(interp, top, Vector3.Zero);
}
