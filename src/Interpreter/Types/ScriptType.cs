using System.Reflection;
using System.Reflection.Metadata;
using System.Runtime.CompilerServices;
using Interpreter.Loading;
using Interpreter.Runtime;

namespace Interpreter.Types;

/// <summary>A type defined in the interpreted module, closed over its type arguments.</summary>
public sealed class ScriptType : IType
{
    private readonly object gate = new();
    private bool membersReady;
    private ScriptField[] instanceFields = [];
    private ScriptField[] staticFields = [];
    private List<ScriptMethod> methods = [];
    private IType? baseType;
    private IType[] interfaces = [];
    private int instanceSize;
    /// <summary>
    /// Keyed by method identity; a null value records that a search found nothing.
    /// </summary>
    private readonly Dictionary<IMethod, IMethod?> overrideCache = new(ReferenceEqualityComparer.Instance);

    internal ScriptType(ScriptModule module, TypeDefinitionHandle handle, IType[] typeArguments)
    {
        Module = module;
        Handle = handle;
        TypeArguments = typeArguments;
        var def = module.Reader.GetTypeDefinition(handle);
        Attributes = def.Attributes;
        Name = module.Reader.GetString(def.Name);
        var ns = module.Reader.GetString(def.Namespace);
        var declaring = def.GetDeclaringType();
        // A nested type is prefixed by its outer type and a plus sign, a top-level one by its
        // namespace. A type Pair`2 in namespace N closed over int and string becomes
        // N.Pair`2[System.Int32,System.String].
        var prefix = !declaring.IsNil ? module.DefinitionName(declaring) + "+" : ns.Length > 0 ? ns + "." : "";
        var argText = typeArguments.Length == 0 ? "" : "[" + string.Join(",", typeArguments.Select(a => a.FullName)) + "]";
        FullName = prefix + Name + argText;
        var baseHandle = def.BaseType;
        if (!baseHandle.IsNil)
        {
            // The base is only looked up by name here, so creating a type does not resolve its
            // base. System.Enum derives from System.ValueType but is itself a reference type,
            // hence the exclusion below.
            var baseName = module.ReferenceName(baseHandle);
            IsEnum = baseName == "System.Enum";
            IsValueType = IsEnum || (baseName == "System.ValueType" && FullName != "System.Enum");
            IsDelegate = baseName == "System.MulticastDelegate";
        }
        IsInterface = (Attributes & TypeAttributes.Interface) != 0;
    }

    internal ScriptModule Module { get; }

    private ScriptClrType? runtimeType;

    /// <summary>The System.Type interpreted code sees for this type (typeof, GetType).</summary>
    public ScriptClrType RuntimeType => runtimeType ??= new ScriptClrType(this);
    internal TypeDefinitionHandle Handle { get; }
    public IType[] TypeArguments { get; }
    public TypeAttributes Attributes { get; }
    public string Name { get; }
    public string FullName { get; }
    public bool IsInterpreted => true;
    public bool IsValueType { get; }
    public bool IsEnum { get; }
    public bool IsInterface { get; }
    public bool IsAbstract => (Attributes & TypeAttributes.Abstract) != 0;
    /// <summary>Native code sees an interpreted enum as its underlying type, a delegate as <see cref="ScriptDelegate"/>, anything else as <see cref="ScriptObject"/>.</summary>
    public Type ClrType => IsEnum ? EnumType.ClrType : IsDelegate ? typeof(ScriptDelegate) : typeof(ScriptObject);

    public bool IsDelegate { get; }
    internal GenericContext Context => new(TypeArguments.Length == 0 ? null : TypeArguments, null);

    /// <summary>
    /// Classes and structs answer from the constructor's flags; an enum needs its members, because
    /// its kind is that of its value field. An enum over long gives Int64, and Int32 stands in when
    /// no value field was found.
    /// </summary>
    public ValueKind Kind
    {
        get
        {
            if (!IsValueType) return ValueKind.Object;
            if (!IsEnum) return ValueKind.Struct;
            EnsureMembers();
            return EnumUnderlying?.Kind ?? ValueKind.Int32;
        }
    }

    private IType EnumType { get { EnsureMembers(); return EnumUnderlying ?? throw new InvalidOperationException($"enum {FullName} has no value field"); } }

