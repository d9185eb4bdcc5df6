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
    /// <summary>
    /// Assigned twice by the constructor: a provider that does not resolve references serves
    /// Validate, then a resolving one replaces it. Signatures decoded before the swap must not be
    /// bound.
    /// </summary>
    private SigProvider sigs;
    /// <summary>
    /// Holds the types requested without type arguments. It is also the lock object for
    /// genericTypes, so both dictionaries must be touched only while this one is locked.
    /// </summary>
    private readonly Dictionary<TypeDefinitionHandle, ScriptType> plainTypes = [];
    /// <summary>
    /// The key pairs the definition with its arguments, so two instantiations of one definition are
    /// separate entries.
    /// </summary>
    private readonly Dictionary<(TypeDefinitionHandle, TypeArgsKey), ScriptType> genericTypes = [];
    private readonly Dictionary<TypeReferenceHandle, SigNode> typeRefs = [];
    /// <summary>
    /// Shared by ResolveType, ResolveMethod and ResolveField. The handle's kind is part of the key,
    /// so row 5 of the type table and row 5 of the method table do not collide. Only results
    /// obtained with an empty generic context may be stored, because a context can change what a
    /// token means.
    /// </summary>
    private readonly Dictionary<EntityHandle, object> resolved = [];
    /// <summary>
    /// Maps names in the form DefinitionName produces, with "+" before a nested name, to
    /// definitions. Comparison is ordinal, so case matters.
    /// </summary>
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
            foreach (var fh in td.GetFields()) CheckConstant(th, Reader.GetFieldDefinition(fh));
        }
        foreach (var h in Reader.TypeReferences) RefName(h);
        foreach (var h in Reader.AssemblyReferences) Reader.GetString(Reader.GetAssemblyReference(h).Name);
        CheckInheritance();
        foreach (var th in Reader.TypeDefinitions) CheckEnum(th);
    }

    /// <summary>
    /// Refuses a type that derives from or implements itself through the module's own definitions
    /// (directly or through a generic instance of one), which every walk over bases or interfaces
    /// would follow forever.
    /// </summary>
    private void CheckInheritance()
    {
        var count = Reader.GetTableRowCount(TableIndex.TypeDef);
        // 0: not seen, 1: on the path being walked, 2: done.
        var state = new byte[count + 1];
        var path = new Stack<(int Row, List<int> Next, int At)>();
        for (var start = 1; start <= count; start++)
        {
            if (state[start] != 0) continue;
            state[start] = 1;
            path.Push((start, Supertypes(start), 0));
            while (path.Count > 0)
            {
                var (row, next, at) = path.Pop();
                if (at == next.Count)
                {
                    state[row] = 2;
                    continue;
                }
                path.Push((row, next, at + 1));
                var n = next[at];
                if (state[n] == 1)
                    throw new ModuleLoadException($"type {DefinitionName(MetadataTokens.TypeDefinitionHandle(n))} derives from or implements itself");
                if (state[n] == 2) continue;
                state[n] = 1;
                path.Push((n, Supertypes(n), 0));
            }
        }
    }

    /// <summary>The rows of the module's own definitions that a definition's base type and interfaces name.</summary>
    private List<int> Supertypes(int row)
    {
        var td = Reader.GetTypeDefinition(MetadataTokens.TypeDefinitionHandle(row));
        var list = new List<int>();
        void Add(EntityHandle h)
        {
            if (h.Kind == HandleKind.TypeSpecification)
            {
                // A generic instance names its definition right after the instance's kind bytes.
                var blob = Reader.GetBlobReader(Reader.GetTypeSpecification((TypeSpecificationHandle)h).Signature);
                if (blob.RemainingBytes < 2 || blob.ReadByte() != 0x15) return;
                blob.ReadByte();
                h = blob.ReadTypeHandle();
            }
            if (h.Kind == HandleKind.TypeDefinition && !h.IsNil) list.Add(MetadataTokens.GetRowNumber(h));
        }
        if (!td.BaseType.IsNil) Add(td.BaseType);
        foreach (var ih in td.GetInterfaceImplementations()) Add(Reader.GetInterfaceImplementation(ih).Interface);
        return list;
    }

    /// <summary>A literal field has a value, and a field's value blob is as long as its type.</summary>
    private void CheckConstant(TypeDefinitionHandle owner, FieldDefinition fd)
    {
        var handle = fd.GetDefaultValue();
        if (handle.IsNil)
        {
            if ((fd.Attributes & FieldAttributes.Literal) != 0) throw new ModuleLoadException($"constant {DefinitionName(owner)}::{Reader.GetString(fd.Name)} has no value");
            return;
        }
        var c = Reader.GetConstant(handle);
        var length = Reader.GetBlobReader(c.Value).Length;
        var expected = c.TypeCode switch
        {
            ConstantTypeCode.Boolean or ConstantTypeCode.SByte or ConstantTypeCode.Byte => 1,
            ConstantTypeCode.Char or ConstantTypeCode.Int16 or ConstantTypeCode.UInt16 => 2,
            ConstantTypeCode.Int32 or ConstantTypeCode.UInt32 or ConstantTypeCode.Single or ConstantTypeCode.NullReference => 4,
            ConstantTypeCode.Int64 or ConstantTypeCode.UInt64 or ConstantTypeCode.Double => 8,
            ConstantTypeCode.String => length & ~1,
            _ => -1,
        };
        if (length != expected)
            throw new ModuleLoadException($"constant {DefinitionName(owner)}::{Reader.GetString(fd.Name)} has a value of {length} bytes for its type {c.TypeCode}");
    }

    /// <summary>An enum has exactly one instance field, its value, of an integer type.</summary>
    private void CheckEnum(TypeDefinitionHandle th)
    {
        var td = Reader.GetTypeDefinition(th);
        if (td.BaseType.IsNil || ReferenceName(td.BaseType) != "System.Enum") return;
        var values = 0;
        foreach (var fh in td.GetFields())
        {
            var fd = Reader.GetFieldDefinition(fh);
            if ((fd.Attributes & FieldAttributes.Static) != 0) continue;
            values++;
            var type = fd.DecodeSignature(sigs, null);
            if (type.Kind != SigKind.Native || NativeType.KindOf(type.Native!) is not (ValueKind.Int32 or ValueKind.Int64) || type.Native == typeof(IntPtr) || type.Native == typeof(UIntPtr))
                throw new ModuleLoadException($"enum {DefinitionName(th)} has a value field of type {type}, not an integer type");
        }
        if (values != 1) throw new ModuleLoadException($"enum {DefinitionName(th)} has {values} value fields instead of one");
    }

    /// <summary>Refuses signatures nested deep enough to exhaust the decoder's stack, before anything decodes them.</summary>
    private void CheckSignatureDepths()
    {
        // Walks the signature blobs that Validate decodes afterwards. If Validate starts to decode
        // another kind of signature, its depth check belongs here too. Each blob goes to the check
        // for its own layout, as field, method, local and type signatures begin differently.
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
            // A standalone signature that does not list locals is measured as a method signature,
            // the form a call site uses.
            if (ss.GetKind() == StandaloneSignatureKind.LocalVariables) SignatureDepth.CheckLocals(Reader, ss.Signature);
            else SignatureDepth.CheckMethod(Reader, ss.Signature);
        }
    }

    public MethodBodyBlock GetBody(MethodDefinitionHandle handle)
    {
        try { return pe.GetMethodBody(Reader.GetMethodDefinition(handle).RelativeVirtualAddress); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, "method body"); }
    }

    private HashSet<TypeDefinitionHandle>? derivedFrom;

    /// <summary>Whether a type of the module derives directly from the definition (or an instance of it).</summary>
    internal bool HasDerivedTypes(TypeDefinitionHandle handle)
    {
        var bases = derivedFrom;
        if (bases == null)
        {
            bases = [];
            foreach (var h in Reader.TypeDefinitions)
            {
                var b = Reader.GetTypeDefinition(h).BaseType;
                if (b.Kind == HandleKind.TypeDefinition) bases.Add((TypeDefinitionHandle)b);
                else if (b.Kind == HandleKind.TypeSpecification && Decode(b) is { Kind: SigKind.GenericInstance, Element: { Kind: SigKind.Definition } d }) bases.Add(d.Definition);
            }
            derivedFrom = bases;
        }
        return bases.Contains(handle);
    }

    /// <summary>The full name of a definition, nested types joined with '+'; a nesting cycle is refused.</summary>
    public string DefinitionName(TypeDefinitionHandle handle)
    {
        var parts = new List<string>();
        var limit = Reader.GetTableRowCount(TableIndex.TypeDef);
        while (true)
        {
            var td = Reader.GetTypeDefinition(handle);
            var decl = td.GetDeclaringType();
            if (decl.IsNil)
            {
                var ns = Reader.GetString(td.Namespace);
                parts.Add(ns.Length > 0 ? ns + "." + Reader.GetString(td.Name) : Reader.GetString(td.Name));
                break;
            }
            parts.Add(Reader.GetString(td.Name));
            if (parts.Count > limit) throw new ModuleLoadException($"the nested-class table is corrupt: type {Reader.GetString(td.Name)} encloses itself");
            handle = decl;
        }
        parts.Reverse();
        return string.Join("+", parts);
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
        var chain = ScopeChain(h);
        var outer = Reader.GetTypeReference(chain[^1]);
        var ns = Reader.GetString(outer.Namespace);
        var parts = new List<string> { ns.Length > 0 ? ns + "." + Reader.GetString(outer.Name) : Reader.GetString(outer.Name) };
        for (var i = chain.Count - 2; i >= 0; i--) parts.Add(Reader.GetString(Reader.GetTypeReference(chain[i]).Name));
        return string.Join("+", parts);
    }

    /// <summary>
    /// A type reference followed out through the references it is nested in, innermost first; a
    /// reference that is (through others) its own resolution scope is refused.
    /// </summary>
    private List<TypeReferenceHandle> ScopeChain(TypeReferenceHandle h)
    {
        var chain = new List<TypeReferenceHandle> { h };
        var limit = Reader.GetTableRowCount(TableIndex.TypeRef);
        while (Reader.GetTypeReference(chain[^1]).ResolutionScope is { Kind: HandleKind.TypeReference } scope)
        {
            if (chain.Count > limit)
                throw new ModuleLoadException($"the type-reference table is corrupt: {Reader.GetString(Reader.GetTypeReference(h).Name)} is nested in itself");
            chain.Add((TypeReferenceHandle)scope);
        }
        return chain;
    }

    /// <summary>
    /// Returns null for an unknown name. Nested types must be asked for with "+", as in
    /// "N.Outer+Inner".
    /// </summary>
    public TypeDefinitionHandle? FindDefinition(string fullName) =>
        byName.TryGetValue(fullName, out var h) ? h : null;

    public IEnumerable<TypeDefinitionHandle> Definitions => Reader.TypeDefinitions;

    /// <summary>
    /// Null until ConcreteClasses is first read; the finished list is then returned on later reads.
    /// </summary>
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
                catch (Exception e) when (e is ScriptResolutionException or ModuleLoadException) { }
            }
            return concreteClasses = list;
        }
    }

    public ScriptType GetScriptType(TypeDefinitionHandle handle, IType[] args)
    {
        try { return GetScriptTypeUnguarded(handle, args); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"type definition {MetadataTokens.GetToken(handle):X8}"); }
    }

    private ScriptType GetScriptTypeUnguarded(TypeDefinitionHandle handle, IType[] args)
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

    private const int MaxGenericDepth = SignatureDepth.Limit;

    /// <summary>
    /// Counts nested generic levels along the deepest argument: int is 0, a List of int is 1, and a
    /// List of a List of int is 2. Interpreted and native types are both followed, so a chain that
    /// alternates between them is still counted.
    /// </summary>
    private static int GenericDepth(IType t) => t switch
    {
        ScriptType { TypeArguments.Length: > 0 } s => 1 + s.TypeArguments.Max(GenericDepth),
        NativeType { Type.IsGenericType: true } n => 1 + n.Type.GetGenericArguments().Max(a => GenericDepth(a)),
        _ => 0,
    };

    /// <summary>
    /// The same count for runtime types, needed once a NativeType is entered because its arguments
    /// are plain Type objects.
    /// </summary>
    private static int GenericDepth(Type t) => t.IsGenericType ? 1 + t.GetGenericArguments().Max(GenericDepth) : 0;

    // ---- signatures ----

    public SigNode SigFromTypeReference(TypeReferenceHandle handle)
    {
        lock (typeRefs)
        {
            if (typeRefs.TryGetValue(handle, out var n)) return n;
            try { n = new SigNode { Kind = SigKind.Native, Native = ResolveTypeReference(handle) }; }
            catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"type reference {MetadataTokens.GetToken(handle):X8}"); }
            typeRefs[handle] = n;
            return n;
        }
    }

    public SigNode Decode(EntityHandle handle)
    {
        try { return DecodeUnguarded(handle); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"type token {MetadataTokens.GetToken(handle):X8}"); }
    }

    private SigNode DecodeUnguarded(EntityHandle handle)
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
        try { return BindUnguarded(node, ctx); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"type {node}"); }
    }

    private IType BindUnguarded(SigNode node, GenericContext ctx)
    {
        // Signatures nest as deep as the loader allows; the native stack left must still hold them.
        System.Runtime.CompilerServices.RuntimeHelpers.EnsureSufficientExecutionStack();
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
                return Domain.GetArrayType(BindUnguarded(node.Element!, ctx), 1);
            case SigKind.MultiArray:
                return Domain.GetArrayType(BindUnguarded(node.Element!, ctx), node.Index);
            case SigKind.ByRef:
            case SigKind.Pointer:
                return Domain.GetByRefType(BindUnguarded(node.Element!, ctx));
            case SigKind.GenericInstance:
            {
                var args = new IType[node.Arguments.Length];
                for (var i = 0; i < args.Length; i++) args[i] = BindUnguarded(node.Arguments[i], ctx);
                var def = node.Element!;
                if (def.Kind == SigKind.Definition) return GetScriptType(def.Definition, args);
                var open = def.Native!;
                if (open == typeof(Nullable<>) && args[0] is ScriptType or GenericParameterType) return Domain.GetNullableOf(args[0]);
                try
                {
                    return Domain.GetNativeType(open.MakeGenericType([.. args.Select(a => a.ClrType)]));
                }
                catch (ArgumentException) when (ctx.MethodArguments?.Any(a => a is GenericParameterType) == true)
                {
                    // A generic method definition's own signature: its type parameters stand for no
                    // type yet, so a constraint of the native type (INumber<T>) cannot be checked over
                    // them; the signature keeps the open type, and each instance binds its arguments.
                    return Domain.GetNativeType(open);
                }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or TypeLoadException or NotSupportedException)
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
        if (cache) lock (resolved) if (resolved.TryGetValue(handle, out var r)) return r as IType ?? throw NotA(handle, "type");
        var t = Bind(Decode(handle), ctx);
        if (cache) lock (resolved) resolved[handle] = t;
        return t;
    }

    public IType DecodeFieldType(FieldDefinition fd, GenericContext ctx)
    {
        SigNode node;
        try { node = fd.DecodeSignature(sigs, null); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, "field signature"); }
        return Bind(node, ctx);
    }

    public (IType[] Parameters, IType Return) DecodeMethodSignature(BlobHandle blob, GenericContext ctx)
    {
        var decoded = DecodeSignature(blob);
        return ([.. decoded.ParameterTypes.Select(p => Bind(p, ctx))], Bind(decoded.ReturnType, ctx));
    }

    public MethodSignature<SigNode> DecodeSignature(BlobHandle blob)
    {
        try
        {
            var r = Reader.GetBlobReader(blob);
            return new SignatureDecoder<SigNode, object?>(sigs, Reader, null).DecodeMethodSignature(ref r);
        }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, "method signature"); }
    }

    public IType[] DecodeLocals(StandaloneSignatureHandle handle, GenericContext ctx)
    {
        if (handle.IsNil) return [];
        System.Collections.Immutable.ImmutableArray<SigNode> locals;
        try { locals = Reader.GetStandaloneSignature(handle).DecodeLocalSignature(sigs, null); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, "local signature"); }
        return [.. locals.Select(l => Bind(l, ctx))];
    }

    private static ModuleLoadException NotA(EntityHandle handle, string what) =>
        new($"the module is corrupt: token {MetadataTokens.GetToken(handle):X8} is not a {what}");

    // ---- native references ----

    private Type ResolveTypeReference(TypeReferenceHandle handle)
    {
        // The outermost type first, then each nested type inside the one before it.
        var chain = ScopeChain(handle);
        var type = ResolveTopLevelReference(chain[^1]);
        for (var i = chain.Count - 2; i >= 0; i--)
        {
            var name = Reader.GetString(Reader.GetTypeReference(chain[i]).Name);
            type = type.GetNestedType(name, BindingFlags.Public | BindingFlags.NonPublic)
                ?? throw new ScriptResolutionException($"type {type.FullName}+{name} not found in assembly {type.Assembly.GetName().Name}");
        }
        return type;
    }

    private Type ResolveTopLevelReference(TypeReferenceHandle handle)
    {
        var tr = Reader.GetTypeReference(handle);
        var name = Reader.GetString(tr.Name);
        var ns = Reader.GetString(tr.Namespace);
        var full = ns.Length > 0 ? ns + "." + name : name;
        switch (tr.ResolutionScope.Kind)
        {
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
            // The search uses the simple name; the referenced version appears only in the error
            // text. A failed search is not cached, so a later call asks the domain again.
            a = Domain.FindAssembly(name)
                ?? throw new ScriptResolutionException($"assembly {name} {ar.Version} that the module references is not available in this process");
            assemblies[handle] = a;
            return a;
        }
    }

    public IMethod ResolveMethod(EntityHandle handle, GenericContext ctx)
    {
        var cache = ctx.IsEmpty;
        if (cache) lock (resolved) if (resolved.TryGetValue(handle, out var r)) return r as IMethod ?? throw NotA(handle, "method");
        IMethod m;
        try { m = ResolveMethodUncached(handle, ctx); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"method token {MetadataTokens.GetToken(handle):X8}"); }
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
                // A definition token carries no type arguments, so the owner is the uninstantiated
                // type. Methods of a particular instantiation arrive as member references and take
                // the last case.
                var owner = GetScriptType(Reader.GetMethodDefinition(mh).GetDeclaringType(), []);
                return owner.FindMethodByDefinition(mh) ?? throw new BadImageFormatException("method definition without owner");
            }
            case HandleKind.MethodSpecification:
            {
                var instantiation = Reader.GetMethodSpecification((MethodSpecificationHandle)handle);
                // Resolves the method that is being instantiated first, then binds the arguments
                // in the caller's context, so a generic method can pass its own !!0 on to another
                // one.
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
        try { return CallSignatureUnguarded(handle, ctx); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"method token {MetadataTokens.GetToken(handle):X8}"); }
    }

    private (IType[] Parameters, IType Return, IType[] MethodArguments, IType? Declaring)? CallSignatureUnguarded(EntityHandle handle, GenericContext ctx)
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
        // An array's members name its element as the calling code does (!0 of the enclosing type).
        var c2 = parent.Kind is SigKind.Array or SigKind.MultiArray ? ctx : new GenericContext(typeArgs, methodArgs);
        return ([.. sig.ParameterTypes.Select(p => Bind(p, c2))], Bind(sig.ReturnType, c2), methodArgs ?? [], Bind(parent, ctx));
    }

    /// <summary>The type of a native field reference as interpreted code sees it.</summary>
    public IType? FieldSignatureType(EntityHandle handle, GenericContext ctx)
    {
        try { return FieldSignatureTypeUnguarded(handle, ctx); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"field token {MetadataTokens.GetToken(handle):X8}"); }
    }

    private IType? FieldSignatureTypeUnguarded(EntityHandle handle, GenericContext ctx)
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
        // The cast relies on constructors never being generic, so a method specification can only
        // name a MethodInfo.
        var mi = (MethodInfo)nm.Method;
        // The order of the handlers matters. A constraint failure with an interpreted argument
        // returns the open generic definition, so callers may receive a method that cannot be
        // invoked directly; with native arguments only, the same failure is an error.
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
        // Metadata permits a method definition as the parent, for calls with variable arguments;
        // the search then uses the type that declares that method.
        var parent = mr.Parent.Kind == HandleKind.MethodDefinition
            ? ResolveMethod((MethodDefinitionHandle)mr.Parent, ctx).DeclaringType
            : ResolveType(mr.Parent, ctx);
        var sig = DecodeSignature(mr.Signature);
        if (parent is ScriptType st)
        {
            var defSigNodes = sig;
            // Both signatures are compared unbound, because a reference to a generic type's method
            // is written with !0 just like the definition. Set(!0) therefore matches whatever the
            // instantiation, and the method returned is the one belonging to st, with its
            // arguments in place.
            foreach (var m in st.Methods)
            {
                if (m.Name != name) continue;
                var md = Reader.GetMethodDefinition(m.Handle);
                var ds = DecodeSignature(md.Signature);
                // Equal parameter counts must be established before the loop below, which indexes
                // both lists with one counter.
                if (ds.GenericParameterCount != defSigNodes.GenericParameterCount || ds.ParameterTypes.Length != defSigNodes.ParameterTypes.Length) continue;
                // The return type takes part because IL allows overloads that differ in nothing
                // else, as conversion operators do.
                if (!SigNode.Same(ds.ReturnType, defSigNodes.ReturnType)) continue;
                var ok = true;
                for (var i = 0; i < ds.ParameterTypes.Length && ok; i++) ok = SigNode.Same(ds.ParameterTypes[i], defSigNodes.ParameterTypes[i]);
                if (ok) return m;
            }
            throw new ScriptResolutionException($"method {name} not found in {st.FullName}");
        }
        if (parent is NativeType nt) return Domain.GetNativeMethod(FindNativeMethod(nt.Type, name, sig));
        // Searches the open Nullable definition, so the method returned belongs to that definition
        // and not to a closed type.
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
            // A multi-dimensional array's own members (Get, Set, Address, the constructors) take the
            // element type as the module names it (an interpreted type, a type parameter) where the
            // native array has its stand-in; each name has one member per parameter count.
            if (type.IsVariableBoundArray) return c;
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
        if (cache) lock (resolved) if (resolved.TryGetValue(handle, out var r)) return r as IField ?? throw NotA(handle, "field");
        IField f;
        try { f = ResolveFieldUncached(handle, ctx); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, $"field token {MetadataTokens.GetToken(handle):X8}"); }
        if (cache) lock (resolved) resolved[handle] = f;
        return f;
    }

    private IField ResolveFieldUncached(EntityHandle handle, GenericContext ctx)
    {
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
        return f;
    }

    /// <summary>
    /// Compares handles and not names, so fields that share a name stay distinct. A handle in
    /// neither list throws.
    /// </summary>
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
        try { return FieldRvaDataUnguarded(fd); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, "field data"); }
    }

    private byte[] FieldRvaDataUnguarded(FieldDefinition fd)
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

    /// <summary>A string literal, interned as the runtime interns literals: one object per text, the one <c>string.Intern</c> returns.</summary>
    public string GetUserString(UserStringHandle h)
    {
        try { return string.Intern(Reader.GetUserString(h)); }
        catch (Exception e) when (LookupFailure.IsForeign(e)) { throw LookupFailure.Wrap(e, "string literal"); }
    }
}
