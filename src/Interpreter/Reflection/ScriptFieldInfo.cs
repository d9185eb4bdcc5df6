using System.Globalization;
using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Interop;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>
/// The FieldInfo of a field of an interpreted type: reads and writes go to the instance's (or the
/// type's static) slots; a constant reads its value from metadata.
/// </summary>
internal sealed class ScriptFieldInfo : FieldInfo
{
    private readonly ScriptType declaring;
    private readonly FieldDefinitionHandle handle;
    private readonly ScriptField? field;
    private readonly IType fieldType;

    public ScriptFieldInfo(ScriptType declaring, FieldDefinitionHandle handle, ScriptField? field, IType fieldType)
    {
        this.declaring = declaring;
        this.handle = handle;
        this.field = field;
        this.fieldType = fieldType;
        var fd = declaring.Module.Reader.GetFieldDefinition(handle);
        Name = declaring.Module.Reader.GetString(fd.Name);
        Attributes = fd.Attributes;
    }

    public override string Name { get; }
    public override FieldAttributes Attributes { get; }
    public override Type DeclaringType => declaring.RuntimeType;
    public override Type ReflectedType => DeclaringType;
    public override Type FieldType => Reflected.TypeOf(fieldType);
    public override RuntimeFieldHandle FieldHandle => throw new NotSupportedException($"{declaring.FullName}.{Name} is interpreted: it has no runtime handle");
    public override int MetadataToken => System.Reflection.Metadata.Ecma335.MetadataTokens.GetToken(handle);

    public override object? GetValue(object? obj)
    {
        if (field == null) return Constant();
        var (store, index) = Place(obj);
        if (fieldType.Kind == ValueKind.Struct) return Marshal.BoxStruct(fieldType, store, index);
        var value = Marshal.ToObject(store, index, fieldType);
        return fieldType.Kind == ValueKind.NativeStruct && value != null ? Boxes.Clone(value) : value;
    }

    public override object? GetRawConstantValue() => field == null ? Constant() : throw new InvalidOperationException("Operation is not valid due to the current state of the object.");

    public override void SetValue(object? obj, object? value, BindingFlags invokeAttr, Binder? binder, CultureInfo? culture)
    {
        if (field == null || (Attributes & FieldAttributes.InitOnly) != 0 && field.IsStatic)
            throw new FieldAccessException($"Cannot set the {(field == null ? "constant" : "static readonly")} field '{Name}'.");
        var (store, index) = Place(obj);
        switch (fieldType.Kind)
        {
            case ValueKind.Struct when fieldType is ScriptType st:
            {
                // Null stores the default value, as the runtime's SetValue does for a value type.
                SlotStore source = value switch
                {
                    null => st.DefaultValue,
                    ScriptObject box when box.Type == st => box,
                    _ => throw Mismatch(value),
                };
                SlotStore.Copy(source, 0, store, index - st.StorageSize + 1, st.StorageSize);
                break;
            }
            default:
                Marshal.FromObject(Reflected.Argument(value, fieldType), fieldType, store, index);
                break;
        }
    }

    private ArgumentException Mismatch(object? value) =>
        new($"Object of type '{(value == null ? "null" : Reflected.TypeName(value))}' cannot be converted to type '{fieldType.FullName}'.");

    /// <summary>The store and slot of the field: the type's statics, an object's slots, or a boxed struct's components.</summary>
    private (SlotStore Store, int Index) Place(object? obj)
    {
        if (field!.IsStatic)
        {
            declaring.Module.Domain.Interpreter.EnsureStatics(declaring);
            return (declaring.Statics, field.Offset);
        }
        if (obj == null) throw new TargetException("Non-static field requires a target.");
        if (obj is not ScriptObject so || !declaring.IsAssignableFrom(so.Type))
            throw new ArgumentException($"Field {Name} defined on type {declaring.FullName} is not a field on the target object which is of type {Reflected.TypeName(obj)}.");
        return declaring.IsValueType ? (so, so.Header - field.Offset) : (so, field.Offset);
    }

    private object? Constant()
    {
        var reader = declaring.Module.Reader;
        var c = reader.GetConstant(reader.GetFieldDefinition(handle).GetDefaultValue());
        var blob = reader.GetBlobReader(c.Value);
        var value = c.TypeCode == ConstantTypeCode.NullReference ? null : blob.ReadConstant(c.TypeCode);
        // A member of an interpreted enum comes as a value of the enum, as natively.
        if (value == null || fieldType is not ScriptType { IsEnum: true } e) return value;
        var slot = c.TypeCode is ConstantTypeCode.Int64 or ConstantTypeCode.UInt64
            ? new Slot { Tag = SlotTag.Int64, Int64 = System.Convert.ToInt64(value, CultureInfo.InvariantCulture) }
            : new Slot { Tag = SlotTag.Int32, Value = unchecked((int)System.Convert.ToInt64(value, CultureInfo.InvariantCulture)) };
        return ScriptObject.BoxEnum(e, slot);
    }

    public override object[] GetCustomAttributes(bool inherit) => ScriptAttributes.Of(declaring.Module, handle, null);
    public override object[] GetCustomAttributes(Type attributeType, bool inherit) => ScriptAttributes.Of(declaring.Module, handle, attributeType);
    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
    public override string ToString() => $"{FieldType.Name} {Name}";
}
