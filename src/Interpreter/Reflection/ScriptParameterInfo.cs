using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>A parameter (or the return value, position -1) of an interpreted method.</summary>
internal sealed class ScriptParameterInfo : ParameterInfo
{
    private readonly Loading.ScriptModule? module;
    private readonly ParameterHandle handle;

    public ScriptParameterInfo(MemberInfo member, IType type, string? name, int position, ParameterAttributes attributes, Loading.ScriptModule? module = null, ParameterHandle handle = default)
    {
        this.module = module;
        this.handle = handle;
        MemberImpl = member;
        ClassImpl = Reflected.TypeOf(type);
        NameImpl = name;
        PositionImpl = position;
        AttrsImpl = attributes;
    }

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(Attribute), inherit);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) =>
        module == null || handle.IsNil ? ScriptAttributes.ArrayOf([], attributeType) : ScriptAttributes.Of(module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;

    /// <summary>The parameters of <paramref name="m"/> with their names and attributes from metadata.</summary>
    public static ParameterInfo[] Of(MemberInfo member, ScriptMethod m)
    {
        var reader = m.Declaring.Module.Reader;
        var names = new string?[m.Parameters.Length];
        var attributes = new ParameterAttributes[m.Parameters.Length];
        var handles = new ParameterHandle[m.Parameters.Length];
        foreach (var ph in reader.GetMethodDefinition(m.Handle).GetParameters())
        {
            var p = reader.GetParameter(ph);
            if (p.SequenceNumber < 1 || p.SequenceNumber > names.Length) continue;
            names[p.SequenceNumber - 1] = reader.GetString(p.Name);
            attributes[p.SequenceNumber - 1] = p.Attributes;
            handles[p.SequenceNumber - 1] = ph;
        }
        var result = new ParameterInfo[m.Parameters.Length];
        for (var i = 0; i < result.Length; i++) result[i] = new ScriptParameterInfo(member, m.Parameters[i], names[i], i, attributes[i], m.Declaring.Module, handles[i]);
        return result;
    }
}
