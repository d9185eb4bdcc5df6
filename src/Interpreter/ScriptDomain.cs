using System.Collections.Concurrent;
using System.Reflection;
using Interpreter.Code;
using Interpreter.Host;
using Interpreter.Interop;
using Interpreter.Loading;
using Interpreter.Runtime;
using Interpreter.Translation;
using Interpreter.Types;

namespace Interpreter;

/// <summary>
/// The interpreter domain: holds the loaded module, the type and member caches and every host
/// registration. One per process is the usual case; each thread gets its own interpreter stack.
/// </summary>
[System.Diagnostics.StackTraceHidden]
public sealed class ScriptDomain
{
    private readonly ConcurrentDictionary<Type, NativeType> nativeTypes = new();
    private readonly ConcurrentDictionary<(IType, int), NativeType> arrayTypes = new();
    private readonly ConcurrentDictionary<IType, ByRefType> byRefTypes = new();
    private readonly ConcurrentDictionary<IType, ScriptNullableType> nullableTypes = new();
    private readonly ConcurrentDictionary<MethodBase, NativeMethod> nativeMethods = new();
    private readonly ConcurrentDictionary<string, Assembly?> assemblyCache = new(StringComparer.OrdinalIgnoreCase);
    private readonly ThreadLocal<ScriptInterpreter> interpreters;
    private ScriptModule? module;
    // Read directly by the interpreter's return path, where a call of CompiledById would not be inlined.
    internal volatile CompiledMethod[] compiledById = new CompiledMethod[256];
    private int compiledCount;
    private readonly object compiledGate = new();

    /// <summary>Gives a translated method its id (frames hold ids, not references).</summary>
    internal void RegisterCompiled(CompiledMethod cm)
    {
        lock (compiledGate)
        {
            if (compiledCount == compiledById.Length)
            {
                var grown = new CompiledMethod[compiledById.Length * 2];
                Array.Copy(compiledById, grown, compiledCount);
                compiledById = grown;
            }
            cm.Id = compiledCount;
            compiledById[compiledCount++] = cm;
        }
    }

    internal CompiledMethod CompiledById(int id) => compiledById[id];

    /// <summary>Translates an interpreted method's body and gives it its id; the method keeps the result.</summary>
    internal CompiledMethod Translate(ScriptMethod method)
    {
        var cm = Translator.Translate(method);
        RegisterCompiled(cm);
        return cm;
    }

    public ScriptDomain() : this(new ScriptDomainOptions())
    {
    }

    public ScriptDomain(ScriptDomainOptions options)
    {
        Options = options;
        interpreters = new ThreadLocal<ScriptInterpreter>(() => new ScriptInterpreter(this));
        Delegates = new DelegateManager(this);
        NativeDelegates = new NativeDelegates(this, Delegates);
    }

    public ScriptDomainOptions Options { get; }

    /// <summary>Callback shapes and convertors for handing interpreted functions to native code.</summary>
    public DelegateManager Delegates { get; }

    /// <summary>The native delegates made from interpreted ones, by those registrations.</summary>
    internal NativeDelegates NativeDelegates { get; }

    /// <summary>Deepest nesting of interpreted frames before a call fails with <see cref="ScriptStackOverflowException"/>.</summary>
    public int MaxCallDepth { get; set; } = 10_000;

    /// <summary>
    /// Method entries and loop iterations that each thread's interpreted code may make before it fails
    /// with <see cref="ScriptStepLimitException"/> (to stop code that may never end); 0, the default,
    /// for no limit, and then translated code has no step count at all. Set before the first call.
    /// </summary>
    public long StepLimit { get; init; }

    /// <summary>Slots of each thread's interpreter stack.</summary>
    public int StackSize { get; init; } = 1 << 20;

    internal ScriptModule Module => module ?? throw new InvalidOperationException("no module is loaded");

    /// <summary>The interpreter of the calling thread.</summary>
    public ScriptInterpreter Interpreter => interpreters.Value!;

    /// <summary>
    /// Reads a module from a stream (read to its end, not closed), with its portable PDB when one is
    /// given (stack traces then name files and lines). Runs no interpreted code.
    /// </summary>
    public void LoadModule(Stream stream, Stream? symbols = null) => LoadModule(ReadAll(stream), symbols == null ? null : ReadAll(symbols));

    public void LoadModule(byte[] bytes, byte[]? symbols = null)
    {
        if (module != null) throw new InvalidOperationException("a module is already loaded into this domain");
        module = new ScriptModule(this, bytes, symbols);
    }

