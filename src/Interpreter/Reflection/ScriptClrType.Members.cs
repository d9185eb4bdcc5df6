using System.Reflection;
using Interpreter.Reflection;

namespace Interpreter.Types;

// Reflection over an interpreted type's members: the members are the interpreter's own (the
// System.Reflection subclasses in Reflection/), so invoking them runs interpreted code.
public sealed partial class ScriptClrType
{
    private const BindingFlags DefaultLookup = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static;

    private MethodInfo[]? ownMethods;
    private ConstructorInfo[]? ownConstructors;
    private FieldInfo[]? ownFields;
    private ScriptPropertyInfo[]? ownProperties;
    private ScriptEventInfo[]? ownEvents;

    // Built once and published once (threads may race to build), so a member's reflected object is one object.
    private MethodInfo[] OwnMethods => LazyInitializer.EnsureInitialized(ref ownMethods,
        () => [.. Closed.Methods.Where(m => !m.IsConstructor && m.Name != ".cctor").Select(m => (MethodInfo)Reflected.Method(m))]);

    private ConstructorInfo[] OwnConstructors => LazyInitializer.EnsureInitialized(ref ownConstructors,
        () => [.. Closed.Methods.Where(m => m.IsConstructor || m.Name == ".cctor").Select(m => (ConstructorInfo)Reflected.Method(m))]);

    private FieldInfo[] OwnFields => LazyInitializer.EnsureInitialized(ref ownFields, BuildFields);

    private ScriptPropertyInfo[] OwnProperties => LazyInitializer.EnsureInitialized(ref ownProperties,
        () => [.. ScriptType.Module.Reader.GetTypeDefinition(ScriptType.Handle).GetProperties().Select(h => new ScriptPropertyInfo(ScriptType, h))]);

    private ScriptEventInfo[] OwnEvents => LazyInitializer.EnsureInitialized(ref ownEvents,
        () => [.. ScriptType.Module.Reader.GetTypeDefinition(ScriptType.Handle).GetEvents().Select(h => new ScriptEventInfo(ScriptType, h))]);

    /// <summary>The type whose members are listed: an instance, since an open definition's member types have no binding.</summary>
    private ScriptType Closed => IsGenericTypeDefinition
        ? throw new NotSupportedException($"the members of the interpreted generic definition {FullName} are listed on its instances: call MakeGenericType first")
        : ScriptType;

    private FieldInfo[] BuildFields()
    {
        var module = Closed.Module;
        var reader = module.Reader;
        var list = new List<FieldInfo>();
        foreach (var fh in reader.GetTypeDefinition(ScriptType.Handle).GetFields())
        {
            var fd = reader.GetFieldDefinition(fh);
            // An enum's value field is the runtime's, not a member game code reads.
            if ((fd.Attributes & FieldAttributes.RTSpecialName) != 0) continue;
            var name = reader.GetString(fd.Name);
            ScriptField? field = null;
            if ((fd.Attributes & FieldAttributes.Literal) == 0)
                field = (fd.Attributes & FieldAttributes.Static) != 0
                    ? ScriptType.StaticFields.First(f => f.Name == name)
                    : ScriptType.InstanceFields.First(f => f.Name == name && f.DeclaringType == ScriptType);
            list.Add(new ScriptFieldInfo(ScriptType, fh, field, field?.FieldType ?? module.DecodeFieldType(fd, ScriptType.Context)));
        }
        return [.. list];
    }

    /// <summary>This type and its interpreted bases, most derived first, then the first native base (or null).</summary>
    private (List<ScriptClrType> Interpreted, Type? Native) Hierarchy()
    {
        var list = new List<ScriptClrType>();
        IType? t = Closed;
        for (; t is ScriptType st; t = st.BaseType) list.Add(st.RuntimeType);
        return (list, t is NativeType n ? n.Type : null);
    }

