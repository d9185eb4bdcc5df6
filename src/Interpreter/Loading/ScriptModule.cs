using System.Reflection.Metadata.Ecma335;
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Interpreter.Types;

namespace Interpreter.Loading;

/// <summary>
/// A module read from bytes with System.Reflection.Metadata. Resolves the module's tokens to
/// interpreted and native types and members; never hands the module to the runtime's loader.
/// </summary>
internal sealed class ScriptModule
{
    private readonly PEReader pe;
    private SigProvider sigs;
    private readonly Dictionary<TypeDefinitionHandle, ScriptType> plainTypes = [];
    private readonly Dictionary<(TypeDefinitionHandle, TypeArgsKey), ScriptType> genericTypes = [];
    private readonly Dictionary<TypeReferenceHandle, SigNode> typeRefs = [];
    private readonly Dictionary<EntityHandle, object> resolved = [];
    private readonly Dictionary<string, TypeDefinitionHandle> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<AssemblyReferenceHandle, Assembly> assemblies = [];

    public ScriptModule(ScriptDomain domain, byte[] bytes, byte[]? symbols = null)
    {
        Domain = domain;
        try
        {
            pe = new PEReader(ImmutableArray.Create(bytes));
            if (!pe.HasMetadata) throw new ModuleLoadException("not a managed module: the image has no metadata");
            Reader = pe.GetMetadataReader();
            if (!Reader.IsAssembly) throw new ModuleLoadException("not a managed module: the metadata has no assembly definition");
            Name = Reader.GetString(Reader.GetAssemblyDefinition().Name);
            sigs = new SigProvider(this, resolve: false);
            Validate();
            sigs = new SigProvider(this, resolve: true);
            Symbols = symbols != null ? ModuleSymbols.Read(symbols) : ModuleSymbols.Embedded(pe);
        }
        catch (ModuleLoadException) { throw; }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ModuleLoadException("the module is truncated or corrupt: " + e.Message, e);
        }
    }

    public ScriptDomain Domain { get; }
    public MetadataReader Reader { get; } = null!;
    public string Name { get; } = "";

    /// <summary>Source lines for stack traces: the symbol file given with the module, or the one embedded in it.</summary>
    public ModuleSymbols? Symbols { get; }

    /// <summary>Reads every definition, signature and body header once so a corrupt module fails at load.</summary>
    private void Validate()
    {
        CheckSignatureDepths();
        foreach (var th in Reader.TypeDefinitions)
        {
            var td = Reader.GetTypeDefinition(th);
            var name = DefinitionName(th);
            byName.TryAdd(name, th);
            foreach (var fh in td.GetFields())
            {
                var fd = Reader.GetFieldDefinition(fh);
                Reader.GetString(fd.Name);
                fd.DecodeSignature(sigs, null);
            }
            foreach (var mh in td.GetMethods())
            {
                var md = Reader.GetMethodDefinition(mh);
                var mname = Reader.GetString(md.Name);
                md.DecodeSignature(sigs, null);
                if (md.RelativeVirtualAddress != 0)
                {
                    var body = pe.GetMethodBody(md.RelativeVirtualAddress);
                    body.GetILBytes();
                    if (!body.LocalSignature.IsNil)
                        Reader.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(sigs, null);
                    foreach (var region in body.ExceptionRegions) _ = region.Kind;
                }
                else if ((md.Attributes & MethodAttributes.Abstract) == 0 && (md.ImplAttributes & MethodImplAttributes.Runtime) == 0
                         && (md.Attributes & MethodAttributes.PinvokeImpl) == 0 && (md.ImplAttributes & MethodImplAttributes.InternalCall) == 0)
                {
                    throw new ModuleLoadException($"method {name}::{mname} has no body");
                }
            }
        }
        foreach (var h in Reader.MemberReferences)
        {
            var mr = Reader.GetMemberReference(h);
            Reader.GetString(mr.Name);
            var br = Reader.GetBlobReader(mr.Signature);
            var dec = new SignatureDecoder<SigNode, object?>(sigs, Reader, null);
            if (mr.GetKind() == MemberReferenceKind.Method) dec.DecodeMethodSignature(ref br);
            else dec.DecodeFieldSignature(ref br);
        }
        for (var i = 1; i <= Reader.GetTableRowCount(TableIndex.MethodSpec); i++)
            Reader.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(i)).DecodeSignature(sigs, null);
        for (var i = 1; i <= Reader.GetTableRowCount(TableIndex.TypeSpec); i++)
            Reader.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(i)).DecodeSignature(sigs, null);
        for (var i = 1; i <= Reader.GetTableRowCount(TableIndex.StandAloneSig); i++)
        {
            var ss = Reader.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(i));
            if (ss.GetKind() == StandaloneSignatureKind.LocalVariables) ss.DecodeLocalSignature(sigs, null);
        }
        foreach (var th in Reader.TypeDefinitions)
        {
            var td = Reader.GetTypeDefinition(th);
            foreach (var ih in td.GetInterfaceImplementations()) _ = Reader.GetInterfaceImplementation(ih).Interface;
            foreach (var mi in td.GetMethodImplementations()) _ = Reader.GetMethodImplementation(mi).MethodBody;
            foreach (var fh in td.GetFields())
            {
                var fd = Reader.GetFieldDefinition(fh);
                if (!fd.GetDefaultValue().IsNil) Reader.GetBlobBytes(Reader.GetConstant(fd.GetDefaultValue()).Value);
            }
        }
        foreach (var h in Reader.TypeReferences) Reader.GetString(Reader.GetTypeReference(h).Name);
        foreach (var h in Reader.AssemblyReferences) Reader.GetString(Reader.GetAssemblyReference(h).Name);
    }

    /// <summary>Refuses signatures nested deep enough to exhaust the decoder's stack, before anything decodes them.</summary>
    private void CheckSignatureDepths()
    {
        foreach (var th in Reader.TypeDefinitions)
        {
            var td = Reader.GetTypeDefinition(th);
            foreach (var fh in td.GetFields()) SignatureDepth.CheckField(Reader, Reader.GetFieldDefinition(fh).Signature);
            foreach (var mh in td.GetMethods()) SignatureDepth.CheckMethod(Reader, Reader.GetMethodDefinition(mh).Signature);
        }
        foreach (var h in Reader.MemberReferences)
        {
            var mr = Reader.GetMemberReference(h);
            if (mr.GetKind() == MemberReferenceKind.Method) SignatureDepth.CheckMethod(Reader, mr.Signature);
            else SignatureDepth.CheckField(Reader, mr.Signature);
        }
        for (var i = 1; i <= Reader.GetTableRowCount(TableIndex.MethodSpec); i++)
            SignatureDepth.CheckMethodSpec(Reader, Reader.GetMethodSpecification(MetadataTokens.MethodSpecificationHandle(i)).Signature);
        for (var i = 1; i <= Reader.GetTableRowCount(TableIndex.TypeSpec); i++)
            SignatureDepth.CheckType(Reader, Reader.GetTypeSpecification(MetadataTokens.TypeSpecificationHandle(i)).Signature);
        for (var i = 1; i <= Reader.GetTableRowCount(TableIndex.StandAloneSig); i++)
        {
            var ss = Reader.GetStandaloneSignature(MetadataTokens.StandaloneSignatureHandle(i));
            if (ss.GetKind() == StandaloneSignatureKind.LocalVariables) SignatureDepth.CheckLocals(Reader, ss.Signature);
            else SignatureDepth.CheckMethod(Reader, ss.Signature);
        }
    }

    public MethodBodyBlock GetBody(MethodDefinitionHandle handle)
    {
        var md = Reader.GetMethodDefinition(handle);
        return pe.GetMethodBody(md.RelativeVirtualAddress);
    }

    public string DefinitionName(TypeDefinitionHandle handle)
    {
        var td = Reader.GetTypeDefinition(handle);
        var name = Reader.GetString(td.Name);
        var decl = td.GetDeclaringType();
        if (!decl.IsNil) return DefinitionName(decl) + "+" + name;
        var ns = Reader.GetString(td.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    /// <summary>The full name of a base-type reference, without resolving it.</summary>
    public string ReferenceName(EntityHandle handle) => handle.Kind switch
    {
        HandleKind.TypeDefinition => DefinitionName((TypeDefinitionHandle)handle),
        HandleKind.TypeReference => RefName((TypeReferenceHandle)handle),
        _ => "",
    };

    private string RefName(TypeReferenceHandle h)
    {
        var tr = Reader.GetTypeReference(h);
        var name = Reader.GetString(tr.Name);
        if (tr.ResolutionScope.Kind == HandleKind.TypeReference) return RefName((TypeReferenceHandle)tr.ResolutionScope) + "+" + name;
        var ns = Reader.GetString(tr.Namespace);
        return ns.Length > 0 ? ns + "." + name : name;
    }

    public TypeDefinitionHandle? FindDefinition(string fullName) =>
        byName.TryGetValue(fullName, out var h) ? h : null;

    public IEnumerable<TypeDefinitionHandle> Definitions => Reader.TypeDefinitions;

    private List<ScriptType>? concreteClasses;

    /// <summary>
    /// The module's classes that can have instances of their own: not generic, abstract, an
    /// interface or a struct. Types whose members cannot be resolved are left out.
    /// </summary>
    internal IReadOnlyList<ScriptType> ConcreteClasses
    {
        get
        {
            if (concreteClasses != null) return concreteClasses;
            var list = new List<ScriptType>();
            foreach (var h in Reader.TypeDefinitions)
            {
                var td = Reader.GetTypeDefinition(h);
                if (td.GetGenericParameters().Count > 0 || (td.Attributes & (TypeAttributes.Abstract | TypeAttributes.Interface)) != 0) continue;
                try
                {
                    var t = GetScriptType(h, []);
                    if (!t.IsValueType && t.BaseType != null) list.Add(t);
                }
                catch (Exception e) when (e is ScriptResolutionException or BadImageFormatException) { }
            }
            return concreteClasses = list;
        }
    }

    public ScriptType GetScriptType(TypeDefinitionHandle handle, IType[] args)
    {
        lock (plainTypes)
        {
            if (args.Length == 0)
            {
                if (!plainTypes.TryGetValue(handle, out var t)) plainTypes[handle] = t = new ScriptType(this, handle, []);
                return t;
            }
            var key = (handle, new TypeArgsKey(args));
            if (!genericTypes.TryGetValue(key, out var g))
            {
                // A struct whose field is an instance of itself over a bigger argument would expand forever.
                if (args.Max(GenericDepth) >= MaxGenericDepth)
                    throw new ScriptResolutionException($"generic instantiation of {DefinitionName(handle)} nests deeper than {MaxGenericDepth} levels");
                genericTypes[key] = g = new ScriptType(this, handle, args);
            }
            return g;
        }
    }

    private const int MaxGenericDepth = 32;

    private static int GenericDepth(IType t) => t switch
    {
        ScriptType { TypeArguments.Length: > 0 } s => 1 + s.TypeArguments.Max(GenericDepth),
        NativeType { Type.IsGenericType: true } n => 1 + n.Type.GetGenericArguments().Max(a => GenericDepth(a)),
        _ => 0,
    };

    private static int GenericDepth(Type t) => t.IsGenericType ? 1 + t.GetGenericArguments().Max(GenericDepth) : 0;

    // ---- signatures ----

    public SigNode SigFromTypeReference(TypeReferenceHandle handle)
    {
        lock (typeRefs)
        {
            if (typeRefs.TryGetValue(handle, out var n)) return n;
            n = new SigNode { Kind = SigKind.Native, Native = ResolveTypeReference(handle) };
            typeRefs[handle] = n;
            return n;
        }
    }

    public SigNode Decode(EntityHandle handle)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition: return new SigNode { Kind = SigKind.Definition, Definition = (TypeDefinitionHandle)handle };
            case HandleKind.TypeReference: return SigFromTypeReference((TypeReferenceHandle)handle);
            case HandleKind.TypeSpecification: return Reader.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(sigs, null);
            default: throw new BadImageFormatException($"token {MetadataTokens.GetToken(handle):X8} is not a type");
        }
    }

    public IType Bind(SigNode node, GenericContext ctx)
    {
        switch (node.Kind)
        {
            case SigKind.Native:
                return Domain.GetNativeType(node.Native!);
            case SigKind.Definition:
                return GetScriptType(node.Definition, []);
            case SigKind.TypeParameter:
                if (ctx.TypeArguments == null || node.Index >= ctx.TypeArguments.Length)
                    throw new BadImageFormatException($"type parameter !{node.Index} outside a generic type");
                return ctx.TypeArguments[node.Index];
            case SigKind.MethodParameter:
                if (ctx.MethodArguments == null || node.Index >= ctx.MethodArguments.Length)
                    throw new BadImageFormatException($"method type parameter !!{node.Index} outside a generic method");
                return ctx.MethodArguments[node.Index];
            case SigKind.Array:
                return Domain.GetArrayType(Bind(node.Element!, ctx), 1);
            case SigKind.MultiArray:
                return Domain.GetArrayType(Bind(node.Element!, ctx), node.Index);
            case SigKind.ByRef:
            case SigKind.Pointer:
                return Domain.GetByRefType(Bind(node.Element!, ctx));
            case SigKind.GenericInstance:
            {
                var args = new IType[node.Arguments.Length];
                for (var i = 0; i < args.Length; i++) args[i] = Bind(node.Arguments[i], ctx);
                var def = node.Element!;
                if (def.Kind == SigKind.Definition) return GetScriptType(def.Definition, args);
                var open = def.Native!;
                if (open == typeof(Nullable<>) && args[0] is ScriptType) return Domain.GetNullableOf(args[0]);
                try
                {
                    return Domain.GetNativeType(open.MakeGenericType([.. args.Select(a => a.ClrType)]));
                }
                catch (ArgumentException e)
                {
                    throw new ScriptResolutionException($"cannot instantiate {open.FullName} over {string.Join(", ", args.Select(a => a.FullName))}: {e.Message}", e);
                }
            }
        }
        throw new BadImageFormatException("unsupported signature element " + node.Kind);
    }

    public IType ResolveType(EntityHandle handle, GenericContext ctx)
    {
        var cache = ctx.IsEmpty && handle.Kind != HandleKind.TypeSpecification;
        if (cache) lock (resolved) if (resolved.TryGetValue(handle, out var r)) return (IType)r;
        var t = Bind(Decode(handle), ctx);
        if (cache) lock (resolved) resolved[handle] = t;
        return t;
    }

    public IType DecodeFieldType(FieldDefinition fd, GenericContext ctx) => Bind(fd.DecodeSignature(sigs, null), ctx);

    public (IType[] Parameters, IType Return) DecodeMethodSignature(BlobHandle blob, GenericContext ctx)
    {
        var sig = Reader.GetBlobReader(blob);
        var decoded = new SignatureDecoder<SigNode, object?>(sigs, Reader, null).DecodeMethodSignature(ref sig);
        return ([.. decoded.ParameterTypes.Select(p => Bind(p, ctx))], Bind(decoded.ReturnType, ctx));
    }

    public MethodSignature<SigNode> DecodeSignature(BlobHandle blob)
    {
        var r = Reader.GetBlobReader(blob);
        return new SignatureDecoder<SigNode, object?>(sigs, Reader, null).DecodeMethodSignature(ref r);
    }

    public IType[] DecodeLocals(StandaloneSignatureHandle handle, GenericContext ctx)
    {
        if (handle.IsNil) return [];
        var locals = Reader.GetStandaloneSignature(handle).DecodeLocalSignature(sigs, null);
        return [.. locals.Select(l => Bind(l, ctx))];
    }

    // ---- native references ----

    private Type ResolveTypeReference(TypeReferenceHandle handle)
    {
        var tr = Reader.GetTypeReference(handle);
        var name = Reader.GetString(tr.Name);
        var ns = Reader.GetString(tr.Namespace);
        var full = ns.Length > 0 ? ns + "." + name : name;
        switch (tr.ResolutionScope.Kind)
        {
            case HandleKind.TypeReference:
            {
                var outer = ResolveTypeReference((TypeReferenceHandle)tr.ResolutionScope);
                return outer.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                    ?? throw new ScriptResolutionException($"type {outer.FullName}+{name} not found in assembly {outer.Assembly.GetName().Name}");
            }
            case HandleKind.AssemblyReference:
            {
                var asm = ResolveAssembly((AssemblyReferenceHandle)tr.ResolutionScope);
                return asm.GetType(full, false)
                    ?? throw new ScriptResolutionException($"type {full} not found in assembly {asm.GetName().Name}");
            }
            case HandleKind.ModuleDefinition:
            case HandleKind.ModuleReference:
                throw new ScriptResolutionException($"type reference {full} points into the module itself; only definitions are supported there");
            default:
                throw new BadImageFormatException($"type reference {full} has an invalid resolution scope");
        }
    }

    private Assembly ResolveAssembly(AssemblyReferenceHandle handle)
    {
        lock (assemblies)
        {
            if (assemblies.TryGetValue(handle, out var a)) return a;
            var ar = Reader.GetAssemblyReference(handle);
            var name = Reader.GetString(ar.Name);
            a = Domain.FindAssembly(name)
                ?? throw new ScriptResolutionException($"assembly {name} {ar.Version} that the module references is not available in this process");
            assemblies[handle] = a;
            return a;
        }
    }

    public IMethod ResolveMethod(EntityHandle handle, GenericContext ctx)
    {
        var cache = ctx.IsEmpty;
        if (cache) lock (resolved) if (resolved.TryGetValue(handle, out var r)) return (IMethod)r;
        var m = ResolveMethodUncached(handle, ctx);
        if (cache) lock (resolved) resolved[handle] = m;
        return m;
    }

    private IMethod ResolveMethodUncached(EntityHandle handle, GenericContext ctx)
    {
        switch (handle.Kind)
        {
            case HandleKind.MethodDefinition:
            {
                var mh = (MethodDefinitionHandle)handle;
                var owner = GetScriptType(Reader.GetMethodDefinition(mh).GetDeclaringType(), []);
                return owner.FindMethodByDefinition(mh) ?? throw new BadImageFormatException("method definition without owner");
            }
            case HandleKind.MethodSpecification:
            {
                var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                var inner = ResolveMethod(instantiation.Method, ctx);
                var argNodes = instantiation.DecodeSignature(sigs, null);
                var args = argNodes.Select(a => Bind(a, ctx)).ToArray();
                return inner switch
                {
                    ScriptMethod sm => sm.MakeGeneric(args),
                    NativeMethod nm => Domain.GetNativeMethod(MakeNativeGeneric(nm, args)),
                    _ => throw new BadImageFormatException("bad method specification"),
                };
            }
            case HandleKind.MemberReference:
                return ResolveMemberRefMethod((MemberReferenceHandle)handle, ctx);
        }
        throw new BadImageFormatException($"token {MetadataTokens.GetToken(handle):X8} is not a method");
    }

    /// <summary>
    /// The signature of a native method reference as interpreted code sees it: generic arguments that
    /// are interpreted types stay interpreted (native code sees their stand-in).
    /// </summary>
    public (IType[] Parameters, IType Return, IType[] MethodArguments, IType? Declaring)? CallSignature(EntityHandle handle, GenericContext ctx)
    {
        IType[]? methodArgs = null;
        if (handle.Kind == HandleKind.MethodSpecification)
        {
            var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
            methodArgs = [.. instantiation.DecodeSignature(sigs, null).Select(a => Bind(a, ctx))];
            handle = instantiation.Method;
        }
        if (handle.Kind != HandleKind.MemberReference) return null;
        var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
        if (mr.Parent.Kind is not (HandleKind.TypeReference or HandleKind.TypeSpecification)) return null;
        var parent = Decode(mr.Parent);
        IType[]? typeArgs = parent.Kind == SigKind.GenericInstance ? [.. parent.Arguments.Select(a => Bind(a, ctx))] : null;
        var sig = DecodeSignature(mr.Signature);
        var c2 = new GenericContext(typeArgs, methodArgs);
        return ([.. sig.ParameterTypes.Select(p => Bind(p, c2))], Bind(sig.ReturnType, c2), methodArgs ?? [], Bind(parent, ctx));
    }

    /// <summary>The type of a native field reference as interpreted code sees it.</summary>
    public IType? FieldSignatureType(EntityHandle handle, GenericContext ctx)
    {
        if (handle.Kind != HandleKind.MemberReference) return null;
        var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
        var parent = Decode(mr.Parent);
        IType[]? typeArgs = parent.Kind == SigKind.GenericInstance ? [.. parent.Arguments.Select(a => Bind(a, ctx))] : null;
        var r = Reader.GetBlobReader(mr.Signature);
        var node = new SignatureDecoder<SigNode, object?>(sigs, Reader, null).DecodeFieldSignature(ref r);
        return Bind(node, new GenericContext(typeArgs, null));
    }

    private static MethodInfo MakeNativeGeneric(NativeMethod nm, IType[] args)
    {
        var mi = (MethodInfo)nm.Method;
        try { return mi.MakeGenericMethod([.. args.Select(a => a.ClrType)]); }
        catch (ArgumentException) when (args.Any(a => a.IsInterpreted))
        {
            // The stand-in breaks a constraint (an interpreted async state machine, say): only a
            // redirection can run such a call; it sees the interpreted arguments through its call view.
            return mi;
        }
        catch (ArgumentException e) { throw new ScriptResolutionException($"cannot instantiate {mi.Name} over {string.Join(", ", args.Select(a => a.FullName))}: {e.Message}", e); }
    }

    private IMethod ResolveMemberRefMethod(MemberReferenceHandle handle, GenericContext ctx)
    {
        var mr = Reader.GetMemberReference(handle);
        var name = Reader.GetString(mr.Name);
        var parent = mr.Parent.Kind == HandleKind.MethodDefinition
            ? ResolveMethod((MethodDefinitionHandle)mr.Parent, ctx).DeclaringType
            : ResolveType(mr.Parent, ctx);
        var sig = DecodeSignature(mr.Signature);
        if (parent is ScriptType st)
        {
            var defSigNodes = sig;
            foreach (var m in st.Methods)
            {
                if (m.Name != name) continue;
                var md = Reader.GetMethodDefinition(m.Handle);
                var ds = DecodeSignature(md.Signature);
                if (ds.GenericParameterCount != defSigNodes.GenericParameterCount || ds.ParameterTypes.Length != defSigNodes.ParameterTypes.Length) continue;
                if (!SigNode.Same(ds.ReturnType, defSigNodes.ReturnType)) continue;
                var ok = true;
                for (var i = 0; i < ds.ParameterTypes.Length && ok; i++) ok = SigNode.Same(ds.ParameterTypes[i], defSigNodes.ParameterTypes[i]);
                if (ok) return m;
            }
            throw new ScriptResolutionException($"method {name} not found in {st.FullName}");
        }
        if (parent is NativeType nt) return Domain.GetNativeMethod(FindNativeMethod(nt.Type, name, sig));
        if (parent is ScriptNullableType) return Domain.GetNativeMethod(FindNativeMethod(typeof(Nullable<>), name, sig));
        throw new ScriptResolutionException($"method {name} on {parent.FullName} is not supported");
    }

    private static MethodBase FindNativeMethod(Type type, string name, MethodSignature<SigNode> sig)
    {
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var def = type.IsGenericType && !type.IsGenericTypeDefinition ? type.GetGenericTypeDefinition() : type;
        IEnumerable<MethodBase> candidates = name is ".ctor" or ".cctor"
            ? def.GetConstructors(all)
            : def.GetMethods(all).Where(m => m.Name == name);
        foreach (var c in candidates)
        {
            var ps = c.GetParameters();
            if (ps.Length != sig.ParameterTypes.Length) continue;
            if ((c.IsGenericMethodDefinition ? c.GetGenericArguments().Length : 0) != sig.GenericParameterCount) continue;
            var ok = true;
            for (var i = 0; i < ps.Length && ok; i++) ok = sig.ParameterTypes[i].Matches(ps[i].ParameterType);
            if (ok && c is MethodInfo mi) ok = sig.ReturnType.Matches(mi.ReturnType);
            if (!ok) continue;
            if (def == type) return c;
            return MethodBase.GetMethodFromHandle(c.MethodHandle, type.TypeHandle)!;
        }
        throw new ScriptResolutionException($"method {type.FullName}::{name}({string.Join(", ", sig.ParameterTypes)}) not found");
    }

    public IField ResolveField(EntityHandle handle, GenericContext ctx)
    {
        var cache = ctx.IsEmpty;
        if (cache) lock (resolved) if (resolved.TryGetValue(handle, out var r)) return (IField)r;
        IField f;
        if (handle.Kind == HandleKind.FieldDefinition)
        {
            var fd = Reader.GetFieldDefinition((FieldDefinitionHandle)handle);
            var owner = GetScriptType(fd.GetDeclaringType(), []);
            f = FindScriptField(owner, (FieldDefinitionHandle)handle);
        }
        else if (handle.Kind == HandleKind.MemberReference)
        {
            var mr = Reader.GetMemberReference((MemberReferenceHandle)handle);
            var name = Reader.GetString(mr.Name);
            var parent = ResolveType(mr.Parent, ctx);
            if (parent is ScriptType st)
                f = st.FindField(name) ?? throw new ScriptResolutionException($"field {name} not found in {st.FullName}");
            else if (parent is NativeType nt)
            {
                var fi = nt.Type.GetField(name, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static)
                    ?? throw new ScriptResolutionException($"field {nt.FullName}::{name} not found");
                f = new NativeField(nt, fi, Domain.GetNativeType(fi.FieldType));
            }
            else throw new ScriptResolutionException($"field {name} on {parent.FullName} is not supported");
        }
        else throw new BadImageFormatException($"token {MetadataTokens.GetToken(handle):X8} is not a field");
        if (cache) lock (resolved) resolved[handle] = f;
        return f;
    }

    private static ScriptField FindScriptField(ScriptType owner, FieldDefinitionHandle h)
    {
        foreach (var f in owner.InstanceFields) if (f.Handle == h) return f;
        foreach (var f in owner.StaticFields) if (f.Handle == h) return f;
        throw new ScriptResolutionException($"field {owner.FullName}::{h} is a constant or not found");
    }

    /// <summary>Resolves a field definition token inside a generic type's context.</summary>
    public IField ResolveFieldIn(ScriptType owner, FieldDefinitionHandle h) => FindScriptField(owner, h);

    /// <summary>The initial data of a field with an RVA (array initialisers).</summary>
    public byte[] FieldRvaData(FieldDefinition fd)
    {
        var rva = fd.GetRelativeVirtualAddress();
        if (rva == 0) throw new BadImageFormatException("field token without initial data");
        var sig = fd.DecodeSignature(sigs, null);
        var size = sig.Kind == SigKind.Definition ? Reader.GetTypeDefinition(sig.Definition).GetLayout().Size
            : sig.Native != null && sig.Native.IsPrimitive ? System.Runtime.InteropServices.Marshal.SizeOf(sig.Native) : 0;
        var block = pe.GetSectionData(rva);
        if (size < 0 || size > block.Length) throw new BadImageFormatException("field data runs past the end of its section");
        return block.GetContent(0, size).ToArray();
    }

    public string GetUserString(UserStringHandle h) => Reader.GetUserString(h);
}