    /// <summary>Whether an instance's storage has object entries besides its own header: references or nested structs.</summary>
    public bool HasReferences { get; private set; } = true;

    /// <summary>For an enum, the underlying integer type.</summary>
    public IType? EnumUnderlying { get; private set; }

    /// <summary>For a fixed-size buffer struct (marked with InlineArrayAttribute): its element count; 0 otherwise.</summary>
    public int InlineArrayLength { get { EnsureMembers(); return inlineArrayLength; } }

    private int inlineArrayLength;

    /// <summary>
    /// Recognises the attribute by its simple name, and just when its constructor is referenced
    /// from another module; an attribute type defined in the same module is passed over. Returns 0
    /// when no such attribute is present.
    /// </summary>
    private static int ReadInlineArrayLength(MetadataReader reader, TypeDefinition def)
    {
        foreach (var ah in def.GetCustomAttributes())
        {
            var a = reader.GetCustomAttribute(ah);
            if (a.Constructor.Kind != HandleKind.MemberReference) continue;
            var mr = reader.GetMemberReference((MemberReferenceHandle)a.Constructor);
            if (mr.Parent.Kind != HandleKind.TypeReference || reader.GetString(reader.GetTypeReference((TypeReferenceHandle)mr.Parent).Name) != "InlineArrayAttribute") continue;
            // The value blob: prolog 0x0001, the int32 length, no named arguments.
            var blob = reader.GetBlobReader(a.Value);
            // Two prolog bytes and four length bytes make the minimum of 6.
            if (blob.Length < 6 || blob.ReadUInt16() != 1) throw new InvalidScriptCodeException($"the InlineArray attribute of {reader.GetString(def.Name)} is malformed");
            var length = blob.ReadInt32();
            // Accepted lengths run from 1 to 65536, which bounds the storage that one small
            // attribute can demand per field slot.
            if (length < 1 || length > 1 << 16) throw new InvalidScriptCodeException($"the InlineArray length {length} of {reader.GetString(def.Name)} is out of range");
            return length;
        }
        return 0;
    }

    /// <summary>
    /// References and enums take one slot. A struct takes its components plus a header: with an int
    /// and a nested struct of two ints that is 1 + 3 components, plus 1, so 5 slots.
    /// </summary>
    public int StorageSize
    {
        get
        {
            if (!IsValueType || IsEnum) return 1;
            EnsureMembers();
            return instanceSize + 1;
        }
    }

    /// <summary>Slots of an instance's field storage (without the header of a struct).</summary>
    public int InstanceSize { get { EnsureMembers(); return instanceSize; } }

    public IType? BaseType { get { EnsureMembers(); return baseType; } }
    public IType[] Interfaces { get { EnsureMembers(); return interfaces; } }
    public IReadOnlyList<ScriptField> InstanceFields { get { EnsureMembers(); return instanceFields; } }
    public IReadOnlyList<ScriptField> StaticFields { get { EnsureMembers(); return staticFields; } }
    public IReadOnlyList<ScriptMethod> Methods { get { EnsureMembers(); return methods; } }

    /// <summary>The instance fields whose storage a new instance must prepare (struct and native struct fields), collected once.</summary>
    internal ScriptField[] FieldsToPrepare => fieldsToPrepare ??= [.. InstanceFields.Where(f => f.FieldType.Kind is ValueKind.Struct or ValueKind.NativeStruct)];

    private ScriptField[]? fieldsToPrepare;

    /// <summary>How a new instance or box of this type is made, worked out on first use.</summary>
    internal Runtime.AllocationPlan Allocation => allocation ??= Runtime.AllocationPlan.For(this);

    private Runtime.AllocationPlan? allocation;

    private SlotStore? defaultValue;

    /// <summary>For a struct: its default value as storage (header last), copied by initobj and new locals.</summary>
    internal SlotStore DefaultValue
    {
        get
        {
            // The header goes into the last slot because components lie below it. The store is
            // cached and shared, so callers must copy from it and not write to it.
            if (defaultValue != null) return defaultValue;
            var d = new SlotStore(StorageSize);
            StorageInit.PrepareStruct(d, d.Slots.Length - 1, this);
            return defaultValue = d;
        }
    }