    public override MethodInfo[] GetMethods(BindingFlags bindingAttr)
    {
        var (types, native) = Hierarchy();
        var found = new List<MethodInfo>();
        foreach (var t in types)
            foreach (var m in t.OwnMethods)
                if (Reflected.Passes(bindingAttr, m.IsPublic, m.IsStatic, t != this) && !(t != this && m.IsPrivate) && !Hidden(found, m))
                    found.Add(m);
        if (native != null && (bindingAttr & BindingFlags.DeclaredOnly) == 0)
            foreach (var m in native.GetMethods(bindingAttr))
                if (!m.IsPrivate && !Hidden(found, m)) found.Add(m);
        return [.. found];
    }

    /// <summary>Whether a more derived method already found overrides or hides <paramref name="m"/> (same name and parameters).</summary>
    private static bool Hidden(List<MethodInfo> found, MethodInfo m) =>
        found.Any(d => d.Name == m.Name && SameParameters(d, m));

    private static bool SameParameters(MethodBase a, MethodBase b) => ParametersAre(a, [.. b.GetParameters().Select(p => p.ParameterType)]);

    protected override MethodInfo? GetMethodImpl(string name, BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[]? types, ParameterModifier[]? modifiers)
    {
        var named = GetMethods(bindingAttr).Where(m => string.Equals(m.Name, name, NameComparison(bindingAttr))).ToArray();
        return Single(types == null ? named : [.. named.Where(m => ParametersAre(m, types))], name);
    }

    private static StringComparison NameComparison(BindingFlags flags) =>
        (flags & BindingFlags.IgnoreCase) != 0 ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool ParametersAre(MethodBase m, Type[] types)
    {
        var ps = m.GetParameters();
        if (ps.Length != types.Length) return false;
        for (var i = 0; i < ps.Length; i++) if (ps[i].ParameterType != types[i]) return false;
        return true;
    }

    private static T? Single<T>(T[] candidates, string name) where T : class => candidates.Length switch
    {
        0 => null,
        1 => candidates[0],
        _ => throw new AmbiguousMatchException($"Ambiguous match found for '{name}'."),
    };

    public override ConstructorInfo[] GetConstructors(BindingFlags bindingAttr) =>
        [.. OwnConstructors.Where(c => Reflected.Passes(bindingAttr, c.IsPublic, c.IsStatic, false))];

    protected override ConstructorInfo? GetConstructorImpl(BindingFlags bindingAttr, Binder? binder, CallingConventions callConvention, Type[] types, ParameterModifier[]? modifiers) =>
        Single([.. GetConstructors(bindingAttr).Where(c => ParametersAre(c, types))], ".ctor");

    public override FieldInfo[] GetFields(BindingFlags bindingAttr)
    {
        var (types, native) = Hierarchy();
        var found = new List<FieldInfo>();
        foreach (var t in types)
            foreach (var f in t.OwnFields)
                if (Reflected.Passes(bindingAttr, f.IsPublic, f.IsStatic, t != this) && !(t != this && f.IsPrivate)) found.Add(f);
        if (native != null && (bindingAttr & BindingFlags.DeclaredOnly) == 0)
            found.AddRange(native.GetFields(bindingAttr).Where(f => !f.IsPrivate));
        return [.. found];
    }

    public override FieldInfo? GetField(string name, BindingFlags bindingAttr) =>
        GetFields(bindingAttr).FirstOrDefault(f => string.Equals(f.Name, name, NameComparison(bindingAttr)));

    public override PropertyInfo[] GetProperties(BindingFlags bindingAttr)
    {
        var (types, native) = Hierarchy();
        var found = new List<PropertyInfo>();
        foreach (var t in types)
            foreach (var p in t.OwnProperties)
                if (Reflected.Passes(bindingAttr, p.IsPublic, p.IsStatic, t != this) && !found.Any(d => d.Name == p.Name && d.GetIndexParameters().Length == p.GetIndexParameters().Length))
                    found.Add(p);
        if (native != null && (bindingAttr & BindingFlags.DeclaredOnly) == 0)
            found.AddRange(native.GetProperties(bindingAttr).Where(p => !found.Any(d => d.Name == p.Name)));
        return [.. found];
    }

