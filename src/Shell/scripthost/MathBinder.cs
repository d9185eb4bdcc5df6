using Engine.Mathematics;
using Interpreter.Host;
using Interpreter.Runtime;

namespace Shell.ScriptHost;

/// <summary>
/// What the three math binders share: reading an argument slot, writing a result, constructing into
/// a variable, the 3-vector binder found on first use, and the shapes of their redirections (an
/// operation of two values, of a value and a scalar, a test, a float result, a constant). The
/// operations are static lambdas, so no call allocates.
/// </summary>
public abstract class MathBinder<T> : ValueTypeBinder<T> where T : struct
{
    private Vector3Binder? vector3Binder;
    private bool vector3BinderGot;

    /// <summary>The value an argument slot denotes; the slot is released.</summary>
    protected T Parse(ScriptInterpreter interp, int slot)
    {
        T value = Read(interp, slot);
        StackSlots.Release(interp, slot);
        return value;
    }

    /// <summary>Writes a result into fresh storage referred to by <paramref name="slot"/>.</summary>
    protected void Push(ScriptInterpreter interp, int slot, T value) => Write(interp, slot, value);

    /// <summary>The 3-vector binder of the domain, found on first use (none: 3-vectors are boxed).</summary>
    protected Vector3Binder? Vector3s
    {
        get
        {
            if (!vector3BinderGot)
            {
                vector3Binder = Domain.GetValueTypeBinder(typeof(Vector3)) as Vector3Binder;
                vector3BinderGot = true;
            }
            return vector3Binder;
        }
    }

    /// <summary>
    /// As an expression the new value goes into the first argument's slot; as a constructor call on
    /// a variable (the slot below the arguments refers to it) the variable's storage receives every
    /// component and nothing stays on the stack.
    /// </summary>
    protected int Construct(ScriptInterpreter interp, int firstArgument, bool isConstruct, T value)
    {
        if (isConstruct)
        {
            Push(interp, firstArgument, value);
            return firstArgument + 1;
        }
        int variable = firstArgument - 1;
        (SlotStore store, int header) = BinderSlots.VariableStorage(interp, variable);
        CopyValueTypeToStack(ref value, store, header);
        return variable;
    }

    /// <summary>a op b, both bound values.</summary>
    protected int Binary(ScriptInterpreter interp, int top, Func<T, T, T> operation)
    {
        T b = Parse(interp, top - 1);
        T a = Parse(interp, top - 2);
        Push(interp, top - 2, operation(a, b));
        return top - 1;
    }

    /// <summary>a op s, a bound value and a scalar after it.</summary>
    protected int WithScalar(ScriptInterpreter interp, int top, Func<T, float, T> operation)
    {
        float s = StackSlots.GetFloat(interp, top - 1);
        T a = Parse(interp, top - 2);
        Push(interp, top - 2, operation(a, s));
        return top - 1;
    }

    /// <summary>s op a, a scalar and a bound value after it.</summary>
    protected int ScalarWith(ScriptInterpreter interp, int top, Func<float, T, T> operation)
    {
        T a = Parse(interp, top - 1);
        float s = StackSlots.GetFloat(interp, top - 2);
        Push(interp, top - 2, operation(s, a));
        return top - 1;
    }

    /// <summary>A test of two bound values, as the int32 the stack holds booleans as.</summary>
    protected int Test(ScriptInterpreter interp, int top, Func<T, T, bool> test)
    {
        T b = Parse(interp, top - 1);
        T a = Parse(interp, top - 2);
        StackSlots.SetInt32(interp, top - 2, test(a, b) ? 1 : 0);
        return top - 1;
    }

    /// <summary>A float of two bound values (a dot product, a distance, an angle).</summary>
    protected int FloatOf(ScriptInterpreter interp, int top, Func<T, T, float> measure)
    {
        T b = Parse(interp, top - 1);
        T a = Parse(interp, top - 2);
        StackSlots.SetFloat(interp, top - 2, measure(a, b));
        return top - 1;
    }

    /// <summary>A float of one bound value (a length).</summary>
    protected int FloatOf(ScriptInterpreter interp, int top, Func<T, float> measure)
    {
        T a = Parse(interp, top - 1);
        StackSlots.SetFloat(interp, top - 1, measure(a));
        return top;
    }

    /// <summary>A bound value of one bound value (a negation, a unit vector).</summary>
    protected int Unary(ScriptInterpreter interp, int top, Func<T, T> operation)
    {
        T a = Parse(interp, top - 1);
        Push(interp, top - 1, operation(a));
        return top;
    }

    /// <summary>A constant pushed above the top (the static properties).</summary>
    protected int Constant(ScriptInterpreter interp, int top, T value)
    {
        Push(interp, top, value);
        return top + 1;
    }
}
