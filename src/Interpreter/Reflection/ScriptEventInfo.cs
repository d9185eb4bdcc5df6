using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>The EventInfo of an event of an interpreted type: adding and removing handlers runs its accessors through the interpreter.</summary>
internal sealed class ScriptEventInfo : EventInfo
{
    private readonly ScriptType declaring;
    private readonly EventDefinitionHandle handle;
    private readonly ScriptMethod? adder;
    private readonly ScriptMethod? remover;
    private readonly ScriptMethod? raiser;

    public ScriptEventInfo(ScriptType declaring, EventDefinitionHandle handle)
    {
        this.declaring = declaring;
        this.handle = handle;
        var reader = declaring.Module.Reader;
        var ed = reader.GetEventDefinition(handle);
        Name = reader.GetString(ed.Name);
        Attributes = ed.Attributes;
        var accessors = ed.GetAccessors();
        if (!accessors.Adder.IsNil) adder = declaring.FindMethodByDefinition(accessors.Adder);
        if (!accessors.Remover.IsNil) remover = declaring.FindMethodByDefinition(accessors.Remover);
        if (!accessors.Raiser.IsNil) raiser = declaring.FindMethodByDefinition(accessors.Raiser);
    }

    public override string Name { get; }
    public override EventAttributes Attributes { get; }
    public override Type DeclaringType => declaring.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle);

    /// <summary>Whether the event is static and whether its add accessor is public, for binding flags.</summary>
    internal bool IsStatic => (adder ?? remover)?.IsStatic ?? false;
    internal bool IsPublic => adder is { } a && (a.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;

    public override MethodInfo? GetAddMethod(bool nonPublic) => Accessor(adder, nonPublic);
    public override MethodInfo? GetRemoveMethod(bool nonPublic) => Accessor(remover, nonPublic);
    public override MethodInfo? GetRaiseMethod(bool nonPublic) => Accessor(raiser, nonPublic);

    private static MethodInfo? Accessor(ScriptMethod? m, bool nonPublic) =>
        m != null && (nonPublic || (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public) ? (MethodInfo)Reflected.Method(m) : null;

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(declaring.Module, handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(declaring.Module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => $"{EventHandlerType?.Name} {Name}";
}
