using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>The PropertyInfo of a property of an interpreted type: its value goes through the accessors, run by the interpreter.</summary>
internal sealed class ScriptPropertyInfo : PropertyInfo
{
    private readonly ScriptType declaring;
    private readonly PropertyDefinitionHandle handle;
    private readonly ScriptMethod? getter;
    private readonly ScriptMethod? setter;

    public ScriptPropertyInfo(ScriptType declaring, PropertyDefinitionHandle handle)
    {
        this.declaring = declaring;
        this.handle = handle;
        var reader = declaring.Module.Reader;
        var pd = reader.GetPropertyDefinition(handle);
        Name = reader.GetString(pd.Name);
        Attributes = pd.Attributes;
        var accessors = pd.GetAccessors();
        if (!accessors.Getter.IsNil) getter = declaring.FindMethodByDefinition(accessors.Getter);
        if (!accessors.Setter.IsNil) setter = declaring.FindMethodByDefinition(accessors.Setter);
    }

    public override string Name { get; }
    public override PropertyAttributes Attributes { get; }
    public override Type DeclaringType => declaring.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override bool CanRead => getter != null;
    public override bool CanWrite => setter != null;
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle);

    public override Type PropertyType =>
        getter != null ? Reflected.TypeOf(getter.ReturnType) : Reflected.TypeOf(setter!.Parameters[^1]);

    /// <summary>Whether the property is static and whether its accessors are public, for binding flags.</summary>
    internal bool IsStatic => (getter ?? setter)!.IsStatic;
    internal bool IsPublic => getter is { } g && Public(g) || setter is { } s && Public(s);

    private static bool Public(ScriptMethod m) => (m.Attributes & MethodAttributes.MemberAccessMask) == MethodAttributes.Public;

    public override MethodInfo[] GetAccessors(bool nonPublic) =>
        [.. new[] { getter, setter }.Where(m => m != null && (nonPublic || Public(m))).Select(m => (MethodInfo)Reflected.Method(m!))];

    public override MethodInfo? GetGetMethod(bool nonPublic) => getter != null && (nonPublic || Public(getter)) ? (MethodInfo)Reflected.Method(getter) : null;
    public override MethodInfo? GetSetMethod(bool nonPublic) => setter != null && (nonPublic || Public(setter)) ? (MethodInfo)Reflected.Method(setter) : null;

    public override ParameterInfo[] GetIndexParameters() =>
        getter != null ? ScriptParameterInfo.Of(this, getter) : ScriptParameterInfo.Of(this, setter!)[..^1];

    public override object? GetValue(object? obj, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (getter == null) throw new ArgumentException("Property get method not found.");
        return Reflected.Call(getter, obj, index, invokeAttr);
    }

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, object?[]? index, CultureInfo? culture)
    {
        if (setter == null) throw new ArgumentException("Property set method not found.");
        Reflected.Call(setter, obj, [.. index ?? [], value], invokeAttr);
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(declaring.Module, handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(declaring.Module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => $"{PropertyType.Name} {Name}";
}