    private static byte[] ReadAll(Stream stream)
    {
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// Translates every non-generic method body now instead of on first call, so a bad module fails
    /// before any of it runs. Errors are <see cref="InvalidScriptCodeException"/> or <see cref="ScriptResolutionException"/>.
    /// </summary>
    public void TranslateAll()
    {
        try { TranslateEach(); }
        catch (BadImageFormatException e) { throw new InvalidScriptCodeException("corrupt metadata: " + e.Message, e); }
    }

    private void TranslateEach()
    {
        foreach (var h in Module.Definitions)
        {
            if (Module.Reader.GetTypeDefinition(h).GetGenericParameters().Count > 0) continue;
            var type = Module.GetScriptType(h, []);
            try { type.EnsureMembers(); }
            catch (Exception e) when (e is not (ScriptResolutionException or InvalidScriptCodeException or OutOfMemoryException))
            {
                throw new InvalidScriptCodeException($"cannot lay out {type.FullName}: {e.Message}", e);
            }
            foreach (var m in type.Methods)
                if (!m.IsAbstract && !m.IsGenericDefinition && Module.Reader.GetMethodDefinition(m.Handle).RelativeVirtualAddress != 0)
                    _ = m.Compiled;
        }
    }

    /// <summary>The interpreted type of that full name (nested types with '+'), or null.</summary>
    public ScriptType? GetScriptType(string fullName)
    {
        var h = Module.FindDefinition(fullName);
        return h == null ? null : Module.GetScriptType(h.Value, []);
    }

    /// <summary>An interpreted type by full name, or else the native type of that name.</summary>
    public IType? GetType(string fullName) =>
        (IType?)GetScriptType(fullName) ?? (Type.GetType(fullName) is { } t ? GetNativeType(t) : null);

    public NativeType GetNativeType(Type type) => nativeTypes.GetOrAdd(type, t =>
        new NativeType(t) { NullableUnderlying = Nullable.GetUnderlyingType(t) is { } u ? GetNativeType(u) : null });

    internal IType GetArrayType(IType element, int rank)
    {
        if (!element.IsInterpreted)
            return GetNativeType(rank == 1 ? element.ClrType.MakeArrayType() : element.ClrType.MakeArrayType(rank));
        return arrayTypes.GetOrAdd((element, rank), k =>
            new NativeType(rank == 1 ? k.Item1.ClrType.MakeArrayType() : k.Item1.ClrType.MakeArrayType(rank)) { ScriptElement = k.Item1 });
    }

    internal ByRefType GetByRefType(IType element) => byRefTypes.GetOrAdd(element, e => new ByRefType(e));

    internal IType GetNullableOf(IType underlying) => nullableTypes.GetOrAdd(underlying, u => new ScriptNullableType(u));

    internal NativeMethod GetNativeMethod(MethodBase method) => nativeMethods.GetOrAdd(method, m => new NativeMethod(this, m));

    /// <summary>The native method or constructor as the interpreter sees it (for registrations).</summary>
    public NativeMethod GetMethod(MethodBase method) => GetNativeMethod(method);

    internal Assembly? FindAssembly(string name) => assemblyCache.GetOrAdd(name, n =>
    {
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (string.Equals(a.GetName().Name, n, StringComparison.OrdinalIgnoreCase)) return a;
        try { return Assembly.Load(new AssemblyName(n)); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException) { return null; }
    });

    // ---- invocation by name ----

    /// <summary>Calls a static method of an interpreted type, found by name and argument count.</summary>
    public object? Invoke(string typeName, string methodName, object? instance, params object?[] args)
    {
        var type = GetScriptType(typeName) ?? throw new ScriptResolutionException($"type {typeName} not found in the module");
        var method = type.GetMethod(methodName, args.Length)
            ?? throw new ScriptResolutionException($"method {methodName} with {args.Length} parameters not found in {typeName}");
        return Invoke(method, instance, args);
    }

    /// <summary>Calls an interpreted method; an instance method needs <paramref name="instance"/>.</summary>
    public object? Invoke(ScriptMethod method, object? instance, params object?[] args) =>
        Interpreter.Invoke(method, instance, args);

    /// <summary>An instance of an interpreted class with its fields at their defaults; no constructor runs.</summary>
    public ScriptObject Instantiate(ScriptType type, bool runConstructor = false, params object?[] args)
    {
        var obj = ScriptObject.Allocate(type);
        if (runConstructor)
        {
            var ctor = type.Methods.FirstOrDefault(m => m.IsConstructor && !m.IsStatic && m.Parameters.Length == args.Length)
                ?? throw new ScriptResolutionException($"{type.FullName} has no constructor with {args.Length} parameters");
            Interpreter.Invoke(ctor, obj, args);
        }
        return obj;
    }

    // ---- host registrations ----

    private readonly ConcurrentDictionary<MethodBase, MethodRedirection> redirections = new();
    private readonly ConcurrentDictionary<MethodBase, bool> readingRedirections = new();
    private readonly ConcurrentDictionary<MethodBase, BoundOperation> boundOperations = new();
    private readonly ConcurrentDictionary<Type, CrossBindingAdaptor> adaptors = new();

    /// <summary>
    /// Makes interpreted calls of <paramref name="method"/> run <paramref name="redirection"/> instead.
    /// <paramref name="readsArgumentsOnly"/> promises that the routine reads every argument before it
    /// writes anything and never writes to the storage of a struct argument passed by value:
    /// such arguments are then passed as pointers to the variables themselves rather than copies,
    /// and a bound result may be written straight into the variable it is stored to, which may
    /// also be an argument. <paramref name="operation"/>, for a routine that reads its arguments only,
    /// describes what it computes so that the executor can run it on storage itself; the routine
    /// must give the same result bit for bit.
    /// </summary>
    public void RegisterRedirection(MethodBase method, MethodRedirection redirection, bool readsArgumentsOnly = false, BoundOperation? operation = null)
    {
        if (operation != null && !readsArgumentsOnly) throw new ArgumentException("A bound operation is run on its operands' storage, so its routine must read its arguments only", nameof(operation));
        // An instance method's receiver is its first operand.
        var arguments = method.GetParameters().Length + (method.IsStatic ? 0 : 1);
        if (operation != null && operation.Operands != arguments) throw new ArgumentException($"{method.Name} takes {arguments} arguments, its bound operation {operation.Operands}", nameof(operation));
        redirections[method] = redirection;
        readingRedirections[method] = readsArgumentsOnly;
        if (operation != null) boundOperations[method] = operation;
        else boundOperations.TryRemove(method, out _);
    }

    /// <summary>The bound operation registered with the redirection of <paramref name="method"/>, or null.</summary>
    internal BoundOperation? BoundOperationFor(NativeMethod method) => boundOperations.GetValueOrDefault(method.Method);

    /// <summary>Whether the redirection found for <paramref name="method"/> was registered as reading its arguments only.</summary>
    internal bool ReadsArgumentsOnly(NativeMethod method) =>
        readingRedirections.TryGetValue(method.Method, out var reads) ? reads
        : method.Method is MethodInfo { IsGenericMethod: true } g && readingRedirections.TryGetValue(g.GetGenericMethodDefinition(), out reads) && reads;

    internal MethodRedirection? FindRedirection(NativeMethod method)
    {
        if (method.RedirectionLooked) return method.Redirection;
        redirections.TryGetValue(method.Method, out var r);
        if (r == null && method.Method is MethodInfo { IsGenericMethod: true } g)
            redirections.TryGetValue(g.GetGenericMethodDefinition(), out r);
        method.Redirection = r;
        method.RedirectionLooked = true;
        return r;
    }

    /// <summary>Lets interpreted classes derive from the adaptor's native base class or implement its interfaces.</summary>
    public void RegisterCrossBindingAdaptor(CrossBindingAdaptor adaptor)
    {
        if (adaptor.BaseCLRType != null) adaptors[adaptor.BaseCLRType] = adaptor;
        foreach (var i in adaptor.BaseCLRTypes ?? []) adaptors[i] = adaptor;
    }

    internal CrossBindingAdaptor? FindAdaptor(Type nativeBase) => adaptors.TryGetValue(nativeBase, out var a) ? a : null;

    /// <summary>
    /// Keeps values of the native struct <paramref name="type"/> in interpreter storage and registers the
    /// binder's redirections. Register before any interpreted code that uses the type is translated.
    /// </summary>
    public void RegisterValueTypeBinder(Type type, ValueTypeBinder binder)
    {
        if (!type.IsValueType || type.IsPrimitive || type.IsEnum) throw new ArgumentException($"{type} is not a struct", nameof(type));
        if (type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Any(f => !f.FieldType.IsPrimitive))
            throw new ArgumentException($"{type} has a component that is not a primitive value", nameof(type));
        binder.Attach(this, type);
        GetNativeType(type).Binder = binder;
        binder.RegisterRedirections(this);
    }

    /// <summary>The binder registered for a native struct, or null.</summary>
    public ValueTypeBinder? GetValueTypeBinder(Type type) => GetNativeType(type).Binder;


}