    /// <summary>Static field storage; created with the type's members.</summary>
    internal SlotStore Statics { get; private set; } = new(0);

    /// <summary>0: static constructor not run; 1: running on <see cref="initThread"/>; 2: done; 3: failed with <see cref="InitializationError"/>.</summary>
    internal volatile int StaticState;

    internal TypeInitializationException? InitializationError;
    internal int initThread;

    /// <summary>
    /// Filled in by BuildMembers and read without triggering it, so null before the members are
    /// built says nothing about the type.
    /// </summary>
    internal ScriptMethod? StaticConstructor { get; private set; }

    /// <summary>The native base class of an interpreted class that derives from one through an adaptor.</summary>
    public Type? NativeBase => nativeBaseKnown ? nativeBase : FindNativeBase();

    private Type? nativeBase;
    private volatile bool nativeBaseKnown;

    /// <summary>
    /// Native classes an interpreted class derives from as from object, with no native part: on this
    /// runtime MarshalByRefObject holds no state and does nothing.
    /// </summary>
    internal static bool IsPlainBase(Type t) => t == typeof(object) || t == typeof(MarshalByRefObject);

    private Type? FindNativeBase()
    {
        Type? found = null;
        for (var t = BaseType; t != null; t = (t as ScriptType)?.BaseType)
        {
            if (t is not NativeType n) continue;
            found = IsPlainBase(n.Type) || n.Type == typeof(ValueType) || n.Type == typeof(Enum) ? null : n.Type;
            break;
        }
        // Kept once the members are built: a lookup while they are being built may not see the base yet.
        if (membersReady)
        {
            nativeBase = found;
            nativeBaseKnown = true;
        }
        return found;
    }

    /// <summary>
    /// True while BuildMembers runs. The lock is re-entrant, so the building thread can come back
    /// here through a field's size and must be told apart from a first entry.
    /// </summary>
    private bool building;

    // The check is inlined at every member access; the build, with its lock, is not.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void EnsureMembers()
    {
        if (!membersReady) BuildMembersOnce();
    }

    private void BuildMembersOnce()
    {
        lock (gate)
        {
            if (membersReady) return;
            // Static fields of the type's own struct type ask for its layout while it is being built;
            // the instance layout is ready by then. A struct that contains itself is refused.
            if (building)
            {
                if (layoutReady) return;
                throw new InvalidScriptCodeException($"{FullName} contains itself");
            }
            building = true;
            try
            {
                // Bases and struct fields are laid out first, each inside the one that needs it.
                RuntimeHelpers.EnsureSufficientExecutionStack();
                BuildMembers();
                membersReady = true;
            }
            catch (Exception e) when (LookupFailure.IsForeign(e))
            {
                throw LookupFailure.Wrap(e, $"cannot lay out {FullName}");
            }
            finally
            {
                building = false;
            }
        }
    }

    /// <summary>
    /// Set midway through BuildMembers: instance offsets and size are final from then on, while
    /// static fields and methods are still to come.
    /// </summary>
    private bool layoutReady;

