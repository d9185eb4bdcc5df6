using Interpreter.Types;

namespace Interpreter.Runtime;

/// <summary>Type tests of castclass and isinst over interpreted and native objects.</summary>
internal static class Casts
{
    public static bool IsInstance(object o, IType type)
    {
        switch (type)
        {
            case ScriptType st:
                return o switch
                {
                    ScriptObject so => st.IsAssignableFrom(so.Type),
                    ScriptDelegate d => st.IsAssignableFrom(d.DelegateType),
                    _ => false,
                };
            case NativeType nt:
            {
                if (o is Array a && a.GetType().GetElementType() == typeof(ScriptObject) && ArrayElements.IsInstance(a, nt) is { } made) return made;
                var t = nt.Type;
                if (t.IsInstanceOfType(o)) return true;
                return o switch
                {
                    ScriptObject so => so.Type.IsSubtypeOfNative(t) || (so.NativeObject != null && t.IsInstanceOfType(so.NativeObject)),
                    ScriptDelegate d => d.DelegateType is NativeType dn && t.IsAssignableFrom(dn.Type) || t == typeof(Delegate) || t == typeof(MulticastDelegate),
                    _ => false,
                };
            }
            case ScriptNullableType sn:
                return IsInstance(o, sn.Underlying);
        }
        return false;
    }

    /// <summary>
    /// Marshal.SizeOf gives unmanaged sizes, 4 for bool and 1 for char, and rejects enums. The
    /// substitutes yield the managed sizes, 1 and 2, and the size of the enum's underlying type.
    /// </summary>
    public static int SizeOf(IType t) => t.Kind switch
    {
        ValueKind.Struct => throw new NotSupportedException($"sizeof of interpreted struct {t.FullName}"),
        _ => System.Runtime.InteropServices.Marshal.SizeOf(t.ClrType.IsEnum ? Enum.GetUnderlyingType(t.ClrType) : t.ClrType == typeof(bool) ? typeof(byte) : t.ClrType == typeof(char) ? typeof(ushort) : t.ClrType),
    };
}
