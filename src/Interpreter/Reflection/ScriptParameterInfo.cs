using System.Reflection;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>A parameter (or the return value, position -1) of an interpreted method.</summary>
internal sealed class ScriptParameterInfo : ParameterInfo
{
    public ScriptParameterInfo(MemberInfo member, IType type, string? name, int position, ParameterAttributes attributes)
    {
        MemberImpl = member;
        ClassImpl = Reflected.TypeOf(type);
        NameImpl = name;
        PositionImpl = position;
        AttrsImpl = attributes;
    }

    public override object[] GetCustomAttributes(bool inherit) => [];
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => [];
    public override bool IsDefined(Type attributeType, bool inherit) => false;

    /// <summary>The parameters of <paramref name="m"/> with their names and attributes from metadata.</summary>
    public static ParameterInfo[] Of(MemberInfo member, ScriptMethod m)
    {
        var reader = m.Declaring.Module.Reader;
        var names = new string?[m.Parameters.Length];
        var attributes = new ParameterAttributes[m.Parameters.Length];
        foreach (var ph in reader.GetMethodDefinition(m.Handle).GetParameters())
        {
            var p = reader.GetParameter(ph);
            if (p.SequenceNumber < 1 || p.SequenceNumber > names.Length) continue;
            names[p.SequenceNumber - 1] = reader.GetString(p.Name);
            attributes[p.SequenceNumber - 1] = p.Attributes;
        }
        var result = new ParameterInfo[m.Parameters.Length];
        for (var i = 0; i < result.Length; i++) result[i] = new ScriptParameterInfo(member, m.Parameters[i], names[i], i, attributes[i]);
        return result;
    }
}
