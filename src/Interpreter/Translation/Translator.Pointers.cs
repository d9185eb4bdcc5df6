using System.Reflection.Metadata;
using Interpreter.Code;
using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Translation;

/// <summary>
/// Unmanaged pointers (<c>fixed</c>, <c>stackalloc</c>): made from element references and strings,
/// moved by arithmetic, read as numbers, and refused where they would reach the interpreter's own
/// storage (see <see cref="Interop.UnmanagedPointers"/>).
/// </summary>
internal sealed partial class Translator
{
    /// <summary>An unmanaged pointer (or a managed one) as a number, in the evaluation slot of depth <paramref name="depth"/>.</summary>
    private Entry AsAddress(Entry e, int depth)
    {
        RefuseStorageAddress(e, "read as a number");
        var dst = Eval(depth);
        var i = Emit(new Instr { Op = Op.PtrAddress, A = dst, B = e.Slot });
        return Entry.Value(dst, tNint, i);
    }

    /// <summary>conv.u or conv.i of a managed pointer (or of a string, which older compilers pin so): an unmanaged pointer to the same place.</summary>
    private void PointerFrom(Entry a)
    {
        var element = a.Type is ByRefType r ? r.Element : Native(typeof(char));
        var primitive = element.ClrType is var t && (t.IsPrimitive || t.IsEnum || t == typeof(void)) && !(element.IsInterpreted && element.Kind == ValueKind.Struct);
        if (!primitive)
            throw Bad($"a pointer to {element.FullName} cannot be made: the interpreter keeps such values in storage of its own; a pointer reaches only primitive elements of arrays, the characters of strings and stackalloc blocks");
        RefuseStorageAddress(a, "made into a pointer");
        var i = Emit(new Instr { Op = Op.PtrFromRef, A = NextEval, B = a.Slot });
        PushResult(a.Type is ByRefType ? a.Type : domain.GetByRefType(element), i);
    }

    /// <summary>p + n, n + p and p - n on an unmanaged pointer (n in bytes: the compiler scales it by the element size).</summary>
    private bool TryPointerArithmetic(bool subtract)
    {
        if (stack.Count < 2) return false;
        var pa = StackKind(stack[^2].Type) == ValueKind.ByRef;
        var pb = StackKind(stack[^1].Type) == ValueKind.ByRef;
        // p - q and n - p are numbers.
        if (pa == pb || subtract && pb) return false;
        var n = Pop();
        var p = Pop();
        if (pb) (p, n) = (n, p);
        var kind = StackKind(n.Type);
        if (kind is not (ValueKind.Int32 or ValueKind.Int64)) throw Bad("pointer arithmetic with a non-integer operand");
        RefuseStorageAddress(p, "moved by arithmetic (a fixed-size buffer, say)");
        var i = Emit(new Instr { Op = Op.PtrAdd, A = NextEval, B = p.Slot, C = n.Slot, D = (subtract ? 1 : 0) | (kind == ValueKind.Int32 ? 2 : 0) });
        PushResult(p.Type, i);
        return true;
    }

    /// <summary>
    /// Refuses a pointer into the interpreter's own storage (a local, an argument, a field) where it
    /// would have to become an unmanaged pointer: such storage is slots, not bytes.
    /// </summary>
    private void RefuseStorageAddress(Entry e, string what)
    {
        if (IsStorageAddress(e))
            throw Bad($"the address of a local, an argument or a field cannot be {what}: the interpreter keeps them in slots, not in memory; a pointer reaches only primitive elements of arrays, the characters of strings and stackalloc blocks");
    }

    /// <summary>The reference locals (pinned ones among them) last given the address of a local, an argument or a field.</summary>
    private readonly HashSet<int> storageAddressLocals = [];

    private bool IsStorageAddress(Entry e)
    {
        if (e.Storage != null) return true;
        if (e.Var >= 0) return storageAddressLocals.Contains(e.Var);
        var writer = -1;
        for (var i = code.Count - 1; i >= codeStart && writer < 0; i--)
            if (code[i].A == e.Slot) writer = i;
        return writer >= 0 && code[writer].Op is Op.LdLoca or Op.LdFlda or Op.LdFldaPtr or Op.LdSFlda or Op.LdFldaNative;
    }

    /// <summary>ldsflda of a field with initial data in the module (an initialised stackalloc's source): a pointer to that data.</summary>
    private bool TryDataAddress(EntityHandle h)
    {
        if (h.Kind != HandleKind.FieldDefinition) return false;
        var fd = module.Reader.GetFieldDefinition((FieldDefinitionHandle)h);
        if ((fd.Attributes & System.Reflection.FieldAttributes.HasFieldRVA) == 0) return false;
        Emit(new Instr { Op = Op.CallRedirect, A = NextEval, D = 0, Operand = new RedirectSite(UnmanagedPointers.Data(module.FieldRvaData(fd)), method) });
        PushResult(domain.GetByRefType(Native(typeof(byte))));
        return true;
    }
}