    protected override PropertyInfo? GetPropertyImpl(string name, BindingFlags bindingAttr, Binder? binder, Type? returnType, Type[]? types, ParameterModifier[]? modifiers)
    {
        var named = GetProperties(bindingAttr).Where(p => string.Equals(p.Name, name, NameComparison(bindingAttr)) && (returnType == null || p.PropertyType == returnType)).ToArray();
        if (types != null) named = [.. named.Where(p => p.GetIndexParameters().Select(x => x.ParameterType).SequenceEqual(types))];
        return Single(named, name);
    }

    public override EventInfo[] GetEvents(BindingFlags bindingAttr)
    {
        var (types, native) = Hierarchy();
        var found = new List<EventInfo>();
        foreach (var t in types)
            foreach (var e in t.OwnEvents)
                if (Reflected.Passes(bindingAttr, e.IsPublic, e.IsStatic, t != this) && !found.Any(d => d.Name == e.Name)) found.Add(e);
        if (native != null && (bindingAttr & BindingFlags.DeclaredOnly) == 0) found.AddRange(native.GetEvents(bindingAttr));
        return [.. found];
    }

    public override EventInfo[] GetEvents() => GetEvents(DefaultLookup);

    public override EventInfo? GetEvent(string name, BindingFlags bindingAttr) =>
        GetEvents(bindingAttr).FirstOrDefault(e => string.Equals(e.Name, name, NameComparison(bindingAttr)));

    public override MemberInfo[] GetMembers(BindingFlags bindingAttr) =>
        [.. GetMethods(bindingAttr), .. GetConstructors(bindingAttr), .. GetProperties(bindingAttr), .. GetEvents(bindingAttr), .. GetFields(bindingAttr)];

    public override MemberInfo[] GetMember(string name, MemberTypes type, BindingFlags bindingAttr) =>
        [.. GetMembers(bindingAttr).Where(m => m.Name == name && (type & m.MemberType) != 0)];

    /// <summary>The namespace from metadata (a nested type's is its outermost type's), not cut from a name that carries type arguments.</summary>
    public override string? Namespace
    {
        get
        {
            var reader = ScriptType.Module.Reader;
            var def = reader.GetTypeDefinition(ScriptType.Handle);
            // Bounded, so that a nesting cycle in a malformed module cannot hang a name lookup.
            for (var depth = 0; !def.GetDeclaringType().IsNil && depth < 64; depth++) def = reader.GetTypeDefinition(def.GetDeclaringType());
            var ns = reader.GetString(def.Namespace);
            return ns.Length == 0 ? null : ns;
        }
    }

    public override Type? DeclaringType =>
        ScriptType.Module.Reader.GetTypeDefinition(ScriptType.Handle).GetDeclaringType() is { IsNil: false } outer && ScriptType.TypeArguments.Length == 0
            ? ScriptType.Module.GetScriptType(outer, []).RuntimeType
            : null;

    public override Type[] GetNestedTypes(BindingFlags bindingAttr)
    {
        var module = ScriptType.Module;
        return [.. module.Reader.GetTypeDefinition(ScriptType.Handle).GetNestedTypes()
            .Where(h => (bindingAttr & ((module.Reader.GetTypeDefinition(h).Attributes & TypeAttributes.VisibilityMask) == TypeAttributes.NestedPublic ? BindingFlags.Public : BindingFlags.NonPublic)) != 0)
            .Select(h => (Type)module.GetScriptType(h, []).RuntimeType)];
    }

    public override Type? GetNestedType(string name, BindingFlags bindingAttr) => GetNestedTypes(bindingAttr).FirstOrDefault(t => t.Name == name);

    public override Type[] GetInterfaces()
    {
        var list = new List<Type>();
        foreach (var i in ScriptType.AllInterfaces()) list.Add(i.RuntimeType);
        list.AddRange(ScriptType.AllNativeInterfaces());
        return [.. list.Distinct()];
    }

