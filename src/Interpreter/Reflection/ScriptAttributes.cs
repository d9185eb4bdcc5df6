using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>
/// The custom attributes of interpreted members, made from the module's attribute blobs: an interpreted
/// attribute class is instantiated and its constructor run by the interpreter, a native one natively.
/// Each call makes new instances, as the runtime's reflection does.
/// </summary>
internal static class ScriptAttributes
{
    /// <summary>
    /// The attributes on <paramref name="member"/> (a definition of <paramref name="module"/>) of
    /// <paramref name="attributeType"/> or a type derived from it (all of them for null), as an array of that type.
    /// </summary>
    public static object[] Of(Loading.ScriptModule module, EntityHandle member, Type? attributeType)
    {
        var reader = module.Reader;
        var found = new List<object>();
        foreach (var h in reader.GetCustomAttributes(member))
        {
            var a = reader.GetCustomAttribute(h);
            var ctor = module.ResolveMethod(a.Constructor, default);
            if (attributeType != null && !Matches(ctor.DeclaringType, attributeType)) continue;
            found.Add(Make(module, ctor, a.DecodeValue(new AttributeTypes(module))));
        }
        return ArrayOf(found, attributeType);
    }

    /// <summary>
    /// An array of the attribute type, as the runtime returns; object[] for an interpreted type, for
    /// none, or where interpreted attributes (held as ScriptObject) are among a native type's.
    /// </summary>
    public static object[] ArrayOf(List<object> found, Type? attributeType)
    {
        if (attributeType == null || attributeType is ScriptClrType || attributeType.IsValueType || found.Any(a => a is ScriptObject)) return [.. found];
        var array = (object[])Array.CreateInstance(attributeType, found.Count);
        for (var i = 0; i < found.Count; i++) array[i] = found[i];
        return array;
    }

    /// <summary>
    /// Adds to <paramref name="found"/> (a derived member's attributes) those of a base declaration that
    /// it inherits, as the runtime does: those whose usage says Inherited (the default), and of a type
    /// that allows one use only, only where the derived member has none of that type.
    /// </summary>
    public static void Inherit(List<object> found, object[] fromBase)
    {
        var own = found.Select(TypeOf).ToList();
        foreach (var a in fromBase)
        {
            var usage = Usage(a);
            if (usage.Inherited && (usage.AllowMultiple || !own.Contains(TypeOf(a)))) found.Add(a);
        }
    }

    private static object TypeOf(object attribute) => attribute is ScriptObject so ? so.Type : attribute.GetType();

    /// <summary>An attribute's usage: its class's AttributeUsage (an interpreted class's own or its interpreted base's), else the default.</summary>
    private static AttributeUsageAttribute Usage(object attribute)
    {
        if (attribute is not ScriptObject so) return attribute.GetType().GetCustomAttribute<AttributeUsageAttribute>(true) ?? new AttributeUsageAttribute(AttributeTargets.All);
        for (IType? t = so.Type; t is ScriptType st; t = st.BaseType)
            if (Of(st.Module, st.Handle, typeof(AttributeUsageAttribute)) is [AttributeUsageAttribute usage, ..]) return usage;
        return new AttributeUsageAttribute(AttributeTargets.All);
    }

    private static bool Matches(IType declared, Type attributeType) => declared switch
    {
        ScriptType st => attributeType is ScriptClrType sc ? sc.ScriptType.IsAssignableFrom(st) : st.IsSubtypeOfNative(attributeType),
        _ => attributeType is not ScriptClrType && attributeType.IsAssignableFrom(declared.ClrType),
    };

    private static object Make(Loading.ScriptModule module, IMethod ctor, CustomAttributeValue<IType> value)
    {
        var args = value.FixedArguments.Select(a => Value(a.Type, a.Value)).ToArray();
        object instance;
        if (ctor is ScriptMethod sm)
        {
            instance = ScriptObject.Allocate(sm.Declaring);
            module.Domain.Interpreter.Invoke(sm, instance, args);
        }
        else
        {
            instance = ((ConstructorInfo)((NativeMethod)ctor).Method).Invoke(BindingFlags.DoNotWrapExceptions, null, args, null);
        }
        var type = instance is ScriptObject so ? so.Type.RuntimeType : instance.GetType();
        foreach (var named in value.NamedArguments)
        {
            var v = Value(named.Type, named.Value);
            if (named.Kind == CustomAttributeNamedArgumentKind.Property)
                (type.GetProperty(named.Name!) ?? throw Missing(type, named.Name)).SetValue(instance, v);
            else
                (type.GetField(named.Name!) ?? throw Missing(type, named.Name)).SetValue(instance, v);
        }
        return instance;
    }

