using System.Collections.Immutable;
using System.Reflection.Metadata;
using Interpreter.Code;
using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>The translator's calls into the <see cref="Verifier"/>: at joins, branches, member operands, stores and returns.</summary>
internal sealed partial class Translator
{
    /// <summary>The body's exception regions (empty for an inlined body, which has none).</summary>
    private ImmutableArray<ExceptionRegion> bodyRegions = ImmutableArray<ExceptionRegion>.Empty;

    /// <summary>A path reaches <paramref name="target"/> with the current stack: the first fixes the label's stack, every later one must agree.</summary>
    private void JoinAt(int target)
    {
        var shape = StackTypes();
        if (!labelStacks.TryAdd(target, shape) && Verifier.Join(labelStacks[target], shape, target) is { } wrong) throw Bad(wrong);
    }

    /// <summary>Before each instruction, the checks that need only its opcode and the stack: jumps, ret, endfilter, throw, array operands.</summary>
    private void VerifyControl(ILInstruction ins)
    {
        if (ILReader.IsBranch(ins.Code) || ins.Code == ILOpCode.Switch) VerifyBranch(ins);
        else if (ins.Code == ILOpCode.Ret) VerifyReturn(ins.Offset);
        else if (ins.Code == ILOpCode.Endfilter && (stack.Count != 1 || stack[0].Type.Kind != ValueKind.Int32))
            throw Bad("endfilter without exactly one int32 on the evaluation stack");
        else if (ins.Code == ILOpCode.Throw && stack.Count > 0 && Verifier.Thrown(stack[^1].Type) is { } wrong)
            throw Bad(wrong);
        else VerifyArrayOperands(ins.Code);
    }

    /// <summary>ldlen, ldelem, ldelema and stelem act on an array, with an integer index and, for a store, a value the element can hold.</summary>
    private void VerifyArrayOperands(ILOpCode c)
    {
        var (operands, value) = c switch
        {
            ILOpCode.Ldlen => (1, null),
            >= ILOpCode.Ldelem_i1 and <= ILOpCode.Ldelem_ref or ILOpCode.Ldelem or ILOpCode.Ldelema => (2, null),
            ILOpCode.Stelem_i1 or ILOpCode.Stelem_i2 or ILOpCode.Stelem_i4 or ILOpCode.Stelem_i8 => (3, tInt),
            ILOpCode.Stelem_i => (3, tNint),
            ILOpCode.Stelem_r4 or ILOpCode.Stelem_r8 => (3, tDouble),
            ILOpCode.Stelem_ref => (3, tObject),
            ILOpCode.Stelem => (3, (IType?)null),
            _ => (0, null),
        };
        if (operands == 0 || stack.Count < operands) return;
        var array = stack[^operands].Type;
        if (Verifier.Array(array, operands > 1 ? stack[^(operands - 1)].Type : null) is { } wrong) throw Bad(wrong);
        if (value != null && Verifier.Store(value, stack[^1].Type, "the array element") is { } wrongValue) throw Bad(wrongValue);
    }

    /// <summary>A branch, switch or leave: its targets are instructions of this body, reached as the regions allow.</summary>
    private void VerifyBranch(ILInstruction ins)
    {
        var leave = ins.Code is ILOpCode.Leave or ILOpCode.Leave_s;
        foreach (var target in ins.Targets ?? [(int)ins.Int])
        {
            if (!IsInstructionStart(target)) throw Bad($"branch to IL_{target:X4}, which is not the start of an instruction of the body");
            if (Verifier.Transfer(bodyRegions, ins.Offset, target, leave) is { } wrong) throw Bad(wrong);
        }
    }

    private HashSet<int>? instructionStarts;

    private bool IsInstructionStart(int offset) => (instructionStarts ??= [.. ilBody.Select(i => i.Offset)]).Contains(offset);