    private void BuildMembers()
    {
        var reader = Module.Reader;
        var def = reader.GetTypeDefinition(Handle);
        var ctx = Context;
        if (!def.BaseType.IsNil) baseType = Module.ResolveType(def.BaseType, ctx);
        var ifaces = new List<IType>();
        foreach (var ih in def.GetInterfaceImplementations())
            ifaces.Add(Module.ResolveType(reader.GetInterfaceImplementation(ih).Interface, ctx));
        interfaces = [.. ifaces];

        var offset = baseType is ScriptType bs && !IsValueType ? bs.InstanceSize : 0;
        var own = new List<ScriptField>();
        var stat = new List<ScriptField>();
        var statDefs = new List<(FieldDefinitionHandle, string, IType)>();
        var staticOffset = 0;
        foreach (var fh in def.GetFields())
        {
            var fd = reader.GetFieldDefinition(fh);
            var ft = Module.DecodeFieldType(fd, ctx);
            var name = reader.GetString(fd.Name);
            if ((fd.Attributes & FieldAttributes.Static) != 0)
            {
                if ((fd.Attributes & FieldAttributes.Literal) == 0) statDefs.Add((fh, name, ft));
            }
            else
            {
                if (IsEnum)
                {
                    // The loader checked the value field's type; a type argument cannot change it.
                    EnumUnderlying = ft is NativeType { Kind: ValueKind.Int32 or ValueKind.Int64 } ? ft
                        : throw new ModuleLoadException($"enum {FullName} has a value field of type {ft.FullName}, not an integer type");
                    continue;
                }
                own.Add(new ScriptField(this, fh, name, ft, false, 0));
            }
        }
        // Class fields lie upward after the base's fields; struct components lie below the header,
        // the first field nearest to it.
        if (IsValueType)
        {
            inlineArrayLength = own.Count == 1 ? ReadInlineArrayLength(reader, def) : 0;
            // A fixed-size buffer repeats its one field: element k lies after k copies of it.
            var total = own.Sum(f => f.FieldType.StorageSize) * Math.Max(1, inlineArrayLength);
            var below = 1;
            foreach (var f in own)
            {
                f.Offset = below;
                below += f.FieldType.StorageSize;
            }
            instanceSize = total;
        }
        else
        {
            foreach (var f in own)
            {
                var size = f.FieldType.StorageSize;
                f.Offset = offset + size - 1;
                offset += size;
            }
            instanceSize = offset;
        }
        var all = new List<ScriptField>();
        if (baseType is ScriptType b2 && !IsValueType) all.AddRange(b2.InstanceFields);
        all.AddRange(own);
        instanceFields = [.. all];
        HasReferences = all.Any(f => f.FieldType.Kind switch
        {
            ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double => false,
            _ => true, // references, and nested structs (whose headers carry their type)
        });
        layoutReady = true;
        foreach (var (fh, name, ft) in statDefs)
        {
            var size = ft.StorageSize;
            stat.Add(new ScriptField(this, fh, name, ft, true, staticOffset + size - 1));
            staticOffset += size;
        }
        staticFields = [.. stat];
        var statics = new SlotStore(staticOffset);
        foreach (var f in stat) StorageInit.Prepare(statics, f.Offset, f.FieldType);
        Statics = statics;

        foreach (var mh in def.GetMethods())
        {
            var m = new ScriptMethod(this, mh, null);
            methods.Add(m);
            if (m.IsStatic && m.Name == ".cctor") StaticConstructor = m;
        }
        if (StaticConstructor == null) StaticState = 2;
    }

    /// <summary>
    /// A field declared here wins over an inherited one of the same name: own instance fields, then
    /// own static fields, then inherited instance fields. Static fields of base types are not
    /// searched.
    /// </summary>
    public ScriptField? FindField(string name)
    {
        foreach (var f in InstanceFields) if (f.Name == name && f.DeclaringType == this) return f;
        foreach (var f in StaticFields) if (f.Name == name) return f;
        foreach (var f in InstanceFields) if (f.Name == name) return f;
        return null;
    }

    /// <summary>
    /// Handles are compared within this type's own methods; inherited methods are not considered.
    /// </summary>
    internal ScriptMethod? FindMethodByDefinition(MethodDefinitionHandle handle)
    {
        foreach (var m in Methods) if (m.Handle == handle) return m;
        return null;
    }

    /// <summary>A method by name and parameter count, searched in this class and its interpreted bases.</summary>
    public ScriptMethod? GetMethod(string name, int parameterCount)
    {
        // The nearest class wins, and within it the first match in metadata order; overloads with
        // the same parameter count are not told apart.
        for (var t = this; t != null; t = t.BaseType as ScriptType)
            foreach (var m in t.Methods)
                if (m.Name == name && m.Parameters.Length == parameterCount) return m;
        return null;
    }

