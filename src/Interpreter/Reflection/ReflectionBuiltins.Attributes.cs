using System.Reflection;
using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

// The attribute helpers over interpreted members, and the base constructor interpreted attribute classes call.
internal static partial class ReflectionBuiltins
{
    /// <summary>
    /// The attribute helpers over a member (Attribute.GetCustomAttribute(s), IsDefined and their
    /// generic extension forms): an interpreted member or attribute type answers from the module.
    /// </summary>
    private static int MemberAttributes(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct)
    {
        var n = method.Parameters.Length;
        var args = Arguments(interp, top, method, n);
        var native = NativeOf(method);
        var ps = native.GetParameters();
        var member = (MemberInfo?)args[0] ?? throw new ArgumentNullException("element");
        var attributeType = method.GenericArguments.Length > 0 ? Reflected.TypeOf(method.GenericArguments[0])
            : Array.FindIndex(ps, p => p.ParameterType == typeof(Type)) is var ti and >= 0 ? (Type?)args[ti] ?? throw new ArgumentNullException("attributeType") : typeof(Attribute);
        var bi = Array.FindIndex(ps, p => p.ParameterType == typeof(bool));
        var inherit = bi < 0 || (bool)args[bi]!;
        object? result;
        if (!IsInterpreted(member) && attributeType is not ScriptClrType) result = CallNative(method, null, args);
        else
        {
            var found = IsInterpreted(member) ? member.GetCustomAttributes(attributeType, inherit) : [];
            result = native.Name switch
            {
                "IsDefined" => found.Length > 0,
                "GetCustomAttribute" => found.Length switch
                {
                    0 => null,
                    1 => found[0],
                    _ => throw new AmbiguousMatchException($"Multiple custom attributes of the same type '{attributeType.FullName}' found."),
                },
                // An interpreted attribute type's instances are held as ScriptObject, what native code sees such a T as.
                _ => attributeType is ScriptClrType ? found.Cast<ScriptObject>().ToArray() : found,
            };
        }
        Marshal.FromObject(result, method.ReturnType, interp.Stack, top - n);
        return top - n + 1;
    }

    private static bool IsInterpreted(MemberInfo m) => m is ScriptClrType or ScriptMethodInfo or ScriptConstructorInfo or ScriptFieldInfo or ScriptPropertyInfo or ScriptEventInfo;

    /// <summary>An interpreted attribute class's call of its base constructor: System.Attribute's does nothing.</summary>
    private static int AttributeBaseConstructor(ScriptInterpreter interp, int top, object?[] objects, IMethod method, bool construct) =>
        construct ? throw new MemberAccessException("Cannot create an abstract class 'System.Attribute'.") : top - 1;
}