    /// <summary>Falling through from the instruction at <paramref name="from"/> into the label at <paramref name="to"/>.</summary>
    private void VerifyFallThrough(int from, int to)
    {
        if (Verifier.Transfer(bodyRegions, from, to, leave: false) is { } wrong) throw Bad(wrong);
        foreach (var r in bodyRegions)
            if (r.TryOffset == to && stack.Count > 0) throw Bad($"the evaluation stack is not empty on entry to the protected block at IL_{to:X4}");
    }

    /// <summary>A call's receiver and arguments, the top of the stack, against the method (a constrained receiver is a pointer the call handles itself).</summary>
    private void VerifyCall(IMethod m, int baseDepth, IType[] parameters)
    {
        if (m.IsStatic)
        {
            VerifyArguments(m, baseDepth, parameters);
            return;
        }
        if (constrained == null && Verifier.Receiver(m, stack[baseDepth].Type) is { } wrong) throw Bad(wrong);
        VerifyArguments(m, baseDepth + 1, parameters);
    }

    /// <summary>The arguments from stack depth <paramref name="first"/> on, against the parameters of <paramref name="m"/>.</summary>
    private void VerifyArguments(IMethod m, int first, IType[] parameters)
    {
        for (var i = 0; i < parameters.Length && first + i < stack.Count; i++)
            if (Verifier.Store(parameters[i], stack[first + i].Type, $"argument {i + 1} of {m}") is { } wrong) throw Bad(wrong);
    }

    /// <summary>A delegate made over the method an ldftn just loaded: the method takes what the delegate's Invoke passes it.</summary>
    private void VerifyDelegateTarget(IMethod ctor, int baseDepth)
    {
        if (ctor.Parameters.Length != 2 || stack[baseDepth + 1] is not { Producer: >= 0 } ftn
            || code[ftn.Producer] is not { Op: Op.LdFtn or Op.LdVirtFtn } load) return;
        var target = load.Operand as IMethod ?? (load.Operand as Interop.VirtualSite)?.Declared;
        var invoke = ctor.DeclaringType switch
        {
            ScriptType st => st.Methods.FirstOrDefault(x => x.Name == "Invoke")?.Parameters,
            NativeType { Type: var t } when typeof(Delegate).IsAssignableFrom(t) => t.GetMethod("Invoke")?.GetParameters().Select(p => (IType)domain.GetNativeType(p.ParameterType)).ToArray(),
            _ => null,
        };
        if (target != null && invoke != null && Verifier.DelegateTarget(target, invoke) is { } wrong) throw Bad(wrong);
    }

    /// <summary>ldfld, ldflda and stfld of an instance field: the object or struct they act on must be able to have it.</summary>
    private void VerifyInstanceField(IField f, IType receiver)
    {
        if (!f.IsStatic && Verifier.FieldOwner(f, receiver) is { } wrong) throw Bad(wrong);
    }

    /// <summary>ldsfld, ldsflda and stsfld name a static field.</summary>
    private void VerifyStaticField(IField f)
    {
        if (!f.IsStatic) throw Bad($"static field instruction on the instance field {f}");
    }

    /// <summary>A value stored to a variable, a field or returned: of the same family as the place it goes to.</summary>
    private void VerifyStore(IType target, string where)
    {
        if (stack.Count > 0 && Verifier.Store(target, stack[^1].Type, where) is { } wrong) throw Bad(wrong);
    }

    /// <summary>ret: not inside a protected block or handler, and with the method's result (if any) on the stack.</summary>
    private void VerifyReturn(int offset)
    {
        if (Verifier.InAnyRegion(bodyRegions, offset)) throw Bad("ret inside a protected block or handler");
        var expected = method.ReturnType.Kind == ValueKind.Void ? 0 : 1;
        if (stack.Count != expected) throw Bad($"ret with {stack.Count} values on the evaluation stack, {expected} expected");
        if (expected == 1) VerifyStore(method.ReturnType, "the result");
    }
}
