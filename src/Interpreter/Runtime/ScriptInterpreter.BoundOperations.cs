using System.Runtime.CompilerServices;
using Interpreter.Code;
using Interpreter.Host;
using Interpreter.Interop;

namespace Interpreter.Runtime;

public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// A bound operation over the operands from sA on (none for a constant), each read from the frame
    /// storage its site names or through the pointer in its slot; its result into the struct at sB,
    /// which sA then points to unless C says nothing reads it there, or a float result into sA. Every
    /// operand is read before the result is written, so the result may be an operand's own storage.
    /// An operand that is not in storage sends the call through the redirection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SkipLocalsInit]
    private void RunBoundOperation(ref Instr ins, int b)
    {
        var site = Unsafe.As<BoundOperationSite>(ins.Operand!);
        var at = b + ins.A;
        var n = site.Components;
        var xs = new BoundComponents();
        var ys = new BoundComponents();
        Span<float> x = xs;
        Span<float> y = ys;
        var s = 0f;
        var floatOperand = site.FloatOperand;
        var bound = 0;
        var storage = site.Storage;
        for (var i = 0; i < site.Operands; i++)
        {
            if (i == floatOperand)
            {
                s = Stack.Slots[at + i].Float;
                continue;
            }
            var first = bound++ == 0;
            var components = first ? site.FirstComponents : site.SecondComponents;
            var into = first ? x : y;
            if (storage[i] >= 0)
            {
                var from = b + storage[i] - 1;
                for (var k = 0; k < components; k++) into[k] = Stack.Slots[from - k].Float;
            }
            else if (!ReadComponents(at + i, components, into))
            {
                // The routine takes every operand in its argument slot.
                for (var j = 0; j < site.Operands; j++)
                    if (storage[j] >= 0) Pointers.SetSlotReference(Stack, at + j, Stack, b + storage[j]);
                RedirectInto(site, ref ins, b);
                return;
            }
        }
        var slots = Stack.Slots;
        if (site.FloatResult)
        {
            ref var result = ref slots[at];
            result.Float = site.Kind switch
            {
                BoundOperationKind.Dot => Dot(x, y, n),
                BoundOperationKind.SqrMagnitude => Dot(x, x, n),
                _ => MathF.Sqrt(Dot(x, x, n)),
            };
            result.Tag = SlotTag.Float;
            Stack.Objects[at] = null;
            DropOperands(site, at, 1);
            return;
        }
        var header = b + ins.B;
        switch (site.Kind)
        {
            case BoundOperationKind.Add:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = OrderedFloat.Add(x[k], y[k]);
                break;
            case BoundOperationKind.Subtract:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = x[k] - y[k];
                break;
            case BoundOperationKind.Negate:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = -x[k];
                break;
            case BoundOperationKind.ScaleBy:
            case BoundOperationKind.ScaledBy:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = OrderedFloat.Multiply(x[k], s);
                break;
            case BoundOperationKind.DivideBy:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = x[k] / s;
                break;
            case BoundOperationKind.Cross:
                Cross(x, y, slots, header);
                break;
            case BoundOperationKind.Normalize:
            {
                var length = MathF.Sqrt(Dot(x, x, n));
                // Not "length <= threshold": a NaN length gives zero too, as the comparison does natively.
                if (length > site.Threshold)
                    for (var k = 0; k < n; k++) slots[header - 1 - k].Float = x[k] / length;
                else
                    for (var k = 0; k < n; k++) slots[header - 1 - k].Float = 0f;
                break;
            }
            case BoundOperationKind.RotationProduct:
                // x, y, z, w are components 0 to 3.
                slots[header - 1].Float = OrderedFloat.Add(OrderedFloat.Add(OrderedFloat.Multiply(x[3], y[0]), OrderedFloat.Multiply(x[0], y[3])), OrderedFloat.Multiply(x[1], y[2])) - OrderedFloat.Multiply(x[2], y[1]);
                slots[header - 2].Float = OrderedFloat.Add(OrderedFloat.Add(OrderedFloat.Multiply(x[3], y[1]), OrderedFloat.Multiply(x[1], y[3])), OrderedFloat.Multiply(x[2], y[0])) - OrderedFloat.Multiply(x[0], y[2]);
                slots[header - 3].Float = OrderedFloat.Add(OrderedFloat.Add(OrderedFloat.Multiply(x[3], y[2]), OrderedFloat.Multiply(x[2], y[3])), OrderedFloat.Multiply(x[0], y[1])) - OrderedFloat.Multiply(x[1], y[0]);
                slots[header - 4].Float = OrderedFloat.Multiply(x[3], y[3]) - OrderedFloat.Multiply(x[0], y[0]) - OrderedFloat.Multiply(x[1], y[1]) - OrderedFloat.Multiply(x[2], y[2]);
                break;
            case BoundOperationKind.Rotate:
            {
                // t = 2 (axis × v), then v + w t + axis × t, all in the result's storage, which v may be.
                var ts = new BoundComponents();
                var cs = new BoundComponents();
                Span<float> t = ts;
                Span<float> c = cs;
                Cross(x, y, t);
                for (var k = 0; k < 3; k++) t[k] = OrderedFloat.Multiply(t[k], 2f);
                Cross(x, t, c);
                for (var k = 0; k < 3; k++) slots[header - 1 - k].Float = OrderedFloat.Add(OrderedFloat.Add(y[k], OrderedFloat.Multiply(t[k], x[3])), c[k]);
                break;
            }
            case BoundOperationKind.Widen:
                for (var k = 0; k < n - 1; k++) slots[header - 1 - k].Float = x[k];
                slots[header - n].Float = 0f;
                break;
            case BoundOperationKind.Narrow:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = x[k];
                break;
            case BoundOperationKind.Function:
            {
                var rs = new BoundComponents();
                Span<float> r = rs;
                site.Function!(x[..site.FirstComponents], site.Operands == 2 ? y[..site.SecondComponents] : [], r[..n]);
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = r[k];
                break;
            }
            case BoundOperationKind.Constant:
                for (var k = 0; k < n; k++) slots[header - 1 - k].Float = site.Values[k];
                break;
            default:
                throw new InvalidOperationException($"{site.Kind} is not a bound operation the executor runs");
        }
        slots[header].Tag = SlotTag.ValueTypeHeader;
        // A variable's storage has its type already, and storing it again would cost a write barrier.
        if (!ReferenceEquals(Stack.Objects[header], site.Result)) Stack.Objects[header] = site.Result;
        // sA's pointer is replaced by the pointer to the result, when it gets one.
        DropOperands(site, at, ins.C == 0 ? 1 : 0);
        if (ins.C == 0) Pointers.SetSlotReference(Stack, at, Stack, header);
    }

    /// <summary>Drops the pointers of the operands from <paramref name="from"/> on, so that the stack keeps nothing alive through them.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void DropOperands(BoundOperationSite site, int at, int from)
    {
        for (var i = from; i < site.Operands; i++)
        {
            if (site.Storage[i] >= 0) continue;
            Stack.Slots[at + i] = default;
            Stack.Objects[at + i] = null;
        }
    }

    /// <summary>The sum of the products of the first <paramref name="n"/> components, in component order.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float Dot(Span<float> x, Span<float> y, int n)
    {
        var sum = OrderedFloat.Multiply(x[0], y[0]);
        for (var k = 1; k < n; k++) sum = OrderedFloat.Add(sum, OrderedFloat.Multiply(x[k], y[k]));
        return sum;
    }

    /// <summary>The cross product of the 3-component values x and y, into the storage below <paramref name="header"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Cross(Span<float> x, Span<float> y, Slot[] slots, int header)
    {
        slots[header - 1].Float = OrderedFloat.Multiply(x[1], y[2]) - OrderedFloat.Multiply(x[2], y[1]);
        slots[header - 2].Float = OrderedFloat.Multiply(x[2], y[0]) - OrderedFloat.Multiply(x[0], y[2]);
        slots[header - 3].Float = OrderedFloat.Multiply(x[0], y[1]) - OrderedFloat.Multiply(x[1], y[0]);
    }

    /// <summary>The cross product of the 3-component values x and y, into <paramref name="result"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Cross(Span<float> x, Span<float> y, Span<float> result)
    {
        result[0] = OrderedFloat.Multiply(x[1], y[2]) - OrderedFloat.Multiply(x[2], y[1]);
        result[1] = OrderedFloat.Multiply(x[2], y[0]) - OrderedFloat.Multiply(x[0], y[2]);
        result[2] = OrderedFloat.Multiply(x[0], y[1]) - OrderedFloat.Multiply(x[1], y[0]);
    }

    /// <summary>
    /// The first <paramref name="n"/> components of the bound value that <paramref name="slot"/>
    /// points to (following a pointer to a pointer once more); false when it holds no pointer to storage.
    /// </summary>
    private bool ReadComponents(int slot, int n, Span<float> components)
    {
        ref var s = ref Stack.Slots[slot];
        if (s.Tag != SlotTag.SlotReference) return false;
        // Mostly a variable of a frame on this stack: told apart before the cast to the unsealed store type.
        var o = Stack.Objects[slot];
        SlotStore target;
        if (ReferenceEquals(o, Stack)) target = Stack;
        else if (o is SlotStore other) target = other;
        else return false;
        var index = s.Value;
        if (target is BoundElement element) element.Refresh();
        if (target.Slots[index].Tag == SlotTag.SlotReference && target.Objects[index] is SlotStore inner)
        {
            target = inner;
            index = target.Slots[index].Value;
        }
        var slots = target.Slots;
        for (var k = 0; k < n; k++) components[k] = slots[index - 1 - k].Float;
        return true;
    }

    /// <summary>The bound operation's redirection, its result into the struct at sB or the float into sA.</summary>
    private void RedirectInto(BoundOperationSite site, ref Instr ins, int b)
    {
        var at = b + ins.A;
        Top = Math.Max(Top, at + ins.D + 1);
        if (site.FloatResult) site.Fallback.Redirection(this, at + ins.D, Stack.Objects, site.Fallback.Method, false);
        else CallRedirectInto(site.Fallback, at, b + ins.B, ins.D, (int)ins.Imm, false);
        Top = b + Domain.CompiledById(curMethod).FrameSize;
    }
}
