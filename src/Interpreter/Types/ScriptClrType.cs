using System.Reflection;
using Interpreter.Runtime;

namespace Interpreter.Types;

/// <summary>
/// The System.Type that interpreted code gets for an interpreted type (typeof, GetType): it carries
/// the interpreted name; one instance per type, so equality is identity.
/// </summary>
public sealed partial class ScriptClrType : TypeDelegator
{
    internal ScriptClrType(ScriptType type) : base(typeof(ScriptObject)) => ScriptType = type;

    public ScriptType ScriptType { get; }
    public override string Name => ScriptType.Name;
    public override string? FullName => ScriptType.FullName;
    public override Type? BaseType => ScriptType.BaseType switch
    {
        ScriptType b => b.RuntimeType,
        NativeType n => n.Type,
        _ => null,
    };
    protected override bool IsValueTypeImpl() => ScriptType.IsValueType;
    public override bool Equals(object? o) => ReferenceEquals(this, o);
    public override bool Equals(Type? o) => ReferenceEquals(this, o);
    public override int GetHashCode() => ScriptType.GetHashCode();
    public override string ToString() => ScriptType.FullName;

    // An interpreted enum's values are held as its underlying type, so its values come as that type.
    public override Type GetEnumUnderlyingType() => EnumType().EnumUnderlying!.ClrType;
    public override Array GetEnumValues() => ScriptRuntime.EnumTable(EnumType()).Values;
    public override string[] GetEnumNames() => ScriptRuntime.EnumTable(EnumType()).Names;
    public override string? GetEnumName(object value) => ScriptRuntime.EnumName(EnumType(), System.Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
    public override bool IsEnumDefined(object value) => value is string name
        ? GetEnumNames().Contains(name)
        : Array.IndexOf(GetEnumValues(), System.Convert.ChangeType(value, GetEnumUnderlyingType(), System.Globalization.CultureInfo.InvariantCulture)) >= 0;

    private ScriptType EnumType() => ScriptType.IsEnum ? ScriptType : throw new ArgumentException("Type provided must be an Enum.", "enumType");
}