    /// <summary>
    /// Tells whether a value of this type fits a native type. The walk goes up the interpreted
    /// bases, testing the interfaces of each, and ends at the first native base.
    /// </summary>
    public bool IsSubtypeOfNative(Type type)
    {
        if (type == typeof(object)) return true;
        if (IsValueType && type == typeof(ValueType)) return true;
        if (IsEnum && type == typeof(Enum)) return true;
        for (IType? t = this; t != null; t = (t as ScriptType)?.BaseType)
        {
            // Reflection already knows the native base's own bases and interfaces, so its answer
            // is final.
            if (t is NativeType n) return type.IsAssignableFrom(n.Type);
            foreach (var i in ((ScriptType)t).Interfaces)
                if (i is NativeType ni && type.IsAssignableFrom(ni.Type)) return true;
                else if (i is ScriptType si && si.IsSubtypeOfNative(type)) return true;
        }
        return false;
    }

    public bool IsAssignableFrom(IType other)
    {
        if (other == this) return true;
        if (other is not ScriptType s) return false;
        foreach (var t in s.Supertypes)
            if (t == this) return true;
        return AssignableByVariance(s);
    }

    // Kept out of IsAssignableFrom, which the executor's type tests call directly.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool AssignableByVariance(ScriptType s)
    {
        if (!IsVariant) return false;
        if (VarianceAccepts(s)) return true;
        foreach (var t in s.Supertypes)
            if (VarianceAccepts(t)) return true;
        return false;
    }

    private int variance;

    /// <summary>A generic interface or delegate with a covariant or contravariant type parameter.</summary>
    internal bool IsVariant
    {
        get
        {
            if (variance == 0)
            {
                var reader = Module.Reader;
                var variant = (IsInterface || IsDelegate) && TypeArguments.Length > 0 && reader.GetTypeDefinition(Handle).GetGenericParameters()
                    .Any(g => (reader.GetGenericParameter(g).Attributes & GenericParameterAttributes.VarianceMask) != 0);
                variance = variant ? 1 : 2;
            }
            return variance == 1;
        }
    }

    /// <summary>Whether <paramref name="other"/>, an instance of the same generic definition, converts to this one by variance.</summary>
    private bool VarianceAccepts(ScriptType other)
    {
        if (other.Handle != Handle || other.Module != Module) return false;
        var reader = Module.Reader;
        var parameters = reader.GetTypeDefinition(Handle).GetGenericParameters();
        for (var i = 0; i < TypeArguments.Length; i++)
        {
            var mine = TypeArguments[i];
            var theirs = other.TypeArguments[i];
            if (mine == theirs) continue;
            // Variance converts references only: IProducer<int> is no IProducer<object>.
            if (mine.IsValueType || theirs.IsValueType) return false;
            var v = reader.GetGenericParameter(parameters[i]).Attributes & GenericParameterAttributes.VarianceMask;
            if (v == GenericParameterAttributes.Covariant && mine.IsAssignableFrom(theirs)) continue;
            if (v == GenericParameterAttributes.Contravariant && theirs.IsAssignableFrom(mine)) continue;
            return false;
        }
        return true;
    }

    /// <summary>The interpreted base classes and interfaces of this type, built on first use: type tests scan it.</summary>
    private ScriptType[] Supertypes => supertypes ??= [.. InterpretedBases(), .. AllInterfaces()];

    private ScriptType[]? supertypes;

    private IEnumerable<ScriptType> InterpretedBases()
    {
        for (var t = BaseType as ScriptType; t != null; t = t.BaseType as ScriptType) yield return t;
    }

    /// <summary>The implementation that a call of <paramref name="declared"/> reaches on an instance of this type.</summary>
    internal IMethod? ResolveVirtual(IMethod declared)
    {
        // The lock covers the dictionary, not the search, so two threads may look up the same
        // method at once and each store a result. A null result is stored as well, which spares
        // repeated failed searches.
        lock (overrideCache)
            if (overrideCache.TryGetValue(declared, out var hit)) return hit;
        var found = FindImplementation(declared);
        lock (overrideCache) overrideCache[declared] = found;
        return found;
    }