    private static Loading.ScriptResolutionException Missing(Type type, string? name) =>
        new($"attribute {type.FullName} has no member {name} that its use in the module sets");

    /// <summary>A decoded argument as the constructor or member takes it: types as System.Type, arrays typed, native enums as enums.</summary>
    private static object? Value(IType type, object? raw)
    {
        switch (raw)
        {
            case IType t:
                return Reflected.TypeOf(t);
            case ImmutableArray<CustomAttributeTypedArgument<IType>> items:
            {
                var array = Array.CreateInstance(type.ClrType.GetElementType()!, items.Length);
                for (var i = 0; i < items.Length; i++) array.SetValue(Value(items[i].Type, items[i].Value), i);
                return array;
            }
            case not null when type is NativeType { Type.IsEnum: true } e:
                return Enum.ToObject(e.Type, raw);
            default:
                return raw;
        }
    }

    /// <summary>Resolves the types an attribute blob names, for the metadata decoder.</summary>
    private sealed class AttributeTypes(Loading.ScriptModule module) : ICustomAttributeTypeProvider<IType>
    {
        private readonly ScriptDomain domain = module.Domain;

        public IType GetPrimitiveType(PrimitiveTypeCode typeCode) => domain.GetNativeType(typeCode switch
        {
            PrimitiveTypeCode.Boolean => typeof(bool),
            PrimitiveTypeCode.Char => typeof(char),
            PrimitiveTypeCode.SByte => typeof(sbyte),
            PrimitiveTypeCode.Byte => typeof(byte),
            PrimitiveTypeCode.Int16 => typeof(short),
            PrimitiveTypeCode.UInt16 => typeof(ushort),
            PrimitiveTypeCode.Int32 => typeof(int),
            PrimitiveTypeCode.UInt32 => typeof(uint),
            PrimitiveTypeCode.Int64 => typeof(long),
            PrimitiveTypeCode.UInt64 => typeof(ulong),
            PrimitiveTypeCode.Single => typeof(float),
            PrimitiveTypeCode.Double => typeof(double),
            PrimitiveTypeCode.String => typeof(string),
            PrimitiveTypeCode.Object => typeof(object),
            _ => throw new BadImageFormatException($"an attribute argument of type {typeCode}"),
        });

        public IType GetSystemType() => domain.GetNativeType(typeof(Type));
        public IType GetSZArrayType(IType elementType) => domain.GetArrayType(elementType, 1);
        public IType GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => module.GetScriptType(handle, []);
        public IType GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => module.ResolveType(handle, default);

        public IType GetTypeFromSerializedName(string name) =>
            domain.GetType(name.Split(',')[0].Trim()) ?? (Type.GetType(name) is { } t ? domain.GetNativeType(t) : throw new Loading.ScriptResolutionException($"type {name} that an attribute names is not found"));

        public bool IsSystemType(IType type) => type is NativeType n && n.Type == typeof(Type);

        public PrimitiveTypeCode GetUnderlyingEnumType(IType type)
        {
            var underlying = type is ScriptType { IsEnum: true } st ? st.ClrType : Enum.GetUnderlyingType(type.ClrType);
            return Type.GetTypeCode(underlying) switch
            {
                TypeCode.SByte => PrimitiveTypeCode.SByte,
                TypeCode.Byte => PrimitiveTypeCode.Byte,
                TypeCode.Int16 => PrimitiveTypeCode.Int16,
                TypeCode.UInt16 => PrimitiveTypeCode.UInt16,
                TypeCode.UInt32 => PrimitiveTypeCode.UInt32,
                TypeCode.Int64 => PrimitiveTypeCode.Int64,
                TypeCode.UInt64 => PrimitiveTypeCode.UInt64,
                _ => PrimitiveTypeCode.Int32,
            };
        }
    }
}
