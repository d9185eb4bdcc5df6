using System.Reflection;
using System.Reflection.Metadata;
using Interpreter.Code;

namespace Interpreter.Types;

/// <summary>A method of an interpreted type, closed over its type's and its own type arguments.</summary>
public sealed class ScriptMethod : IMethod
{
    /// <summary>
    /// Non-null just for a generic definition, so it also serves as the flag behind
    /// IsGenericDefinition and as the lock in MakeGeneric.
    /// </summary>
    private readonly Dictionary<TypeArgsKey, ScriptMethod>? instances;
    private CompiledMethod? compiled;
    private readonly object gate = new();

    internal ScriptMethod(ScriptType declaringType, MethodDefinitionHandle handle, IType[]? methodArguments, ScriptMethod? definition = null)
    {
        Declaring = declaringType;
        Handle = handle;
        var reader = declaringType.Module.Reader;
        var def = reader.GetMethodDefinition(handle);
        Attributes = def.Attributes;
        ImplAttributes = def.ImplAttributes;
        Name = reader.GetString(def.Name);
        GenericArity = def.GetGenericParameters().Count;
        GenericArguments = methodArguments ?? [];
        Definition = definition;
        if (GenericArity > 0 && methodArguments == null) instances = [];
        var placeholders = GenericArity > 0 && methodArguments == null
            ? Enumerable.Range(0, GenericArity).Select(i => (IType)GenericParameterType.Of(i)).ToArray()
            : methodArguments;
        var ctx = new GenericContext(declaringType.Context.TypeArguments, placeholders);
        var sig = declaringType.Module.DecodeMethodSignature(def.Signature, ctx);
        Parameters = sig.Parameters;
        ReturnType = sig.Return;
    }

    public ScriptType Declaring { get; }
    public IType DeclaringType => Declaring;
    internal MethodDefinitionHandle Handle { get; }
    public MethodAttributes Attributes { get; }
    public MethodImplAttributes ImplAttributes { get; }
    public string Name { get; }
    public int GenericArity { get; }
    public IType[] GenericArguments { get; }

    /// <summary>The generic method definition this is an instance of, or null.</summary>
    public ScriptMethod? Definition { get; }
    public IType[] Parameters { get; }
    public IType ReturnType { get; }
    public bool IsStatic => (Attributes & MethodAttributes.Static) != 0;
    public bool IsVirtual => (Attributes & MethodAttributes.Virtual) != 0;
    public bool IsAbstract => (Attributes & MethodAttributes.Abstract) != 0;
    public bool IsNewSlot => (Attributes & MethodAttributes.NewSlot) != 0;
    /// <summary>
    /// This covers instance constructors; a static constructor is named .cctor and gives false.
    /// </summary>
    public bool IsConstructor => Name == ".ctor";
    public bool IsGenericDefinition => instances != null;
    /// <summary>
    /// For a generic definition the method arguments are null here, although its signature was
    /// decoded with placeholders.
    /// </summary>
    internal GenericContext Context => new(Declaring.Context.TypeArguments, GenericArguments.Length == 0 ? null : GenericArguments);

    /// <summary>Slots of the arguments, the receiver included.</summary>
    public int ArgumentCount => Parameters.Length + (IsStatic ? 0 : 1);

    internal ScriptMethod MakeGeneric(IType[] arguments)
    {
        if (instances == null) throw new InvalidOperationException($"{this} is not a generic method definition");
        lock (instances)
        {
            // Equal argument lists must yield the same instance, because methods are compared by
            // reference elsewhere and each instance holds its own translated body.
            var key = new TypeArgsKey(arguments);
            if (!instances.TryGetValue(key, out var m))
                instances[key] = m = new ScriptMethod(Declaring, Handle, arguments, this);
            return m;
        }
    }

    /// <summary>
    /// 0 means not examined yet, 1 means examined. The separate flag lets a null result be
    /// remembered too.
    /// </summary>
    private int getterState;
    private ScriptField? getterField;

    /// <summary>
    /// For a method whose body only returns one of its instance's fields (an auto-property getter), that
    /// field: virtual calls read it without entering a frame.
    /// </summary>
    internal ScriptField? GetterField
    {
        get
        {
            if (getterState != 0) return getterField;
            getterField = FindGetterField();
            getterState = 1;
            return getterField;
        }
    }

    private ScriptField? FindGetterField()
    {
        if (IsStatic || IsAbstract || Declaring.IsValueType || GenericArity > 0) return null;
        var module = Declaring.Module;
        if (module.Reader.GetMethodDefinition(Handle).RelativeVirtualAddress == 0) return null;
        var body = module.GetBody(Handle);
        var il = body.GetILBytes();
        if (body.ExceptionRegions.Length > 0 || il is not { Length: 7 } || il[0] != 0x02 || il[1] != 0x7B || il[6] != 0x2A) return null;
        var token = BitConverter.ToInt32(il, 2);
        try
        {
            return module.ResolveField(System.Reflection.Metadata.Ecma335.MetadataTokens.EntityHandle(token), Context) is ScriptField { IsStatic: false } f
                && f.FieldType.Kind is ValueKind.Int32 or ValueKind.Int64 or ValueKind.Float or ValueKind.Double or ValueKind.Object ? f : null;
        }
        catch (Exception e) when (e is Loading.ScriptResolutionException or Loading.ModuleLoadException or BadImageFormatException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The translated body without the lock once it exists (the call path's fast read).</summary>
    internal CompiledMethod CompiledFast
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get => compiled ?? Compiled;
    }

    /// <summary>The translated body, produced on first call.</summary>
    internal CompiledMethod Compiled
    {
        get
        {
            var c = compiled;
            if (c != null) return c;
            lock (gate)
            {
                if (compiled != null) return compiled;
                return compiled = Declaring.Module.Domain.Translate(this);
            }
        }
    }

    public override string ToString() => Declaring.FullName + "::" + Name +
        (GenericArguments.Length > 0 ? "<" + string.Join(",", GenericArguments.Select(a => a.FullName)) + ">" : "");
}