    /// <summary>The implementation of a static abstract or static virtual interface member in this type or its bases.</summary>
    internal IMethod? ResolveStatic(IMethod declared)
    {
        // Each type's method-impl table is tried before its methods by name, and a derived type
        // before its base. If nothing matches, an interpreted declaration that has a body serves
        // as its own implementation.
        for (var t = this; t != null; t = t.BaseType as ScriptType)
        {
            foreach (var (body, decl) in t.MethodImpls())
                if (SameMethod(decl, declared)) return Instantiate(body, declared);
            foreach (var candidate in t.Methods)
            {
                if (!candidate.IsStatic || candidate.Name != declared.Name || candidate.GenericArity != GenericArity(declared)) continue;
                // The candidate is closed over the call's type arguments before comparing, since a
                // definition's placeholders would not equal the declared method's actual types.
                var m = candidate.IsGenericDefinition ? candidate.MakeGeneric(declared.GenericArguments) : candidate;
                if (SameSignature(m, declared)) return m;
            }
        }
        return declared is ScriptMethod { IsAbstract: false } fallback ? fallback : null;
    }

    private IMethod? FindImplementation(IMethod declared)
    {
        var declaringIsInterface = declared.DeclaringType is ScriptType { IsInterface: true } || declared.DeclaringType.ClrType.IsInterface && declared.DeclaringType is NativeType;
        for (var t = this; t != null; t = t.BaseType as ScriptType)
        {
            // Explicit implementations and overrides named in the method-impl table.
            foreach (var (body, decl) in t.MethodImpls())
                if (SameMethod(decl, declared)) return Instantiate(body, declared);
            foreach (var candidate in t.Methods)
            {
                if (!candidate.IsVirtual || candidate.Name != declared.Name || candidate.GenericArity != GenericArity(declared)) continue;
                var m = candidate.IsGenericDefinition ? candidate.MakeGeneric(declared.GenericArguments) : candidate;
                if (!SameSignature(m, declared)) continue;
                if (declaringIsInterface || m == declared || !m.IsNewSlot || ReferenceEquals(m.Definition, declared)) return m;
                if (declared is ScriptMethod sd && sd.DeclaringType == t) return m;
            }
            if (t.BaseType is NativeType) break;
        }
        if (declared is ScriptMethod { IsAbstract: false } dim && declaringIsInterface) return dim;
        if (declaringIsInterface)
        {
            // A default implementation in another interpreted interface that overrides this one.
            foreach (var i in AllInterfaces())
                foreach (var (body, decl) in i.MethodImpls())
                    if (SameMethod(decl, declared)) return body;
            // A call through a variant interface (IConsumer<Apple> on an IConsumer<Fruit>) reaches the implementation of the interface the class has.
            if (declared is ScriptMethod { Declaring.IsVariant: true, GenericArity: 0 } vm)
                foreach (var i in AllInterfaces())
                    if (i != vm.Declaring && i.Handle == vm.Declaring.Handle && vm.Declaring.IsAssignableFrom(i) && i.FindMethodByDefinition(vm.Handle) is { } viaVariance)
                        return ResolveVirtual(viaVariance);
        }
        return null;
    }

    internal IEnumerable<ScriptType> AllInterfaces()
    {
        // Depth first, each interface before the ones it extends, without recursion.
        var seen = new HashSet<ScriptType>();
        var pending = new Stack<ScriptType>();
        for (var t = this; t != null; t = t.BaseType as ScriptType)
            foreach (var i in t.Interfaces)
            {
                if (i is ScriptType si) pending.Push(si);
                while (pending.Count > 0)
                {
                    var x = pending.Pop();
                    if (!seen.Add(x)) continue;
                    yield return x;
                    var extended = x.Interfaces;
                    for (var k = extended.Length - 1; k >= 0; k--)
                        if (extended[k] is ScriptType sj) pending.Push(sj);
                }
            }
    }

    /// <summary>The native interfaces this type and its interpreted bases and interfaces implement.</summary>
    internal IEnumerable<Type> AllNativeInterfaces()
    {
        IEnumerable<ScriptType> owners = [.. AllInterfaces()];
        for (var t = this; t != null; t = t.BaseType as ScriptType) owners = owners.Append(t);
        // Collects native interfaces named by interpreted types; those implemented by a native
        // base class are not included.
        return owners.SelectMany(o => o.Interfaces).OfType<NativeType>().Select(n => n.Type).Distinct();
    }

    private List<(ScriptMethod Body, IMethod Declaration)>? impls;

