/*
 * Moves values between the interpreter's stack and native fields by reflection. Load and Store
 * convert through Marshal, while Address leaves a reference holding the field and its owner; all
 * three find the owner through Owner first, so a null instance throws before the field is touched.
 */
using Interpreter.Interop;
using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Access to fields of native objects and native static fields, through reflection resolved once.</summary>
internal static class NativeFields
{
    private static object? Owner(ScriptInterpreter interp, NativeField f, int slot)
    {
        // A static field ignores any object operand, and reflection takes null as its owner.
        if (f.IsStatic || slot < 0) return null;
        var o = NativeCallSite.ThisObject(interp.Stack, slot, f.Field.DeclaringType);
        return o ?? throw new NullReferenceException();
    }

    public static void Load(ScriptInterpreter interp, FieldSite site, int b, int dst, int obj, int temp)
    {
        // A negative obj must stay -1: with b = 10, adding obj = -1 would give slot 9, which Owner
        // would read as an object.
        var owner = Owner(interp, site.Field, obj < 0 ? -1 : b + obj);
        var v = site.Field.Field.GetValue(owner);
        Marshal.FromObject(v, site.View, interp.Stack, b + dst);
        if (site.View.Kind == ValueKind.Struct)
        {
            var (st, at) = Pointers.Target(interp.Stack, b + dst);
            var size = site.View.StorageSize;
            // A struct's slots end at its header, so size 4 with the header at 20 fills 17 to 20.
            // The value is copied into the frame's temp storage, and dst is then pointed there.
            SlotStore.Copy(st, at - size + 1, interp.Stack, b + temp - size + 1, size);
            Pointers.SetSlotReference(interp.Stack, b + dst, interp.Stack, b + temp);
        }
    }

    public static void Store(ScriptInterpreter interp, FieldSite site, int b, int obj, int val)
    {
        var owner = Owner(interp, site.Field, obj < 0 ? -1 : b + obj);
        var ft = site.Field.Field.FieldType;
        var v = Marshal.ToObject(interp.Stack, b + val, site.View);
        if (ft.IsEnum && v != null && v.GetType() != ft) v = Enum.ToObject(ft, v);
        // A ScriptDelegate is not a System.Delegate, so a delegate-typed field needs a native one
        // made for its type.
        if (v is ScriptDelegate d) v = Delegates.NativeFor(d, ft);
        site.Field.Field.SetValue(owner, v);
    }

    public static void Address(ScriptInterpreter interp, NativeField f, int b, int dst, int obj)
    {
        var owner = Owner(interp, f, obj < 0 ? -1 : b + obj);
        var s = interp.Stack;
        s.Slots[b + dst].Tag = SlotTag.NativeFieldReference;
        s.Objects[b + dst] = new NativeFieldReference(f.Field, owner);
    }
}
