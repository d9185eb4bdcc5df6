using System.Runtime.CompilerServices;
using Interpreter.Code;
using Interpreter.Host;
using Interpreter.Interop;

namespace Interpreter.Runtime;

public sealed partial class ScriptInterpreter
{
    /// <summary>
    /// A bound operation over the operands from sA on, its result into the struct at sB, which sA
    /// then points to. Every operand is read before the result is written, so the result may be an
    /// operand's own storage. An operand that is not in storage goes through the redirection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    [SkipLocalsInit]
    private void RunBoundOperation(ref Instr ins, int b)
    {
        var site = Unsafe.As<BoundOperationSite>(ins.Operand!);
        var operation = site.Operation;
        var at = b + ins.A;
        var n = operation.Components;
        Span<float> x = stackalloc float[BoundOperation.MaxComponents];
        Span<float> y = stackalloc float[BoundOperation.MaxComponents];
        var s = 0f;
        var floatOperand = operation.FloatOperand;
        var bound = 0;
        for (var i = 0; i < operation.Operands; i++)
        {
            if (i == floatOperand)
            {
                s = Stack.Slots[at + i].Float;
                continue;
            }
            if (!ReadComponents(at + i, n, bound++ == 0 ? x : y))
            {
                RedirectInto(site.Fallback, ref ins, b);
                return;
            }
        }
        var header = b + ins.B;
        var slots = Stack.Slots;
        switch (operation.Kind)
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
                slots[header - 1].Float = OrderedFloat.Multiply(x[1], y[2]) - OrderedFloat.Multiply(x[2], y[1]);
                slots[header - 2].Float = OrderedFloat.Multiply(x[2], y[0]) - OrderedFloat.Multiply(x[0], y[2]);
                slots[header - 3].Float = OrderedFloat.Multiply(x[0], y[1]) - OrderedFloat.Multiply(x[1], y[0]);
                break;
            default:
                throw new InvalidOperationException($"{operation.Kind} is not a bound operation the executor runs");
        }
        slots[header].Tag = SlotTag.ValueTypeHeader;
        // A variable's storage has its type already, and storing it again would cost a write barrier.
        if (!ReferenceEquals(Stack.Objects[header], site.Result)) Stack.Objects[header] = site.Result;
        // The operands' pointers are dropped so that the stack keeps nothing alive through them.
        for (var i = 1; i < operation.Operands; i++)
        {
            slots[at + i] = default;
            Stack.Objects[at + i] = null;
        }
        Pointers.SetSlotReference(Stack, at, Stack, header);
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

    /// <summary>A redirection with its result into the struct at sB, from an instruction whose operand is not the redirection itself.</summary>
    private void RedirectInto(RedirectSite site, ref Instr ins, int b)
    {
        var at = b + ins.A;
        Top = Math.Max(Top, at + ins.D + 1);
        CallRedirectInto(site, at, b + ins.B, ins.D, (int)ins.Imm, false);
        Top = b + Domain.CompiledById(curMethod).FrameSize;
    }
}