    private List<(ScriptMethod Body, IMethod Declaration)> MethodImpls()
    {
        if (impls != null) return impls;
        var list = new List<(ScriptMethod, IMethod)>();
        var reader = Module.Reader;
        foreach (var h in reader.GetTypeDefinition(Handle).GetMethodImplementations())
        {
            var mi = reader.GetMethodImplementation(h);
            var body = mi.MethodBody.Kind == HandleKind.MethodDefinition
                ? FindMethodByDefinition((MethodDefinitionHandle)mi.MethodBody)
                : Module.ResolveMethod(mi.MethodBody, Context) as ScriptMethod;
            if (body == null) continue;
            IMethod decl;
            try { decl = Module.ResolveMethod(mi.MethodDeclaration, Context); }
            catch (ScriptResolutionException) { continue; }
            // As the runtime's type loader: a body must take what the method it implements takes.
            if (body.Parameters.Length != decl.Parameters.Length || body.IsStatic != decl.IsStatic || body.GenericArity != GenericArity(decl))
                throw new ModuleLoadException($"the method-impl table of {FullName} has {body.Name} implement {decl.Name}, whose signature differs");
            list.Add((body, decl));
        }
        impls = list;
        return list;
    }

    /// <summary>
    /// The table names a generic body by its definition, so it is closed over the type arguments of
    /// the call.
    /// </summary>
    private static ScriptMethod Instantiate(ScriptMethod body, IMethod declared) =>
        body.IsGenericDefinition ? body.MakeGeneric(declared.GenericArguments) : body;

    /// <summary>
    /// Gives the number of type parameters for definitions and closed instances alike, so the two
    /// can be compared.
    /// </summary>
    private static int GenericArity(IMethod m) => m switch
    {
        ScriptMethod s => s.GenericArity,
        NativeMethod n => n.Method.IsGenericMethodDefinition || n.Method.IsGenericMethod ? n.Method.GetGenericArguments().Length : 0,
        _ => 0,
    };

    /// <summary>
    /// The first argument comes from the method-impl table and the second is the method being
    /// called. The order matters for native generics, where a definition in the table matches a
    /// closed call.
    /// </summary>
    private static bool SameMethod(IMethod a, IMethod b)
    {
        if (ReferenceEquals(a, b)) return true;
        // A closed instance shares its definition's handle, so a call to M<int> matches a table
        // entry for M<T> in the same closed type.
        if (a is ScriptMethod sa && b is ScriptMethod sb) return sa.Handle == sb.Handle && sa.DeclaringType == sb.DeclaringType;
        if (b is NativeMethod { Method.IsGenericMethod: true } ng && a is NativeMethod na2 && na2.Method is System.Reflection.MethodInfo mi2 && ng.Method is System.Reflection.MethodInfo mg)
            return mi2.IsGenericMethodDefinition && mg.GetGenericMethodDefinition() == mi2;
        if (a is NativeMethod na && b is NativeMethod nb)
            return na.Method == nb.Method || (na.Method.MetadataToken == nb.Method.MetadataToken && na.Method.Module == nb.Method.Module && na.DeclaringType == nb.DeclaringType);
        return false;
    }

    /// <summary>
    /// Return types decide just for conversion operators, which may be overloaded on the return
    /// type alone; elsewhere matching parameters are enough.
    /// </summary>
    internal static bool SameSignature(IMethod a, IMethod b)
    {
        var pa = a.Parameters;
        var pb = b.Parameters;
        if (pa.Length != pb.Length) return false;
        for (var i = 0; i < pa.Length; i++)
            if (!SameType(pa[i], pb[i])) return false;
        return SameType(a.ReturnType, b.ReturnType) || a.Name is not ("op_Implicit" or "op_Explicit");
    }

    /// <summary>
    /// Two interpreted types must be identical, because unrelated classes share ScriptObject as
    /// their ClrType. When one side is native, equal ClrTypes are enough. Pointers are compared by
    /// their element types.
    /// </summary>
    private static bool SameType(IType a, IType b)
    {
        if (a == b) return true;
        if (a is ByRefType ra && b is ByRefType rb) return SameType(ra.Element, rb.Element);
        // Native signatures see interpreted types as their stand-in.
        return a.ClrType == b.ClrType && (!a.IsInterpreted || !b.IsInterpreted);
    }

    public override string ToString() => FullName;
}
