using System.Reflection;
using Engine.Assets;
using Engine.Diagnostics;
using Interpreter;
using Interpreter.Loading;
using Interpreter.Types;
using Shell.Assets;

namespace Shell.ScriptHost;

/// <summary>
/// Brings the game-logic module to life: reads its bytes out of its bundle, loads them into the one
/// interpreter domain of the process, makes every registration that lets interpreted code cross
/// into the shell and the engine, and runs the start function to completion.
/// </summary>
public static partial class ScriptHostManager
{
    /// <summary>The catalogue key of the game-logic module's text asset.</summary>
    public const string ModuleAsset = "Assets/Resources/dll.bytes";

    /// <summary>The class that generated direct-call bindings would have in the shell's own module.</summary>
    public const string GeneratedBindingsClass = "Shell.ScriptHost.Generated.ScriptBindings";

    /// <summary>The static operation of the generated bindings, taking the domain.</summary>
    public const string GeneratedBindingsMethod = "Initialize";

    private static ScriptHostState State => ShellContext.Current.ScriptHost;

    /// <summary>The warm-up started by <see cref="Prepare"/>; once per process, as compiled code is.</summary>
    private static Task? prepared;

    private static ScriptDomain? appDomain { get => State.appDomain; set => State.appDomain = value; }

    /// <summary>Where the generated bindings are looked up; the shell's own module unless a test puts another.</summary>
    internal static Assembly BindingsAssembly { get => State.bindingsAssembly; set => State.bindingsAssembly = value; }

    /// <summary>The domain once <see cref="Init"/> has created it.</summary>
    internal static ScriptDomain? Domain => appDomain;

    /// <summary>
    /// Starts warming the interpreter up on a worker thread of its own (<see cref="ScriptHostWarmUp"/>),
    /// for a boot that will call <see cref="Init"/> once its downloads are done: the first interpreted
    /// calls then find most of the interpreter compiled. Nothing waits for it; an <c>Init</c> that
    /// comes first only compiles, alongside, what the warm-up has not reached yet. Calls after the
    /// first return the same task, which never faults.
    /// </summary>
    public static Task Prepare() => prepared ??= Task.Factory.StartNew(
        () => ScriptHostWarmUp.Run(ScriptHostWarmUp.EmbeddedModule), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>
    /// Loads the module of the catalogue entry <see cref="ModuleAsset"/> and calls
    /// <paramref name="startupFunc"/> (class name, a dot, method name; split at the last dot).
    /// Throws <see cref="ScriptHostException"/> naming the step that failed, and
    /// <see cref="StartFunctionException"/> when the start function itself throws.
    /// </summary>
    public static void Init(string startupFunc)
    {
        ResItem item = ResManager.resDict.GetValueOrDefault(ModuleAsset)
            ?? throw new ScriptHostException(1, $"the catalogue has no entry \"{ModuleAsset}\"");
        if (item.resFileNameList.Length == 0)
        {
            throw new ScriptHostException(2, $"the catalogue entry of bundle \"{item.abFileName}\" names no resource");
        }
        string resourceName = item.resFileNameList[0];
        AssetBundle bundle = AssetBundle.Open(item.abFile)
            ?? throw new ScriptHostException(3, $"the bundle \"{item.abFile}\" cannot be opened (see the log above)");
        TextAsset? text = bundle.Load<TextAsset>(resourceName);
        if (text == null)
        {
            bundle.Unload(true);
            throw new ScriptHostException(4, $"the bundle \"{item.abFile}\" has no text asset \"{resourceName}\" that can be read");
        }
        appDomain = new ScriptDomain();
        var stream = new MemoryStream(text.ToArray(), writable: false);
        bundle.Unload(true);
        try
        {
            appDomain.LoadModule(stream);
        }
        catch (Exception e) when (e is ModuleLoadException or ScriptResolutionException or InvalidScriptCodeException or BadImageFormatException)
        {
            throw new ScriptHostException(8, $"the interpreter refuses the module \"{resourceName}\": {e.Message}", e);
        }

        Register(appDomain);
        InitializeGeneratedBindings(appDomain);

        int dot = startupFunc.LastIndexOf('.');
        if (dot <= 0 || dot == startupFunc.Length - 1)
        {
            throw new ScriptHostException(14, $"the start function \"{startupFunc}\" is not of the form Class.Method");
        }
        string className = startupFunc[..dot];
        string methodName = startupFunc[(dot + 1)..];
        ScriptType type = appDomain.GetScriptType(className)
            ?? throw new ScriptHostException(15, $"the module has no class {className}");
        ScriptMethod start = type.GetMethod(methodName, 0) is { IsStatic: true } found
            ? found
            : throw new ScriptHostException(15, $"the class {className} has no static parameterless {methodName}()");
        Log.Info($"Script host: module \"{resourceName}\" of {item.abFileName} loaded; calling {startupFunc} in the interpreter");
        try
        {
            appDomain.Invoke(start, null);
        }
        catch (Exception e)
        {
            throw new StartFunctionException(startupFunc, e);
        }
    }

    /// <summary>Every registration that lets interpreted code cross into native code, in their order.</summary>
    internal static void Register(ScriptDomain domain)
    {
        RegisterDelegate(domain);
        RegisterCrossBindingAdaptor(domain);
        RegisterValueTypeBinder(domain);
        RegisterRedirection(domain);
    }

    /// <summary>Registers the interpreted component base and the interpreted routines, in that order.</summary>
    public static void RegisterCrossBindingAdaptor(ScriptDomain domain)
    {
        domain.RegisterCrossBindingAdaptor(new ComponentAdapter());
        domain.RegisterCrossBindingAdaptor(new CoroutineAdapter());
    }

    /// <summary>Keeps 2-vectors, 3-vectors and rotations unboxed in interpreter storage, in that order.</summary>
    public static void RegisterValueTypeBinder(ScriptDomain domain)
    {
        domain.RegisterValueTypeBinder(typeof(Engine.Mathematics.Vector2), new Vector2Binder());
        domain.RegisterValueTypeBinder(typeof(Engine.Mathematics.Vector3), new Vector3Binder());
        domain.RegisterValueTypeBinder(typeof(Engine.Mathematics.Quaternion), new QuaternionBinder());
    }

    private static void InitializeGeneratedBindings(ScriptDomain domain)
    {
        MethodInfo? initialize = BindingsAssembly.GetType(GeneratedBindingsClass)
            ?.GetMethod(GeneratedBindingsMethod, BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, [typeof(ScriptDomain)]);
        if (initialize == null)
        {
            Log.Warning($"The generated script bindings ({GeneratedBindingsClass}) do not exist: interpreted calls into native code are resolved by reflection");
            return;
        }
        initialize.Invoke(null, BindingFlags.DoNotWrapExceptions, null, [domain], null);
    }
}