    public override Assembly Assembly => ScriptAssembly.Of(ScriptType.Module);
    public override string? AssemblyQualifiedName => FullName + ", " + Assembly.FullName;

    public override Type? GetInterface(string name, bool ignoreCase)
    {
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        var found = GetInterfaces().Where(i => string.Equals(i.Name, name, comparison) || string.Equals(i.FullName, name, comparison)).ToArray();
        return found.Length > 1 ? throw new AmbiguousMatchException($"Ambiguous match found for '{name}'.") : found.FirstOrDefault();
    }

    protected override TypeAttributes GetAttributeFlagsImpl() => ScriptType.Attributes;
    protected override bool IsArrayImpl() => false;
    protected override bool IsByRefImpl() => false;
    protected override bool IsPointerImpl() => false;
    protected override bool IsPrimitiveImpl() => false;
    public override bool IsEnum => ScriptType.IsEnum;

    public override bool IsAssignableFrom(Type? c) => c is ScriptClrType s && ScriptType.IsAssignableFrom(s.ScriptType);
    public override bool IsInstanceOfType(object? o) => o != null && Runtime.Casts.IsInstance(o, ScriptType);

    // ---- generics ----

    private int GenericParameterCount => ScriptType.Module.Reader.GetTypeDefinition(ScriptType.Handle).GetGenericParameters().Count;
    public override bool IsGenericType => GenericParameterCount > 0;
    public override bool IsGenericTypeDefinition => GenericParameterCount > 0 && ScriptType.TypeArguments.Length == 0;
    public override bool IsConstructedGenericType => ScriptType.TypeArguments.Length > 0;
    public override bool ContainsGenericParameters => IsGenericTypeDefinition;
    public override Type[] GetGenericArguments() => [.. ScriptType.TypeArguments.Select(Reflected.TypeOf)];

    public override Type GetGenericTypeDefinition() => IsGenericType
        ? ScriptType.Module.GetScriptType(ScriptType.Handle, []).RuntimeType
        : throw new InvalidOperationException("This operation is only valid on generic types.");

    public override Type MakeGenericType(params Type[] typeArguments)
    {
        if (!IsGenericTypeDefinition) throw new InvalidOperationException($"{FullName} is not a GenericTypeDefinition. MakeGenericType may only be called on a type for which Type.IsGenericTypeDefinition is true.");
        if (typeArguments.Length != GenericParameterCount)
            throw new ArgumentException($"The number of generic arguments provided doesn't equal the arity of the generic type definition. (Parameter 'instantiation')", nameof(typeArguments));
        var domain = ScriptType.Module.Domain;
        return ScriptType.Module.GetScriptType(ScriptType.Handle, [.. typeArguments.Select(t => Reflected.TypeFor(domain, t))]).RuntimeType;
    }

    /// <summary>The array type interpreted code uses for this element type: the stand-in's (interpreted arrays hold ScriptObject).</summary>
    public override Type MakeArrayType() => ScriptType.ClrType.MakeArrayType();
    public override Type MakeArrayType(int rank) => ScriptType.ClrType.MakeArrayType(rank);

    // ---- attributes ----

    public override object[] GetCustomAttributes(bool inherit) => GetCustomAttributes(typeof(Attribute), inherit);

    public override object[] GetCustomAttributes(Type attributeType, bool inherit)
    {
        var found = ScriptAttributes.Of(ScriptType.Module, ScriptType.Handle, attributeType).ToList();
        if (inherit)
            for (var t = ScriptType.BaseType as ScriptType; t != null; t = t.BaseType as ScriptType)
                ScriptAttributes.Inherit(found, ScriptAttributes.Of(t.Module, t.Handle, attributeType));
        return ScriptAttributes.ArrayOf(found, attributeType);
    }

    public override bool IsDefined(Type attributeType, bool inherit) => GetCustomAttributes(attributeType, inherit).Length > 0;
    public override IList<CustomAttributeData> GetCustomAttributesData() => [];
}
